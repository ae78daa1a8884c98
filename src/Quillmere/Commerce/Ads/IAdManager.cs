namespace Managers.Ads;

public delegate void RewardAdCompleteDelegate(int coinsEarned);

public delegate void RewardAdClosedDelegate();

public delegate void RewardAdFailedDelegate();

public delegate void InterstitialAdClosedDelegate();

public delegate void InterstitialAdFailedDelegate();

public enum BannerAdPosition
{
    Top = 0,
    Bottom = 1,
}

/// <summary>
/// Every ad the app shows goes through here. Each callback property holds one callback, the last one set.
/// </summary>
public interface IAdManager
{
    /// <summary>Shows the banner unless banners are disabled, a pass is active or it is already shown.</summary>
    void ShowBannerAd();

    void HideBannerAd();

    /// <summary>While disabled, <see cref="ShowBannerAd"/> does nothing.</summary>
    void DisableBannerAd(bool status);

    RewardAdCompleteDelegate? RewardAdComplete { get; set; }

    RewardAdClosedDelegate? RewardAdClosed { get; set; }

    RewardAdFailedDelegate? RewardAdFailedToLoad { get; set; }

    InterstitialAdClosedDelegate? InterstitialAdClosed { get; set; }

    InterstitialAdFailedDelegate? InterstitialAdFailed { get; set; }

    /// <summary>Plays a loaded rewarded video; false when none is ready.</summary>
    bool PlayRewardedVideoAd();

    void RequestRewardBasedVideo();

    void SetBannerAdPosition(BannerAdPosition position);

    void RequestInterstitial();

    void PlayInterstitialAd();

    void ShowAdvertisingDebugger();
}
