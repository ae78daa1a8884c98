using System.Globalization;

namespace Quillmere.Engine.Platform;

/// <summary>
/// The values behind both key-value stores. A key holds an int or a string, never both: setting one kind
/// removes the other. Every change answers whether anything changed, so saving can be skipped. Keys and strings
/// must be well-formed UTF-16: a lone surrogate has no UTF-8 form, so the file could not keep it as given.
/// </summary>
internal sealed class KeyValueData
{
    public Dictionary<string, int> Ints { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, string> Strings { get; } = new(StringComparer.Ordinal);

    public int GetInt(string key, int defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        return Ints.TryGetValue(key, out int value) ? value : defaultValue;
    }

    public string GetString(string key, string defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        return Strings.TryGetValue(key, out string? value) ? value : defaultValue;
    }

    public bool SetInt(string key, int value)
    {
        RequireWellFormed(key, nameof(key));
        bool removedString = Strings.Remove(key);
        if (!removedString && Ints.TryGetValue(key, out int old) && old == value)
        {
            return false;
        }

        Ints[key] = value;
        return true;
    }

    public bool SetString(string key, string value)
    {
        RequireWellFormed(key, nameof(key));
        RequireWellFormed(value, nameof(value));
        bool removedInt = Ints.Remove(key);
        if (!removedInt && Strings.TryGetValue(key, out string? old) && old == value)
        {
            return false;
        }

        Strings[key] = value;
        return true;
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return Ints.ContainsKey(key) || Strings.ContainsKey(key);
    }

    public bool Delete(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return Ints.Remove(key) | Strings.Remove(key);
    }

    public bool Clear()
    {
        if (Ints.Count == 0 && Strings.Count == 0)
        {
            return false;
        }

        Ints.Clear();
        Strings.Clear();
        return true;
    }

    private static void RequireWellFormed(string text, string paramName)
    {
        ArgumentNullException.ThrowIfNull(text, paramName);
        for (int i = 0; i < text.Length; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                i++;
            }
            else if (char.IsSurrogate(text[i]))
            {
                throw new ArgumentException($"The text holds a lone surrogate at index {i.ToString(CultureInfo.InvariantCulture)}", paramName);
            }
        }
    }
}
