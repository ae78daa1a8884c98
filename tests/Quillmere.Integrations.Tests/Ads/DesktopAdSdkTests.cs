/*
 * Drives the desktop ad SDK against a display that only records, and checks the reports it raises,
 * the readiness it claims and the lines the display writes down. Tests built on Sdk() get an
 * inline reporter, so an event is in _reports by the time the call returns; the thread test leaves
 * that reporter out and must dispose the SDK before reading its results. A test plays the user by
 * calling the callbacks the display kept: BannerClick, or Clicked, RewardEarned and Closed on
 * FullScreen. xUnit makes a new instance per test case, so the recorded state starts empty. The
 * last two tests read the shipped resource files from the output folder instead.
 */
using Quillmere.Engine.Platform;
using Quillmere.Integrations.Ads;

namespace Quillmere.Integrations.Tests.Ads;

public sealed class DesktopAdSdkTests
{
    private const string BannerUnit = "house-banner";
    private const string InterstitialUnit = "house-interstitial";
    private const string RewardedUnit = "house-rewarded";

    /// <summary>
    /// The order matters to the assertions: the first ad shown is First Steps, and a second
    /// full-screen ad shows Garden Grids.
    /// </summary>
    private readonly HouseAds _ads = new([
        new HouseAd("Bonus collection", "First Steps", "Four grids.", "Crossword/BonusPuzzles/Covers/first-steps.png", "Play now"),
        new HouseAd("Bonus collection", "Garden Grids", "Three grids.", "Crossword/BonusPuzzles/Covers/garden-grids.png", "Play now"),
    ]);

    private readonly RecordingAdDisplay _display = new();
    private readonly MemoryLogger _log = new();
    private readonly List<string> _reports = [];

    /// <summary>An SDK over the recording display whose reports run inline, written down as they come.</summary>
    private DesktopAdSdk Sdk(Func<string, string?>? setting = null)
    {
        // The SDK key falls to the null arm and so reads as AdUnitIds.Missing. The tests built on
        // this helper never call Initialize, and their loads work without a key.
        var units = AdUnitIds.FromSettings(key => key switch
        {
            AdUnitIds.BannerKey => BannerUnit,
            AdUnitIds.InterstitialKey => InterstitialUnit,
            AdUnitIds.RewardedKey => RewardedUnit,
            _ => null,
        });
        // With no setting passed, lookups give null and the defaults apply. A test that wants one
        // setting changed answers for that key and returns null for the rest.
        var sdk = new DesktopAdSdk(_display, DesktopAdSettings.FromSettings(setting ?? (_ => null), units), _ads, _log, report => report());
        // The assertions compare these strings letter for letter, so a change of wording here must
        // be made in the expected lists too. Failures carry only the code; the message is checked
        // in the debugger test.
        sdk.BannerLoaded += u => _reports.Add("banner loaded " + u);
        sdk.BannerLoadFailed += (u, e) => _reports.Add($"banner failed {u} {e.Code}");
        sdk.BannerClicked += u => _reports.Add("banner clicked " + u);
        sdk.InterstitialLoaded += u => _reports.Add("interstitial loaded " + u);
        sdk.InterstitialLoadFailed += (u, e) => _reports.Add($"interstitial load failed {u} {e.Code}");
        sdk.InterstitialDisplayed += u => _reports.Add("interstitial displayed " + u);
        sdk.InterstitialDisplayFailed += (u, e) => _reports.Add($"interstitial display failed {u} {e.Code}");
        sdk.InterstitialHidden += u => _reports.Add("interstitial hidden " + u);
        sdk.RewardedAdLoaded += u => _reports.Add("rewarded loaded " + u);
        sdk.RewardedAdLoadFailed += (u, e) => _reports.Add($"rewarded load failed {u} {e.Code}");
        sdk.RewardedAdDisplayed += u => _reports.Add("rewarded displayed " + u);
        sdk.RewardedAdDisplayFailed += (u, e) => _reports.Add($"rewarded display failed {u} {e.Code}");
        sdk.RewardedAdClicked += u => _reports.Add("rewarded clicked " + u);
        sdk.RewardedAdReceivedReward += (u, r) => _reports.Add($"rewarded reward {u} {r.Amount} {r.Label}");
        sdk.RewardedAdHidden += u => _reports.Add("rewarded hidden " + u);
        return sdk;
    }

    [Fact]
    public void Showing_and_hiding_the_banner_twice_draws_and_removes_it_once()
    {
        var sdk = Sdk();
        // Neither call may do anything before CreateBanner. The list checked after creation holds
        // the load report alone, which shows that these two calls reported nothing either.
        sdk.HideBanner(BannerUnit);
        sdk.ShowBanner(BannerUnit);
        Assert.Empty(_display.Shown);

        // Creating loads the banner but does not draw it; drawing waits for ShowBanner.
        sdk.CreateBanner(BannerUnit, BannerPosition.TopCenter);
        Assert.Equal(["banner loaded house-banner"], _reports);
        Assert.Empty(_display.Shown);

        sdk.ShowBanner(BannerUnit);
        sdk.ShowBanner(BannerUnit);
        Assert.True(sdk.IsBannerShown(BannerUnit));
        sdk.HideBanner(BannerUnit);
        sdk.HideBanner(BannerUnit);
        Assert.False(sdk.IsBannerShown(BannerUnit));
        sdk.ShowBanner(BannerUnit);

        // Five show and hide calls leave three lines: the repeated show and the repeated hide add
        // nothing. The last show draws First Steps again, so hiding does not move the banner on to
        // the next house ad.
        Assert.Equal(["banner First Steps TopCenter", "banner hidden", "banner First Steps TopCenter"], _display.Shown);

        // The display holds this callback only after a banner has been drawn, so the click has to
        // come after the shows above.
        _display.BannerClick!();
        Assert.Equal("banner clicked house-banner", _reports[^1]);
    }

    [Fact]
    public void A_banner_that_fails_to_load_is_reported_and_never_drawn()
    {
        var sdk = Sdk(key => key == DesktopAdSettings.BannerLoadFailsKey ? "On" : null);

        sdk.CreateBanner(BannerUnit, BannerPosition.TopCenter);
        // The show after the failed load must stay silent: one report in total and nothing drawn.
        // A full-screen ad differs, since showing one that is not ready raises a display failure.
        sdk.ShowBanner(BannerUnit);

        Assert.Equal([$"banner failed house-banner {AdError.NoFill}"], _reports);
        Assert.Empty(_display.Shown);
    }

    [Fact]
    public void Reports_come_in_order_on_the_sdks_own_thread()
    {
        // Filled on the SDK's thread and read on the test's thread without a lock. That works only
        // because the reads come after Dispose has waited for the other thread.
        var threads = new List<(string Report, int Thread, string? Name)>();
        var units = new AdUnitIds("key", BannerUnit, InterstitialUnit, RewardedUnit);
        // Leaving out the last argument is what makes the SDK raise its reports on a thread of its
        // own.
        var sdk = new DesktopAdSdk(_display, DesktopAdSettings.FromSettings(_ => null, units), _ads, _log);
        void Note(string report) => threads.Add((report, Environment.CurrentManagedThreadId, Thread.CurrentThread.Name));
        sdk.Initialized += () => Note("initialised");
        sdk.InterstitialLoaded += _ => Note("loaded");
        sdk.InterstitialDisplayed += _ => Note("displayed");
        sdk.InterstitialHidden += _ => Note("hidden");
        // Subscribed after the noting handler, so "loaded" is written down before this one throws.
        // The later "displayed" and "hidden" show that the fault does not end the reporting
        // thread, and the log must hold the exception.
        sdk.InterstitialLoaded += _ => throw new InvalidOperationException("a handler's fault");

        sdk.SetSdkKey(units.SdkKey);
        sdk.Initialize();
        sdk.LoadInterstitial(InterstitialUnit);
        sdk.ShowInterstitial(InterstitialUnit);
        // Read straight after ShowInterstitial, so the SDK must hand the ad to the display before
        // that call returns; only the reports go to the other thread.
        _display.FullScreen!.Closed();

        // Disposing waits for the SDK's thread to raise everything posted.
        sdk.Dispose();
        Assert.Equal(["initialised", "loaded", "displayed", "hidden"], threads.Select(t => t.Report));
        Assert.All(threads, t => Assert.NotEqual(Environment.CurrentManagedThreadId, t.Thread));
        Assert.All(threads, t => Assert.Equal("Ad SDK reports", t.Name));
        Assert.Contains(_log.Entries, e => e.Level == LogLevel.Error && e.Exception?.Message == "a handler's fault");
    }

    /// <summary>
    /// Each row gives the setting to change, the kind of ad, and the reports expected from one load
    /// followed by one show. A failed load leaves nothing to show, so NotReady follows NoFill. A
    /// display failure comes after a load that succeeded. With readiness off the load reports
    /// nothing at all, and only the show is answered, with NotReady.
    /// </summary>
    public static TheoryData<string, string, string[]> FailureSettings => new()
    {
        { DesktopAdSettings.InterstitialLoadFailsKey, "interstitial", [$"interstitial load failed house-interstitial {AdError.NoFill}", $"interstitial display failed house-interstitial {AdError.NotReady}"] },
        { DesktopAdSettings.InterstitialDisplayFailsKey, "interstitial", ["interstitial loaded house-interstitial", $"interstitial display failed house-interstitial {AdError.DisplayFailed}"] },
        { DesktopAdSettings.InterstitialReadyKey, "interstitial", [$"interstitial display failed house-interstitial {AdError.NotReady}"] },
        { DesktopAdSettings.RewardedLoadFailsKey, "rewarded", [$"rewarded load failed house-rewarded {AdError.NoFill}", $"rewarded display failed house-rewarded {AdError.NotReady}"] },
        { DesktopAdSettings.RewardedDisplayFailsKey, "rewarded", ["rewarded loaded house-rewarded", $"rewarded display failed house-rewarded {AdError.DisplayFailed}"] },
        { DesktopAdSettings.RewardedReadyKey, "rewarded", [$"rewarded display failed house-rewarded {AdError.NotReady}"] },
    };

    [Theory]
    [MemberData(nameof(FailureSettings))]
    public void A_failure_setting_makes_the_load_or_the_display_fail_and_nothing_is_shown(string key, string kind, string[] expected)
    {
        // Readiness is on by default, so its setting is turned off; a failure is off, so its setting is turned on.
        string value = key.EndsWith("_ready", StringComparison.Ordinal) ? "Off" : "On";
        // One setting is changed per case and the others keep their defaults, so the reports can
        // be put down to that setting alone.
        var sdk = Sdk(k => k == key ? value : null);

        if (kind == "interstitial")
        {
            sdk.LoadInterstitial(InterstitialUnit);
            sdk.ShowInterstitial(InterstitialUnit);
            // In the display failure row the ad had loaded, yet it is not ready afterwards.
            // Compare the test with two full-screen ads, where the refused ad stays ready.
            Assert.False(sdk.IsInterstitialReady(InterstitialUnit));
        }
        else
        {
            sdk.LoadRewardedAd(RewardedUnit);
            sdk.ShowRewardedAd(RewardedUnit);
            Assert.False(sdk.IsRewardedAdReady(RewardedUnit));
        }

        Assert.Equal(expected, _reports);
        Assert.Empty(_display.Shown);
    }

    [Fact]
    public void A_rewarded_ad_runs_its_countdown_reports_the_reward_it_is_set_to_and_hides_once()
    {
        // Only the amount is set. The "coins" label and the 15 seconds expected below come from
        // the defaults.
        var sdk = Sdk(key => key == DesktopAdSettings.RewardAmountKey ? "25" : null);
        sdk.LoadRewardedAd(RewardedUnit);
        Assert.True(sdk.IsRewardedAdReady(RewardedUnit));

        sdk.ShowRewardedAd(RewardedUnit);
        // Readiness ends as soon as the ad goes up, not when it closes.
        Assert.False(sdk.IsRewardedAdReady(RewardedUnit));
        Assert.Equal(["Rewarded First Steps 15"], _display.Shown);

        var ad = _display.FullScreen!;
        ad.Clicked();
        ad.RewardEarned();
        ad.Closed();
        // A display may call back more than once or too late. The second Closed and the
        // RewardEarned after closing must be ignored, so five reports are expected from five
        // callbacks plus the load and the display; otherwise a player could be paid twice.
        ad.Closed();
        ad.RewardEarned();

        Assert.Equal(
            ["rewarded loaded house-rewarded", "rewarded displayed house-rewarded", "rewarded clicked house-rewarded", "rewarded reward house-rewarded 25 coins", "rewarded hidden house-rewarded"],
            _reports);

        // Shown once, it must be loaded again; the next one is the next house ad.
        sdk.ShowRewardedAd(RewardedUnit);
        // The failed show must not use up a house ad: the next successful one is still Garden
        // Grids, the second in the list.
        Assert.Equal($"rewarded display failed house-rewarded {AdError.NotReady}", _reports[^1]);
        sdk.LoadRewardedAd(RewardedUnit);
        sdk.ShowRewardedAd(RewardedUnit);
        Assert.Equal("Rewarded Garden Grids 15", _display.Shown[^1]);
    }

    [Fact]
    public void A_second_full_screen_ad_while_one_is_up_fails_to_display_and_stays_ready()
    {
        var sdk = Sdk();
        // Both ads are loaded before either is shown, so the refusal below cannot be blamed on a
        // missing load.
        sdk.LoadRewardedAd(RewardedUnit);
        sdk.LoadInterstitial(InterstitialUnit);
        sdk.ShowRewardedAd(RewardedUnit);

        sdk.ShowInterstitial(InterstitialUnit);

        // The code is DisplayFailed, not NotReady: the ad was loaded, but the screen was taken.
        Assert.Equal($"interstitial display failed house-interstitial {AdError.DisplayFailed}", _reports[^1]);
        Assert.True(sdk.IsInterstitialReady(InterstitialUnit));
        // Closing the rewarded ad frees the screen, and the interstitial then shows without a
        // second load.
        _display.FullScreen!.Closed();
        sdk.ShowInterstitial(InterstitialUnit);
        Assert.Equal("Interstitial Garden Grids 5", _display.Shown[^1]);
    }

    /// <summary>
    /// Null, empty and blank settings count as missing, and spaces around a real id are trimmed
    /// off.
    /// </summary>
    public static TheoryData<string?, string> UnitSettings => new()
    {
        { null, AdUnitIds.Missing },
        { "", AdUnitIds.Missing },
        { "   ", AdUnitIds.Missing },
        { " house-interstitial ", "house-interstitial" },
    };

    [Theory]
    [MemberData(nameof(UnitSettings))]
    public void A_unit_id_reads_error_when_its_setting_is_missing_and_the_sdk_fails_that_unit(string? value, string expected)
    {
        var units = AdUnitIds.FromSettings(key => key == AdUnitIds.InterstitialKey ? value : null);
        // Only the interstitial key is answered here, so the other three ids must read as missing
        // in every row.
        Assert.Equal((expected, AdUnitIds.Missing, AdUnitIds.Missing, AdUnitIds.Missing), (units.Interstitial, units.SdkKey, units.Banner, units.Rewarded));

        var loaded = new List<string>();
        // Built by hand because Sdk() fixes its unit ids, while this test needs the ids just read.
        // Its reports go to a local list for the same reason.
        var sdk = new DesktopAdSdk(_display, DesktopAdSettings.FromSettings(_ => null, units), _ads, _log, report => report());
        sdk.InterstitialLoaded += u => loaded.Add("loaded " + u);
        sdk.InterstitialLoadFailed += (u, e) => loaded.Add($"failed {u} {e.Code}");
        sdk.LoadInterstitial(units.Interstitial);

        // In the first three rows the id loaded is the missing mark itself, "ERROR", and the SDK
        // must refuse it with InvalidUnit instead of treating it as a unit name.
        Assert.Equal([expected == AdUnitIds.Missing ? $"failed ERROR {AdError.InvalidUnit}" : "loaded house-interstitial"], loaded);
    }

    [Fact]
    public void The_debugger_lists_every_unit_with_its_state_and_the_latest_reports_newest_first()
    {
        // Only the rewarded load fails, so the three units end in three different states: shown,
        // ready and failed.
        var sdk = Sdk(key => key == DesktopAdSettings.RewardedLoadFailsKey ? "On" : null);
        sdk.CreateBanner(BannerUnit, BannerPosition.TopCenter);
        sdk.ShowBanner(BannerUnit);
        sdk.LoadInterstitial(InterstitialUnit);
        sdk.LoadRewardedAd(RewardedUnit);

        sdk.ShowMediationDebugger();

        var snapshot = _display.Debugger!;
        Assert.Equal(
            [(AdFormat.Banner, BannerUnit, "shown"), (AdFormat.Interstitial, InterstitialUnit, "ready"), (AdFormat.Rewarded, RewardedUnit, "failed")],
            snapshot.Units.Select(u => (u.Format, u.UnitId, u.State)));
        // The rewarded load ran last, so its report is at index 0, and the banner load, which ran
        // first, is at the end.
        Assert.Equal($"rewarded house-rewarded failed to load: {AdError.NoFill} No ad to show", snapshot.LastEvents[0]);
        Assert.Equal("banner house-banner loaded", snapshot.LastEvents[^1]);
    }

    [Fact]
    public void The_shipped_house_ads_each_name_a_picture_the_resources_hold()
    {
        var resources = new FolderResources(Path.Combine(AppContext.BaseDirectory, "Resources"));

        var ads = HouseAds.Read(resources, _log);

        Assert.NotNull(ads);
        Assert.True(ads.All.Count >= 3);
        // A misspelt image path in the shipped list gives a null texture and fails here, before a
        // player could meet an ad without its picture.
        Assert.All(ads.All, ad => Assert.NotNull(resources.LoadTexture(ad.Image)));
        // The distinct count equals the full count only when no headline is used twice.
        Assert.Equal(ads.All.Count, ads.All.Select(a => a.Headline).Distinct().Count());
    }

    [Fact]
    public void The_shipped_settings_name_three_units_the_desktop_sdk_serves_and_ready_ads_that_do_not_fail()
    {
        using var json = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Resources", "config-defaults.json")));
        // An absent key gives null, as an unset setting would. GetString throws on a bare number
        // or boolean, so the values read here must be written as JSON strings.
        string? Setting(string key) => json.RootElement.TryGetProperty(key, out var v) ? v.GetString() : null;

        var units = AdUnitIds.FromSettings(Setting);
        var settings = DesktopAdSettings.FromSettings(Setting, units);

        // The array is searched for the missing mark, so a single unset or blank id is enough to
        // fail.
        Assert.DoesNotContain(AdUnitIds.Missing, new[] { units.SdkKey, units.Banner, units.Interstitial, units.Rewarded });
        Assert.Equal(3, settings.Units.Count);
        Assert.True(settings.InterstitialReady && settings.RewardedReady);
        // Joined with "or", so one failure setting left on in the shipped file fails the test.
        Assert.False(settings.BannerLoadFails || settings.InterstitialLoadFails || settings.InterstitialDisplayFails || settings.RewardedLoadFails || settings.RewardedDisplayFails);
        Assert.False(Quillmere.Integrations.Purchasing.DesktopStoreSettings.FromSettings(Setting).TargetsAmazonAppStore);
    }
}
