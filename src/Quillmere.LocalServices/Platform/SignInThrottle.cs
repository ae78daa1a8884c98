namespace Quillmere.LocalServices.Platform;

/// <summary>
/// Locks an account's password checks after <see cref="MaxFailures"/> wrong passwords within
/// <see cref="Window"/>, on the service's clock. The window slides: each failure counts for ten minutes from when it
/// happened, and the lock lifts once the oldest counted failure is that old. While locked even the right password is
/// refused, so a guesser learns nothing from the answers. A check in progress counts as a failure until it ends,
/// so parallel guesses cannot slip past the limit together; a right password forgets the account's failures.
/// Accounts are keyed by their normalised address whether or not an account exists, so the lock does not tell
/// which addresses have one. Memory stays bounded by the hashing pool: no more failures can be recorded in a
/// window than hashes fit in it, and entries whose failures have all expired are swept out.
/// </summary>
internal sealed class SignInThrottle(TimeProvider time)
{
    public const int MaxFailures = 10;

    public static readonly TimeSpan Window = TimeSpan.FromMinutes(10);

    private const int SweepEvery = 1024;

    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private readonly Lock _gate = new();
    private int _recordsSinceSweep;

    /// <summary>Starts a password check: null when it may go ahead (end it with <see cref="End"/>), else how long the lock has left.</summary>
    public TimeSpan? TryBegin(string accountKey)
    {
        lock (_gate)
        {
            var now = time.GetUtcNow();
            var entry = Get(accountKey);
            entry.Expire(now);
            if (entry.Failures.Count + entry.Pending >= MaxFailures)
            {
                // Checks still running hold the lock too; they end within a hash's time.
                var retry = entry.Failures.Count > 0 ? entry.Failures.Peek() + Window - now : TimeSpan.FromSeconds(1);
                return retry > TimeSpan.Zero ? retry : TimeSpan.FromSeconds(1);
            }

            entry.Pending++;
            return null;
        }
    }

    /// <summary>Ends a check begun with <see cref="TryBegin"/>.</summary>
    public void End(string accountKey, bool succeeded)
    {
        lock (_gate)
        {
            var entry = Get(accountKey);
            entry.Pending--;
            if (succeeded)
            {
                entry.Failures.Clear();
            }
            else
            {
                entry.Failures.Enqueue(time.GetUtcNow());
            }

            if (entry.Pending == 0 && entry.Failures.Count == 0)
            {
                _entries.Remove(accountKey);
            }

            if (++_recordsSinceSweep >= SweepEvery)
            {
                Sweep(time.GetUtcNow());
            }
        }
    }

    private Entry Get(string accountKey)
    {
        if (!_entries.TryGetValue(accountKey, out var entry))
        {
            entry = new Entry();
            _entries[accountKey] = entry;
        }

        return entry;
    }

    private void Sweep(DateTimeOffset now)
    {
        _recordsSinceSweep = 0;
        foreach (var (key, entry) in _entries)
        {
            entry.Expire(now);
            if (entry.Pending == 0 && entry.Failures.Count == 0)
            {
                _entries.Remove(key);
            }
        }
    }

    private sealed class Entry
    {
        public Queue<DateTimeOffset> Failures { get; } = new();

        public int Pending { get; set; }

        public void Expire(DateTimeOffset now)
        {
            // A clock set back keeps the failures: they still happened.
            while (Failures.Count > 0 && Failures.Peek() + Window <= now)
            {
                Failures.Dequeue();
            }

            while (Failures.Count > MaxFailures)
            {
                Failures.Dequeue();
            }
        }
    }
}
