namespace Quillmere.Engine.Platform;

/// <summary>
/// Whether a service's host takes connections at all: the quick check before the app's first request. It asks the
/// service's own host, never a public address, so a firewall that lets the service through is not taken for an outage.
/// </summary>
public interface IReachability
{
    /// <summary>
    /// True when a connection to the host and port of <paramref name="address"/> opens within
    /// <paramref name="timeout"/>. Never throws: a refusal, an unknown host or the time-out answer false.
    /// </summary>
    Task<bool> CanConnectAsync(Uri address, TimeSpan timeout, CancellationToken cancellationToken = default);
}
