/*
 * Plays the results flow end to end: each test types the final letter through SolveWithLast,
 * advances the headless clock and then looks at the panel, the scene, the analytics events or the
 * log. xUnit builds a new instance, and with it a new app driver, for each test and disposes it
 * afterwards, while the publisher service is shared by the class. Tests that click a panel button
 * first advance two or three seconds, so that the parts have finished growing.
 */
using Crossword.Results;
using Managers;
using Mediators;
using Quillmere.Engine.UI.Tweens;
using Quillmere.Tests.Online;
using Quillmere.Tests.Support;

namespace Quillmere.Tests.Crossword.Results;

/// <summary>The results panels on the solving screen of the whole app, reached by typing the last letters.</summary>
public sealed class ResultsScreenTests : IClassFixture<LocalPublisher>, IDisposable
{
    private readonly SolvingAppDriver _app;

    public ResultsScreenTests(LocalPublisher service) => _app = new SolvingAppDriver(service);

    public void Dispose() => _app.Dispose();

    /// <summary>
    /// Looked up on the current screen at each use, not kept, as is the fail panel below.
    /// </summary>
    private SucesssResultsInfo Success => _app.Screen.successResultsInfo!;

    private FailResultsInfo Fail => _app.Screen.failResultsInfo!;

    /// <summary>Opens the mini puzzle with every letter but the last of 8-Across and types it.</summary>
    private void SolveWithLast(char last)
    {
        // The dot stands for the one empty cell. The cursor must already be on it, at index 23,
        // because the typed letter goes to the selected cell.
        _app.Open("PANGCORALALIKERISENTOE.");
        Assert.Equal(23, _app.State.CurSelectedCell!.Index);
        _app.Rig.Headless.Advance(7);
        _app.Type(last.ToString());
        _app.Rig.Headless.Advance(SolvingStateDelay);
    }

    /// <summary>
    /// The extra 0.05 s steps just past the delay. It is shorter than one part's growth, so tests
    /// can still see the complete tween list right after the panel opens.
    /// </summary>
    private const double SolvingStateDelay = global::Crossword.Solving.SolvingState.NEXT_WORD_DELAY_SECONDS + 0.05;

    [Fact]
    public void A_solve_grows_the_success_panel_in_part_by_part_with_the_time_the_days_emoji_and_the_best_times()
    {
        SolveWithLast('D');
        Assert.True(Success.SceneObject.ActiveSelf);
        Assert.True(_app.Screen.ResultsPanelOpen);

        // Parts grow in one after the other, 0.3 s each: the frame first, the closing part last.
        TweenScale[] order = [Success.windowTween!, Success.resultTween01!, Success.resultTween02!, Success.starsTween!, Success.emojiTween!, Success.resultsTween!, Success.NoStreakTween!];
        // The list works as a queue: a part leaves it when fully grown, so what remains is always
        // the tail of this order.
        Assert.Equal(order, _app.Screen.endGameTweenList);
        // Two and a half durations finish two parts and leave the third halfway, so the list
        // starts at index 2 and the emoji, fifth in line, still has scale zero.
        _app.Rig.Headless.Advance(ResultsInfo.DURATION_PER_TWEEN * 2.5);
        Assert.Equal(order[2..], _app.Screen.endGameTweenList);
        Assert.Equal(System.Numerics.Vector2.Zero, Success.emojiTween!.SceneObject.LocalScale);
        // With the 2.5 durations before, this makes 8.5 for 7 parts, enough for the last one to
        // finish.
        _app.Rig.Headless.Advance(ResultsInfo.DURATION_PER_TWEEN * 6);
        Assert.Empty(_app.Screen.endGameTweenList);
        Assert.All(order, t => Assert.Equal(System.Numerics.Vector2.One, t.SceneObject.LocalScale));

        // The prefix accepts a solve under ten seconds: the 7 s advanced before the last letter
        // plus the few frames around it.
        Assert.StartsWith("Your Time  00:0", Success.timeLabel!.Text, StringComparison.Ordinal);
        DateTime date = new(2024, 3, 10);
        Assert.Equal(_app.Rig.Controller.emojiMgr!.GetEmojiSpriteName(date), Success.emojiSprite!.SpriteName);
        Assert.Equal(ResultsRules.Top5Label(date), Success.top5label!.Text);
        Assert.Equal(ResultsRules.ShortDateText(date), Success.ResultTop5Items[0].date!.Text);
        Assert.True(Success.ResultTop5Items[0].emoji!.SceneObject.ActiveSelf);
        // This solve is the only best time on record, so the rows after the first keep their
        // placeholders and hide their emoji.
        Assert.All(Success.ResultTop5Items[1..], r => Assert.Equal((ResultsRules.PLACEHOLDER_DATE, ResultsRules.PLACEHOLDER_TIME, false), (r.date!.Text, r.time!.Text, r.emoji!.SceneObject.ActiveSelf)));

        // A past puzzle shows no streak; the solve is off the first-free record and the user record is posted.
        Assert.False(Success.StreakTween!.SceneObject.ActiveSelf);
        Assert.False(LocalStorageManager.HasKey(LocalStorageManager.PK_FIRST_PUZZLE_DATE));
        // The upload reaches the service on its own time, so the test waits for the request
        // instead of checking once.
        Assert.True(_app.Rig.RunUntil(() => _app.Service.Requests().Any(r => r.Path.EndsWith("/user/data", StringComparison.Ordinal)), hostSeconds: 30));
    }

    [Fact]
    public void Next_leads_to_the_calendar_at_the_latest_earlier_open_date()
    {
        SolveWithLast('D');
        _app.Rig.Headless.Advance(3);

        // Single throws unless exactly one button has this name, so renaming the scene object
        // breaks the test.
        _app.Rig.Click(Success.Buttons.Single(b => b.SceneObject.Name == "NextButton"));

        Assert.True(_app.Rig.WaitForScreen(GameController.CALENDAR_SCENE));
        _app.Rig.Headless.Advance(3);
        // The plus puzzle of the same date is the latest one still open.
        Assert.Equal(new DateTime(2024, 3, 10), _app.Rig.Find<Mediators.CalendarSceneMediator>().selectedDateInfo!.date);
        Assert.Contains(_app.Rig.Analytics.HostEvents, e => e.Name == "SOLVING_END_GAME_NEXT");
    }

    [Fact]
    public void View_grid_closes_the_panel_runs_the_chain_and_stays_on_the_solved_grid()
    {
        SolveWithLast('D');
        _app.Rig.Headless.Advance(3);

        _app.Rig.Click(Success.Buttons.Single(b => b.SceneObject.Name == "BackButton"));
        // Gives the steps that follow the closing time to run; the announcement check in the log
        // below is the proof that they did.
        _app.Rig.Headless.Advance(1);
        Assert.False(Success.SceneObject.ActiveSelf);
        Assert.Equal(GameController.SOLVING_SCENE, _app.Rig.Controller.CurrentScene);
        Assert.Contains(_app.Rig.Analytics.HostEvents, e => e.Name == "SOLVING_END_GAME_BACK");
        Assert.True(_app.Rig.Log.Has(Quillmere.Engine.Platform.LogLevel.Debug, "Announcements checked for PUZZLE_COMPLETE: 0 to show"));

        // Typing on the solved grid does nothing.
        _app.Type("X");
        // The last cell still holds its D, so the X was not taken.
        Assert.Equal("PANGCORALALIKERISENTOED", _app.Grid);
    }

    [Fact]
    public void A_tap_beside_the_panel_closes_it_without_the_chain()
    {
        SolveWithLast('D');
        _app.Rig.Headless.Advance(3);

        // A point near the window's corner, outside the card.
        _app.Rig.Headless.Click(new System.Numerics.Vector2(8, 8));

        Assert.False(Success.SceneObject.ActiveSelf);
        // The absence of this line is taken as the sign that the chain did not run.
        Assert.False(_app.Rig.Log.Has(Quillmere.Engine.Platform.LogLevel.Debug, "Not built yet, skipped: rate prompt request"));
        Assert.Equal(GameController.SOLVING_SCENE, _app.Rig.Controller.CurrentScene);
    }

    [Fact]
    public void A_full_wrong_grid_opens_the_wrong_grid_panel_once_and_keep_solving_goes_back_to_the_grid()
    {
        SolveWithLast('X');
        Assert.True(Fail.SceneObject.ActiveSelf);
        Assert.False(Success.SceneObject.ActiveSelf);
        // The wrong-grid panel queues four parts, with no stars, emoji or best times.
        Assert.Equal([Fail.windowTween!, Fail.resultTween01!, Fail.resultTween02!, Fail.NoStreakTween!], _app.Screen.endGameTweenList);
        _app.Rig.Headless.Advance(2);

        _app.Rig.Click(Fail.Buttons.Single());
        // Checked with no time advanced after the click, so the panel has to close at once.
        Assert.False(Fail.SceneObject.ActiveSelf);

        // Still wrong after another letter: no second panel in this visit; the right letter solves it.
        _app.Rig.Headless.PressKey(Quillmere.Engine.Input.Key.Backspace);
        // Backspace has emptied the last cell, so Y lands where X was and the grid is full and
        // wrong again.
        _app.Type("Y");
        // Waits out the full delay before the check, since a second panel would only appear after
        // it.
        _app.Rig.Headless.Advance(SolvingStateDelay);
        Assert.False(Fail.SceneObject.ActiveSelf);
        _app.Rig.Headless.PressKey(Quillmere.Engine.Input.Key.Backspace);
        _app.Type("D");
        _app.Rig.Headless.Advance(SolvingStateDelay);
        Assert.True(Success.SceneObject.ActiveSelf);
    }
}
