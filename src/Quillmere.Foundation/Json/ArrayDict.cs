using System.Collections;

namespace Core.Serialization.SmallerJSON;

/// <summary>
/// A string-keyed map on two parallel arrays, in insertion order, with linear lookups: cheaper than a hash map for
/// the handful of members a message object has.
/// </summary>
public sealed partial class ArrayDict : IDictionary<string, object?>, IDictionary
{
    private const int InitialCapacity = 4;

    private string[] _keys;
    private object?[] _values;
    private int _size;

    public ArrayDict()
        : this(InitialCapacity)
    {
    }

    public ArrayDict(int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(capacity);
        _keys = new string[capacity];
        _values = new object?[capacity];
    }

    public int Count => _size;

    public bool IsReadOnly => false;

    bool IDictionary.IsFixedSize => false;

    bool ICollection.IsSynchronized => false;

    object ICollection.SyncRoot => this;

    /// <summary>A new array of the keys in entry order.</summary>
    public ICollection<string> Keys => _keys.AsSpan(0, _size).ToArray();

    /// <summary>A new array of the values in entry order.</summary>
    public ICollection<object?> Values => _values.AsSpan(0, _size).ToArray();

    ICollection IDictionary.Keys => _keys.AsSpan(0, _size).ToArray();

    ICollection IDictionary.Values => _values.AsSpan(0, _size).ToArray();

    /// <summary>Gets the first entry's value with that key (null when absent); sets it, or appends when absent.</summary>
    public object? this[string key]
    {
        get
        {
            int index = IndexOf(key);
            return index >= 0 ? _values[index] : null;
        }

        set => Add(key, value);
    }

    object? IDictionary.this[object key]
    {
        get => key is string text ? this[text] : null;
        set => Add((string)key, value);
    }

    /// <summary>Updates the first entry with an equal key, else appends.</summary>
    public void Add(string key, object? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        int index = IndexOf(key);
        if (index >= 0)
        {
            _values[index] = value;
            return;
        }

        AddUnchecked(key, value);
    }

    /// <summary>Appends without looking for an equal key, so a key may repeat; lookups then find the first.</summary>
    public void AddUnchecked(string key, object? value)
    {
        GrowIfNeeded(1);
        _keys[_size] = key;
        _values[_size] = value;
        _size++;
    }

    void ICollection<KeyValuePair<string, object?>>.Add(KeyValuePair<string, object?> item) => Add(item.Key, item.Value);

    void IDictionary.Add(object key, object? value) => Add((string)key, value);

    public bool TryGetValue(string key, out object? value)
    {
        int index = IndexOf(key);
        if (index >= 0)
        {
            value = _values[index];
            return true;
        }

        value = null;
        return false;
    }

    public bool ContainsKey(string key) => IndexOf(key) >= 0;

    bool IDictionary.Contains(object key) => key is string text && ContainsKey(text);

    /// <summary>Removes the first entry with that key by moving the last entry into its place, so entry order changes.</summary>
    public bool Remove(string key)
    {
        int index = IndexOf(key);
        if (index < 0)
        {
            return false;
        }

        int last = _size - 1;
        _keys[index] = _keys[last];
        _values[index] = _values[last];
        _keys[last] = null!;
        _values[last] = null;
        _size = last;
        return true;
    }

    void IDictionary.Remove(object key)
    {
        if (key is string text)
        {
            Remove(text);
        }
    }

    public void Clear()
    {
        // Drop the references too, so a cleared map does not keep a parsed document alive.
        Array.Clear(_keys, 0, _size);
        Array.Clear(_values, 0, _size);
        _size = 0;
    }

    public bool Contains(KeyValuePair<string, object?> item) => throw new NotImplementedException();

    public void CopyTo(KeyValuePair<string, object?>[] array, int arrayIndex) => throw new NotImplementedException();

    public bool Remove(KeyValuePair<string, object?> item) => throw new NotImplementedException();

    void ICollection.CopyTo(Array array, int index) => throw new NotImplementedException();

    public Enumerator GetEnumerator() => new(this);

    IEnumerator<KeyValuePair<string, object?>> IEnumerable<KeyValuePair<string, object?>>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    IDictionaryEnumerator IDictionary.GetEnumerator() => GetEnumerator();

    /// <summary>Makes room for <paramref name="count"/> more entries: at least doubling, never below four slots.</summary>
    public void GrowIfNeeded(int count)
    {
        int needed = _size + count;
        if (_keys.Length >= needed)
        {
            return;
        }

        int capacity = Math.Max(Math.Max(_keys.Length * 2, InitialCapacity), needed);
        Array.Resize(ref _keys, capacity);
        Array.Resize(ref _values, capacity);
    }

    private int IndexOf(string key)
    {
        string[] keys = _keys;
        for (int i = 0; i < _size; i++)
        {
            if (string.Equals(keys[i], key, StringComparison.Ordinal))
            {
                return i;
            }
        }

        return -1;
    }
}
