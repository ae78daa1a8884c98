/*
 * Walks a new player's tutorials through the running app and measures where the boxes and arrows
 * of each page come to rest. The main test moves from login to home to solving and hands each
 * screen's TutorialManager to Tour, which waits for a page, passes it to Check and presses its
 * forward button. Check never asserts: it adds a line to a shared list of faults, which the test
 * asserts empty at the end, so one run reports the problems of the whole walk. The second test
 * stays on one page and repeats Check after each resize.
 */
using System.Globalization;
using System.Numerics;
using Components.Tutorial;
using Crossword;
using Managers;
using Mediators;
using Quillmere.Engine;
using Quillmere.Engine.Platform;
using Quillmere.Engine.Rendering;
using Quillmere.Engine.UI;
using Quillmere.Engine.UI.Controls;
using Quillmere.Tests.Fixtures;
using Quillmere.Tests.Online;
using Quillmere.Tests.Support;
using static Crossword.Puzzle;

namespace Quillmere.Tests.App;

/// <summary>
/// Every coach-mark page of a new player's first day (login, home, solving) in each window shape, read from the
/// laid-out widgets once the page has arrived: the box lies inside the window, clear of its targets and the Skip
/// pill, and each arrow lies inside the window with its point on its target.
/// </summary>
public sealed class CoachMarkPlacementTests(LocalPublisher service) : IClassFixture<LocalPublisher>
{
    /// <summary>
    /// The time a page needs to come to rest: the press guard and the three entry animations one
    /// after another, with 0.1 s to spare. Measuring sooner would read widgets that are still
    /// moving.
    /// </summary>
    private const double Arrive = TutorialManager.BUTTON_PRESS_GUARD + TutorialManager.ENTRY_ANIM_TIME + TutorialManager.ARROW_ANIM_TIME + TutorialManager.BUTTON_ANIM_TIME + 0.1;

    /// <param name="sideTabs">The landscape setting: the tab bar stands at the left.</param>
    [Theory]
    [InlineData(450, 800, false)]
    [InlineData(768, 1024, false)]
    [InlineData(1280, 720, false)]
    [InlineData(1280, 720, true)]
    [InlineData(800, 600, false)]
    [InlineData(1000, 560, false)]
    public void Every_page_rests_clear_of_its_targets_with_its_arrows_on_them(int width, int height, bool sideTabs)
    {
        service.Reset();
        using var http = new SystemHttpClient();
        using var rig = new AppRig(http, service.Root, width: width, height: height);
        if (sideTabs)
        {
            // Stored before Start, so the setting is already in place when the app first lays out
            // its screens.
            rig.Store.SetString(SettingsManager.SETTING_LANDSCAPE_ENABLED, SettingsManager.TOGGLE_ON);
        }

        rig.Start();
        var faults = new List<string>();
        var seen = new List<string>();

        Assert.True(rig.WaitForScreen(GameController.PROGRESS_SCENE));
        // The loading bar has to run out before the app chooses its next scene, so 8.1 s pass
        // before login is awaited.
        rig.Headless.Advance(8.1);
        Assert.True(rig.WaitForScreen(GameController.LOGIN_SCENE));
        Tour(rig, rig.Find<LoginSceneMediator>().Tutorial!, "login", faults, seen);

        rig.Click(rig.Find<LoginSceneMediator>().GuestButton!);
        Assert.True(rig.WaitForScreen(GameController.HOME_SCENE));
        TutorialManager home = rig.Find<HomeSceneMediator>().Tutorial!;
        Tour(rig, home, "home", faults, seen);

        // The tabs page points at the bar in use: at the foot, or at the left with the landscape setting.
        var tabs = home.Tutorials[^1].Root.GetComponent<CoachMarkPlacer>()!;
        RectF screen = tabs.Root.WorldRect;
        // Y grows downwards. On a screen 800 high, tabs at the foot must start below 600; with
        // side tabs on a screen 1280 wide, they must end left of 320.
        Assert.All(tabs.Targets, t => Assert.True(sideTabs ? t.WorldRect.Right < screen.Width / 4 : t.WorldRect.Top > screen.Height * 3 / 4, $"tab {t.SceneObject.Name} at {t.WorldRect}"));

        var puzzle = new Puzzle(CrosswordPuzzleType.Daily) { PuzzleID = "03/10/2024" };
        puzzle.LoadData(FixtureText.Read(FixtureText.Mini));
        rig.Controller.currentType = CrosswordPuzzleType.Daily;
        // The solving scene is entered directly, without a download, so the type and the daily
        // manager's active puzzle must both be set before the scene is loaded.
        rig.Controller.dailyPuzzleMgr!.activePuzzle = puzzle;
        rig.Controller.LoadNewScene(GameController.SOLVING_SCENE);
        Assert.True(rig.WaitForScreen(GameController.SOLVING_SCENE));
        rig.Headless.Advance(HeadlessAppRig.Settle);
        var solving = rig.Find<SolvingSceneMediator>();
        // An intro window may stand over the grid; it is played away first so that the tour's
        // clicks reach the tutorial.
        if (solving.CurIntroWindowDisplay is { ShowPanel: true } intro)
        {
            rig.Click(intro.playButton!);
        }

        Tour(rig, solving.Tutorial!, "solving", faults, seen);

        // A page that was never visited records no fault, so the exact list of pages is checked as
        // well; it also catches a repeated or reordered page.
        Assert.Equal("login 1, login 2, home 1, home 2, home 3, solving 1, solving 2, solving 3, solving 4", string.Join(", ", seen));
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Fact]
    public void A_page_at_rest_follows_its_targets_when_the_window_changes_shape()
    {
        service.Reset();
        using var http = new SystemHttpClient();
        using var rig = new AppRig(http, service.Root, width: 450, height: 800);
        rig.Start();
        Assert.True(rig.WaitForScreen(GameController.PROGRESS_SCENE));
        rig.Headless.Advance(8.1);
        Assert.True(rig.WaitForScreen(GameController.LOGIN_SCENE));
        TutorialManager tutorial = rig.Find<LoginSceneMediator>().Tutorial!;
        // The page is left to arrive and is not stepped on, so the same page is measured at each
        // of the sizes below.
        rig.Headless.Advance(Arrive);
        TutorialPage page = tutorial.Tutorials[tutorial.CurTutorial];
        var faults = new List<string>();
        var before = page.Box.GetComponent<Widget>()!.WorldRect;

        foreach (var (width, height) in new[] { (1280, 720), (1000, 560), (768, 1024) })
        {
            rig.Headless.Resize(width, height);
            // No full Arrive wait here: a page already at rest has to take its new place promptly,
            // without playing its entry again.
            rig.Headless.Advance(0.1);
            Check(rig.Headless.Host, page, tutorial, $"login 1 after a resize to {width}x{height}", faults);
        }

        // Guards against an empty pass: the box must really have moved between the first shape and
        // the last.
        Assert.NotEqual(before, page.Box.GetComponent<Widget>()!.WorldRect);
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    /// <summary>Checks each page once it has arrived, then steps on with its forward button.</summary>
    private static void Tour(AppRig rig, TutorialManager tutorial, string screen, List<string> faults, List<string> seen)
    {
        // The limit keeps a tutorial that never ends from looping for ever. The longest one
        // expected has four pages and takes five rounds, the fifth finding it no longer running.
        for (int guard = 0; guard < 8; guard++)
        {
            // Waiting comes before the running check, so this also gives the last page time to
            // close after its button was pressed.
            rig.Headless.Advance(Arrive);
            if (!tutorial.IsRunning)
            {
                return;
            }

            TutorialPage page = tutorial.Tutorials[tutorial.CurTutorial];
            string name = screen + " " + (tutorial.CurTutorial + 1).ToString(CultureInfo.InvariantCulture);
            seen.Add(name);
            Check(rig.Headless.Host, page, tutorial, name, faults);
            // The last button found in the box is taken as the forward one, so a page that places
            // another button after it would break the walk.
            rig.Click(page.Box.GetComponentsInChildren<Button>().Last());
        }
    }

    /// <summary>
    /// Compares world rectangles, first the box with the window and the Skip pill, then arrow i
    /// with target i. It goes on after a fault, so one page can add several lines, each starting
    /// with the page's name.
    /// </summary>
    private static void Check(GameHost host, TutorialPage page, TutorialManager tutorial, string name, List<string> faults)
    {
        var placer = page.Root.GetComponent<CoachMarkPlacer>()!;
        RectF window = placer.Root.WorldRect;
        RectF box = page.Box.GetComponent<Widget>()!.WorldRect;
        void Fault(string what) => faults.Add($"{name}: {what}");

        if (!Inside(window, box))
        {
            Fault($"box {box} leaves the window {window}");
        }

        // Without a Skip button, or with one that has no target widget, there is nothing to cover
        // and the check is passed over.
        if (tutorial.SkipTutorialButton?.Target is { } skip && box.Intersects(skip.WorldRect))
        {
            Fault("box covers the Skip pill");
        }

        // The search covers the whole host, so labels outside this page's box are filtered out.
        foreach (var small in ReadableText.SmallerThan(host, 12).Where(l => l.Label.SceneObject.IsDescendantOf(page.Box)))
        {
            Fault("drawn too small: " + small);
        }

        // A page without arrows counts as a fault too. The loop below stops at the shorter of the
        // two lists, so unequal counts are reported here and cannot overrun an index there.
        if (page.Arrows.Count == 0 || placer.Targets.Count != page.Arrows.Count)
        {
            Fault("no arrow for each target");
        }

        for (int i = 0; i < placer.Targets.Count && i < page.Arrows.Count; i++)
        {
            Widget target = placer.Targets[i];
            RectF aim = target.WorldRect;
            Label arrow = page.Arrows[i].GetComponent<Label>()!;
            RectF rect = arrow.WorldRect;
            // A hidden widget can still have a rectangle, so an arrow could seem well placed while
            // pointing at nothing the player sees.
            if (!target.SceneObject.ActiveInHierarchy)
            {
                Fault($"arrow {i + 1} points at {target.SceneObject.Name}, which the layout does not show");
            }

            if (box.Intersects(aim))
            {
                Fault($"box {box} covers its target {target.SceneObject.Name} {aim}");
            }

            if (!page.Arrows[i].ActiveSelf || !Inside(window, rect))
            {
                Fault($"arrow {i + 1} {rect} is not shown inside the window");
            }

            if (box.Intersects(rect))
            {
                Fault($"box covers arrow {i + 1}");
            }

            // The tip is the middle of the edge the glyph points to. A down arrow spanning 100 to
            // 140 across and 200 to 240 down has its tip at (120, 240). Any glyph not listed is
            // treated as pointing left.
            Vector2 tip = arrow.Text switch
            {
                CoachMarks.IconArrowDown => new Vector2(rect.Center.X, rect.Bottom),
                CoachMarks.IconArrowUp => new Vector2(rect.Center.X, rect.Top),
                CoachMarks.IconArrowRight => new Vector2(rect.Right, rect.Center.Y),
                _ => new Vector2(rect.Left, rect.Center.Y),
            };
            // The target is grown by one unit on each side, so a tip resting half a unit outside
            // its edge still counts as on it.
            if (!aim.Inflate(1, 1).Contains(tip))
            {
                Fault($"arrow {i + 1} points at {tip}, off {target.SceneObject.Name} {aim}");
            }
        }
    }

    /// <summary>
    /// Allows half a unit of rounding on each side: with the outer left edge at 0, an inner edge at
    /// -0.4 is inside and one at -0.6 is not.
    /// </summary>
    private static bool Inside(RectF outer, RectF inner) =>
        inner.Left >= outer.Left - 0.5f && inner.Top >= outer.Top - 0.5f && inner.Right <= outer.Right + 0.5f && inner.Bottom <= outer.Bottom + 0.5f;
}
