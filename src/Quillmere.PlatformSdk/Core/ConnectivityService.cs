using System.Collections;
using Core.Hosting;
using Core.Routines;
using Quillmere.Engine.Platform;
using Quillmere.Engine.Routines;

namespace Core.Platform.SDK;

/// <summary>
/// Whether the backend can be reached, checked every 3 seconds by a TCP connect to the configured platform host
/// (never a ping of a public address). A connect still open when the next check comes counts as offline. The checks
/// run as a routine on the host's frame clock, at the same instants for every monitor of the run (multiples of the
/// period on the host's clock), so an idle window wakes once for all of them; a connect to this machine is answered
/// within the check, and nothing is drawn for it.
/// </summary>
public sealed class ConnectivityService
{
    public const float CheckSeconds = 3f;
    private static readonly TimeSpan ConnectTimeout = TimeSpan.FromSeconds(CheckSeconds);

    /// <summary>
    /// A monitor's first check after its first answer comes at the first shared instant at least this long after it,
    /// and a check resumed late by a slow frame keeps the next instant as long as it is no later than this.
    /// </summary>
    private const double LeastGap = CheckSeconds / 2;

    private readonly Func<string> reachabilityAddress;
    private readonly IReachability reachability;
    private Task<bool>? currentPing;

    /// <param name="reachabilityAddress">The platform host as configured; read at each check, so start-up may set it later.</param>
    public ConnectivityService(RoutineService coroutineService, Func<string> reachabilityAddress)
    {
        CoroutineService = coroutineService ?? throw new ArgumentNullException(nameof(coroutineService));
        this.reachabilityAddress = reachabilityAddress ?? throw new ArgumentNullException(nameof(reachabilityAddress));
        reachability = HostServices.Services.Reachability;
        CoroutineService.StartNew("Connectivity", CheckLoop());
    }

    public RoutineService CoroutineService { get; }

    public bool HasConnectivity { get; private set; }

    public event Action<bool>? OnConnectivityChanged;

    /// <summary>Takes the new answer first, then tells the listeners, so work they start sees it.</summary>
    public void SetHasInternet(bool hasInternet)
    {
        var changed = hasInternet != HasConnectivity;
        HasConnectivity = hasInternet;
        if (changed)
        {
            OnConnectivityChanged?.Invoke(hasInternet);
        }
    }

    /// <summary>The next shared check instant for a check made at <paramref name="now"/> on the host's clock.</summary>
    private static double NextCheckAt(double now) => Math.Ceiling((now + LeastGap) / CheckSeconds) * CheckSeconds;

    private IEnumerator CheckLoop()
    {
        // Until a host is configured there is nothing to check: the answer stays optimistic, as on the first pass.
        var notConfigured = true;
        var clock = CoroutineService.Clock;
        while (true)
        {
            (var online, notConfigured) = NextAnswer(notConfigured);
            SetHasInternet(online);
            var now = clock.Time;
            yield return Wait.Seconds((float)(NextCheckAt(now) - now));
        }
    }

    /// <summary>The answer of the check started last time, and the next check started.</summary>
    private (bool Online, bool NotConfigured) NextAnswer(bool notConfigured)
    {
        var answer = notConfigured || currentPing is { IsCompletedSuccessfully: true, Result: true };
        var address = reachabilityAddress();
        var stillNotConfigured = !Uri.TryCreate(address, UriKind.Absolute, out _);
        currentPing = StartPing(address);
        return (answer, stillNotConfigured);
    }

    /// <summary>A connect to <paramref name="address"/>; none while it is not an absolute address.</summary>
    private Task<bool>? StartPing(string address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri))
        {
            return null;
        }

        return reachability.CanConnectAsync(uri, ConnectTimeout);
    }
}
