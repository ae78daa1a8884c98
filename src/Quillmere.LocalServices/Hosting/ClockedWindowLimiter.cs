using System.Threading.RateLimiting;

namespace Quillmere.LocalServices.Hosting;

/// <summary>
/// A fixed-window limiter that reads the service's clock, so that a test can move time instead of waiting for it.
/// It never queues: a request past the window's permits is refused at once, with the time until the next window.
/// </summary>
internal sealed class ClockedWindowLimiter : RateLimiter
{
    private readonly TimeProvider _time;
    private readonly int _permits;
    private readonly TimeSpan _window;
    private readonly Lock _gate = new();
    private DateTimeOffset _windowStart;
    private int _used;
    private long _refused;
    private long _granted;

    public ClockedWindowLimiter(TimeProvider time, int permits, TimeSpan window)
    {
        ArgumentNullException.ThrowIfNull(time);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(permits);
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(window, TimeSpan.Zero);
        _time = time;
        _permits = permits;
        _window = window;
        _windowStart = time.GetUtcNow();
    }

    /// <summary>How long every permit has been free; the partitioned limiter drops limiters idle for long.</summary>
    public override TimeSpan? IdleDuration
    {
        get
        {
            lock (_gate)
            {
                var now = _time.GetUtcNow();
                Roll(now);
                return _used == 0 ? now - _windowStart : null;
            }
        }
    }

    public override RateLimiterStatistics? GetStatistics()
    {
        lock (_gate)
        {
            Roll(_time.GetUtcNow());
            return new RateLimiterStatistics
            {
                CurrentAvailablePermits = _permits - _used,
                TotalFailedLeases = _refused,
                TotalSuccessfulLeases = _granted,
            };
        }
    }

    protected override RateLimitLease AttemptAcquireCore(int permitCount)
    {
        lock (_gate)
        {
            var now = _time.GetUtcNow();
            Roll(now);
            if (permitCount <= _permits - _used)
            {
                _used += permitCount;
                _granted++;
                return Lease.Granted;
            }

            _refused++;
            return new Lease(false, _windowStart + _window - now);
        }
    }

    protected override ValueTask<RateLimitLease> AcquireAsyncCore(int permitCount, CancellationToken cancellationToken) =>
        ValueTask.FromResult(AttemptAcquireCore(permitCount));

    /// <summary>Starts a new window once the current one is over; a clock set back starts one too.</summary>
    private void Roll(DateTimeOffset now)
    {
        if (now >= _windowStart + _window || now < _windowStart)
        {
            _windowStart = now;
            _used = 0;
        }
    }

    private sealed class Lease(bool acquired, TimeSpan retryAfter) : RateLimitLease
    {
        public static readonly Lease Granted = new(true, TimeSpan.Zero);

        public override bool IsAcquired => acquired;

        public override IEnumerable<string> MetadataNames => acquired ? [] : [MetadataName.RetryAfter.Name];

        public override bool TryGetMetadata(string metadataName, out object? metadata)
        {
            if (!acquired && metadataName == MetadataName.RetryAfter.Name)
            {
                metadata = retryAfter;
                return true;
            }

            metadata = null;
            return false;
        }
    }
}
