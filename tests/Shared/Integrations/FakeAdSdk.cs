/*
 * Stands in for an ad network in tests by splitting its two directions: commands coming in are
 * only noted down, and reports going out are raised only when a test calls a Raise method. No
 * command triggers a report, so after code under test calls LoadInterstitial, the test itself must
 * call RaiseInterstitialLoaded to move it on. Readiness is likewise set by the test and does not
 * follow from loads, shows or reports. A Raise method runs its handlers on the calling thread
 * before returning; wrapping it in OnWorker moves them to another thread.
 */
using Quillmere.Integrations.Ads;

namespace Quillmere.Testing;

/// <summary>
/// An in-memory ad SDK: it records every call in <see cref="Calls"/>, answers readiness from
/// <see cref="InterstitialReady"/> and <see cref="RewardedReady"/>, and raises whatever report a test asks for, on
/// the test's thread or (<see cref="OnWorker"/>) on a thread of its own, as a real SDK does.
/// </summary>
public sealed class FakeAdSdk : IAdSdk
{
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

    /// <summary>
    /// Entries are in call order, the method name first and its arguments after single spaces, such
    /// as "ShowBanner b1" for unit b1. Tests that compare these strings depend on that exact form.
    /// Readiness queries add no entry.
    /// </summary>
    public List<string> Calls { get; } = [];

    /// <summary>
    /// One flag answers for all interstitial units, and showing an ad does not reset it; a test
    /// that needs an ad used up must set it to false.
    /// </summary>
    public bool InterstitialReady { get; set; } = true;

    public bool RewardedReady { get; set; } = true;

    /// <summary>Banner units shown now.</summary>
    public HashSet<string> ShownBanners { get; } = [];

    public string? SdkKey { get; private set; }

    public void SetSdkKey(string sdkKey)
    {
        SdkKey = sdkKey;
        Calls.Add("SetSdkKey " + sdkKey);
    }

    public void Initialize() => Calls.Add("Initialize");

    public void CreateBanner(string unitId, BannerPosition position) => Calls.Add($"CreateBanner {unitId} {position}");

    public void ShowBanner(string unitId)
    {
        Calls.Add("ShowBanner " + unitId);
        // A set, so showing b1 twice leaves one entry here but two in Calls. No earlier
        // CreateBanner is required.
        ShownBanners.Add(unitId);
    }

    public void HideBanner(string unitId)
    {
        Calls.Add("HideBanner " + unitId);
        // Hiding a unit that is not shown is still recorded and changes nothing here.
        ShownBanners.Remove(unitId);
    }

    public void LoadInterstitial(string unitId) => Calls.Add("LoadInterstitial " + unitId);

    public bool IsInterstitialReady(string unitId) => InterstitialReady;

    public void ShowInterstitial(string unitId) => Calls.Add("ShowInterstitial " + unitId);

    public void LoadRewardedAd(string unitId) => Calls.Add("LoadRewardedAd " + unitId);

    public bool IsRewardedAdReady(string unitId) => RewardedReady;

    public void ShowRewardedAd(string unitId) => Calls.Add("ShowRewardedAd " + unitId);

    public void ShowMediationDebugger() => Calls.Add("ShowMediationDebugger");

    /// <summary>Runs a report on a new thread and waits for it to end, as a report from the SDK's own thread.</summary>
    public static void OnWorker(Action report)
    {
        // An exception that escapes the report on this thread is unhandled and ends the test
        // process, rather than reaching the caller.
        var thread = new Thread(() => report()) { IsBackground = true, Name = "Fake ad SDK" };
        thread.Start();
        // The caller is blocked until the report ends, so the two threads do not touch the
        // unlocked Calls list at once. A handler that waits for the calling thread would deadlock
        // here.
        thread.Join();
    }

    /// <summary>
    /// With no subscriber the report is dropped, not queued, so subscribe before raising.
    /// </summary>
    public void RaiseInitialized() => Initialized?.Invoke();

    public void RaiseBannerLoaded(string unit) => BannerLoaded?.Invoke(unit);

    public void RaiseBannerLoadFailed(string unit, AdError error) => BannerLoadFailed?.Invoke(unit, error);

    public void RaiseBannerClicked(string unit) => BannerClicked?.Invoke(unit);

    public void RaiseInterstitialLoaded(string unit) => InterstitialLoaded?.Invoke(unit);

    public void RaiseInterstitialLoadFailed(string unit, AdError error) => InterstitialLoadFailed?.Invoke(unit, error);

    public void RaiseInterstitialDisplayed(string unit) => InterstitialDisplayed?.Invoke(unit);

    public void RaiseInterstitialDisplayFailed(string unit, AdError error) => InterstitialDisplayFailed?.Invoke(unit, error);

    public void RaiseInterstitialHidden(string unit) => InterstitialHidden?.Invoke(unit);

    public void RaiseRewardedAdLoaded(string unit) => RewardedAdLoaded?.Invoke(unit);

    public void RaiseRewardedAdLoadFailed(string unit, AdError error) => RewardedAdLoadFailed?.Invoke(unit, error);

    public void RaiseRewardedAdDisplayed(string unit) => RewardedAdDisplayed?.Invoke(unit);

    public void RaiseRewardedAdDisplayFailed(string unit, AdError error) => RewardedAdDisplayFailed?.Invoke(unit, error);

    public void RaiseRewardedAdClicked(string unit) => RewardedAdClicked?.Invoke(unit);

    public void RaiseRewardedAdReceivedReward(string unit, AdReward reward) => RewardedAdReceivedReward?.Invoke(unit, reward);

    public void RaiseRewardedAdHidden(string unit) => RewardedAdHidden?.Invoke(unit);
}
