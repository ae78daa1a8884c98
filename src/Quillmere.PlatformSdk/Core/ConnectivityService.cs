using System.Collections;
using Core.Hosting;
using Core.Routines;

namespace Core.Platform.SDK;

/// <summary>
/// Whether the backend can be reached, checked every 3 seconds by a TCP connect to the configured platform host
/// (never a ping of a public address). A connect still open when the next check comes counts as offline.
/// </summary>
public sealed class ConnectivityService
{
    public const float CheckSeconds = 3f;
    private static readonly TimeSpan ConnectTimeout = TimeSpan.FromSeconds(CheckSeconds);

    private readonly Func<string> reachabilityAddress;
    private Task<bool>? currentPing;

    /// <param name="reachabilityAddress">The platform host as configured; read at each check, so start-up may set it later.</param>
    public ConnectivityService(RoutineService coroutineService, Func<string> reachabilityAddress)
    {
        CoroutineService = coroutineService ?? throw new ArgumentNullException(nameof(coroutineService));
        this.reachabilityAddress = reachabilityAddress ?? throw new ArgumentNullException(nameof(reachabilityAddress));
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

    private IEnumerator CheckLoop()
    {
        // Until a host is configured there is nothing to check: the answer stays optimistic, as on the first pass.
        var notConfigured = true;
        while (true)
        {
            var answer = notConfigured || currentPing is { IsCompletedSuccessfully: true, Result: true };
            SetHasInternet(answer);
            notConfigured = !Uri.TryCreate(reachabilityAddress(), UriKind.Absolute, out _);
            currentPing = StartPing();
            yield return Yielders.Seconds(CheckSeconds);
        }
    }

    private Task<bool>? StartPing()
    {
        if (!Uri.TryCreate(reachabilityAddress(), UriKind.Absolute, out var address))
        {
            return null;
        }

        return HostServices.Services.Reachability.CanConnectAsync(address, ConnectTimeout);
    }
}
