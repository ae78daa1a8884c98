/*
 * Drives the coach marks of the solving screen through a headless app, by pressing buttons and
 * advancing time by the tutorial's own animation constants. One test opens them from the burger
 * menu and walks through the pages to the end; the other checks when they start by themselves,
 * which depends on a stored preference and on recorded solves. Both conditions must be set before
 * the screen is opened. The publisher is shared by the class, while the app driver is new for each
 * case.
 */
using Managers;
using Quillmere.Engine.UI.Controls;
using Quillmere.Tests.Online;
using Quillmere.Tests.Support;

namespace Quillmere.Tests.Crossword.Solving;

/// <summary>
/// The solving screen's coach marks: by themselves once, on a first visit without any solve; from the menu, the
/// free-hints page only on the player's first puzzle.
/// </summary>
public sealed class SolvingTutorialTests : IClassFixture<LocalPublisher>, IDisposable
{
    /// <summary>
    /// Time for a page to come in fully and for the press guard to run out, plus a small margin, so
    /// that a click afterwards counts.
    /// </summary>
    private const double Arrive = TutorialManager.BUTTON_PRESS_GUARD + TutorialManager.ENTRY_ANIM_TIME + TutorialManager.ARROW_ANIM_TIME + TutorialManager.BUTTON_ANIM_TIME + 0.1;

    private readonly SolvingAppDriver _app;

    public SolvingTutorialTests(LocalPublisher service) => _app = new SolvingAppDriver(service);

    public void Dispose() => _app.Dispose();

    [Theory]
    [InlineData(true, "1 2 3 4")]
    [InlineData(false, "1 2 4")]
    public void The_menus_tutorial_shows_the_free_hints_page_only_while_hints_are_free(bool firstPuzzle, string expected)
    {
        if (!firstPuzzle)
        {
            _app.UsedFirstFreePuzzle();
        }

        var screen = _app.Open();
        _app.Press(screen.menuBar!.burger!);
        _app.Press(screen.BurgerMenu!.TutorialButton!);
        TutorialManager tutorial = screen.Tutorial!;
        Assert.True(tutorial.IsRunning);

        var seen = new List<int>();
        // The cap of six ends the loop if the tutorial never closes; the page list then fails the
        // comparison instead of hanging the run.
        while (tutorial.IsRunning && seen.Count < 6)
        {
            _app.Rig.Headless.Advance(Arrive);
            // Single also fails the test when two pages are active at once or none is.
            var page = tutorial.Tutorials.Single(p => p.Root.ActiveSelf);
            // CurTutorial counts from zero, the expected text from one. Without free hints the
            // index jumps from 0 and 1 to 3, giving "1 2 4".
            seen.Add(tutorial.CurTutorial + 1);
            Button forward = page.Box.GetComponentsInChildren<Button>().Last();
            _app.Rig.Click(forward);
            _app.Rig.Headless.Advance(TutorialManager.EXIT_ANIM_TIME + 0.05);
        }

        Assert.Equal(expected, string.Join(' ', seen));
        Assert.False(tutorial.IsRunning);
    }

    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    public void The_first_visit_without_a_solve_starts_the_coach_marks_once(bool seenBefore, bool solveOnRecord, bool starts)
    {
        if (seenBefore)
        {
            LocalStorageManager.SetInt(LocalStorageManager.PK_SOLVING_TUTORIAL_PREF, 1);
        }

        if (solveOnRecord)
        {
            _app.Rig.Controller.statsMgr!.RegisterSolve(DateTime.Today.AddDays(-1), 250, "qul000001", global::Crossword.Puzzle.CrosswordPuzzleType.Daily);
        }

        var screen = _app.Open(skipCoachMarks: false);
        _app.Rig.Headless.Advance(Arrive);
        Assert.Equal(starts, screen.Tutorial!.IsRunning);
        // -1 stands for a key never written. A recorded solve holds the marks back without writing
        // the preference, so the third row still expects -1.
        Assert.Equal(seenBefore || starts ? 1 : -1, LocalStorageManager.GetInt(LocalStorageManager.PK_SOLVING_TUTORIAL_PREF, -1));
        if (starts)
        {
            Assert.True(_app.Rig.SkipTutorial());
            Assert.False(screen.Tutorial.IsRunning);

            // The intro opened again from the menu and closed does not bring them back.
            screen.OpenIntroWindow();
            _app.Rig.Headless.Advance(HeadlessAppRig.Settle);
            _app.Rig.Click(screen.CurIntroWindowDisplay!.playButton!);
            // Waits as long as a start would need, so a late restart would be caught as well.
            _app.Rig.Headless.Advance(Arrive);
            Assert.False(screen.Tutorial.IsRunning);
        }
    }
}
