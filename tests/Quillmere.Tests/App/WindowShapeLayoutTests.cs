/*
 * Starts the app headlessly at a given window size, walks it as a guest and checks the geometry of
 * what is laid out. The main test takes one shape per case: it visits the Road in order with a
 * single rig, settles after each step and gathers the lines from Faults, so that one failure lists
 * them all. The narrower tests start a rig the same way and look at one surface each: wheel
 * scrolling, a list's width, and how rows are placed. The cases share one LocalPublisher through
 * the class fixture, so each test resets it before building its rig. Windows and Settle go through
 * GameController.Instance and need a started rig.
 */
using Crossword;
using Managers;
using Quillmere.Engine.Input;
using Quillmere.Engine.Platform;
using Quillmere.Tests.Fixtures;
using Quillmere.Tests.Online;
using Quillmere.Tests.Support;
using static Crossword.Puzzle;

namespace Quillmere.Tests.App;

/// <summary>
/// Every screen and window of a guest's road, in every window shape the desktop program offers, two odd sizes, the
/// landscape setting and a resize: each layout check of <see cref="Checks"/> holds for what is laid out.
/// </summary>
public sealed class WindowShapeLayoutTests(LocalPublisher service) : IClassFixture<LocalPublisher>
{
    /// <summary>The checks every surface passes; each answers one line per fault.</summary>
    private static readonly Func<LayoutFacts, IEnumerable<string>>[] Checks =
    [
        LayoutWalker.PressablesInsideAndOffTheBar,
        LayoutWalker.LabelsInsideAndOffTheBar,
        LayoutWalker.PicturesInsideAndOffTheBar,
        LayoutWalker.LabelsReadable,
        LayoutWalker.BlocksApart,
    ];

    /// <summary>A surface of the road: how to bring it up from a screen, and whether it is a window Escape closes.</summary>
    private sealed record Surface(string Name, Action<AppRig> Open, bool IsWindow = true);

    /// <summary>
    /// The order matters. A window opens over the screen entry before it, so the settings and
    /// achievements windows lie over the profile, and "results" types the letter that "solving"
    /// left out. A new window belongs after the screen it should cover; a new screen must not come
    /// between the last two entries.
    /// </summary>
    private static readonly Surface[] Road =
    [
        Screen(GameController.HOME_SCENE),
        Window("featured sets", _ => Windows.OpenFeatPuzzlesWindowPopup()),
        Window("store", r => r.Controller.OpenCoinStore(GameController.HOME_SCENE, false, null)),
        Screen(GameController.CALENDAR_SCENE),
        Screen(GameController.BONUS_SCENE),
        Screen(GameController.PROFILE_SCENE),
        Window("settings", _ => Windows.OpenSettingsWindow(false)),
        Window("redeem", _ => Windows.OpenRedeemWindowPopup()),
        Window("about", _ => Windows.OpenAboutWindow()),
        Window("newsletter", _ => Windows.OpenNewsletterWindowPopup()),
        Window("achievements", _ => Windows.OpenAchievements(GameController.PROFILE_SCENE, false, false)),
        Window("claimed achievements", _ => Windows.OpenAchievements(GameController.PROFILE_SCENE, false, true)),
        Window("reward", _ => Windows.OpenRewardWindowPopup("Great Job!", "You claimed a level.", "Enjoy your 10 coin reward!", null, null)),
        Window("more coins", _ => Windows.OpenMoreCoinsWindow(false, null)),
        Screen(GameController.SCORES_SCENE),
        new("solving", OpenSolving, IsWindow: false),
        new("results", Solve, IsWindow: false),
    ];

    /// <summary>
    /// Read through the static controller instance on each use, which lets the static Road entries
    /// reach the manager of the rig now running.
    /// </summary>
    private static SystemWindowManager Windows => GameController.Instance.sysMessageWinMgr!;

    /// <summary>Each shape: its window, the landscape setting, a size to resize to (0: none), and whether a banner takes the top.</summary>
    public static TheoryData<string, int, int, bool, int, int, bool> Shapes => new()
    {
        { "phone", 450, 800, false, 0, 0, false },
        { "tall", 360, 780, false, 0, 0, false },
        { "tablet", 768, 1024, false, 0, 0, false },
        { "landscape", 1280, 720, false, 0, 0, false },
        { "odd 800x600", 800, 600, false, 0, 0, false },
        { "odd 1000x560", 1000, 560, false, 0, 0, false },
        { "landscape setting", 1280, 720, true, 0, 0, false },
        { "landscape setting 800x600", 800, 600, true, 0, 0, false },
        { "landscape setting 1000x560", 1000, 560, true, 0, 0, false },
        { "phone resized to landscape", 450, 800, false, 1280, 720, false },
        { "landscape resized to 1000x560", 1280, 720, false, 1000, 560, false },
        { "landscape setting resized to tall", 1280, 720, true, 360, 780, false },
        { "phone with a banner", 450, 800, false, 0, 0, true },
        { "tablet with a banner", 768, 1024, false, 0, 0, true },
        { "landscape with a banner", 1280, 720, false, 0, 0, true },
        { "landscape setting with a banner", 1280, 720, true, 0, 0, true },
        { "odd 1000x560 with a banner", 1000, 560, false, 0, 0, true },
        { "odd 800x600 with a banner", 800, 600, false, 0, 0, true },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_surface_keeps_its_controls_inside_the_window_and_off_the_tab_bar(string shape, int width, int height, bool landscapeSetting, int resizeWidth, int resizeHeight, bool banner)
    {
        // The publisher outlives a single case, so whatever an earlier case left in it is cleared
        // before the app starts.
        service.Reset();
        var store = new MemoryKeyValueStore();
        if (landscapeSetting)
        {
            // Written to the store before the rig is built around it, so the setting is already
            // there when the app starts.
            store.SetString(SettingsManager.SETTING_LANDSCAPE_ENABLED, SettingsManager.TOGGLE_ON);
        }

        // Declared before the rig so that it outlives it: using declarations are disposed in
        // reverse order.
        using var http = new SystemHttpClient();
        using var rig = new AppRig(http, service.Root, store, width: width, height: height);
        var ads = banner ? new Quillmere.Testing.FakeAdSdk() : null;
        // Null leaves the start to the rig's own options; only a banner shape replaces the Ads
        // entry, on a copy made by the with expression.
        rig.Start(ads is null ? null : rig.DefaultOptions() with { Ads = ads });
        Assert.True(rig.ReachHomeAsGuest(), string.Join(" | ", rig.Errors));
        if (ads is not null)
        {
            // The test itself reports the banner as loaded. Single also requires that exactly one
            // banner is being shown by now, and throws for none or several.
            ads.RaiseBannerLoaded(ads.ShownBanners.Single());
        }

        Settle(rig);
        // The pattern is false for another ad manager, for null and for a banner not on screen, so
        // shapes without a banner are checked too: nothing may claim the top there.
        Assert.Equal(banner, rig.Controller.Ads is Managers.Ads.AppLovinAdManager { IsBannerOnScreen: true });

        var faults = new List<string>();
        foreach (Surface surface in Road)
        {
            surface.Open(rig);
            Settle(rig);
            faults.AddRange(Faults(rig, shape));
            // A width of 0 skips the resize. Otherwise the surface is measured three times while
            // it stays open: for "phone resized to landscape" at 450x800, at 1280x720 and at
            // 450x800 again. Going back catches layouts that do not recover, and gives the next
            // surface the starting shape.
            if (resizeWidth > 0)
            {
                rig.Headless.Resize(resizeWidth, resizeHeight);
                Settle(rig);
                faults.AddRange(Faults(rig, $"{shape}, resized to {resizeWidth}x{resizeHeight}"));
                rig.Headless.Resize(width, height);
                Settle(rig);
                faults.AddRange(Faults(rig, $"{shape}, resized back"));
            }

            if (surface.IsWindow)
            {
                // Without this check a window that failed to open would pass unnoticed, since the
                // walk would measure the screen behind it. Escape then clears the way for the next
                // surface.
                Assert.True(Windows.AnyPopupsOpen(), $"{surface.Name} did not open");
                rig.Headless.PressKey(Key.Escape);
                Settle(rig);
            }
        }

        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    /// <summary>A profile taller than its window (a very wide, low one) scrolls with the wheel until its end is in sight.</summary>
    [Fact]
    public void A_profile_taller_than_its_window_scrolls_with_the_wheel_to_its_end()
    {
        service.Reset();
        using var http = new SystemHttpClient();
        // Very wide and only 560 high, so that the profile cannot fit; the ContentFits check below
        // guards that premise.
        using var rig = new AppRig(http, service.Root, width: 2000, height: 560);
        rig.Start();
        Assert.True(rig.ReachHomeAsGuest(), string.Join(" | ", rig.Errors));
        Settle(rig);
        Screen(GameController.PROFILE_SCENE).Open(rig);
        Settle(rig);

        // Found by its scene object's name; Single throws if there is no such scroll view or more
        // than one.
        var scroll = rig.Host.FindObjectsOfType<Quillmere.Engine.UI.Scrolling.ScrollView>().Single(s => s.SceneObject.Name == "ProfileScroll");
        // Bounds are refreshed before they are read, so that ContentFits and the starting position
        // describe the current layout.
        scroll.UpdateContentBounds();
        Assert.False(scroll.ContentFits, "the profile already fits");
        float before = scroll.ContentBounds.Bottom;

        // A quarter of the way across and half-way down the screen, the point at which the wheel
        // is turned.
        var middle = new System.Numerics.Vector2(rig.Host.Screen.Width / 4f, rig.Host.Screen.Height / 2f);
        for (int turn = 0; turn < 5; turn++)
        {
            rig.Headless.Wheel(-1, middle);
        }

        rig.Headless.Advance(1);
        Assert.True(scroll.ContentBounds.Bottom < before, "the wheel did not move the profile");
        // At the end of the scroll the content's bottom edge meets the view's, within half a unit.
        // Five turns must reach the end without leaving the content beyond it once the second has
        // passed.
        Assert.Equal(scroll.ViewRect.Bottom, scroll.ContentBounds.Bottom, 0.5f);
        Assert.Empty(LayoutWalker.PressablesInsideAndOffTheBar(LayoutWalker.Walk(rig.Host)));
    }

    /// <summary>The bonus list keeps a tablet's margin of 60 at each side, the edge's 40 on a phone, and stops growing in a wide window.</summary>
    [Theory]
    [InlineData(768, 1024, 1620 - 120)]
    [InlineData(450, 800, 1215 - 80)]
    [InlineData(1280, 720, Mediators.BonusSceneMediator.MAX_LIST_WIDTH)]
    public void The_bonus_list_takes_the_width_the_window_shape_gives_it(int width, int height, float listWidth)
    {
        // The expected widths follow from counting the window's height as 2160 units: 768 / 1024 *
        // 2160 = 1620, less 60 at each side, is 1500; 450 / 800 * 2160 = 1215, less 40 at each
        // side, is 1135. At 1280x720 the same sum gives 3840, and the cap decides instead.
        service.Reset();
        using var http = new SystemHttpClient();
        using var rig = new AppRig(http, service.Root, width: width, height: height);
        rig.Start();
        Assert.True(rig.ReachHomeAsGuest(), string.Join(" | ", rig.Errors));
        Settle(rig);
        Screen(GameController.BONUS_SCENE).Open(rig);
        Settle(rig);

        Assert.Equal(listWidth, rig.Find<Mediators.BonusSceneMediator>().ListWidth, 1f);
    }

    /// <summary>A wide window shows the featured sets two a line at their full size; a phone one below each other.</summary>
    [Theory]
    [InlineData(1280, 720, true)]
    [InlineData(1000, 560, true)]
    [InlineData(450, 800, false)]
    public void The_featured_sets_window_uses_the_width_of_a_wide_window(int width, int height, bool sideBySide)
    {
        service.Reset();
        using var http = new SystemHttpClient();
        using var rig = new AppRig(http, service.Root, width: width, height: height);
        rig.Start();
        Assert.True(rig.ReachHomeAsGuest(), string.Join(" | ", rig.Errors));
        Settle(rig);
        Windows.OpenFeatPuzzlesWindowPopup();
        Settle(rig);

        IReadOnlyList<Components.Featured.FeaturePuzzleGroup> rows = rig.Find<Components.Featured.FeaturedPuzzlesWindowDisplay>().Rows;
        // Checked before indexing, so that too few sets fail with their count rather than with an
        // index error.
        Assert.True(rows.Count >= 2, $"{rows.Count} featured sets");
        var (first, second) = (rows[0].Background!.WorldRect, rows[1].Background!.WorldRect);
        // Side by side means equal tops and the second row starting right of the first one's end.
        // The phone case expects this to be false.
        Assert.Equal(sideBySide, first.Top.Equals(second.Top) && second.Left > first.Right);

        // Not shrunk to fit a phone's column into the height.
        Assert.True(first.Width >= 0.9f * Components.Featured.FeaturedPuzzlesWindowDisplay.FEATURE_GROUP_WIDTH, $"a set's row is {first.Width} units wide");
    }

    /// <summary>
    /// The walk and the check for pressables run at the call; the layout checks run when the result
    /// is enumerated, on the facts already taken. An empty walk would pass every check, so at least
    /// one pressable is required.
    /// </summary>
    private static IEnumerable<string> Faults(AppRig rig, string shape)
    {
        LayoutFacts facts = LayoutWalker.Walk(rig.Host);
        Assert.NotEmpty(facts.Pressables);
        return Checks.SelectMany(check => check(facts)).Select(f => $"[{shape}] {f}");
    }

    /// <summary>
    /// Loads the scene only when it is not the current one, so the Home entry that opens the Road
    /// reuses the screen the guest has just reached. It waits for the screen but does not settle;
    /// callers do that.
    /// </summary>
    private static Surface Screen(string scene) => new(scene, r =>
    {
        if (r.Controller.CurrentScene != scene)
        {
            r.Controller.LoadNewScene(scene);
            Assert.True(r.WaitForScreen(scene), string.Join(" | ", r.Errors));
        }
    }, IsWindow: false);

    /// <summary>
    /// Leaves IsWindow at its default of true, so the main test expects a popup afterwards and
    /// sends Escape.
    /// </summary>
    private static Surface Window(string name, Action<AppRig> open) => new(name, open);

    /// <summary>Runs until no change of screen or busy overlay is under way, then lets the last animations end.</summary>
    private static void Settle(AppRig rig)
    {
        // The condition must hold before any time is added, or the layout could be measured in
        // mid-change. The tutorial is skipped only after two more seconds, and the last advance
        // lets what that set off come to rest. A wait that never ends fails with the rig's errors.
        Assert.True(rig.RunUntil(() => !rig.Controller.IsChangingScene && !Windows.BusyOverlayIsOpen), string.Join(" | ", rig.Errors));
        rig.Headless.Advance(2);
        rig.SkipTutorial();
        rig.Headless.Advance(HeadlessAppRig.Settle);
    }

    /// <summary>The mini puzzle with every letter but the last of 8-Across, its intro closed.</summary>
    private static void OpenSolving(AppRig rig)
    {
        // Puzzle, type and progress are all put in place before the solving scene is loaded, so
        // that the scene comes up with the nearly finished grid.
        var puzzle = new Puzzle(CrosswordPuzzleType.Daily) { PuzzleID = "03/10/2024" };
        puzzle.LoadData(FixtureText.Read(FixtureText.Mini));
        DailyPuzzleManager<PuzzleStatusData> daily = rig.Controller.dailyPuzzleMgr!;
        rig.Controller.currentType = CrosswordPuzzleType.Daily;
        daily.activePuzzle = puzzle;
        // One value per character, 23 in all; the point at the end becomes an empty string, which
        // leaves just the last cell to fill.
        daily.activePuzzleProgress!.cellValues = [.. "PANGCORALALIKERISENTOE.".Select(c => c == '.' ? "" : c.ToString())];
        rig.Controller.LoadNewScene(GameController.SOLVING_SCENE);
        Assert.True(rig.WaitForScreen(GameController.SOLVING_SCENE), string.Join(" | ", rig.Errors));
        rig.Headless.Advance(HeadlessAppRig.Settle);
        // Matches only an intro that exists and is showing; otherwise there is nothing to close.
        if (rig.Find<Mediators.SolvingSceneMediator>().CurIntroWindowDisplay is { ShowPanel: true } intro)
        {
            rig.Click(intro.playButton!);
        }
    }

    /// <summary>The last letter typed on the selected square: the results panel grows in.</summary>
    private static void Solve(AppRig rig)
    {
        // Relies on OpenSolving having run just before, with the empty cell still selected: the
        // letter goes wherever the selection is.
        rig.Headless.TypeText("d");
        // Six seconds give the panel time to open before it is checked, and the main test settles
        // again before measuring.
        rig.Headless.Advance(6);
        Assert.True(rig.Find<Mediators.SolvingSceneMediator>().ResultsPanelOpen, "no results panel");
    }
}
