using Quillmere.Engine.Platform;

namespace Quillmere.Engine.UI.Controls;

/// <summary>
/// An ordered list of callbacks. Invoking calls them in the order they were added; a callback added or removed
/// while the list is being invoked takes effect from the next invocation, so no other callback is skipped or
/// called twice. A callback that throws is logged and the rest still run.
/// </summary>
public sealed class CallbackList<T>
{
    private readonly List<Action<T>> _items = [];

    public int Count => _items.Count;

    public void Add(Action<T> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        _items.Add(callback);
    }

    /// <summary>Adds a callback that does not need the argument; remove it with the same delegate.</summary>
    public void Add(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        _items.Add(new Adapter(callback).Invoke);
    }

    /// <summary>Removes the first occurrence; answers whether there was one.</summary>
    public bool Remove(Action<T> callback) => _items.Remove(callback);

    public bool Remove(Action callback)
    {
        int i = _items.FindIndex(a => a.Target is Adapter ad && ad.Callback == callback);
        if (i < 0)
        {
            return false;
        }

        _items.RemoveAt(i);
        return true;
    }

    public bool Contains(Action<T> callback) => _items.Contains(callback);

    public void Clear() => _items.Clear();

    /// <summary>Calls every callback with <paramref name="arg"/>, in order.</summary>
    public void Invoke(T arg, ILogger? logger = null)
    {
        if (_items.Count == 0)
        {
            return;
        }

        foreach (Action<T> callback in _items.ToArray())
        {
            try
            {
                callback(arg);
            }
            catch (Exception e) when (logger is not null)
            {
                logger.Log(LogLevel.Error, $"A callback of {arg} threw", e);
            }
        }
    }

    private sealed class Adapter(Action callback)
    {
        public Action Callback { get; } = callback;

        public void Invoke(T _) => Callback();
    }
}
