using Quillmere.Engine.Platform;

namespace Quillmere.Engine.UI.Tweens;

/// <summary>
/// Ordered callbacks for one event (a tween finishing, a spring settling). The list may change while it is being
/// called: a callback removed by an earlier one is skipped, one added during the call waits for the next event.
/// </summary>
public sealed class CallbackList
{
    private readonly List<Entry> _entries = [];

    public int Count => _entries.Count;

    /// <summary>Adds a callback at the end; a one-shot callback is removed when it has run once.</summary>
    public void Add(Action callback, bool oneShot = false)
    {
        ArgumentNullException.ThrowIfNull(callback);
        _entries.Add(new Entry(callback, oneShot));
    }

    /// <summary>Removes the first entry of the callback (delegates compare by target and method).</summary>
    public bool Remove(Action callback)
    {
        int i = _entries.FindIndex(e => e.Callback == callback);
        if (i < 0)
        {
            return false;
        }

        _entries[i].Removed = true;
        _entries.RemoveAt(i);
        return true;
    }

    public bool Contains(Action callback) => _entries.Exists(e => e.Callback == callback);

    public void Clear()
    {
        foreach (var e in _entries)
        {
            e.Removed = true;
        }

        _entries.Clear();
    }

    /// <summary>Replaces every callback with one (or with none).</summary>
    public void Set(Action? callback)
    {
        Clear();
        if (callback is not null)
        {
            Add(callback);
        }
    }

    /// <summary>Calls the callbacks in order; one that throws is logged and the rest still run.</summary>
    internal void Invoke(ILogger logger, string owner)
    {
        if (_entries.Count == 0)
        {
            return;
        }

        foreach (var entry in _entries.ToArray())
        {
            if (entry.Removed)
            {
                continue;
            }

            if (entry.OneShot)
            {
                entry.Removed = true;
                _entries.Remove(entry);
            }

            try
            {
                entry.Callback();
            }
            catch (Exception e)
            {
                logger.Log(LogLevel.Error, $"Callback of {owner} threw", e);
            }
        }
    }

    private sealed class Entry(Action callback, bool oneShot)
    {
        public Action Callback { get; } = callback;

        public bool OneShot { get; } = oneShot;

        public bool Removed { get; set; }
    }
}
