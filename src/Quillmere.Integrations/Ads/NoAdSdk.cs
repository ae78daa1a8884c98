namespace Quillmere.Integrations.Ads;

/// <summary>
/// An ad SDK with no ads to serve, for a run without ads (a headless run of the app): nothing loads, nothing is
/// ever ready, and it reports nothing, so a banner never appears, an interstitial is skipped at once and a
/// rewarded video is refused.
/// </summary>
public sealed class NoAdSdk : IAdSdk
{
#pragma warning disable CS0067 // Nothing ever loads, so no report is raised.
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
#pragma warning restore CS0067

    public void SetSdkKey(string sdkKey)
    {
    }

    public void Initialize()
    {
    }

    public void CreateBanner(string unitId, BannerPosition position)
    {
    }

    public void ShowBanner(string unitId)
    {
    }

    public void HideBanner(string unitId)
    {
    }

    public void LoadInterstitial(string unitId)
    {
    }

    public bool IsInterstitialReady(string unitId) => false;

    public void ShowInterstitial(string unitId)
    {
    }

    public void LoadRewardedAd(string unitId)
    {
    }

    public bool IsRewardedAdReady(string unitId) => false;

    public void ShowRewardedAd(string unitId)
    {
    }

    public void ShowMediationDebugger()
    {
    }
}
