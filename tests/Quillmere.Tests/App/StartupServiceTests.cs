/*
 * Launches whole apps against a local publisher service and follows them from the loading bar to
 * the login, home or update screen. Each test prepares the service's answers and, where needed, a
 * key-value store holding an earlier launch's state, then starts an AppRig and runs frames until
 * the expected screen appears. Time is the host's clock, which moves only as frames run, while the
 * service answers in real time; checks therefore wait for conditions instead of counting frames.
 * The service is shared by the class and reset before each test, so failures set up in one test do
 * not reach the next.
 */
using Components.Windows;
using Managers;
using Mediators;
using Quillmere.Engine.Hosting;
using Quillmere.Engine.Platform;
using Quillmere.Tests.Online;
using Quillmere.Tests.Support;

namespace Quillmere.Tests.App;

/// <summary>Start-up and the guest start against the real local publisher service on a free port.</summary>
public sealed class StartupServiceTests : IClassFixture<LocalPublisher>, IDisposable
{
    private readonly LocalPublisher _service;
    private readonly SystemHttpClient _http = new();

    /// <summary>
    /// xUnit builds a new instance for each test, so the reset here runs before every one, while
    /// the fixture's service lives on for the whole class.
    /// </summary>
    public StartupServiceTests(LocalPublisher service)
    {
        _service = service;
        _service.Reset();
    }

    public void Dispose() => _http.Dispose();

    [Fact]
    public void A_first_launch_shows_the_loading_bar_for_eight_seconds_then_the_login_screen_and_the_guest_goes_home()
    {
        using var rig = new AppRig(_http, _service.Root);
        rig.Start();

        double shown = FaceShown(rig);
        Assert.True(rig.WaitForScreen(GameController.PROGRESS_SCENE), string.Join(" | ", rig.Errors));
        var progress = rig.Find<ProgressSceneMediator>();

        // Each frame moves the host's clock on by a frame whatever the service takes in real time, so on a loaded
        // machine start-up may take most of the bar; then there is nothing left to look at before its end.
        if (shown + 7.5 > Now(rig))
        {
            // Moves to 7.5 seconds after the face was shown, whatever start-up has used already.
            // The bar should then stand at 7.5 / 8, about 0.94, inside the range checked below.
            rig.Headless.Advance(shown + 7.5 - Now(rig));
            Assert.Equal(GameController.PROGRESS_SCENE, rig.Controller.CurrentScene);
            Assert.InRange(progress.FillPercent, 0.9f, 0.99f);
        }

        // From 7.5 this lands at 8.1 seconds, just past the bar's eight.
        rig.Headless.Advance(0.6);
        Assert.True(rig.WaitForScreen(GameController.LOGIN_SCENE));
        // Only the login screen is loaded now, so the loading screen has been taken down and not
        // just covered.
        Assert.Equal([GameController.LOGIN_SCENE], rig.LoadedScreens);
        Assert.Equal(GameController.PROGRESS_SCENE, rig.Controller.LastScene);

        var login = rig.Find<LoginSceneMediator>();
        Assert.Equal(LoginSceneMediator.GUEST_BUTTON_TEXT, login.GuestButton!.Label!.Text);

        // The first launch's coach marks hold the buttons until their first arrows arrive; skipping them at once frees them too.
        Assert.False(login.GuestButton.IsEnabled);
        Assert.True(rig.SkipTutorial());
        Assert.True(login.GuestButton.IsEnabled);
        rig.Click(login.GuestButton);

        Assert.True(rig.WaitForScreen(GameController.HOME_SCENE), string.Join(" | ", rig.Errors));
        Assert.Equal([GameController.HOME_SCENE], rig.LoadedScreens);
        Assert.Empty(rig.Messages);
        Assert.False(rig.Controller.sysMessageWinMgr!.BusyOverlayIsOpen);
        // The new user is registered under the id the client already holds, sent in the request's
        // header.
        Assert.Contains(_service.Requests(), r => r.Method == "POST" && r.Path == "/quillmere/user/new" && r.Header("mw-userId") == IdentityManager.userId);
        Assert.Empty(rig.Errors);
    }

    /// <summary>
    /// Only tests set the bar's time (a player's start leaves it unset: the eight seconds above). It runs from the first
    /// frame of the loading screen's face; a bar that filled while start-up still waited hands over once the loading
    /// screen is ready.
    /// </summary>
    [Theory]
    [InlineData(0.3)]
    [InlineData(2.0)]
    [InlineData(20.0)]
    public void The_loading_bar_fills_in_the_time_the_start_options_give(double fillSeconds)
    {
        using var rig = new AppRig(_http, _service.Root);
        rig.Start(rig.DefaultOptions() with { LoadingBar = TimeSpan.FromSeconds(fillSeconds) });

        double shown = FaceShown(rig);
        Assert.True(rig.RunUntil(() => rig.Log.Has(LogLevel.Info, "Screen ready: " + GameController.PROGRESS_SCENE)), string.Join(" | ", rig.Errors));
        var progress = rig.Find<ProgressSceneMediator>();
        // The moment the bar may hand over: its own end, or now if start-up outlasted it. With a
        // 0.3 second bar and a loading screen ready one second after the face, it is already due.
        double due = Math.Max(shown + fillSeconds, Now(rig));
        // The check stops 0.1 seconds short of the end, so it is made only when clearly more time
        // than that is left.
        if (due - Now(rig) > 0.2)
        {
            rig.Headless.Advance(due - 0.1 - Now(rig));
            Assert.Equal(GameController.PROGRESS_SCENE, rig.Controller.CurrentScene);
            // The bounds allow 0.05 to 0.2 seconds before the end. For a bar of 2 seconds the fill
            // is about 1.9 / 2 = 0.95, between 0.9 and 0.975.
            Assert.InRange(progress.FillPercent, (fillSeconds - 0.2) / fillSeconds, (fillSeconds - 0.05) / fillSeconds);
        }

        Assert.True(rig.RunUntil(() => progress.FillPercent >= 1));
        // The bar can only fill on a frame, so up to two frames of delay are allowed; the tiny
        // negative bound absorbs floating-point rounding.
        Assert.InRange(Now(rig) - due, -1e-6, 2 * HeadlessHost.DefaultFrameSeconds);
        Assert.True(rig.WaitForScreen(GameController.LOGIN_SCENE), string.Join(" | ", rig.Errors));
    }

    /// <summary>Runs until a frame holding the loading screen's face has been shown; answers the host's time then.</summary>
    private static double FaceShown(AppRig rig)
    {
        Assert.True(rig.RunUntil(() => rig.Log.Has(LogLevel.Info, LoadingStandIn.DrawnMessage)));
        return Now(rig);
    }

    /// <summary>
    /// Host time since start, not wall time: it stands still between frames, so differences between
    /// two readings are exact.
    /// </summary>
    private static double Now(AppRig rig) => rig.Headless.Host.Clock.RealtimeSinceStartup;

    [Fact]
    public void A_second_launch_goes_from_the_loading_bar_straight_home()
    {
        // The store outlives the first rig and is all that the second launch inherits from it, so
        // going straight home must come from what was saved there.
        var store = new MemoryKeyValueStore();
        using (var first = new AppRig(_http, _service.Root, store))
        {
            first.Start();
            first.WaitForScreen(GameController.PROGRESS_SCENE);
            // Just over the bar's eight seconds, counted from the loading screen being ready, so
            // the bar has surely filled.
            first.Headless.Advance(8.1);
            Assert.True(first.WaitForScreen(GameController.LOGIN_SCENE));
            Assert.True(first.SkipTutorial());
            first.Click(first.Find<LoginSceneMediator>().GuestButton!);
            Assert.True(first.WaitForScreen(GameController.HOME_SCENE));
        }

        using var second = new AppRig(_http, _service.Root, store);
        second.Start();
        Assert.True(second.WaitForScreen(GameController.PROGRESS_SCENE));
        second.Headless.Advance(8.1);

        Assert.True(second.WaitForScreen(GameController.HOME_SCENE));
        Assert.Equal(GameController.PROGRESS_SCENE, second.Controller.LastScene);
        // The default of -1 cannot be mistaken for the expected 2, so a key that was never written
        // fails the check.
        Assert.Equal(2, store.GetInt(LocalStorageManager.PK_INST_TO_LOGIN, -1));
    }

    [Fact]
    public void A_failed_guest_start_shows_the_offline_message_keeps_the_login_screen_and_a_retry_goes_home()
    {
        using var rig = new AppRig(_http, _service.Root);
        rig.Start();
        rig.WaitForScreen(GameController.PROGRESS_SCENE);
        rig.Headless.Advance(8.1);
        Assert.True(rig.WaitForScreen(GameController.LOGIN_SCENE));
        // Only one request fails, so the same button succeeds on the retry. It is set after the
        // login screen is up, which leaves start-up itself undisturbed.
        _service.Fail("/quillmere/user/new", 500, count: 1);
        var login = rig.Find<LoginSceneMediator>();
        Assert.True(rig.SkipTutorial());

        rig.Click(login.GuestButton!);
        Assert.True(rig.RunUntil(() => rig.Messages.Count > 0));
        // Some further frames give a second message or an unwanted screen change the chance to
        // appear before the checks.
        rig.Headless.RunFrames(10);

        // The rig records messages on one line, so the expected text has its line breaks replaced
        // by spaces before comparing.
        Assert.Equal([GameModel.MESSAGE_NETWORK_NOT_AVAILABLE_PROCEED.ReplaceLineEndings(" ")], rig.Messages);
        Assert.Equal(GameController.LOGIN_SCENE, rig.Controller.CurrentScene);
        Assert.False(rig.Controller.sysMessageWinMgr!.BusyOverlayIsOpen);

        // The message stands over the screen until the player dismisses it.
        var message = rig.Find<SystemMessageWindow>();
        rig.Click(message.ContinueButton!);
        // The message lies over the login button, so the retry click has to wait until its window
        // is gone.
        Assert.True(rig.RunUntil(() => !message.SceneObject.ActiveSelf));
        rig.Click(login.GuestButton!);
        Assert.True(rig.WaitForScreen(GameController.HOME_SCENE));
    }

    [Fact]
    public void After_an_earlier_sign_in_the_guest_goes_home_even_when_the_record_fetch_fails()
    {
        var store = new MemoryKeyValueStore();
        store.SetInt(LocalStorageManager.PK_FIRSTLOGINCOMPLETED, 1);
        // No count is given, so the fetch goes on failing, during start-up and again after the
        // guest's click.
        _service.Fail("/quillmere/user", 500);
        using var rig = new AppRig(_http, _service.Root, store);
        rig.Start();
        rig.WaitForScreen(GameController.PROGRESS_SCENE);
        rig.Headless.Advance(8.1);
        Assert.True(rig.WaitForScreen(GameController.LOGIN_SCENE));
        // Start-up may have asked for the record already. Counting those requests first lets the
        // check below show that the click added exactly one.
        int fetches = _service.Requests().Count(r => r.Path == "/quillmere/user");
        Assert.True(rig.SkipTutorial());

        rig.Click(rig.Find<LoginSceneMediator>().GuestButton!);

        Assert.True(rig.WaitForScreen(GameController.HOME_SCENE));
        Assert.Empty(rig.Messages);
        Assert.Equal(fetches + 1, _service.Requests().Count(r => r.Path == "/quillmere/user"));
        Assert.DoesNotContain(_service.Requests(), r => r.Path == "/quillmere/user/new");
    }

    [Fact]
    public void A_build_below_the_service_minimum_ends_on_the_update_screen_with_no_manager_created()
    {
        // Fail can also replace an answer with a successful one: here status 200 and a minimum
        // build of 5, one above the build under test.
        _service.Fail("/quillmere/minimumbuild", 200, "{\"success\":true,\"minimumBuild\":5}");
        using var rig = new AppRig(_http, _service.Root, buildNumber: 4);
        rig.Start();

        Assert.True(rig.WaitForScreen(GameController.UPDATE_SCENE));
        Assert.Equal(StartupStage.UpdateRequired, rig.Stage);
        Assert.Equal("4", StartupManager.Instance.CurrentBuildNum);
        // The version check comes before the managers are made, so a refused build leaves them
        // null.
        Assert.Null(rig.Controller.dailyPuzzleMgr);
        Assert.Null(rig.Controller.settingsMgr);
        Assert.Equal("Version 1.2.3 Build 4", rig.Find<UpdateSceneMediator>().version!.Text);

        rig.Click(rig.Find<UpdateSceneMediator>().StoreButton!);
        Assert.Equal(["https://quillmere.merrowick.example/app"], ((RecordingUrlOpener)rig.Services.UrlOpener).Opened);
    }

    /// <summary>
    /// The first number has two uses. When the fetch fails it is the HTTP status; otherwise the
    /// build is 11 minus it, so 5 gives build 6, above the minimum of 5, and 6 gives build 5,
    /// exactly at it.
    /// </summary>
    [Theory]
    [InlineData(5, false)]
    [InlineData(6, false)]
    [InlineData(500, true)]
    public void A_build_at_or_above_the_minimum_or_a_failed_fetch_goes_on_to_the_managers(int minimumOrStatus, bool fetchFails)
    {
        if (fetchFails)
        {
            _service.Fail("/quillmere/minimumbuild", minimumOrStatus);
        }
        else
        {
            _service.Fail("/quillmere/minimumbuild", 200, "{\"success\":true,\"minimumBuild\":5}");
        }

        // The failing row uses build 1, so it is the failed fetch and not a high build number that
        // lets it through.
        using var rig = new AppRig(_http, _service.Root, buildNumber: fetchFails ? 1 : 11 - minimumOrStatus);
        rig.Start();

        Assert.True(rig.WaitForScreen(GameController.PROGRESS_SCENE));
        Assert.NotNull(rig.Controller.dailyPuzzleMgr);
        // A failed fetch does not block start-up; it only leaves this entry in the error log.
        Assert.Equal(fetchFails, rig.Errors.Contains("MinBuildFailCallback"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Start_up_makes_the_emoji_table_and_the_coins_then_fetches_the_table_before_the_record(bool emojiFails)
    {
        var store = new MemoryKeyValueStore();
        // With both ids stored, start-up treats the player as known and fetches the seeded record,
        // which is where the 250 coins come from.
        store.SetString(LocalStorageManager.PK_MWAPI_USERID, OnlineRig.UserId);
        store.SetString(LocalStorageManager.PK_MWAPI_ANONYMOUS_USERID, OnlineRig.UserId);
        _service.Seed(new { users = new[] { new { userId = OnlineRig.UserId, coins = 250 } } });
        if (emojiFails)
        {
            _service.Fail("/quillmere/emoji", 503);
        }

        using var rig = new AppRig(_http, _service.Root, store);
        rig.Start();

        Assert.True(rig.WaitForScreen(GameController.PROGRESS_SCENE), string.Join(" | ", rig.Errors));
        Assert.Equal("EmojiManager", rig.Controller.emojiMgr!.SceneObject.Name);
        Assert.Equal("CoinManager", rig.Controller.coinMgr!.SceneObject.Name);
        Assert.Equal(250, rig.Controller.coinMgr.CurrentCoins);
        Assert.Equal(250, rig.Controller.CurrentCoins);
        // The included names come from the app's own atlas, so they are there even when the
        // service's table could not be fetched.
        Assert.Equal(rig.Controller.EmojiAtlas.SpriteNames, rig.Controller.emojiMgr.IncludedEmoji);
        Assert.Equal(emojiFails, rig.Controller.emojiMgr.GetAllEmojiImages() is null);
        List<string> order = [.. _service.Requests().Select(r => r.Method + " " + r.Path).Where(p => p is "GET /quillmere/emoji" or "GET /quillmere/user")];
        // Comparing the whole filtered list checks the order and also that each request was made
        // once, even when the emoji fetch failed.
        Assert.Equal(["GET /quillmere/emoji", "GET /quillmere/user"], order);
    }
}
