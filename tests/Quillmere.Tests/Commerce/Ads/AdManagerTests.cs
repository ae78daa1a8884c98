/*
 * Drives the AppLovin ad manager against a fake SDK that lists the calls it gets and lets a test
 * raise the SDK's reports by hand. The constructor adds the manager to a window rig, runs one
 * frame and clears the set-up calls, so a test's expected list starts empty. Tests then call the
 * manager, raise reports and step frames, because a report reaches the game's delegates in a frame
 * update and not when it is raised. Outcomes are read from the SDK's call list, the recorded
 * analytics events and the results noted by the delegates.
 */
using Managers;
using Managers.Ads;
using Quillmere.Integrations.Ads;
using Quillmere.Testing;
using Quillmere.Tests.Support;

namespace Quillmere.Tests.Commerce.Ads;

/// <summary>The ad manager over the fake SDK: the banner rule, the pass, and reports handed to the frame update.</summary>
public sealed class AdManagerTests : IDisposable
{
    private const string Banner = "unit-banner";
    private const string Interstitial = "unit-interstitial";
    private const string Rewarded = "unit-rewarded";

    private readonly WindowsRig _rig = new();
    private readonly FakeAdSdk _sdk = new();
    private readonly RecordingAnalytics _analytics = new();
    /// <summary>
    /// The manager gets this through a closure, so a test can switch the pass on after the manager
    /// has been built.
    /// </summary>
    private bool _pass;

    public AdManagerTests()
    {
        // The analytics service is static, so it is pointed at this test's recorder before the
        // manager exists; otherwise its events would go to whatever was configured earlier.
        AnalyticsService.Configure(_analytics, _analytics, _analytics);
        var settings = new Dictionary<string, string>
        {
            [AdUnitIds.SdkKeyKey] = "key",
            [AdUnitIds.BannerKey] = Banner,
            [AdUnitIds.InterstitialKey] = Interstitial,
            [AdUnitIds.RewardedKey] = Rewarded,
        };
        Ads = _rig.Host.CreateObject(AppLovinAdManager.OBJECT_NAME, _rig.Base)
            .AddComponent(new AppLovinAdManager(_sdk, () => _pass, () => new IdHolder(k => settings.GetValueOrDefault(k), () => false)));
        // The set-up calls have been made by the end of this frame. Clearing them before it would
        // leave them mixed into a test's own calls.
        _rig.Headless.Step();
        _sdk.Calls.Clear();
    }

    private AppLovinAdManager Ads { get; }

    /// <summary>
    /// The filter runs again at each read, so it sees events logged since the last one. The ADS_
    /// prefix keeps out events from other parts of the rig.
    /// </summary>
    private IEnumerable<string> AdEvents => _analytics.HostEvents.Select(e => e.Name).Where(n => n.StartsWith("ADS_", StringComparison.Ordinal));

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void Set_up_loads_both_full_screen_units_and_creates_the_banner_hidden()
    {
        var sdk = new FakeAdSdk();
        // This second manager has its own SDK, so the calls of the manager built in the
        // constructor stay out of the list. Its settings lookup answers null for any key, which is
        // why the expected calls carry ERROR in place of unit ids.
        var ads = _rig.Host.CreateObject("Second", _rig.Base).AddComponent(new AppLovinAdManager(sdk, () => false, () => new IdHolder(_ => null, () => false)));
        _rig.Headless.Step();

        // The order counts: the key is set before Initialize, and the units are requested after
        // it. No ShowBanner or HideBanner may appear.
        Assert.Equal(["SetSdkKey ERROR", "Initialize", "LoadInterstitial ERROR", "CreateBanner ERROR TopCenter", "LoadRewardedAd ERROR"], sdk.Calls);
        Assert.False(ads.IsBannerMeantToBeSeen);
    }

    public static TheoryData<string, string[], string[]> BannerCases => new()
    {
        { "shown twice", ["show", "show"], ["ShowBanner " + Banner] },
        { "hidden without being shown", ["hide"], [] },
        { "shown, hidden, hidden", ["show", "hide", "hide"], ["ShowBanner " + Banner, "HideBanner " + Banner] },
        { "loaded while hidden", ["loaded"], ["HideBanner " + Banner] },
        { "loaded while shown", ["show", "loaded"], ["ShowBanner " + Banner] },
        { "disabled", ["disable", "show"], [] },
        { "disabled, then enabled", ["disable", "show", "enable", "show"], ["ShowBanner " + Banner] },
        { "with a pass", ["pass", "show"], [] },
    };

    /// <summary>
    /// The steps run in order and the SDK calls they cause are compared as a whole. A repeated show
    /// or hide adds no call, but a banner that finishes loading while it is meant to be hidden gets
    /// a HideBanner, even if it was never shown. A show made while disabled is dropped, so the case
    /// that enables again needs a second show to get its one ShowBanner.
    /// </summary>
    [Theory]
    [MemberData(nameof(BannerCases))]
    public void The_banner_is_shown_and_hidden_once_per_change(string situation, string[] steps, string[] expected)
    {
        foreach (string step in steps)
        {
            switch (step)
            {
                case "show": Ads.ShowBannerAd(); break;
                case "hide": Ads.HideBannerAd(); break;
                case "disable": Ads.DisableBannerAd(true); break;
                case "enable": Ads.DisableBannerAd(false); break;
                case "pass": _pass = true; break;
                // The load report needs a frame before the manager acts on it, so this step runs
                // one.
                case "loaded": _sdk.RaiseBannerLoaded(Banner); _rig.Headless.Step(); break;
            }
        }

        Assert.True(expected.SequenceEqual(_sdk.Calls), situation + ": " + string.Join(", ", _sdk.Calls));
    }

    public static TheoryData<string, bool, bool, string[], string[]> InterstitialCases => new()
    {
        { "ready", false, true, ["ShowInterstitial " + Interstitial], ["ADS_INTERSTITIAL_DESIRED", "ADS_INTERSTITIAL_PRESENTED"] },
        { "not ready", false, false, [], ["ADS_INTERSTITIAL_DESIRED", "ADS_INTERSTITIAL_NOT_LOADED"] },
        { "pass active", true, true, [], [] },
    };

    /// <summary>
    /// When ready without a pass, the SDK is called and two events are logged. When not ready, the
    /// wish is still logged, followed by the reason. An active pass logs nothing at all.
    /// </summary>
    [Theory]
    [MemberData(nameof(InterstitialCases))]
    public void An_interstitial_plays_only_without_a_pass_and_when_ready_and_otherwise_closes_at_once(string situation, bool pass, bool ready, string[] calls, string[] events)
    {
        _pass = pass;
        _sdk.InterstitialReady = ready;
        int closed = 0;
        Ads.InterstitialAdClosed = () => closed++;

        Ads.PlayInterstitialAd();

        Assert.True(calls.SequenceEqual(_sdk.Calls), situation);
        Assert.True(events.SequenceEqual(AdEvents), situation + ": " + string.Join(", ", AdEvents));
        // With no ad shown, the closed delegate must fire within the play call, or a caller
        // waiting for it would hang. With an ad shown it stays at 0, because the fake has not
        // reported the ad hidden.
        Assert.Equal(calls.Length == 0 ? 1 : 0, closed);
    }

    public static TheoryData<string, Action<FakeAdSdk>> InterstitialEndings => new()
    {
        { "hidden", sdk => sdk.RaiseInterstitialHidden(Interstitial) },
        { "failed to display", sdk => sdk.RaiseInterstitialDisplayFailed(Interstitial, new AdError(AdError.DisplayFailed, "no")) },
    };

    [Theory]
    [MemberData(nameof(InterstitialEndings))]
    public void A_shown_interstitial_reports_closed_once_in_the_next_frame_and_loads_the_next(string ending, Action<FakeAdSdk> report)
    {
        int closed = 0;
        Ads.InterstitialAdClosed = () => closed++;
        Ads.PlayInterstitialAd();

        // The report is raised off the main thread, and the count must still be 0 afterwards: the
        // manager may note the report there but not call the game.
        FakeAdSdk.OnWorker(() => report(_sdk));
        Assert.Equal(0, closed);
        _rig.Headless.Step();

        Assert.True(closed == 1, ending);
        Assert.Equal("LoadInterstitial " + Interstitial, _sdk.Calls.Last());
        // A further frame shows that the report was used up and is not delivered again.
        _rig.Headless.Step();
        Assert.Equal(1, closed);
    }

    public static TheoryData<string, string[], string> RewardedCases => new()
    {
        { "closed before its reward", ["hidden"], "closed" },
        { "a reward of 25 announced", ["reward 25", "hidden"], "complete 10" },
        { "a reward of 10 announced", ["reward 10", "hidden"], "complete 10" },
        { "failed to display", ["display failed"], "closed" },
    };

    /// <summary>
    /// The coins passed on are the manager's own amount: a reward announced as 25 still gives
    /// "complete 10". Without a reward report before the hidden one, the result is "closed". A
    /// display failure also ends in "closed", so the caller hears something in all four cases.
    /// </summary>
    [Theory]
    [MemberData(nameof(RewardedCases))]
    public void A_rewarded_video_reports_in_the_frame_after_it_ends(string situation, string[] reports, string expected)
    {
        var results = new List<(string Result, int Thread)>();
        // The thread id is kept with the result so that the last assertion can prove the delegate
        // ran on the test's thread.
        Ads.RewardAdComplete = coins => results.Add(("complete " + coins, Environment.CurrentManagedThreadId));
        Ads.RewardAdClosed = () => results.Add(("closed", Environment.CurrentManagedThreadId));
        Assert.True(Ads.PlayRewardedVideoAd());

        // The SDK reports on its own thread; nothing may run there.
        FakeAdSdk.OnWorker(() =>
        {
            foreach (string report in reports)
            {
                switch (report)
                {
                    case "hidden": _sdk.RaiseRewardedAdHidden(Rewarded); break;
                    case "display failed": _sdk.RaiseRewardedAdDisplayFailed(Rewarded, new AdError(AdError.DisplayFailed, "no")); break;
                    // The slice skips the seven characters of "reward ", so "reward 25" parses to
                    // 25.
                    default: _sdk.RaiseRewardedAdReceivedReward(Rewarded, new AdReward("coins", int.Parse(report[7..], System.Globalization.CultureInfo.InvariantCulture))); break;
                }
            }
        });
        Assert.Empty(results);

        // One frame delivers the result; the second would expose a duplicate, which the count of 1
        // rules out.
        _rig.Headless.Step();
        _rig.Headless.Step();

        Assert.True(results.Count == 1, situation + ": " + string.Join(", ", results));
        Assert.Equal(expected, results[0].Result);
        Assert.Equal(Environment.CurrentManagedThreadId, results[0].Thread);
    }

    [Fact]
    public void A_second_video_after_a_rewarded_one_starts_without_its_reward()
    {
        var results = new List<string>();
        Ads.RewardAdComplete = coins => results.Add("complete " + coins);
        Ads.RewardAdClosed = () => results.Add("closed");
        Ads.PlayRewardedVideoAd();
        _sdk.RaiseRewardedAdReceivedReward(Rewarded, new AdReward("coins", 10));
        _sdk.RaiseRewardedAdHidden(Rewarded);
        _rig.Headless.Step();

        // The reward noted for the first video must be cleared by now. If it were kept, this video
        // would pay out 10 coins although it was closed without a reward.
        Ads.PlayRewardedVideoAd();
        _sdk.RaiseRewardedAdHidden(Rewarded);
        _rig.Headless.Step();

        Assert.Equal(["complete 10", "closed"], results);
    }

    [Fact]
    public void A_rewarded_video_that_is_not_ready_is_refused_and_a_pass_does_not_stop_one()
    {
        _pass = true;
        Assert.True(Ads.PlayRewardedVideoAd());
        _sdk.RewardedReady = false;
        Assert.False(Ads.PlayRewardedVideoAd());
        // The wish is logged for both attempts, before readiness is known; the second event of
        // each pair tells how it went.
        Assert.Equal(["ADS_REWARD_DESIRED", "ADS_REWARD_PRESENTED", "ADS_REWARD_DESIRED", "ADS_REWARD_SHOW_FAILED_NOT_LOADED"], AdEvents);
    }

    [Fact]
    public void A_failed_load_is_retried_after_three_seconds_of_game_time()
    {
        int failed = 0;
        Ads.InterstitialAdFailed = () => failed++;
        _sdk.RaiseInterstitialLoadFailed(Interstitial, new AdError(AdError.NoFill, "none"));
        _rig.Headless.Step();
        Assert.Equal(1, failed);
        // The failure is reported to the game straight away, but no new load may go out in that
        // frame.
        Assert.DoesNotContain("LoadInterstitial " + Interstitial, _sdk.Calls);

        // The extra 0.1 second carries the clock safely past the delay, so the result does not
        // hang on a frame landing exactly on it.
        _rig.Headless.Advance(AppLovinAdManager.RELOAD_DELAY + 0.1);

        // Single also rules out a second retry being queued for the same failure.
        Assert.Single(_sdk.Calls, "LoadInterstitial " + Interstitial);
        Assert.Contains("ADS_INTERSTITIAL_FAILED_TO_LOAD", AdEvents);
    }
}
