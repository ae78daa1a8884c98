/*
 * Runs the whole app against a local service and follows announcements from the screens that ask
 * for them to the flow that continues afterwards. The constructor prepares the device and gets
 * past the tutorial, and ShownPopup then waits for a popup of the expected type before a test
 * reads or presses it. Home's two announcements come first in both tests, so the test about
 * solving has to close them before it can open a puzzle.
 */
using Components.Windows;
using Components.Windows.Announcements;
using Managers;
using Quillmere.Engine.Platform;
using Quillmere.Tests.Crossword;

namespace Quillmere.Tests.Online.Announcements;

/// <summary>The shipped announcements in the whole app against the local service: on home after the first login, and after a solve.</summary>
public sealed class AnnouncementsInAppTests : IClassFixture<LocalPublisher.WithAnnouncements>, IDisposable
{
    private readonly SolvingAppDriver _app;

    /// <summary>A guest on a device where a sign-in once succeeded: home asks for announcements once its coach marks are done.</summary>
    public AnnouncementsInAppTests(LocalPublisher.WithAnnouncements service)
    {
        var device = new MemoryKeyValueStore();
        // Stored before the app is created, so the app finds the completed login when it starts.
        device.SetInt(LocalStorageManager.PK_FIRSTLOGINCOMPLETED, 1);
        _app = new SolvingAppDriver(service, device);
        // Home asks for announcements after its coach marks, so without this no popup would come.
        Rig.SkipTutorial();
    }

    private Support.AppRig Rig => _app.Rig;

    /// <summary>Runs until an announcement popup has its content in and has scaled in.</summary>
    private T ShownPopup<T>()
        where T : MWA_Display
    {
        // Waits for the right type and for its panel, since the display exists before its content
        // shows. On a timeout the message lists warnings, errors and log lines with "nnounce",
        // which matches the word with a capital or a small A.
        Assert.True(Rig.RunUntil(() => SystemWindowManager.CurrentAnnouncementDisplay is T { displayPanel.ActiveSelf: true }), string.Join(" | ", Rig.Log.Entries.Where(e => e.Level >= LogLevel.Warning || e.Message.Contains("nnounce", StringComparison.Ordinal)).Select(e => e.Message)));
        Rig.Headless.Advance(1);
        return (T)SystemWindowManager.CurrentAnnouncementDisplay!;
    }

    [Fact]
    public void After_the_first_login_home_shows_the_welcome_then_waits_for_the_store_before_the_video()
    {
        var welcome = ShownPopup<MWA_AnnouncementDisplay>();
        Assert.Equal("Welcome to Quillmere!", welcome.Title!.Text);
        Assert.Equal((800, 400), (welcome.Image!.Texture!.Width, welcome.Image.Texture.Height));
        // Home does not count as settled while announcements are still open.
        Assert.False(Rig.Log.Has(LogLevel.Info, "Home screen settled"));

        // The first button leads to the coin store. Two seconds with the store open and no
        // announcement on display show that the queue is waiting and not just slow.
        Rig.Click(welcome.Buttons[0]);
        Assert.True(Rig.RunUntil(() => Rig.Log.Has(LogLevel.Info, "Window shown: CoinStoreWindow")));
        Rig.Headless.Advance(2);
        Assert.Null(SystemWindowManager.CurrentAnnouncementDisplay);

        Rig.Click(SystemWindowManager.CoinStoreWindow!.CloseXButton!);
        var video = ShownPopup<MWA_AnnouncementVideoDisplay>();
        Assert.Equal("A minute-long tour", video.Title!.Text);
        // The panel may show before the picture has loaded, so the texture needs a wait of its
        // own.
        Assert.True(Rig.RunUntil(() => video.LoadingImage!.Texture is { Width: 640, Height: 360 }));

        Rig.Click(video.Buttons[^1]);
        Assert.True(Rig.RunUntil(() => Rig.Log.Has(LogLevel.Info, "Home screen settled")));
        Assert.Null(SystemWindowManager.CurrentAnnouncementDisplay);
        Assert.Empty(Rig.Errors);
    }

    [Fact]
    public void After_a_solve_the_tips_show_and_the_results_flow_goes_on_to_the_calendar()
    {
        // Home's two are closed as a player may: Escape on each.
        ShownPopup<MWA_AnnouncementDisplay>();
        // Escape acts as the close button, so the queue moves on to the video and then ends.
        Rig.Headless.PressKey(Quillmere.Engine.Input.Key.Escape);
        ShownPopup<MWA_AnnouncementVideoDisplay>();
        Rig.Headless.PressKey(Quillmere.Engine.Input.Key.Escape);
        Assert.True(Rig.RunUntil(() => Rig.Log.Has(LogLevel.Info, "Home screen settled")));

        // The dot at the end stands for the one square left empty, so typing D completes the
        // puzzle.
        _app.Open("PANGCORALALIKERISENTOE.");
        Rig.Headless.Advance(7);
        _app.Type("D");
        Rig.Headless.Advance(3);
        Rig.Click(_app.Screen.successResultsInfo!.Buttons.Single(b => b.SceneObject.Name == "NextButton"));

        var tips = ShownPopup<MWA_AnnouncementDisplay>();
        Assert.Equal("Nicely solved!", tips.Title!.Text);
        // The next button was pressed, but the scene has not changed: the results flow holds until
        // the tips are closed, and then goes to the calendar.
        Assert.Equal(GameController.SOLVING_SCENE, Rig.Controller.CurrentScene);
        Rig.Click(tips.Buttons[^1]);

        Assert.True(Rig.WaitForScreen(GameController.CALENDAR_SCENE));
        Assert.Equal(1, Managers.Announcements.AnnouncementManager.Instance.GetMWASaveData().GetNumActions("ann-003", Managers.Announcements.ActionTypes.DISMISS));
    }

    public void Dispose() => _app.Dispose();
}
