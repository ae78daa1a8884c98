namespace Quillmere.LocalServices.Platform;

/// <summary>
/// Runs password hashes on a few workers at a time. A hash takes tens of milliseconds of a core on purpose, so
/// without a bound a burst of sign-ins (or a guesser) would hold every thread-pool thread and stall every other
/// request; waiting callers queue without holding a thread.
/// </summary>
internal sealed class PasswordHashPool
{
    /// <summary>The share of the cores that may hash at once (at least one).</summary>
    public const int CoresPerWorker = 4;

    private readonly SemaphoreSlim _workers;

    /// <summary>
    /// A stored hash of a password nobody knows, checked for addresses without an account so that an unknown
    /// address takes as long as a known one and the answer's time does not tell which addresses have accounts.
    /// Made at the first check rather than holding up the service's start.
    /// </summary>
    private readonly Lazy<string> _dummyHash = new(() => PlatformPasswords.Hash(Guid.NewGuid().ToString("N")));

    public PasswordHashPool()
        : this(Math.Max(1, Environment.ProcessorCount / CoresPerWorker))
    {
    }

    public PasswordHashPool(int workers)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(workers);
        _workers = new SemaphoreSlim(workers, workers);
    }

    public Task<string> HashAsync(string password, CancellationToken cancellationToken) =>
        RunAsync(() => PlatformPasswords.Hash(password), cancellationToken);

    /// <summary>Whether the password matches the stored hash; with none, a dummy hash is checked and the answer is false.</summary>
    public Task<bool> VerifyAsync(string password, string? storedHash, CancellationToken cancellationToken) =>
        RunAsync(() => PlatformPasswords.Verify(password, storedHash ?? _dummyHash.Value) && storedHash is not null, cancellationToken);

    private async Task<T> RunAsync<T>(Func<T> work, CancellationToken cancellationToken)
    {
        await _workers.WaitAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            return work();
        }
        finally
        {
            _workers.Release();
        }
    }
}
