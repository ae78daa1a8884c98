namespace Quillmere.Engine.Platform;

/// <summary>Reachability that a test sets: every check answers <see cref="Reachable"/> and is recorded.</summary>
public sealed class FixedReachability(bool reachable = true) : IReachability
{
    private readonly List<Uri> _asked = [];
    private readonly Lock _lock = new();

    public bool Reachable { get; set; } = reachable;

    /// <summary>The addresses checked so far, oldest first.</summary>
    public IReadOnlyList<Uri> Asked
    {
        get
        {
            lock (_lock)
            {
                return [.. _asked];
            }
        }
    }

    public Task<bool> CanConnectAsync(Uri address, TimeSpan timeout, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(address);
        lock (_lock)
        {
            _asked.Add(address);
        }

        return Task.FromResult(Reachable);
    }
}
