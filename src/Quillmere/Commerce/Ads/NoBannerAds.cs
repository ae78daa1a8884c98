namespace Managers.Ads;

/// <summary>
/// The ad calls while no ad manager is made: there is no banner on screen and no ad to play, so nothing is shown
/// and no callback runs. The ads subsystem replaces it in <see cref="Managers.StartupManager.SetupAdManager"/>.
/// </summary>
public sealed class NoBannerAds : IAdManager
{
    public static readonly NoBannerAds Instance = new();

    private NoBannerAds()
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

    public void PlayInterstitialAd()
    {
    }

    public void ShowAdvertisingDebugger()
    {
    }
}
