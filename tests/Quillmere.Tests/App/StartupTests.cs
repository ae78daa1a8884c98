/*
 * Runs the game's start-up in an AppRig and checks which stage, screen, message and managers it
 * ends with. Publisher answers web requests from a script and JournalTwick plays the platform SDK;
 * both write to one journal, so a test can compare the order of HTTP calls and SDK start as a
 * single list. A test picks a fault or a delay through the rig's options, calls Start, then moves
 * the rig's clock by hand until a stage or screen is reached. Tests that need start-up to wait
 * hold back the publisher's settings with a TaskCompletionSource and release them later.
 */
using System.Globalization;
using Managers;
using Managers.Ads;
using Mediators;
using Quillmere.Engine.Hosting;
using Quillmere.Engine.Platform;
using Quillmere.Engine.UI;
using Quillmere.Engine.UI.Controls;
using Quillmere.Tests.Support;

namespace Quillmere.Tests.App;

/// <summary>Start-up's order and its ends, against a scripted publisher and scripted SDKs.</summary>
public sealed class StartupTests
{
    private readonly List<string> _journal = [];

    /// <summary>
    /// Builds the scripted server. The default reply asks for build 1 at least; a test could pass
    /// other JSON to change only that answer.
    /// </summary>
    private FakeHttpClient Publisher(string minimumBuild = "{\"success\":true,\"minimumBuild\":1}") => new(request =>
    {
        // AbsolutePath drops host, port and query, so the journal reads the same whatever address
        // the rig uses.
        string path = new Uri(request.Url).AbsolutePath;
        // The API key header tells a request sent with the standard headers from one sent before
        // or without them; the latter is journalled with "(bare)" at its end.
        bool standard = request.Headers.ContainsKey(MWApiManager.HTTP_HEADER_API_KEY);
        _journal.Add(request.Method + " " + path + (standard ? "" : " (bare)"));
        // Only two paths succeed. A request to another path gets 404, so start-up must reach the
        // loading screen without those answers.
        return path switch
        {
            "/quillmere/minimumbuild" => FakeHttpClient.Json(minimumBuild),
            "/quillmere/user" => FakeHttpClient.Json("{\"success\":true,\"recordExists\":true}"),
            _ => FakeHttpClient.Respond(404),
        };
    });

    [Fact]
    public void The_chain_runs_in_order_from_the_user_id_to_the_loading_screen()
    {
        using var rig = new AppRig(Publisher());
        var twick = new JournalTwick(_journal);
        var social = new FakeSocialSdk("ready");
        rig.Start(rig.DefaultOptions() with { PlatformAccount = twick, SocialSdk = social });

        // The rig's logged errors serve as the failure message, since a plain timeout would not
        // tell where the chain broke.
        Assert.True(rig.WaitForScreen(GameController.PROGRESS_SCENE), string.Join(" | ", rig.Errors));

        // The same address is asked twice: first without the API key, then with it once the SDK
        // has started. The order shows that the SDK start sits between the two.
        string[] expected =
        [
            "GET /quillmere/minimumbuild (bare)",
            "sdk start",
            "GET /quillmere/minimumbuild",
        ];
        // Only the first three entries are pinned. What follows may come in a different order, so
        // the user request is merely looked for among the rest.
        Assert.Equal(expected, _journal.Take(3));
        Assert.Contains("GET /quillmere/user", _journal.Skip(3));
        // Start-up's own check, then the store's before it initialises.
        Assert.Equal([rig.Settings.ApiUrl, rig.Settings.ApiUrl], rig.Reachability.Asked.Select(u => u.ToString()));
        // The id must be 32 lower-case hex digits without dashes, and the next check ties the
        // header sent to the publisher to that same id.
        Assert.Matches("^[0-9a-f]{32}$", IdentityManager.userId);
        // Single also fails when the header is missing or was added twice.
        Assert.Equal(IdentityManager.userId, MWApiManager.StandardHeaders.Single(h => h.Key == MWApiManager.HTTP_HEADER_USERID).Value);
        Assert.Equal(1, social.Starts);
        Assert.NotNull(rig.Controller.dailyPuzzleMgr);
        Assert.NotNull(rig.Controller.secondPuzzleMgr);
        Assert.NotNull(rig.Controller.featuredPuzzleMgr);
        Assert.NotNull(rig.Controller.statsMgr);
        Assert.NotNull(rig.Controller.settingsMgr);
        Assert.True(ScreenManager.Instance.initialized);
        Assert.IsType<AppLovinAdManager>(rig.Controller.adMgr);
        Assert.NotNull(rig.Controller.interstitialUsageMgr);
    }

    [Fact]
    public void The_loading_screens_face_shows_while_start_up_waits_and_goes_once_the_loading_screen_is_ready()
    {
        using var rig = new AppRig(Publisher());
        // Left unfinished, this keeps start-up in WaitingForPublisher for as long as the test
        // likes.
        var publisher = new TaskCompletionSource<PublisherSettings>();
        rig.Start(rig.DefaultOptions() with { Publisher = publisher.Task });
        rig.Headless.RunFrames(3);

        Assert.Equal(StartupStage.WaitingForPublisher, rig.Stage);
        LoadingStandIn standIn = rig.Controller.LoadingStandIn ?? throw new InvalidOperationException("No stand-in while start-up waits.");
        Assert.True(standIn.SceneObject.ActiveInHierarchy);
        // The number is formatted with the current culture, as the percent sign's place and
        // spacing differ between cultures; a fixed "0%" would fail on some machines.
        Assert.Equal(["Quillmere", "Loading " + 0f.ToString("P0", CultureInfo.CurrentCulture)], standIn.SceneObject.GetComponentsInChildren<Label>().Select(l => l.Text));
        Assert.True(rig.Log.Has(LogLevel.Info, LoadingStandIn.DrawnMessage));
        Assert.False(rig.Log.Has(LogLevel.Info, "Screen ready: "));

        publisher.SetResult(rig.Settings);
        Assert.True(rig.WaitForScreen(GameController.PROGRESS_SCENE), string.Join(" | ", rig.Errors));
        Assert.Null(rig.Controller.LoadingStandIn);
        Assert.True(standIn.SceneObject.IsDestroyed);
        Assert.Single(rig.Log.Entries, e => e.Message == LoadingStandIn.DrawnMessage);
    }

    [Fact]
    public void The_bars_eight_seconds_run_from_the_first_frame_of_its_face_and_an_idle_window_hands_over_as_they_end()
    {
        using var rig = new AppRig(Publisher());
        var publisher = new TaskCompletionSource<PublisherSettings>();
        rig.Start(rig.DefaultOptions() with { Publisher = publisher.Task });
        Assert.True(rig.RunUntil(() => rig.Log.Has(LogLevel.Info, LoadingStandIn.DrawnMessage)));
        // Time zero for the bar is the moment the face was first drawn, not the call to Start.
        double shown = Now(rig);
        LoadingStandIn standIn = rig.Controller.LoadingStandIn!;

        // Start-up waits three seconds for its publisher; the face's bar fills meanwhile.
        rig.Headless.Advance(3);
        ProgressBar bar = standIn.SceneObject.GetComponentInChildren<ProgressBar>()!;
        // Three of eight seconds is 0.375. The lower bound, 2.9 / 8 = 0.3625, leaves room for a
        // last frame that ran a little before the three seconds were up.
        Assert.InRange(bar.Value, 2.9f / 8, 3f / 8);
        Assert.Equal("Loading " + bar.Value.ToString("P0", CultureInfo.CurrentCulture), standIn.SceneObject.GetComponentsInChildren<Label>().Last().Text);

        publisher.SetResult(rig.Settings);
        Assert.True(rig.WaitForScreen(GameController.PROGRESS_SCENE), string.Join(" | ", rig.Errors));
        var progress = rig.Find<ProgressSceneMediator>();
        // The loading screen must take over the fill where the face left it: not below 0.375,
        // which would be a jump back, and not above 0.5, which stands for four seconds.
        Assert.InRange(progress.FillPercent, 3f / 8, 0.5f);

        // An idle window runs a frame only for input, posted work or a timer: one is due by the time the bar is full.
        double due = shown + 8;
        // The extra second ends the loop if the bar never fills, and the range check after it then
        // fails.
        while (progress.FillPercent < 1 && Now(rig) < due + 1)
        {
            // A timer must be set no later than the moment the bar is full, give or take 0.1 ms.
            // If no timer is set the comparison with null is false, so that fails as well.
            Assert.True(rig.Headless.Host.SecondsUntilNextTimer <= due - Now(rig) + 1e-4, $"no frame is due when the bar fills, at {Now(rig) - shown:F3} s");
            rig.Headless.Step();
        }

        // The bar may not be full early, apart from rounding, and may be late by two frames at
        // most.
        Assert.InRange(Now(rig) - shown, 8 - 1e-6, 8 + (2 * HeadlessHost.DefaultFrameSeconds));
        // Compares the whole list, so a quarter logged twice, out of order or left out fails. The
        // hand-over from one bar to the other must not log a quarter again.
        Assert.Equal(["Loading bar at 25%", "Loading bar at 50%", "Loading bar at 75%"], rig.Log.Entries.Select(e => e.Message).Where(m => m.StartsWith("Loading bar at ", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Reads the host's own clock, which moves only as the rig steps it, so the timing does not
    /// depend on the machine's speed.
    /// </summary>
    private static double Now(AppRig rig) => rig.Headless.Host.Clock.RealtimeSinceStartup;

    /// <summary>
    /// The first value picks the fault, the second tells how far start-up gets before it stops: no
    /// request at all, or just the first check.
    /// </summary>
    public static TheoryData<string, string> NoNetworkCases => new()
    {
        { "unreachable host", "no request" },
        { "probe network error", "probe only" },
        { "publisher did not start", "no request" },
    };

    [Theory]
    [MemberData(nameof(NoNetworkCases))]
    public void Without_a_connection_the_no_network_message_shows_and_start_up_stops(string fault, string requests)
    {
        // This handler does not look at headers, so its entry carries no "(bare)" mark; the
        // expected text further down is written to match.
        var http = fault == "probe network error" ? new FakeHttpClient(r => { _journal.Add(r.Method + " " + new Uri(r.Url).AbsolutePath); return HttpResponse.NetworkError("refused"); }) : Publisher();
        using var rig = new AppRig(http);
        rig.Reachability.Reachable = fault != "unreachable host";
        var twick = new JournalTwick(_journal);
        var options = rig.DefaultOptions() with { PlatformAccount = twick };
        if (fault == "publisher did not start")
        {
            // The task has already failed when start-up first looks at it, as when the local
            // publisher could not open its port.
            options = options with { Publisher = Task.FromException<PublisherSettings>(new IOException("port in use")) };
        }

        rig.Start(options);
        Assert.True(rig.WaitForStage(StartupStage.NoNetwork));
        // Half a minute more shows that the stage is an end: no retry, second message or late
        // screen may follow.
        rig.Headless.Advance(30);

        Assert.Equal(StartupStage.NoNetwork, rig.Stage);
        // The constant's line breaks are turned into spaces to match the form in which the rig
        // keeps messages.
        Assert.Equal([GameModel.MESSAGE_NETWORK_NOT_AVAILABLE_PROCEED.ReplaceLineEndings(" ")], rig.Messages);
        // In the "no request" cases the empty journal also proves that the platform SDK was not
        // started.
        Assert.Equal(requests == "probe only" ? ["GET /quillmere/minimumbuild"] : [], _journal);
        Assert.Null(rig.Controller.CurrentScene);
        Assert.Empty(rig.LoadedScreens);
    }

    [Fact]
    public void A_platform_sdk_that_fails_to_start_shows_the_start_up_failure_and_stops()
    {
        using var rig = new AppRig(Publisher());
        // The error is handed back as a failed task, so this covers a failure seen on awaiting,
        // not a throw from the call itself.
        var twick = new JournalTwick(_journal) { StartError = new InvalidOperationException("sdk down") };
        rig.Start(rig.DefaultOptions() with { PlatformAccount = twick });

        Assert.True(rig.WaitForStage(StartupStage.PlatformSdkFailed));
        rig.Headless.Advance(30);

        Assert.Equal(StartupStage.PlatformSdkFailed, rig.Stage);
        Assert.Equal(["Initial connection failed. Please confirm the internet is reachable and reload the game."], rig.Messages);
        // The attempt is journalled before it fails. The second minimum build request, the one
        // with the key, must not follow.
        Assert.Equal(["GET /quillmere/minimumbuild (bare)", "sdk start"], _journal);
        Assert.Empty(rig.LoadedScreens);
    }

    [Fact]
    public void A_social_sdk_that_fails_to_start_is_gone_on_without_at_once()
    {
        using var rig = new AppRig(Publisher());
        rig.Start(rig.DefaultOptions() with { SocialSdk = new FakeSocialSdk("failed") });

        Assert.True(rig.WaitForScreen(GameController.PROGRESS_SCENE));
        Assert.NotNull(rig.Controller.dailyPuzzleMgr);
        // A reported failure must not be treated as a timeout: the warning belongs to the case
        // where no answer comes.
        Assert.False(rig.Log.Has(LogLevel.Warning, "The social SDK did not answer"));
        Assert.False(FacebookManager.Instance.IsSignInAvailable);
    }

    [Fact]
    public void A_social_sdk_that_never_answers_is_gone_on_without_after_a_few_seconds_with_social_sign_in_off()
    {
        using var rig = new AppRig(Publisher());
        rig.Start(rig.DefaultOptions() with { SocialSdk = new FakeSocialSdk("never") });
        // Waiting for the stage first makes the delays below count from about when the wait for
        // the social SDK began.
        Assert.True(rig.WaitForStage(StartupStage.StartingSocialSdk));

        // The two steps bracket the limit: still waiting after 2.8 s, gone on by 3.2 s.
        rig.Headless.Advance(2.8);
        Assert.Equal(StartupStage.StartingSocialSdk, rig.Stage);
        // The puzzle managers come after this stage, so they must not exist while it waits.
        Assert.Null(rig.Controller.dailyPuzzleMgr);
        rig.Headless.Advance(0.4);

        Assert.True(rig.Log.Has(LogLevel.Warning, "The social SDK did not answer"));
        Assert.True(rig.WaitForScreen(GameController.PROGRESS_SCENE));
        Assert.False(FacebookManager.Instance.IsSignInAvailable);
    }

    /// <summary>A platform account that notes its start in the shared journal, and can fail it.</summary>
    private sealed class JournalTwick(List<string> journal) : ITwickIdentityManager
    {
        /// <summary>
        /// Null means the start succeeds.
        /// </summary>
        public Exception? StartError { get; init; }

        public bool IsTarnforgeInitialized => false;

        public bool IsAnonymous => true;

        public string? EmailAddress => null;

        public string LastRefreshToken => string.Empty;

        /// <summary>
        /// Writes the journal entry before giving the outcome, so a failed start leaves its trace
        /// too.
        /// </summary>
        public Task InitializeTarnforge()
        {
            journal.Add("sdk start");
            return StartError is null ? Task.CompletedTask : Task.FromException(StartError);
        }

        /// <summary>
        /// From here on the members return empty or finished results, enough for start-up to pass
        /// through without a real account.
        /// </summary>
        public string GetTwickId() => string.Empty;

        public Task CreateAndBecomeNewTWUser() => Task.CompletedTask;

        public Task LoginWithRefreshToken(string refreshToken) => Task.CompletedTask;

        public void RecordMWIDStat()
        {
        }

        public void RecordAliasStat(string alias)
        {
        }

        public Task<string> GetAlias() => Task.FromResult("Anonymous");

        public bool TWSetupInProgress => false;

        public void RecordCoinBalanceStat(int balance)
        {
        }

        public void RecordPuzzleSolveStat(int count)
        {
        }

        public void RecordBonusPuzzleSolveStat(int count)
        {
        }

        public void RecordTotalThirtyDayPassPurchasesStat(int count)
        {
        }

        public Task<Quillmere.Engine.Rendering.Texture?> GetAvatar() => Task.FromResult<Quillmere.Engine.Rendering.Texture?>(null);

        /// <summary>
        /// This member and the next throw, so a call that start-up is not expected to make raises
        /// an exception instead of getting a quiet default.
        /// </summary>
        public Core.Platform.SDK.Promise<Core.Platform.SDK.EmptyResponse> TrackPurchase(PurchasedProduct product, string offer, string store, List<Core.Platform.SDK.Payments.ObtainCurrency>? obtainCurrency, List<Core.Platform.SDK.Payments.ObtainItem>? obtainItems) =>
            throw new NotSupportedException();

        public void SetupCurrentMWUserViaTWAuth(Action successHandler, Action<string> failedHandler, string twidToLookUpWith) => throw new NotSupportedException();
    }
}
