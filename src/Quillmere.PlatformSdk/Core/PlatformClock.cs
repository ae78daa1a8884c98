using Core.Hosting;

namespace Core.Platform.SDK;

/// <summary>The SDK's view of time: the host's clock when one is attached (tests drive it), else the system's.</summary>
public static class PlatformClock
{
    public static DateTime UtcNow => HostServices.UtcNow;

    /// <summary>Milliseconds of a 64-bit monotonic count; never wraps and ignores wall-clock changes.</summary>
    public static long MonotonicMs => HostServices.Host is { } host
        ? (long)(host.Clock.Source.MonotonicSeconds * 1000.0)
        : Environment.TickCount64;

    /// <summary>Whole seconds since 1970-01-01 UTC, fractions dropped.</summary>
    public static long EpochSeconds => (long)(UtcNow - DateTime.UnixEpoch).TotalSeconds;
}
