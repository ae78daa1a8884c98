/*
 * Switches the local service to full storage while a running app makes a write, then checks the
 * message, the windows and what the player can still do. Prepare brings an app to the moment
 * before the write and returns a PreparedWrite: Press makes the write, WentOn checks the state
 * afterwards, Dispose releases what was built. Storage is filled between Prepare and Press, so the
 * preparation itself still runs against a service that stores. One test works without Prepare,
 * because there the refusal falls within start-up.
 */
using System.Globalization;
using Components.Windows;
using Core.Config;
using Crossword;
using Managers;
using Managers.AchievementSystem;
using Mediators;
using Quillmere.Engine.Platform;
using Quillmere.Tests.Crossword;
using Quillmere.Tests.Online;
using Quillmere.Tests.Screens;
using Quillmere.Tests.Support;
using static Crossword.Puzzle;

namespace Quillmere.Tests.App;

/// <summary>
/// The real local service with its storage full: each write a player makes is refused with 507, and the player is
/// told that the disk is full, naming the service's folder, instead of being sent to check the connection.
/// </summary>
public sealed class ServiceStorageFullTests(LocalPublisher service) : IClassFixture<LocalPublisher>, IDisposable
{
    /// <summary>
    /// The service is shared by the tests of this class, so a full state left on would refuse the
    /// writes of the next one.
    /// </summary>
    public void Dispose() => service.StorageFull(false);

    /// <summary>
    /// The names are also the keys of the switch in Prepare; a name added here without a case there
    /// throws ArgumentOutOfRangeException.
    /// </summary>
    public static TheoryData<string> Writes => ["play as guest", "open today's puzzle", "paid hint", "achievement claim"];

    [Theory]
    [MemberData(nameof(Writes))]
    public void A_write_refused_for_a_full_disk_names_the_service_folder_once_and_the_app_goes_on(string write)
    {
        using PreparedWrite prepared = Prepare(write);
        AppRig app = prepared.App;
        // With this setting the message is expected to name the folder; the next test leaves it
        // out and expects the general text.
        ConfigDatabase.SetString(ServiceStorage.DataFolderSetting, service.DataFolder, persist: false);
        int before = app.Messages.Count;

        service.StorageFull(true);
        prepared.Press();
        // The message alone is not enough: the busy overlay must be gone too, or the player could
        // not go on.
        Assert.True(app.RunUntil(() => app.Messages.Count > before && !app.Controller.sysMessageWinMgr!.BusyOverlayIsOpen, hostSeconds: 30), string.Join(" | ", app.Errors));
        app.Headless.Advance(HeadlessAppRig.Settle);

        // Comparing everything logged since the press with a list of one also proves that the
        // message came only once. The line breaks are replaced because the logged messages are
        // single lines.
        Assert.Equal([GameModel.MessageDiskFull(service.DataFolder).ReplaceLineEndings(" ")], app.Messages.Skip(before));
        Assert.True(app.Controller.sysMessageWinMgr!.MessageSysMsgPopup!.ShowPanel);
        // A refused spend must not be taken for a lack of coins. A window that was never created
        // is null here and counts as closed.
        Assert.False(SystemWindowManager.MoreCoinsWindow?.ShowPanel ?? false);
        prepared.WentOn();
    }

    [Fact]
    public void With_the_service_elsewhere_the_window_says_its_storage_is_full_and_a_second_refusal_opens_no_second_window()
    {
        using PreparedWrite prepared = Prepare("play as guest");
        AppRig app = prepared.App;
        int before = app.Messages.Count;

        service.StorageFull(true);
        prepared.Press();
        Assert.True(app.RunUntil(() => app.Messages.Count > before, hostSeconds: 30), string.Join(" | ", app.Errors));
        bool refused = false;
        // A second write is sent while the first window is still open. The callback shows that its
        // refusal has arrived; without that wait, a single message would prove nothing.
        app.Controller.mwApiMgr!.UpdateUserData(null, () => refused = true);
        Assert.True(app.RunUntil(() => refused, hostSeconds: 30));
        app.Headless.Advance(HeadlessAppRig.Settle);

        Assert.Equal([GameModel.MESSAGE_SERVICE_STORAGE_FULL.ReplaceLineEndings(" ")], app.Messages.Skip(before));
    }

    [Fact]
    public void A_connection_failure_after_the_storage_window_was_closed_still_says_so()
    {
        using PreparedWrite prepared = Prepare("play as guest");
        AppRig app = prepared.App;
        service.StorageFull(true);
        prepared.Press();
        Assert.True(app.RunUntil(() => app.Messages.Count > 0, hostSeconds: 30), string.Join(" | ", app.Errors));
        app.Headless.Advance(HeadlessAppRig.Settle);
        var window = app.Controller.sysMessageWinMgr!.MessageSysMsgPopup!;
        app.Click(window.ContinueButton!);
        // The window has to be gone before the next failure, since the case is a new message after
        // a closed one.
        Assert.True(app.RunUntil(() => !window.SceneObject.ActiveSelf));

        service.StorageFull(false);
        // Storage has room again, so this single 500 is an ordinary failure and must bring the
        // connection message, not the one about storage.
        service.Fail("/quillmere/user/new", 500, count: 1);
        prepared.Press();
        Assert.True(app.RunUntil(() => app.Messages.Count > 1, hostSeconds: 30), string.Join(" | ", app.Errors));

        Assert.Equal(GameModel.MESSAGE_NETWORK_NOT_AVAILABLE_PROCEED.ReplaceLineEndings(" "), app.Messages[^1]);
    }

    [Fact]
    public void A_first_start_whose_platform_account_cannot_be_stored_says_the_disk_is_full_rather_than_that_the_connection_failed()
    {
        service.Reset();
        using var http = new SystemHttpClient();
        using var app = new AppRig(http, service.Root);
        ConfigDatabase.SetString("platform", service.Root, persist: false);
        ConfigDatabase.SetString(ServiceStorage.DataFolderSetting, service.DataFolder, persist: false);
        // The account is made during start-up, so the settings and the full storage must be in
        // place before Start.
        service.StorageFull(true);

        app.Start(app.DefaultOptions() with { PlatformAccount = new TwickIdentityManager() });
        Assert.True(app.WaitForStage(StartupStage.PlatformSdkFailed), string.Join(" | ", app.Errors));
        app.Headless.Advance(HeadlessAppRig.Settle);

        // The stage is read again after the settling time, to show that start-up stays stopped
        // under the message.
        Assert.Equal(StartupStage.PlatformSdkFailed, app.Stage);
        Assert.Equal([GameModel.MessageDiskFull(service.DataFolder).ReplaceLineEndings(" ")], app.Messages);
    }

    private PreparedWrite Prepare(string write) => write switch
    {
        "play as guest" => AtLogin(),
        "open today's puzzle" => AtHome(),
        "paid hint" => InPuzzle(),
        "achievement claim" => AtClaim(),
        _ => throw new ArgumentOutOfRangeException(nameof(write)),
    };

    // The guest's record cannot be made, so the login screen stays; once there is room again the same press goes home.
    private PreparedWrite AtLogin()
    {
        service.Reset();
        var http = new SystemHttpClient();
        var app = new AppRig(http, service.Root);
        app.Start();
        Assert.True(app.WaitForScreen(GameController.PROGRESS_SCENE), string.Join(" | ", app.Errors));
        app.Headless.Advance(8.1);
        Assert.True(app.WaitForScreen(GameController.LOGIN_SCENE), string.Join(" | ", app.Errors));
        app.SkipTutorial();
        // The button is looked up at each press, so the second press in the check below uses the
        // login screen present at that time.
        void Press() => app.Click(app.Find<LoginSceneMediator>().GuestButton!);
        // The app stands before the HTTP client in the owned list, so it is disposed while its
        // client still exists.
        return new PreparedWrite(app, Press, () =>
        {
            Assert.Equal(GameController.LOGIN_SCENE, app.Controller.CurrentScene);
            service.StorageFull(false);
            var window = app.Controller.sysMessageWinMgr!.MessageSysMsgPopup!;
            app.Click(window.ContinueButton!);
            Assert.True(app.RunUntil(() => !window.SceneObject.ActiveSelf));
            Press();
            Assert.True(app.WaitForScreen(GameController.HOME_SCENE), string.Join(" | ", app.Messages.Concat(app.Errors)));
        }, [app, http]);
    }

    // Today's puzzle unlocks with a status sync that cannot be stored; the puzzle itself is read, so it opens.
    private PreparedWrite AtHome()
    {
        var rig = new HomeRig(service);
        return new PreparedWrite(
            rig.App,
            () => rig.App.Click(rig.Daily.background!),
            () => Assert.True(rig.App.WaitForScreen(GameController.SOLVING_SCENE), string.Join(" | ", rig.App.Errors)),
            [rig]);
    }

    // The spend is refused: no letter is revealed, the balance stays, and the puzzle stays open.
    private PreparedWrite InPuzzle()
    {
        var driver = new SolvingAppDriver(service);
        driver.UsedFirstFreePuzzle();
        driver.Open("PANG...................");
        driver.Grant(30);
        // Read after the grant, so the check compares with a balance that includes the 30 coins.
        int coins = driver.Coins.CurrentCoins;
        return new PreparedWrite(
            driver.Rig,
            () =>
            {
                // The first press only opens the helper window; its Continue button confirms the
                // hint and so makes the spend.
                driver.Press(driver.Screen.menuBar!.reveal10!);
                driver.Press(SystemWindowManager.HelperWindow!.ContinueButton!);
            },
            () =>
            {
                Assert.Equal(("PANG...................", coins), (driver.Grid, driver.Coins.CurrentCoins));
                Assert.Equal(GameController.SOLVING_SCENE, driver.Rig.Controller.CurrentScene);
            },
            [driver]);
    }

    // The grant is refused: the level stays claimable and the balance stays.
    private PreparedWrite AtClaim()
    {
        var rig = new HomeRig(service);
        // The definitions arrive some time after the home screen, and the progress update below
        // needs them.
        Assert.True(rig.App.RunUntil(() => AchievementManager.Instance.GetAchievements(false).Count > 0), "The definitions never arrived");
        GameController c = rig.Controller;
        // Today's puzzle is marked completed and its solve registered before the progress is
        // updated, so that the update finds a level to claim.
        c.dailyPuzzleMgr!.SetPuzzleCompleted(HomeRig.Today.ToString("MM/dd/yyyy", CultureInfo.InvariantCulture), true);
        c.statsMgr!.RegisterSolve(HomeRig.Today, 250, "qul260115", CrosswordPuzzleType.Daily);
        c.UpdateAllAchievementProgress();
        rig.OpenTab(rig.Bar.ProfileBtn!, GameController.PROFILE_SCENE);
        rig.App.Headless.Advance(1);
        rig.App.Click(rig.App.Find<ProfileSceneMediator>().AchievementsListIncompleteButton!);
        rig.App.Headless.Advance(HeadlessAppRig.Settle);
        // Taken before the claim is pressed, so a grant credited in spite of the refusal would
        // show as a difference.
        int coins = c.coinMgr!.CurrentCoins;
        return new PreparedWrite(
            rig.App,
            () => rig.App.Click(SystemWindowManager.AchievementsWindow!.Rows[0].ClaimButton!),
            () => Assert.Equal((0, coins), (AchievementManager.Instance.GetAchievementByType(AchievementType.Solver)!.State.LastLevelAwarded, c.coinMgr.CurrentCoins)),
            [rig]);
    }

    /// <summary>An app brought to the moment before a write: the press that makes it, and how it shows it went on.</summary>
    private sealed class PreparedWrite(AppRig app, Action press, Action wentOn, IDisposable[] owned) : IDisposable
    {
        public AppRig App => app;

        public void Press() => press();

        public void WentOn() => wentOn();

        /// <summary>
        /// Disposes in the order given, so whoever builds the list must put an object before the
        /// things it depends on.
        /// </summary>
        public void Dispose()
        {
            foreach (var item in owned)
            {
                item.Dispose();
            }
        }
    }
}
