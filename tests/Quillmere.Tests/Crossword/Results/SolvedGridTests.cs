using System.Numerics;
using Crossword.Results;
using Managers;
using Quillmere.Engine.Input;
using Quillmere.Engine.UI;
using Quillmere.Tests.Online;
using Quillmere.Tests.Support;

namespace Quillmere.Tests.Crossword.Results;

/// <summary>
/// The solved grid without its results panel: it says it is solved, the hints and the keyboard show that they no
/// longer act, and the way on (the results again, or back) is one click or one key away.
/// </summary>
public sealed class SolvedGridTests(LocalPublisher service) : IClassFixture<LocalPublisher>
{
    private const double SolvingStateDelay = global::Crossword.Solving.SolvingState.NEXT_WORD_DELAY_SECONDS + 0.05;

    /// <summary>Solves the mini puzzle by its last letter, lets the panel grow in and leaves it by "View grid".</summary>
    private static SolvedBar ViewGridAfterSolve(SolvingAppDriver app)
    {
        app.Open("PANGCORALALIKERISENTOE.");
        app.Rig.Headless.Advance(7);
        app.Type("D");
        app.Rig.Headless.Advance(SolvingStateDelay);
        Assert.False(app.Screen.SolvedGridShown);
        app.Rig.Headless.Advance(3);
        app.Rig.Click(app.Screen.successResultsInfo!.Buttons.Single(b => b.SceneObject.Name == "BackButton"));
        app.Rig.Headless.Advance(1);
        Assert.False(app.Screen.ResultsPanelOpen);
        Assert.True(app.Screen.SolvedGridShown);
        return app.Screen.SolvedBar!;
    }

    [Fact]
    public void View_grid_shows_the_grid_solved_with_the_hints_and_keyboard_out_of_play()
    {
        using var app = new SolvingAppDriver(service);
        SolvedBar bar = ViewGridAfterSolve(app);

        Assert.StartsWith(SolvedBar.SOLVED_TEXT + "  00:0", bar.Heading!.Text, StringComparison.Ordinal);
        Assert.True(bar.ResultsButton!.SceneObject.ActiveSelf);
        Assert.True(app.Rig.Log.Has(Quillmere.Engine.Platform.LogLevel.Info, "Solved grid shown"));
        var hints = app.Screen.menuBar!;
        Assert.All([hints.errors!, hints.reveal10!, hints.revealWord!], b => Assert.False(b.IsEnabled));
        Assert.All([hints.burger!, hints.coins!], b => Assert.True(b.IsEnabled));

        // The bar covers the keyboard: a click where the Q key is lands on the bar and types nothing.
        Box q = app.Screen.CurKeyboard!.KeyFaces["Q"];
        Assert.True(bar.Card!.WorldRect.Contains(q.WorldRect.Center));
        string before = app.Grid;
        app.Rig.Click(q);
        app.Rig.Headless.PressKey(Key.Q);
        Assert.Equal(before, app.Grid);
        Assert.True(app.Screen.SolvedGridShown);
    }

    /// <summary>The results again by a click or Enter; back by a click or Backspace.</summary>
    [Theory]
    [InlineData("results", "click")]
    [InlineData("results", "Enter")]
    [InlineData("back", "click")]
    [InlineData("back", "Backspace")]
    public void The_way_on_from_the_solved_grid_is_one_press(string way, string press)
    {
        using var app = new SolvingAppDriver(service);
        SolvedBar bar = ViewGridAfterSolve(app);

        if (press == "click")
        {
            app.Rig.Click(way == "results" ? bar.ResultsButton! : bar.BackButton!);
        }
        else
        {
            app.Rig.Headless.PressKey(press == "Enter" ? Key.Enter : Key.Backspace);
        }

        if (way == "results")
        {
            // The panel as it stood when it had grown in, over the grid; Enter on it goes on, as Next does.
            var panel = app.Screen.successResultsInfo!;
            Assert.True(app.Screen.ResultsPanelOpen);
            Assert.False(app.Screen.SolvedGridShown);

            // Under the panel the bar still covers the keyboard, which never comes back on a solved grid.
            Assert.True(bar.SceneObject.ActiveSelf);
            Assert.All(panel.SceneObject.GetComponentsInChildren<Quillmere.Engine.UI.Tweens.TweenScale>(), t => Assert.Equal(Vector2.One, t.SceneObject.LocalScale));
            app.Rig.Headless.PressKey(Key.Enter);
            Assert.True(app.Rig.WaitForScreen(GameController.CALENDAR_SCENE));
        }
        else
        {
            Assert.True(app.Rig.WaitForScreen(GameController.HOME_SCENE));
        }
    }

    [Fact]
    public void A_solved_puzzle_opened_for_review_says_so_and_Enter_goes_back()
    {
        using var app = new SolvingAppDriver(service);
        app.Rig.Controller.dailyPuzzleMgr!.SetPuzzleCompleted(SolvingAppDriver.PuzzleId, true);
        app.Open("PANGCORALALIKERISENTOED");

        Assert.True(app.Screen.SolvedGridShown);
        SolvedBar bar = app.Screen.SolvedBar!;
        Assert.False(bar.ResultsButton!.SceneObject.ActiveSelf);
        Assert.Same(bar.BackButton, bar.MainButton);
        Assert.False(app.Screen.menuBar!.reveal10!.IsEnabled);

        app.Rig.Headless.PressKey(Key.Enter);
        Assert.True(app.Rig.WaitForScreen(GameController.HOME_SCENE));
    }
}
