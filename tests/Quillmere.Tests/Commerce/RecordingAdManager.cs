using Managers.Ads;

namespace Quillmere.Tests.Commerce;

/// <summary>An ad manager that records what is asked of it; a rewarded video plays when <see cref="VideoReady"/> says so and ends when the test says.</summary>
internal sealed class RecordingAdManager : IAdManager
{
    public bool VideoReady { get; set; } = true;

    public int VideosPlayed { get; private set; }

    public RewardAdCompleteDelegate? RewardAdComplete { get; set; }

    public RewardAdClosedDelegate? RewardAdClosed { get; set; }

    public RewardAdFailedDelegate? RewardAdFailedToLoad { get; set; }

    public InterstitialAdClosedDelegate? InterstitialAdClosed { get; set; }

    public InterstitialAdFailedDelegate? InterstitialAdFailed { get; set; }

    public bool PlayRewardedVideoAd()
    {
        if (VideoReady)
        {
            VideosPlayed++;
        }

        return VideoReady;
    }

    public void ShowBannerAd()
    {
    }

    public void HideBannerAd()
    {
    }

    public void DisableBannerAd(bool status)
    {
    }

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
