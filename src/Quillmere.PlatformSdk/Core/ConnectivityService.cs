using System.Collections;
using Core.Hosting;
using Core.Routines;
using Quillmere.Engine.Platform;

namespace Core.Platform.SDK;

/// <summary>
/// Whether the backend can be reached, checked every 3 seconds by a TCP connect to the configured platform host
/// (never a ping of a public address). A connect still open when the next check comes counts as offline.
/// Where the host gives a worker clock (the desktop window) the checks run on a worker and post to the main thread
/// only when the answer changes, so an idle window sleeps through them; elsewhere they run as a routine on the
/// host's frame clock.
/// </summary>
public sealed class ConnectivityService
{
    public const float CheckSeconds = 3f;
    private static readonly TimeSpan ConnectTimeout = TimeSpan.FromSeconds(CheckSeconds);

    private readonly Func<string> reachabilityAddress;
    private readonly IReachability reachability;
    private Task<bool>? currentPing;

    /// <param name="reachabilityAddress">The platform host as configured; read at each check, so start-up may set it later.</param>
    public ConnectivityService(RoutineService coroutineService, Func<string> reachabilityAddress)
    {
        CoroutineService = coroutineService ?? throw new ArgumentNullException(nameof(coroutineService));
        this.reachabilityAddress = reachabilityAddress ?? throw new ArgumentNullException(nameof(reachabilityAddress));
        reachability = HostServices.Services.Reachability;
        if (HostServices.Services.WorkerClock is { } clock && SynchronizationContext.Current is { } mainThread)
        {
            // The first answer is taken at once, as the routine's first pass takes it.
            var answer = NextAnswer(notConfigured: true);
            SetHasInternet(answer.Online);
            _ = Task.Run(() => CheckOnWorker(clock, mainThread, answer.NotConfigured));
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
            (var online, notConfigured) = NextAnswer(notConfigured);
            SetHasInternet(online);
            yield return Yielders.Seconds(CheckSeconds);
        }
    }

    /// <summary>
    /// The worker's loop: the same checks on <paramref name="clock"/>, posting an answer to the main thread only when
    /// it differs from the last one posted. It ends once the routine service that owns the platform is destroyed.
    /// </summary>
    private async Task CheckOnWorker(TimeProvider clock, SynchronizationContext mainThread, bool notConfigured)
    {
        var posted = HasConnectivity;
        try
        {
            while (!CoroutineService.IsDestroyed)
            {
                await Task.Delay(ConnectTimeout, clock).ConfigureAwait(false);
                if (CoroutineService.IsDestroyed)
                {
                    return;
                }

                (var online, notConfigured) = NextAnswer(notConfigured);
                if (online != posted)
                {
                    posted = online;
                    mainThread.Post(static state => ((Action)state!)(), (Action)(() => SetHasInternet(online)));
                }
            }
        }
#pragma warning disable CA1031 // A check that fails leaves the last answer standing; the loop must not take the app down.
        catch (Exception e)
#pragma warning restore CA1031
        {
            HostServices.Logger.Warning("The connectivity check stopped: " + e.Message);
        }
    }

    /// <summary>The answer of the check started last time, and the next check started.</summary>
    private (bool Online, bool NotConfigured) NextAnswer(bool notConfigured)
    {
        var answer = notConfigured || currentPing is { IsCompletedSuccessfully: true, Result: true };
        var stillNotConfigured = !Uri.TryCreate(reachabilityAddress(), UriKind.Absolute, out _);
        currentPing = StartPing();
        return (answer, stillNotConfigured);
    }

    private Task<bool>? StartPing()
    {
        if (!Uri.TryCreate(reachabilityAddress(), UriKind.Absolute, out var address))
        {
            return null;
        }

        return reachability.CanConnectAsync(address, ConnectTimeout);
    }
}
