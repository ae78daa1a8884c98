using System.Diagnostics;

namespace Quillmere.Engine.Time;

/// <summary>Where wall-clock and monotonic time come from: the system in the window, a manual source in tests.</summary>
public abstract class TimeSource
{
    public abstract DateTime UtcNow { get; }

    public abstract TimeZoneInfo LocalZone { get; }

    /// <summary>Seconds on a clock that never jumps, from an arbitrary start.</summary>
    public abstract double MonotonicSeconds { get; }

    public DateTime LocalNow => TimeZoneInfo.ConvertTimeFromUtc(UtcNow, LocalZone);
}

public sealed class SystemTimeSource : TimeSource
{
    private readonly Stopwatch _stopwatch = Stopwatch.StartNew();

    public override DateTime UtcNow => DateTime.UtcNow;

    public override TimeZoneInfo LocalZone => TimeZoneInfo.Local;

    public override double MonotonicSeconds => _stopwatch.Elapsed.TotalSeconds;
}

/// <summary>Time that moves only when told to; the headless host advances it with every frame.</summary>
public sealed class ManualTimeSource : TimeSource
{
    private DateTime _utcNow;
    private double _monotonic;

    public ManualTimeSource(DateTime utcStart, TimeZoneInfo? zone = null)
    {
        _utcNow = DateTime.SpecifyKind(utcStart, DateTimeKind.Utc);
        LocalZone = zone ?? TimeZoneInfo.Utc;
    }

    public ManualTimeSource()
        : this(new DateTime(2026, 1, 15, 12, 0, 0, DateTimeKind.Utc))
    {
    }

    public override DateTime UtcNow => _utcNow;

    public override TimeZoneInfo LocalZone { get; }

    public override double MonotonicSeconds => _monotonic;

    public void Advance(double seconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(seconds);
        _monotonic += seconds;
        _utcNow = _utcNow.AddTicks((long)(seconds * TimeSpan.TicksPerSecond));
    }

    /// <summary>Moves the wall clock only (as when the user changes the system time); monotonic time stays.</summary>
    public void SetUtcNow(DateTime utcNow) => _utcNow = DateTime.SpecifyKind(utcNow, DateTimeKind.Utc);
}
