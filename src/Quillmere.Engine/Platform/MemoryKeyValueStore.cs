/*
 * Wraps a KeyValueData in a lock so that each method runs as one step. Setters and deletions get
 * back whether the data changed, and a change raises HasUnsavedChanges until Save lowers it.
 * Nothing is written out, so a caller can check that saving happened, and how often, without a
 * disk.
 */
namespace Quillmere.Engine.Platform;

/// <summary>A key-value store that lives in memory; <see cref="Save"/> only counts.</summary>
public sealed class MemoryKeyValueStore : IKeyValueStore
{
    private readonly KeyValueData _data = new();
    private readonly Lock _lock = new();

    /// <summary>How many times <see cref="Save"/> was called.</summary>
    public int SaveCount { get; private set; }

    /// <summary>Whether there are changes since the last <see cref="Save"/>.</summary>
    public bool HasUnsavedChanges { get; private set; }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_lock)
        {
            return _data.GetInt(key, defaultValue);
        }
    }

    public void SetInt(string key, int value)
    {
        lock (_lock)
        {
            // Or-ing keeps an earlier change pending: setting a new key to 5 raises the flag, and
            // setting it to 5 again answers false but leaves the flag up.
            HasUnsavedChanges |= _data.SetInt(key, value);
        }
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_lock)
        {
            return _data.GetString(key, defaultValue);
        }
    }

    public void SetString(string key, string value)
    {
        lock (_lock)
        {
            HasUnsavedChanges |= _data.SetString(key, value);
        }
    }

    public bool HasKey(string key)
    {
        lock (_lock)
        {
            return _data.HasKey(key);
        }
    }

    public void DeleteKey(string key)
    {
        lock (_lock)
        {
            // Deleting an absent key answers false, so it does not by itself mark the store as
            // unsaved.
            HasUnsavedChanges |= _data.Delete(key);
        }
    }

    public void DeleteAll()
    {
        lock (_lock)
        {
            HasUnsavedChanges |= _data.Clear();
        }
    }

    public void Save()
    {
        lock (_lock)
        {
            SaveCount++;
            HasUnsavedChanges = false;
        }
    }
}
