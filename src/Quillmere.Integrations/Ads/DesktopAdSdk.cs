/*
 * Simulates an ad network by deciding each load and display at once from settings, then handing
 * house ads to a display. Full-screen units must go through Load and reach Ready before Show
 * accepts them; a banner must be created before it can be shown or hidden. State is kept per unit
 * id, while one flag keeps interstitials and rewarded ads from overlapping. Outcomes pass through
 * Report, which records a line for the debugger and then queues the event, so state has already
 * changed when a handler runs.
 */
using System.Globalization;
using Quillmere.Engine.Platform;

namespace Quillmere.Integrations.Ads;

/// <summary>
/// The ad SDK of the desktop build. It serves the game's own house ads (<see cref="HouseAds"/>) through an
/// <see cref="IAdDisplay"/>: a banner strip, and full-screen interstitials and rewarded ads with a countdown and a
/// close button. Which units it serves, whether ads become ready and which loads and displays fail are settings
/// (<see cref="DesktopAdSettings"/>). Calls are made on the main thread; every report is raised on the SDK's own
/// worker thread (<see cref="AdReportWorker"/>), in order, as a real SDK raises them.
/// </summary>
public sealed class DesktopAdSdk : IAdSdk, IDisposable
{
    /// <summary>The debugger keeps this many of the latest reports.</summary>
    public const int KeptEvents = 12;

    private readonly IAdDisplay _display;
    private readonly DesktopAdSettings _settings;
    private readonly HouseAds _ads;
    private readonly ILogger _logger;
    private readonly Action<Action> _raise;
    private readonly AdReportWorker? _worker;
    private readonly Dictionary<string, Banner> _banners = new(StringComparer.Ordinal);
    private readonly Dictionary<string, UnitState> _interstitials = new(StringComparer.Ordinal);
    private readonly Dictionary<string, UnitState> _rewarded = new(StringComparer.Ordinal);
    /// <summary>
    /// Newest first; read and changed under _eventsLock, because a handler on the worker thread may
    /// read LastEvents while the main thread adds a report.
    /// </summary>
    private readonly LinkedList<string> _lastEvents = new();
    private readonly Lock _eventsLock = new();
    private string _sdkKey = AdUnitIds.Missing;
    /// <summary>
    /// Shared by interstitials and rewarded ads: set when one goes to the display and cleared when
    /// that ad's Closed callback first runs.
    /// </summary>
    private bool _fullScreenShown;

    /// <param name="raise">Where reports are raised; by default a worker thread of the SDK's own, ended on <see cref="Dispose"/>.</param>
    public DesktopAdSdk(IAdDisplay display, DesktopAdSettings settings, HouseAds ads, ILogger logger, Action<Action>? raise = null)
    {
        ArgumentNullException.ThrowIfNull(display);
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(ads);
        ArgumentNullException.ThrowIfNull(logger);
        _display = display;
        _settings = settings;
        _ads = ads;
        _logger = logger;
        if (raise is null)
        {
            // Made only when the caller gives no raise, so Dispose has a thread to end only in
            // that case.
            _worker = new AdReportWorker(logger);
            raise = _worker.Post;
        }

        _raise = raise;
    }

    public event Action? Initialized;

    public event Action<string>? BannerLoaded;

    public event Action<string, AdError>? BannerLoadFailed;

    public event Action<string>? BannerClicked;

    public event Action<string>? InterstitialLoaded;

    public event Action<string, AdError>? InterstitialLoadFailed;

    public event Action<string>? InterstitialDisplayed;

    public event Action<string, AdError>? InterstitialDisplayFailed;

    public event Action<string>? InterstitialHidden;

    public event Action<string>? RewardedAdLoaded;

    public event Action<string, AdError>? RewardedAdLoadFailed;

    public event Action<string>? RewardedAdDisplayed;

    public event Action<string, AdError>? RewardedAdDisplayFailed;

    public event Action<string>? RewardedAdClicked;

    public event Action<string, AdReward>? RewardedAdReceivedReward;

    public event Action<string>? RewardedAdHidden;

    /// <summary>Whether the unit's banner is on the screen.</summary>
    public bool IsBannerShown(string unitId) => _banners.TryGetValue(unitId, out var b) && b.Shown && b.Loaded;

    public void SetSdkKey(string sdkKey) => _sdkKey = sdkKey ?? AdUnitIds.Missing;

    public void Initialize()
    {
        // A missing or empty key only logs a warning; Initialized is still reported.
        if (_sdkKey is AdUnitIds.Missing or "")
        {
            _logger.Warning("The ad SDK starts without its key");
        }

        Report("SDK initialised", () => Initialized?.Invoke());
    }

    public void CreateBanner(string unitId, BannerPosition position)
    {
        ArgumentNullException.ThrowIfNull(unitId);
        var banner = new Banner(position);
        // Creating the same unit again replaces its entry, and the new one starts hidden with no
        // ad.
        _banners[unitId] = banner;
        // A refused banner stays in the dictionary with Loaded false, so a later ShowBanner finds
        // it but draws nothing.
        if (Refusal(unitId, _settings.BannerLoadFails) is { } error)
        {
            Report($"banner {unitId} failed to load: {error}", () => BannerLoadFailed?.Invoke(unitId, error));
            return;
        }

        banner.Loaded = true;
        banner.Ad = _ads.Next();
        Report($"banner {unitId} loaded", () => BannerLoaded?.Invoke(unitId));
        if (banner.Shown)
        {
            Draw(unitId, banner);
        }
    }

    public void ShowBanner(string unitId)
    {
        if (!_banners.TryGetValue(unitId, out var banner))
        {
            _logger.Warning($"The banner of '{unitId}' was shown before it was created");
            return;
        }

        if (banner.Shown)
        {
            return;
        }

        banner.Shown = true;
        if (banner.Loaded)
        {
            Draw(unitId, banner);
        }
    }

    public void HideBanner(string unitId)
    {
        if (!_banners.TryGetValue(unitId, out var banner) || !banner.Shown)
        {
            return;
        }

        banner.Shown = false;
        // A banner that failed to load was never drawn, so the display has nothing to take down
        // for it.
        if (banner.Loaded)
        {
            _display.HideBanner();
        }
    }

    public void LoadInterstitial(string unitId) => Load(unitId, AdFormat.Interstitial);

    public bool IsInterstitialReady(string unitId) => _interstitials.GetValueOrDefault(unitId) == UnitState.Ready;

    public void ShowInterstitial(string unitId) => Show(unitId, AdFormat.Interstitial);

    public void LoadRewardedAd(string unitId) => Load(unitId, AdFormat.Rewarded);

    public bool IsRewardedAdReady(string unitId) => _rewarded.GetValueOrDefault(unitId) == UnitState.Ready;

    public void ShowRewardedAd(string unitId) => Show(unitId, AdFormat.Rewarded);

    public void ShowMediationDebugger()
    {
        var units = new List<AdUnitState>();
        // A banner that is not loaded reads "failed" whether or not it was asked to show.
        units.AddRange(_banners.Select(b => new AdUnitState(AdFormat.Banner, b.Key, b.Value.Loaded ? (b.Value.Shown ? "shown" : "loaded, hidden") : "failed")));
        units.AddRange(_interstitials.Select(i => new AdUnitState(AdFormat.Interstitial, i.Key, Describe(i.Value))));
        units.AddRange(_rewarded.Select(r => new AdUnitState(AdFormat.Rewarded, r.Key, Describe(r.Value))));
        _display.ShowDebugger(new AdDebugSnapshot(units, LastEvents));
    }

    /// <summary>The latest reports, newest first.</summary>
    public IReadOnlyList<string> LastEvents
    {
        get
        {
            lock (_eventsLock)
            {
                // Copied under the lock, so the caller can go through the list while new reports
                // come in.
                return [.. _lastEvents];
            }
        }
    }

    public void Dispose() => _worker?.Dispose();

    /// <summary>
    /// Ends in one of three states: Failed with an error report, Loading with no report, or Ready
    /// with a loaded report. The state is stored before the report is queued, so a handler that
    /// asks whether the ad is ready gets the new answer.
    /// </summary>
    private void Load(string unitId, AdFormat format)
    {
        ArgumentNullException.ThrowIfNull(unitId);
        var states = format == AdFormat.Interstitial ? _interstitials : _rewarded;
        string kind = Kind(format);
        bool fails = format == AdFormat.Interstitial ? _settings.InterstitialLoadFails : _settings.RewardedLoadFails;
        if (Refusal(unitId, fails) is { } error)
        {
            states[unitId] = UnitState.Failed;
            Report($"{kind} {unitId} failed to load: {error}", () => (format == AdFormat.Interstitial ? InterstitialLoadFailed : RewardedAdLoadFailed)?.Invoke(unitId, error));
            return;
        }

        if (!(format == AdFormat.Interstitial ? _settings.InterstitialReady : _settings.RewardedReady))
        {
            // No ad ever comes for the unit: the load goes on for as long as the game waits.
            states[unitId] = UnitState.Loading;
            return;
        }

        states[unitId] = UnitState.Ready;
        Report($"{kind} {unitId} loaded", () => (format == AdFormat.Interstitial ? InterstitialLoaded : RewardedAdLoaded)?.Invoke(unitId));
    }

    private void Show(string unitId, AdFormat format)
    {
        ArgumentNullException.ThrowIfNull(unitId);
        var states = format == AdFormat.Interstitial ? _interstitials : _rewarded;
        string kind = Kind(format);
        bool fails = format == AdFormat.Interstitial ? _settings.InterstitialDisplayFails : _settings.RewardedDisplayFails;
        // The first matching cause wins. A unit that was never loaded gets NotReady even while
        // another ad is open; a ready one gets DisplayFailed then.
        AdError? error = states.GetValueOrDefault(unitId) != UnitState.Ready ? new AdError(AdError.NotReady, "The ad is not ready")
            : _fullScreenShown ? new AdError(AdError.DisplayFailed, "Another ad is on the screen")
            : fails ? new AdError(AdError.DisplayFailed, "The ad could not be shown")
            : null;
        if (error is not null)
        {
            // A display that fails by setting uses up the ad, so the unit needs a new load. One
            // refused because another ad is open stays Ready and can be shown later without
            // loading again.
            if (states.GetValueOrDefault(unitId) == UnitState.Ready && !_fullScreenShown)
            {
                states[unitId] = UnitState.Shown;
            }

            Report($"{kind} {unitId} failed to display: {error}", () => (format == AdFormat.Interstitial ? InterstitialDisplayFailed : RewardedAdDisplayFailed)?.Invoke(unitId, error));
            return;
        }

        states[unitId] = UnitState.Shown;
        // Set before the display is called, so a Closed callback that came during that call would
        // clear it and not be overwritten afterwards.
        _fullScreenShown = true;
        // Belongs to this one showing and is captured by its callbacks: a reward after closing is
        // dropped and a second close is ignored.
        bool closed = false;
        var reward = new AdReward(_settings.RewardLabel, _settings.RewardAmount);
        _display.ShowFullScreen(new FullScreenAd(
            format,
            _ads.Next(),
            format == AdFormat.Interstitial ? _settings.InterstitialSeconds : _settings.RewardedSeconds,
            Clicked: () =>
            {
                // Clicks on an interstitial are not reported.
                if (format == AdFormat.Rewarded)
                {
                    Report($"{kind} {unitId} clicked", () => RewardedAdClicked?.Invoke(unitId));
                }
            },
            RewardEarned: () =>
            {
                if (format == AdFormat.Rewarded && !closed)
                {
                    Report($"{kind} {unitId} earned {reward.Amount.ToString(CultureInfo.InvariantCulture)} {reward.Label}", () => RewardedAdReceivedReward?.Invoke(unitId, reward));
                }
            },
            Closed: () =>
            {
                if (closed)
                {
                    return;
                }

                closed = true;
                // Freed before the hidden report is queued, so a handler reacting to it is not
                // refused for this ad.
                _fullScreenShown = false;
                Report($"{kind} {unitId} hidden", () => (format == AdFormat.Interstitial ? InterstitialHidden : RewardedAdHidden)?.Invoke(unitId));
            }));
        Report($"{kind} {unitId} displayed", () => (format == AdFormat.Interstitial ? InterstitialDisplayed : RewardedAdDisplayed)?.Invoke(unitId));
    }

    /// <summary>
    /// An unknown unit is checked first: with a failing load setting it still gets InvalidUnit (2),
    /// not NoFill (1). Null means the load may go on.
    /// </summary>
    private AdError? Refusal(string unitId, bool failsBySetting) =>
        !_settings.Units.Contains(unitId) ? new AdError(AdError.InvalidUnit, $"No ad unit '{unitId}'")
        : failsBySetting ? new AdError(AdError.NoFill, "No ad to show")
        : null;

    /// <summary>
    /// Call only for a loaded banner: Ad is null until the load succeeds.
    /// </summary>
    private void Draw(string unitId, Banner banner) =>
        _display.ShowBanner(banner.Ad!, banner.Position, () => Report($"banner {unitId} clicked", () => BannerClicked?.Invoke(unitId)));

    /// <summary>
    /// Records the line, then passes the event on. With 12 lines kept, a thirteenth drops the
    /// oldest. The raise stays outside the lock, so handlers run in place by a caller's own raise
    /// do not hold it. Each lambda reads its event when it runs, so a handler added before then is
    /// still called.
    /// </summary>
    private void Report(string description, Action report)
    {
        lock (_eventsLock)
        {
            _lastEvents.AddFirst(description);
            while (_lastEvents.Count > KeptEvents)
            {
                _lastEvents.RemoveLast();
            }
        }

        _raise(report);
    }

    private static string Kind(AdFormat format) => format == AdFormat.Interstitial ? "interstitial" : "rewarded";

    private static string Describe(UnitState state) => state switch
    {
        UnitState.Ready => "ready",
        UnitState.Loading => "loading",
        UnitState.Failed => "failed",
        _ => "shown, not loaded again",
    };

    private enum UnitState
    {
        /// <summary>
        /// Must stay the zero value: GetValueOrDefault returns it for a unit that was never loaded,
        /// which therefore counts as not ready.
        /// </summary>
        None = 0,
        Loading,
        Ready,
        Failed,
        Shown,
    }

    /// <summary>
    /// Loaded and Shown are set independently; the strip is on the screen only when both are true.
    /// </summary>
    private sealed class Banner(BannerPosition position)
    {
        public BannerPosition Position { get; } = position;

        public bool Loaded { get; set; }

        public bool Shown { get; set; }

        public HouseAd? Ad { get; set; }
    }
}
