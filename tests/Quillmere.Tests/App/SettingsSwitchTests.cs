/*
 * Runs the settings window inside a whole app against the local service and checks what its
 * switches do to the stored values, the analytics events, the popup stack and the screen
 * underneath. A test must call Reach first: it creates _rig, which the helper properties read.
 * OpenSettings comes next, and then Settings finds the window's display among the host's objects.
 * Whether a screen was loaded again is read from the log, by counting its "Screen ready" entries.
 */
using Components.Windows;
using Managers;
using Mediators;
using Quillmere.Engine.Platform;
using Quillmere.Engine.UI;
using Quillmere.Engine.UI.Controls;
using Quillmere.Tests.Online;
using Quillmere.Tests.Support;
using static Crossword.Puzzle;

namespace Quillmere.Tests.App;

/// <summary>The settings window's switches with the real controller and its managers, pressed as a player does.</summary>
public sealed class SettingsSwitchTests : IClassFixture<LocalPublisher>, IDisposable
{
    private readonly LocalPublisher _service;
    private readonly SystemHttpClient _http = new();
    /// <summary>
    /// Null until Reach has run, which is why Dispose checks it and the Rig property does not.
    /// </summary>
    private AppRig? _rig;

    public SettingsSwitchTests(LocalPublisher service)
    {
        _service = service;
        _service.Reset();
    }

    public void Dispose()
    {
        _rig?.Dispose();
        _http.Dispose();
    }

    private AppRig Rig => _rig!;

    private SystemWindowManager Windows => Rig.Controller.sysMessageWinMgr!;

    /// <summary>
    /// Inactive objects are included so that the window can still be found, and seen to be hidden,
    /// after it has closed.
    /// </summary>
    private SettingsWindowDisplay Settings => Rig.Headless.Host.FindObjectOfType<SettingsWindowDisplay>(includeInactive: true)!;

    /// <summary>
    /// Grows by one with each load of the screen: 1 means it was not reloaded since the app
    /// started, 2 that it was reloaded once.
    /// </summary>
    private int ReadyCount(string scene) => Rig.Log.Entries.Count(e => e.Message == "Screen ready: " + scene);

    /// <summary>Starts the app and goes to the screen as a first-launch player does.</summary>
    private void Reach(string scene, int width = 1080, int height = 1920, MemoryKeyValueStore? store = null)
    {
        _rig = new AppRig(_http, _service.Root, store, width: width, height: height);
        Rig.Start();
        // Any screen other than home and loading is reached through the loading screen, by letting
        // 8.1 seconds pass there; in these tests that is the login screen.
        bool reached = scene switch
        {
            GameController.HOME_SCENE => Rig.ReachHomeAsGuest(),
            GameController.PROGRESS_SCENE => Rig.WaitForScreen(scene),
            _ => Rig.WaitForScreen(GameController.PROGRESS_SCENE) && Advance(8.1) && Rig.WaitForScreen(scene),
        };
        Assert.True(reached, string.Join(" | ", Rig.Errors));
    }

    /// <summary>
    /// Returns true so that the waiting can stand inside the &amp;&amp; chain in Reach, between the
    /// two screens.
    /// </summary>
    private bool Advance(double seconds)
    {
        Rig.Headless.Advance(seconds);
        return true;
    }

    private void OpenSettings()
    {
        Windows.OpenSettingsWindow(isTablet: true);
        Rig.Headless.Advance(AppRig.Settle);
    }

    private static bool Checked(Button row) => row.SceneObject.GetComponent<Toggle>()!.Value;

    /// <summary>
    /// Each row holds the switch, its storage key, the value stored after one press and the event
    /// expected, where an empty name means none. The first three start on and are pressed off,
    /// though their event names say ENABLES; small clues starts off.
    /// </summary>
    public static TheoryData<string, string, string, string> Switches => new()
    {
        { "sound", SettingsManager.PK_SETTING_SOUND, "Off", "SETTINGS_ENABLES_SOUND" },
        { "smart step", SettingsManager.SETTING_SMART_STEP, "Off", "SETTINGS_ENABLES_SMART_STEPS" },
        { "skip typing", SettingsManager.SETTING_SKIP_ENABLED, "Off", "SETTINGS_ENABLES_SKIP_FILLED" },
        { "small clues", SettingsManager.SETTING_SMALLCLUES_ENABLED, "On", "" },
    };

    [Theory]
    [MemberData(nameof(Switches))]
    public void A_switch_on_the_home_screen_flips_its_box_stores_its_value_and_keeps_the_screen(string row, string key, string stored, string analyticsEvent)
    {
        Reach(GameController.HOME_SCENE);
        var home = Rig.Find<HomeSceneMediator>();
        OpenSettings();
        Button button = row switch
        {
            "sound" => Settings.Button_01!,
            "smart step" => Settings.Button_03!,
            "skip typing" => Settings.Button_05!,
            _ => Settings.Button_06!,
        };
        bool before = Checked(button);
        // Drops the events of start-up and of opening the window, so that only those of the press
        // are compared.
        Rig.Analytics.HostEvents.Clear();

        Rig.Click(button);
        Rig.Headless.Advance(AppRig.Settle);

        Assert.Equal(stored, Rig.Store.GetString(key, ""));
        Assert.Equal(!before, Checked(button));
        // The line before proves that the box changed, this one that it agrees with the stored
        // value; a box shown the wrong way round would pass the first alone.
        Assert.Equal(stored == "On", Checked(button));
        Assert.Equal(row != "sound", AudioService.IsSoundEnabled);
        Assert.Equal(analyticsEvent == "" ? [] : [analyticsEvent], Rig.Analytics.HostEvents.Select(e => e.Name));
        Assert.True(Settings.ShowPanel);
        // The same mediator object and a count of one ready entry together show that the screen
        // was not rebuilt.
        Assert.Same(home, Rig.Find<HomeSceneMediator>());
        Assert.False(Rig.Controller.IsChangingScene);
        Assert.Equal(1, ReadyCount(GameController.HOME_SCENE));
        Assert.Empty(Rig.Errors);
    }

    [Theory]
    [InlineData(GameController.LOGIN_SCENE)]
    [InlineData(GameController.HOME_SCENE)]
    public void The_landscape_switch_sends_its_event_before_storing_closes_the_window_and_reloads_the_screen_turned(string scene)
    {
        Reach(scene);
        var screen = Rig.Find<BaseSceneMediator>();
        OpenSettings();
        var storedAtEvent = new List<string>();
        // The store is read at the moment the event is sent. The fallback "absent" in the recorded
        // text therefore proves that the value was not yet written.
        Rig.Analytics.OnHostEvent = name => storedAtEvent.Add(name + " " + Rig.Store.GetString(SettingsManager.SETTING_LANDSCAPE_ENABLED, "absent"));

        Rig.Click(Settings.Button_07!);

        Assert.Equal(["SETTINGS_ENABLES_LANDSCAPE absent"], storedAtEvent);
        Assert.Equal(SettingsManager.TOGGLE_ON, Rig.Store.GetString(SettingsManager.SETTING_LANDSCAPE_ENABLED, ""));
        Assert.True(Rig.Controller.IsChangingScene);
        Assert.True(Rig.RunUntil(() => ReadyCount(scene) == 2, hostSeconds: 5));
        Assert.False(Settings.SceneObject.ActiveSelf);
        Assert.NotSame(screen, Rig.Find<BaseSceneMediator>());
        Assert.Equal([scene], Rig.LoadedScreens);

        // The orientation check turned the popup layer and the screen's own set-up turned the screen.
        Assert.Equal(UIRoot.LandscapeDesignSize, Windows.SysMsgUIRoot.PortraitDesign);
        Assert.Equal(UIRoot.LandscapeDesignSize, Rig.Find<BaseSceneMediator>().uiRoot!.PortraitDesign);
        Assert.Empty(Rig.Errors);
    }

    [Theory]
    [InlineData(1920, 1080, false)]
    [InlineData(1080, 1920, true)]
    public void A_turning_reload_loads_the_screen_at_once_in_a_wide_window_and_after_two_seconds_in_a_tall_one(int width, int height, bool waits)
    {
        Reach(GameController.HOME_SCENE, width, height);
        // Set on the manager and not through the switch, which would start a reload of its own.
        Rig.Controller.settingsMgr!.landscapeEnabled = true;

        Rig.Controller.ReloadScene(checkOrientation: true);

        // The orientation check itself holds the screen back for half a second, then the wait for the window's turn.
        Rig.Headless.Advance(0.5 + 1.9);
        // At 2.4 seconds the tall window is still waiting, since its wait ends at 0.5 + 2 = 2.5,
        // while the wide one has already loaded its screen.
        Assert.Equal(waits, Rig.Controller.IsChangingScene);
        Assert.Equal(waits ? 1 : 2, ReadyCount(GameController.HOME_SCENE));
        // Brings the total to 3.0 seconds, past the end of the wait. The count must be 2 in both
        // shapes, so the wide window may not load a second time.
        Rig.Headless.Advance(0.6);
        Assert.False(Rig.Controller.IsChangingScene);
        Assert.Equal(2, ReadyCount(GameController.HOME_SCENE));
        Assert.Equal([GameController.HOME_SCENE], Rig.LoadedScreens);
        Assert.False(Windows.BusyOverlayIsOpen);
        Assert.Empty(Rig.Errors);
    }

    [Theory]
    [InlineData(1080, 1920, false)]
    [InlineData(1280, 720, false)]
    [InlineData(768, 1024, false)]
    [InlineData(1280, 720, true)]
    [InlineData(1080, 1920, true)]
    public void The_popup_layer_has_the_screen_s_ui_area_in_every_window_shape_with_the_landscape_setting_on_or_off(int width, int height, bool landscape)
    {
        var store = new MemoryKeyValueStore();
        // Written to the store before the app is created, so the setting is already there at
        // start-up and no reload is needed to apply it.
        if (landscape)
        {
            store.SetString(SettingsManager.SETTING_LANDSCAPE_ENABLED, SettingsManager.TOGGLE_ON);
        }

        Reach(GameController.PROGRESS_SCENE, width, height, store);

        // A window is drawn at the scale of the screen under it.
        Assert.Equal(Rig.Find<BaseSceneMediator>().uiRoot!.ActiveSize, Windows.SysMsgUIRoot.ActiveSize);
    }

    [Fact]
    public void Without_best_times_the_clear_row_stays_ticked_and_asks_nothing()
    {
        Reach(GameController.HOME_SCENE);
        OpenSettings();
        // A tick on this row means that there is nothing to clear, so the press must neither
        // remove it nor put a question on the stack.
        Assert.True(Checked(Settings.Button_02!));

        Rig.Click(Settings.Button_02!);
        Rig.Headless.Advance(AppRig.Settle);

        Assert.True(Checked(Settings.Button_02!));
        Assert.Equal(["SettingsWindowPopup"], Windows.PopupStack.Popups.Select(p => p.SceneObject.Name));
    }

    [Fact]
    public void With_best_times_the_clear_row_asks_first_Cancel_unticks_it_and_Continue_clears_them()
    {
        Reach(GameController.HOME_SCENE);
        var stats = Rig.Controller.statsMgr!;
        // One solve of 300 seconds gives the row something to clear. It is registered before the
        // window opens, so the row starts unticked.
        stats.RegisterSolve(new DateTime(2026, 3, 7), 300, "03/07/2026", CrosswordPuzzleType.Daily);
        OpenSettings();
        Assert.False(Checked(Settings.Button_02!));

        Rig.Click(Settings.Button_02!);
        Rig.Headless.Advance(AppRig.Settle);
        var question = Rig.Find<FunctionalWindowDisplay>();
        Assert.Equal(["SettingsWindowPopup", "FunctionWindowPopup"], Windows.PopupStack.Popups.Select(p => p.SceneObject.Name));
        Assert.Equal("Clear Top Times?", question.HeaderLabel!.Text);
        // The press ticks the row before the question is answered, so Cancel has to take the tick
        // back.
        Assert.True(Checked(Settings.Button_02!));

        Rig.Click(question.CancelButton!);
        Rig.Headless.Advance(AppRig.Settle);
        Assert.False(Checked(Settings.Button_02!));
        Assert.Equal(300, stats.GetSecondsForBestSolve(1));
        Assert.Equal(["SettingsWindowPopup"], Windows.PopupStack.Popups.Select(p => p.SceneObject.Name));

        Rig.Click(Settings.Button_02!);
        Rig.Headless.Advance(AppRig.Settle);
        // The question found the first time is pressed again, so the test relies on the second
        // opening showing the same window object.
        Rig.Click(question.ContinueButton!);
        // A best time of 0 seconds stands for none.
        Assert.True(Rig.RunUntil(() => stats.GetSecondsForBestSolve(1) == 0, hostSeconds: 30));
        Assert.True(Checked(Settings.Button_02!));
        Assert.Empty(Rig.Messages);
    }
}
