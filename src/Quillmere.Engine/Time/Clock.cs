namespace Quillmere.Engine.Time;

/// <summary>Frame timing: scaled and unscaled time and deltas, the frame count, and wall-clock now.</summary>
public sealed class Clock
{
    /// <summary>A long stall (a debugger, a minimised window) must not make scaled time leap.</summary>
    public const double MaximumDeltaTime = 1.0 / 3.0;

    private readonly TimeSource _source;
    private double _timeScale = 1;

    public Clock(TimeSource source)
    {
        _source = source;
        RealtimeStart = source.MonotonicSeconds;
    }

    public TimeSource Source => _source;

    /// <summary>Scaled seconds since the previous frame.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Real seconds since the previous frame.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the host started.</summary>
    public double Time { get; private set; }

    /// <summary>Real seconds since the host started, summed frame by frame.</summary>
    public double UnscaledTime { get; private set; }

    /// <summary>Real seconds since the host started, read now (also between frames).</summary>
    public double RealtimeSinceStartup => _source.MonotonicSeconds - RealtimeStart;

    public long FrameCount { get; private set; }

    public double TimeScale
    {
        get => _timeScale;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            _timeScale = value;
        }
    }

    public DateTime UtcNow => _source.UtcNow;

    public DateTime Now => _source.LocalNow;

    public TimeZoneInfo LocalZone => _source.LocalZone;

    private double RealtimeStart { get; }

    /// <param name="unscaledDelta">Real seconds since the previous frame.</param>
    /// <param name="idleSeconds">
    /// The part of <paramref name="unscaledDelta"/> the host spent waiting on purpose because nothing moved. It is no
    /// stall: scaled time passes through it in full, so a timed wait ends on time however long the host slept.
    /// </param>
    internal void BeginFrame(double unscaledDelta, double idleSeconds = 0)
    {
        unscaledDelta = Math.Max(0, unscaledDelta);
        idleSeconds = Math.Clamp(idleSeconds, 0, unscaledDelta);
        UnscaledDeltaTime = (float)unscaledDelta;
        UnscaledTime += unscaledDelta;
        double scaled = (Math.Min(unscaledDelta - idleSeconds, MaximumDeltaTime) + idleSeconds) * _timeScale;
        DeltaTime = (float)scaled;
        Time += scaled;
        FrameCount++;
    }
}
