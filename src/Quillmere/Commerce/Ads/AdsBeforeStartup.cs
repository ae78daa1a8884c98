namespace Managers.Ads;

/// <summary>
/// What the ad calls reach before start-up has made the ad manager (an update screen loaded during start-up): no
/// banner is on the screen and no ad can play, so nothing is shown; an interstitial asked for closes at once.
/// </summary>
public sealed class AdsBeforeStartup : IAdManager
{
    public static readonly AdsBeforeStartup Instance = new();

    private AdsBeforeStartup()
    {
    }

    public RewardAdCompleteDelegate? RewardAdComplete { get; set; }

    public RewardAdClosedDelegate? RewardAdClosed { get; set; }

    public RewardAdFailedDelegate? RewardAdFailedToLoad { get; set; }

    public InterstitialAdClosedDelegate? InterstitialAdClosed { get; set; }

    public InterstitialAdFailedDelegate? InterstitialAdFailed { get; set; }

    public void ShowBannerAd()
    {
    }

    public void HideBannerAd()
    {
    }

    public void DisableBannerAd(bool status)
    {
    }

    public bool PlayRewardedVideoAd() => false;

    public void RequestRewardBasedVideo()
    {
    }

    public void SetBannerAdPosition(BannerAdPosition position)
    {
    }

    public void RequestInterstitial()
    {
    }

    /// <summary>No interstitial can play: whoever waits for its close goes on at once.</summary>
    public void PlayInterstitialAd() => InterstitialAdClosed?.Invoke();

    public void ShowAdvertisingDebugger()
    {
    }
}
