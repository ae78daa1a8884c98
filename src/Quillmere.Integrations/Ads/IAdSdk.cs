namespace Quillmere.Integrations.Ads;

/// <summary>
/// An ad mediation SDK: one banner per unit, interstitials and rewarded ads loaded ahead and shown when ready, and
/// the SDK's own debugger. The calls are made on the main thread; the reports come on the SDK's own threads, so
/// whoever handles them must hand them to the main thread.
/// </summary>
public interface IAdSdk
{
    event Action? Initialized;

    event Action<string>? BannerLoaded;

    event Action<string, AdError>? BannerLoadFailed;

    event Action<string>? BannerClicked;

    event Action<string>? InterstitialLoaded;

    event Action<string, AdError>? InterstitialLoadFailed;

    event Action<string>? InterstitialDisplayed;

    event Action<string, AdError>? InterstitialDisplayFailed;

    event Action<string>? InterstitialHidden;

    event Action<string>? RewardedAdLoaded;

    event Action<string, AdError>? RewardedAdLoadFailed;

    event Action<string>? RewardedAdDisplayed;

    event Action<string, AdError>? RewardedAdDisplayFailed;

    event Action<string>? RewardedAdClicked;

    event Action<string, AdReward>? RewardedAdReceivedReward;

    event Action<string>? RewardedAdHidden;

    void SetSdkKey(string sdkKey);

    /// <summary>Starts the SDK; <see cref="Initialized"/> follows.</summary>
    void Initialize();

    /// <summary>Creates the unit's banner and starts loading it; it shows only after <see cref="ShowBanner"/>.</summary>
    void CreateBanner(string unitId, BannerPosition position);

    /// <summary>Shows the unit's banner; a banner already shown stays as it is.</summary>
    void ShowBanner(string unitId);

    /// <summary>Hides the unit's banner; a hidden one stays hidden.</summary>
    void HideBanner(string unitId);

    void LoadInterstitial(string unitId);

    bool IsInterstitialReady(string unitId);

    void ShowInterstitial(string unitId);

    void LoadRewardedAd(string unitId);

    bool IsRewardedAdReady(string unitId);

    void ShowRewardedAd(string unitId);

    /// <summary>Opens the SDK's window of its units and their latest events.</summary>
    void ShowMediationDebugger();
}
