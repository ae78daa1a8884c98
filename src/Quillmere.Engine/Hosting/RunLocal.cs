namespace Quillmere.Engine.Hosting;

internal interface IRunLocal
{
    RunLifetime Lifetime { get; }
}

/// <summary>
/// A value with one copy per <see cref="AppRun"/>: the per-run replacement of a static field. Reads and writes go
/// to <see cref="AppRun.Current"/>; a value with a factory is made on its first read in each run.
/// </summary>
public sealed class RunLocal<T> : IRunLocal
{
    private readonly Func<T>? _create;

    public RunLocal(RunLifetime lifetime = RunLifetime.Shell)
    {
        Lifetime = lifetime;
    }

    public RunLocal(Func<T> create, RunLifetime lifetime = RunLifetime.Shell)
    {
        ArgumentNullException.ThrowIfNull(create);
        _create = create;
        Lifetime = lifetime;
    }

    public RunLifetime Lifetime { get; }

    /// <summary>The current run's value: made by the factory on first read, else default until set.</summary>
    public T Value
    {
        get => Get(AppRun.Current);
        set => AppRun.Current.Set(this, value);
    }

    /// <summary>The value in the current run; default when no run is current or the value was never set (the factory is not run).</summary>
    public T? ValueOrDefault =>
        AppRun.CurrentOrNull is { IsDisposed: false } run && run.TryGet(this, out var value) ? (T?)value : default;

    public T Get(AppRun run)
    {
        ArgumentNullException.ThrowIfNull(run);
        if (_create is { } create)
        {
            return (T)run.GetOrAdd(this, () => create())!;
        }

        return run.TryGet(this, out var value) ? (T)value! : default!;
    }

    public void Set(AppRun run, T value)
    {
        ArgumentNullException.ThrowIfNull(run);
        run.Set(this, value);
    }

    /// <summary>Forgets the current run's value (the factory makes it again on the next read).</summary>
    public void Clear() => AppRun.Current.Remove(this);
}
