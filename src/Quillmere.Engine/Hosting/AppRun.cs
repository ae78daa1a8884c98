namespace Quillmere.Engine.Hosting;

/// <summary>
/// One run of the app: everything the run owns (the controller, its windows, managers, services and configuration)
/// hangs off this object, through the <see cref="RunLocal{T}"/> values the static entry points read. The run that
/// code sees is the one it was entered from: a host enters its own run for every frame, draw and lifecycle call, and
/// work started there (awaits, posts, tasks) carries it along. So two apps can run side by side in one process, and
/// nothing has to be reset between them: a new run starts empty.
/// </summary>
public sealed class AppRun : IDisposable
{
    private static readonly AsyncLocal<AppRun?> s_current = new();

    private readonly Lock _gate = new();
    private readonly Dictionary<object, object?> _values = [];
    private bool _disposed;

    public AppRun(string name = "app")
    {
        Name = name;
    }

    /// <summary>The run the calling code belongs to; throws when it belongs to none, since a silent default would mix two apps' state.</summary>
    public static AppRun Current => s_current.Value ?? throw new InvalidOperationException("No app run is current here: enter a run (a host enters its own) before using the app's state.");

    /// <summary>The current run, or null outside every run.</summary>
    public static AppRun? CurrentOrNull => s_current.Value;

    public string Name { get; }

    public bool IsDisposed => _disposed;

    /// <summary>
    /// Makes this run current for the calling code until the scope is disposed, which restores the run that was
    /// current before. Without disposing, the run stays current for the rest of the calling flow (a program's main,
    /// a test).
    /// </summary>
    public Scope Enter()
    {
        var previous = s_current.Value;
        s_current.Value = this;
        return new Scope(previous, this);
    }

    /// <summary>
    /// A restart of the app's shell within the run (a full game reset): every value kept <see cref="RunLifetime.Shell"/>
    /// is forgotten, so the next read makes it anew; values kept for the whole run stay.
    /// </summary>
    public void RestartShell()
    {
        lock (_gate)
        {
            foreach (var key in _values.Keys.Where(k => k is IRunLocal { Lifetime: RunLifetime.Shell }).ToArray())
            {
                _values.Remove(key);
            }
        }
    }

    /// <summary>Forgets every value; the run can no longer be used.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
            _values.Clear();
        }

        if (ReferenceEquals(s_current.Value, this))
        {
            s_current.Value = null;
        }
    }

    internal bool TryGet(object key, out object? value)
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            return _values.TryGetValue(key, out value);
        }
    }

    internal object? GetOrAdd(object key, Func<object?> create)
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (_values.TryGetValue(key, out var value))
            {
                return value;
            }
        }

        // Made outside the lock: a constructor may read other run values.
        var made = create();
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (_values.TryGetValue(key, out var raced))
            {
                return raced;
            }

            _values[key] = made;
            return made;
        }
    }

    internal void Set(object key, object? value)
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            _values[key] = value;
        }
    }

    internal void Remove(object key)
    {
        lock (_gate)
        {
            _values.Remove(key);
        }
    }

    public override string ToString() => "AppRun " + Name;

    /// <summary>Restores the run that was current before <see cref="Enter"/>.</summary>
    public readonly struct Scope(AppRun? previous, AppRun entered) : IDisposable
    {
        public void Dispose()
        {
            if (ReferenceEquals(s_current.Value, entered))
            {
                s_current.Value = previous;
            }
        }
    }
}
