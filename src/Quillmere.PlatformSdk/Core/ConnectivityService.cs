using System.Collections;
using Core.Hosting;
using Core.Routines;
using Quillmere.Engine.Platform;

namespace Core.Platform.SDK;

/// <summary>
/// Whether the backend can be reached, checked every 3 seconds by a TCP connect to the configured platform host
/// (never a ping of a public address). A connect still open when the next check comes counts as offline.
/// Where the host gives a worker clock (the desktop window) the checks run on a worker, on one tick shared by the
/// run's monitors, and post to the main thread only when the answer changes, so an idle window sleeps through them;
/// elsewhere they run as a routine on the host's frame clock.
/// </summary>
public sealed class ConnectivityService
{
    public const float CheckSeconds = 3f;
    private static readonly TimeSpan ConnectTimeout = TimeSpan.FromSeconds(CheckSeconds);

    private readonly Func<string> reachabilityAddress;
    private readonly IReachability reachability;

    // The worker's state: where answers are posted, the last answer posted there, and whether a host is configured yet.
    private readonly SynchronizationContext? mainThread;
    private Task<bool>? currentPing;
    private bool posted;
    private bool workerNotConfigured;

    /// <param name="reachabilityAddress">The platform host as configured; read at each check, so start-up may set it later.</param>
    public ConnectivityService(RoutineService coroutineService, Func<string> reachabilityAddress)
    {
        CoroutineService = coroutineService ?? throw new ArgumentNullException(nameof(coroutineService));
        this.reachabilityAddress = reachabilityAddress ?? throw new ArgumentNullException(nameof(reachabilityAddress));
        reachability = HostServices.Services.Reachability;
        if (HostServices.Services.WorkerClock is { } clock && SynchronizationContext.Current is { } mainThread)
        {
            // The first answer is taken at once, as the routine's first pass takes it.
            (var online, workerNotConfigured) = NextAnswer(notConfigured: true, StartPing);
            SetHasInternet(online);
            this.mainThread = mainThread;
            posted = online;
            ConnectivityTick.Of(clock).Join(this);
        }
        else
        {
            CoroutineService.StartNew("Connectivity", CheckLoop());
        }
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

    private IEnumerator CheckLoop()
    {
        // Until a host is configured there is nothing to check: the answer stays optimistic, as on the first pass.
        var notConfigured = true;
        while (true)
        {
            (var online, notConfigured) = NextAnswer(notConfigured, StartPing);
            SetHasInternet(online);
            yield return Yielders.Seconds(CheckSeconds);
        }
    }

    /// <summary>
    /// One check on the run's shared tick: the answer of the connect started at the last check, posted to the main
    /// thread only when it differs from the last one posted, and the next connect (taken from
    /// <paramref name="connect"/>, which monitors of the same address share). False once the routine service that owns
    /// the platform is destroyed, or a check failed: the monitor leaves the tick.
    /// </summary>
    internal bool CheckOnTick(Func<string, Task<bool>?> connect)
    {
        if (CoroutineService.IsDestroyed)
        {
            return false;
        }

        try
        {
            (var online, workerNotConfigured) = NextAnswer(workerNotConfigured, connect);
            if (online != posted)
            {
                posted = online;
                mainThread!.Post(static state => ((Action)state!)(), (Action)(() => SetHasInternet(online)));
            }

            return true;
        }
#pragma warning disable CA1031 // A check that fails leaves the last answer standing; the tick must not take the app down.
        catch (Exception e)
#pragma warning restore CA1031
        {
            HostServices.Logger.Warning("The connectivity check stopped: " + e.Message);
            return false;
        }
    }

    /// <summary>The answer of the check started last time, and the next check started.</summary>
    private (bool Online, bool NotConfigured) NextAnswer(bool notConfigured, Func<string, Task<bool>?> connect)
    {
        var answer = notConfigured || currentPing is { IsCompletedSuccessfully: true, Result: true };
        var address = reachabilityAddress();
        var stillNotConfigured = !Uri.TryCreate(address, UriKind.Absolute, out _);
        currentPing = connect(address);
        return (answer, stillNotConfigured);
    }

    /// <summary>A connect to <paramref name="address"/>; none while it is not an absolute address.</summary>
    internal Task<bool>? StartPing(string address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri))
        {
            return null;
        }

        return reachability.CanConnectAsync(uri, ConnectTimeout);
    }
}
