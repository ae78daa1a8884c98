using System.Collections.Concurrent;
using Core.Hosting;
using Quillmere.Engine;
using Quillmere.Engine.Platform;
using Quillmere.Integrations.Ads;

namespace Managers.Ads;

/// <summary>
/// The ad manager over the mediation SDK: the banner at the top of the browsing screens, interstitials, and rewarded
/// videos that earn coins. An active pass keeps banners and interstitials away. The SDK reports on its own threads;
/// every report is queued as it arrives and handled in the next frame update, so callbacks, analytics and the
/// reward fields are only ever touched on the main thread. An ad that fails to display is reported to its caller as
/// closed, so no caller waits for an ad that will never end.
/// </summary>
public sealed class AppLovinAdManager : Component, IAdManager
{
    public const string OBJECT_NAME = "AdManager";

    /// <summary>The coins a finished rewarded video earns, whatever the SDK announces.</summary>
    public const int REWARD_COINS = 10;

    /// <summary>Seconds before a failed interstitial or rewarded load is tried again.</summary>
    public const float RELOAD_DELAY = 3f;

    private readonly IAdSdk _sdk;
    private readonly Func<bool> _hasActivePass;
    private readonly Func<IdHolder> _ids;
    private readonly ConcurrentQueue<Action> _reports = new();
    private readonly Lock threadLock = new();
    private bool _setUp;
    private bool _disableBannerAd;
    private bool _shouldBannerAdBeSeen;
    private bool _bannerLoaded;
    private BannerPosition _currentBannerPosition = BannerPosition.TopCenter;
    private bool _grantReward;
    private int _grantedRewardAmount;
    private bool _rewardVideoReadyForCompletion;
    private string _bannerUnit = IdHolder.MISSING_ID;
    private string _interstitialUnit = IdHolder.MISSING_ID;
    private string _rewardedUnit = IdHolder.MISSING_ID;

    /// <param name="sdk">The mediation SDK; reports may come on any thread.</param>
    /// <param name="hasActivePass">Whether a thirty-day pass is active now.</param>
    /// <param name="ids">The SDK key and unit ids; the run's settings by default.</param>
    public AppLovinAdManager(IAdSdk sdk, Func<bool> hasActivePass, Func<IdHolder>? ids = null)
    {
        ArgumentNullException.ThrowIfNull(sdk);
        ArgumentNullException.ThrowIfNull(hasActivePass);
        _sdk = sdk;
        _hasActivePass = hasActivePass;
        _ids = ids ?? IdHolder.Instance;
    }

    public RewardAdCompleteDelegate? RewardAdComplete { get; set; }

    public RewardAdClosedDelegate? RewardAdClosed { get; set; }

    public RewardAdFailedDelegate? RewardAdFailedToLoad { get; set; }

    public InterstitialAdClosedDelegate? InterstitialAdClosed { get; set; }

    public InterstitialAdFailedDelegate? InterstitialAdFailed { get; set; }

    /// <summary>The banner is meant to be on the screen now.</summary>
    public bool IsBannerMeantToBeSeen => _shouldBannerAdBeSeen;

    /// <summary>The banner is on the screen: meant to be seen, and the SDK has loaded it.</summary>
    public bool IsBannerOnScreen => _shouldBannerAdBeSeen && _bannerLoaded;

    /// <summary>An interstitial would play now: no pass is active and the SDK has one ready.</summary>
    public bool CanPlayInterstitial
    {
        get
        {
            Initialize();
            return !_hasActivePass() && _sdk.IsInterstitialReady(_interstitialUnit);
        }
    }

    private static bool DebugOn => GameModel.DEBUG;

    /// <summary>Sets the SDK up: its key, the first interstitial, the banner (created hidden) and the first rewarded video. Runs once.</summary>
    public void Initialize()
    {
        if (_setUp)
        {
            return;
        }

        _setUp = true;
        IdHolder ids = _ids();
        _sdk.Initialized += OnSdkInitialized;
        _sdk.SetSdkKey(ids.GetId(IdHolder.SDK_KEY_APPLOVIN) ?? IdHolder.MISSING_ID);
        _sdk.Initialize();

        _interstitialUnit = ids.GetId(IdHolder.AD_INTERSTITIAL_APPLOVIN) ?? IdHolder.MISSING_ID;
        _sdk.InterstitialLoaded += unit => Queue(OnInterstitialLoaded);
        _sdk.InterstitialLoadFailed += (unit, error) => Queue(() => OnInterstitialLoadFailed(error));
        _sdk.InterstitialDisplayFailed += (unit, error) => Queue(OnInterstitialDisplayFailed);
        _sdk.InterstitialHidden += unit => Queue(OnInterstitialHidden);
        RequestInterstitial();

        _bannerUnit = ids.GetId(IdHolder.AD_BANNER_APPLOVIN) ?? IdHolder.MISSING_ID;
        _sdk.BannerLoaded += unit => Queue(OnBannerLoaded);
        _sdk.BannerLoadFailed += (unit, error) => Queue(() => OnBannerLoadFailed(error));
        _sdk.BannerClicked += unit => Queue(() => AnalyticsService.TrackEvent("ADS_BANNER_LEAVE_APP"));
        _currentBannerPosition = BannerPosition.TopCenter;
        _sdk.CreateBanner(_bannerUnit, _currentBannerPosition);

        _rewardedUnit = ids.GetId(IdHolder.AD_REWARD_APPLOVIN) ?? IdHolder.MISSING_ID;
        _sdk.RewardedAdLoaded += unit => Queue(() => AnalyticsService.TrackEvent("ADS_REWARD_LOADED"));
        _sdk.RewardedAdLoadFailed += (unit, error) => Queue(() => OnRewardedLoadFailed(error));
        _sdk.RewardedAdDisplayed += unit => Queue(() => AnalyticsService.TrackEvent("ADS_REWARD_OPENED"));
        _sdk.RewardedAdDisplayFailed += (unit, error) => Queue(() => OnRewardedDisplayFailed(error));
        _sdk.RewardedAdClicked += unit => { };
        _sdk.RewardedAdReceivedReward += (unit, reward) => Queue(() => OnRewardedReceivedReward(reward));
        _sdk.RewardedAdHidden += unit => Queue(OnRewardedHidden);
        RequestRewardBasedVideo();
    }

    // ---- Banner ----

    public void ShowBannerAd()
    {
        Initialize();
        if (_disableBannerAd || _hasActivePass() || _shouldBannerAdBeSeen)
        {
            return;
        }

        _shouldBannerAdBeSeen = true;
        _sdk.ShowBanner(_bannerUnit);
    }

    public void HideBannerAd()
    {
        Initialize();
        if (!_shouldBannerAdBeSeen)
        {
            return;
        }

        _shouldBannerAdBeSeen = false;
        _sdk.HideBanner(_bannerUnit);
    }

    public void DisableBannerAd(bool status) => _disableBannerAd = status;

    /// <summary>The banner stays where it was created.</summary>
    public void SetBannerAdPosition(BannerAdPosition position)
    {
    }

    // ---- Interstitial ----

    public void RequestInterstitial()
    {
        Initialize();
        _sdk.LoadInterstitial(_interstitialUnit);
    }

    public void PlayInterstitialAd()
    {
        Initialize();
        if (!_hasActivePass())
        {
            AnalyticsService.TrackEvent("ADS_INTERSTITIAL_DESIRED");
            if (_sdk.IsInterstitialReady(_interstitialUnit))
            {
                Logger.Info("**** PlayInterstitialAd is Ready");
                AnalyticsService.TrackEvent("ADS_INTERSTITIAL_PRESENTED");
                _sdk.ShowInterstitial(_interstitialUnit);
                return;
            }

            AnalyticsService.TrackEvent("ADS_INTERSTITIAL_NOT_LOADED");
        }

        InterstitialAdClosed?.Invoke();
    }

    // ---- Rewarded video ----

    public void RequestRewardBasedVideo()
    {
        Initialize();
        _sdk.LoadRewardedAd(_rewardedUnit);
    }

    public bool PlayRewardedVideoAd()
    {
        Initialize();
        AnalyticsService.TrackEvent("ADS_REWARD_DESIRED");
        if (!_sdk.IsRewardedAdReady(_rewardedUnit))
        {
            AnalyticsService.TrackEvent("ADS_REWARD_SHOW_FAILED_NOT_LOADED");
            return false;
        }

        _grantReward = false;
        _grantedRewardAmount = 0;
        AnalyticsService.TrackEvent("ADS_REWARD_PRESENTED");
        _sdk.ShowRewardedAd(_rewardedUnit);
        return true;
    }

    public void ShowAdvertisingDebugger()
    {
        Initialize();
        _sdk.ShowMediationDebugger();
    }

    protected override void Start() => Initialize();

    /// <summary>Handles the reports that arrived since the last frame, in order, then reports a finished rewarded video.</summary>
    protected override void Update()
    {
        while (_reports.TryDequeue(out Action? report))
        {
            try
            {
                report();
            }
#pragma warning disable CA1031 // One caller's failing callback must not drop the reports queued behind it.
            catch (Exception e)
#pragma warning restore CA1031
            {
                Logger.Error("An ad report failed", e);
            }
        }

        bool ready;
        lock (threadLock)
        {
            ready = _rewardVideoReadyForCompletion;
            _rewardVideoReadyForCompletion = false;
        }

        if (!ready)
        {
            return;
        }

        if (_grantReward)
        {
            AnalyticsService.TrackEvent("ADS_REWARD_COMPLETED_FOR_REWARD");
            int coins = _grantedRewardAmount;
            _grantReward = false;
            _grantedRewardAmount = 0;
            RewardAdComplete?.Invoke(coins);
        }
        else
        {
            AnalyticsService.TrackEvent("ADS_REWARD_COMPLETED_EARLY_NO_REWARD");
            RewardAdClosed?.Invoke();
        }
    }

    protected override void OnDestroy() => _reports.Clear();

    // Reports that arrive after the manager is gone (a reset of the shell made another) have nobody to go to.
    private void Queue(Action report)
    {
        if (!IsDestroyed)
        {
            _reports.Enqueue(report);
        }
    }

    private void OnSdkInitialized()
    {
        // Nothing waits for the SDK: its loads are queued from the set-up on.
    }

    private void OnBannerLoaded()
    {
        _bannerLoaded = true;

        // A banner that finishes loading on a screen that hid it must not appear.
        if (!_shouldBannerAdBeSeen)
        {
            _sdk.HideBanner(_bannerUnit);
        }
    }

    private void OnBannerLoadFailed(AdError error)
    {
        _bannerLoaded = false;
        Failure("Banner Ad Failed To Load: ErrorMsg: " + (DebugOn ? error.ToString() : ""), "ADS_BANNER_LOADED_FAILED");
    }

    private void OnInterstitialLoaded() => AnalyticsService.TrackEvent("ADS_INTERSTITIAL_LOADED");

    private void OnInterstitialLoadFailed(AdError error)
    {
        Failure("Interstitial Ad Failed To Load: ErrorMsg: " + (DebugOn ? error.ToString() : ""), "ADS_INTERSTITIAL_FAILED_TO_LOAD");
        InterstitialAdFailed?.Invoke();
        Invoke(RequestInterstitial, RELOAD_DELAY);
    }

    private void OnInterstitialDisplayFailed()
    {
        Failure("Interstitial Ad Failed To Display: ErrorMsg: ", "ADS_INTERSTITIAL_FAILED_TO_DISPLAY");
        InterstitialAdFailed?.Invoke();
        RequestInterstitial();

        // Whoever waits for the ad to end (a puzzle that opens after it) goes on as if it had closed.
        InterstitialAdClosed?.Invoke();
    }

    private void OnInterstitialHidden()
    {
        AnalyticsService.TrackEvent("ADS_INTERSTITIAL_CLOSED");
        InterstitialAdClosed?.Invoke();
        RequestInterstitial();
    }

    private void OnRewardedLoadFailed(AdError error)
    {
        Failure("Reward Ad Failed To Load: ErrorMsg: " + (DebugOn ? error.ToString() : ""), "ADS_REWARD_FAILED_TO_LOAD");
        RewardAdFailedToLoad?.Invoke();
        Invoke(RequestRewardBasedVideo, RELOAD_DELAY);
    }

    private void OnRewardedDisplayFailed(AdError error)
    {
        Failure("Reward Ad Failed To Display: ErrorMsg: " + (DebugOn ? error.ToString() : ""), "ADS_REWARD_FAILED_TO_DISPLAY");
        RequestRewardBasedVideo();

        // A video that never showed ends as one closed early: the store lets its watch button go.
        _grantReward = false;
        _grantedRewardAmount = 0;
        MarkRewardedVideoDone();
    }

    private void OnRewardedReceivedReward(AdReward reward)
    {
        if (DebugOn)
        {
            Logger.Debug("OnRewardedAdReceivedRewardEvent event received for " + reward.Amount + " " + reward.Label);
            Logger.Debug("OnRewardedAdReceivedRewardEvent");
        }

        _grantReward = true;
        _grantedRewardAmount = REWARD_COINS;
    }

    private void OnRewardedHidden()
    {
        AnalyticsService.TrackEvent("ADS_REWARD_CLOSED");
        MarkRewardedVideoDone();
        RequestRewardBasedVideo();
    }

    private void MarkRewardedVideoDone()
    {
        lock (threadLock)
        {
            _rewardVideoReadyForCompletion = true;
        }
    }

    private void Failure(string message, string eventName)
    {
        Logger.Warning(message);
        AnalyticsService.TrackEvent(eventName, new Dictionary<string, object?> { ["Message"] = message });
    }
}
