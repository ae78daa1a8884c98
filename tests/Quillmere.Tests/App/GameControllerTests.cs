/*
 * Exercises the controller's app-wide services on a live app whose start-up has halted at the
 * no-network stage. xUnit builds a new instance of the class for each test, so the constructor
 * brings a fresh rig to that stage each time and leaves one message already shown. The tests then
 * call the controller or its static methods and read the outcome from the rig's store, messages
 * and log, or from the shared game model. Message checks have to allow for the message that
 * start-up itself produced.
 */
using System.Globalization;
using Managers;
using Quillmere.Engine.Platform;
using Quillmere.Tests.Support;

namespace Quillmere.Tests.App;

/// <summary>The controller's app-wide services on a run whose start-up has stopped (no network).</summary>
public sealed class GameControllerTests : IDisposable
{
    private readonly AppRig _rig = new(new FakeHttpClient());

    public GameControllerTests()
    {
        // Set before Start, since the stage waited for below is reached only when the network is
        // reported as missing.
        _rig.Reachability.Reachable = false;
        _rig.Start();
        _rig.WaitForStage(StartupStage.NoNetwork);
    }

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void A_second_controller_is_refused_and_the_first_stays_in_charge()
    {
        GameController first = _rig.Controller;

        // The frame after this lets the added controller start, and the five further frames give a
        // wrongly running second start-up time to show itself.
        _rig.Headless.Host.Scenes.BaseScene.CreateObject("Another").AddComponent(new GameController(_rig.DefaultOptions()));
        _rig.Headless.Step();

        _rig.Headless.RunFrames(5);

        Assert.Same(first, GameController.Instance);
        // The single message is the first controller's own network message; a second start-up
        // would have added another.
        Assert.Single(_rig.Messages);
        Assert.Contains(_rig.Log.Entries, e => e.Level == LogLevel.Error && e.Exception?.Message == GameController.MULTIPLE_INSTANCES_MESSAGE);
    }

    [Fact]
    public void Once_the_controller_is_gone_code_that_needs_it_fails_loudly_instead_of_doing_nothing()
    {
        Assert.True(GameController.HasInstance);
        // Fetched while the controller still exists, because afterwards there is no instance to
        // get it from.
        SystemWindowManager windows = _rig.Controller.sysMessageWinMgr!;
        _rig.Controller.SceneObject.Destroy();
        _rig.Headless.Step();

        Assert.False(GameController.HasInstance);
        var missing = Assert.Throws<InvalidOperationException>(() => GameController.Instance);
        Assert.Equal(GameController.NO_INSTANCE_MESSAGE, missing.Message);
        // A window manager held from earlier is no way round the missing controller: it throws as
        // well.
        Assert.Throws<InvalidOperationException>(() => windows.OpenAchievements(GameController.PROFILE_SCENE, false, false));
    }

    [Theory]
    [InlineData("en-US")]
    [InlineData("de-DE")]
    [InlineData("ar-SA")]
    [InlineData("th-TH")]
    public void The_home_puzzle_date_is_stored_in_the_invariant_month_day_year_form(string culture)
    {
        // These cultures would each spoil a culture-dependent format: German puts dots between the
        // parts, and the Thai calendar turns 2026 into 2569.
        var previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        try
        {
            GameController.SetHomePuzzle(new DateTime(2026, 3, 7, 18, 30, 0));
        }
        finally
        {
            // Restored even when the call throws, so the test culture does not leak into whatever
            // runs next in this context.
            CultureInfo.CurrentCulture = previous;
        }

        Assert.Equal("03/07/2026", _rig.Store.GetString(LocalStorageManager.PK_HOME_ACTIVE_PUZZLE_DATE, ""));
    }

    /// <summary>
    /// In the first row one removal leaves no "a" although it was added twice. In the second the
    /// list ends empty yet history stays available, unlike the third, where nothing was ever added.
    /// In the last, removing "2" leaves "12" alone, so ids are matched whole.
    /// </summary>
    [Theory]
    [InlineData(false, "add a,add b,add a,remove a", "b", "b", true)]
    [InlineData(true, "add 7,remove 7", "", "7", true)]
    [InlineData(false, "", "", "a", false)]
    [InlineData(true, "add 1,add 12,remove 2", "1,12", "12", true)]
    public void The_show_errors_lists_add_remove_and_answer(bool isBonus, string steps, string stored, string asked, bool historyAvailable)
    {
        foreach (string step in steps.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            // Takes what follows the first space, so "add 12" gives "12".
            string id = step[(step.IndexOf(' ', StringComparison.Ordinal) + 1)..];
            Action<string> act = (step.StartsWith("add", StringComparison.Ordinal), isBonus) switch
            {
                (true, true) => GameController.AddBonusPuzzleDateToShowErrors,
                (true, false) => GameController.AddPuzzleDateToShowErrors,
                (false, true) => GameController.RemoveBonusPuzzleDateToShowErrors,
                (false, false) => GameController.RemovePuzzleDateToShowErrors,
            };
            act(id);
        }

        Assert.Equal(stored, _rig.Store.GetString(isBonus ? LocalStorageManager.PK_SHOWERRORS_BONUS_ID : LocalStorageManager.PK_SHOWERRORS_DATES, ""));
        Assert.Equal(historyAvailable, GameController.ShowErrorsHistoryAvailable(isBonus));
        // Splitting an empty list yields one empty entry, which matches no asked id, so the
        // expected answer is then false.
        Assert.Equal(stored.Split(',').Contains(asked), GameController.DoesPuzzleHaveShowErrors(asked, isBonus));
        // The other list was not touched, so daily and bonus histories must be kept apart.
        Assert.False(GameController.ShowErrorsHistoryAvailable(!isBonus));
    }

    [Fact]
    public void A_failed_load_of_todays_puzzle_shows_its_message_window_with_the_date()
    {
        var daily = new DailyPuzzleManager<PuzzleStatusData>(new FakeApi(), loadToday: false);

        daily.FetchPuzzleDataFailure("01/15/2026");

        Assert.Contains("Oops... We were unable to load Daily Quill puzzle 01/15/2026 Please check your network and try again.", _rig.Messages);
    }

    [Fact]
    public void The_next_locked_date_is_handed_to_the_calendar_through_the_model()
    {
        var daily = new DailyPuzzleManager<PuzzleStatusData>(new FakeApi(), loadToday: false);
        daily.UnlockPuzzle("01/14/2026");

        // With the 14th unlocked, the date handed over is the 13th; the calendar gets it through
        // the model, not through the return value.
        Assert.False(daily.SetNextPuzzleDate(new DateTime(2026, 1, 15)));
        Assert.Equal("01/13/2026", GameModel.GetInstance().ScoresSelectedDate);
        Assert.True(GameModel.GetInstance().ReadyForNextPuzzleEffect);
    }

    [Fact]
    public void Quitting_runs_the_quit_steps_once_and_asks_the_host_to_quit()
    {
        _rig.Controller.QuitApplication();

        Assert.True(_rig.Headless.Host.QuitRequested);
        // Asks the host a second time, so the single first reminder below must hold after both
        // requests.
        _rig.Headless.Host.Quit();
        Assert.Single(_rig.Notifications.Scheduled, n => n.Delay == LocalNotificationService.FirstReminderDelay);
    }

    [Fact]
    public void Reset_game_builds_a_fresh_shell_whose_start_up_runs_again()
    {
        GameController first = _rig.Controller;
        // A marker in the shared model, which must be blank again after the reset.
        GameModel.GetInstance().ScoresSelectedDate = "01/13/2026";

        first.ResetGame();
        _rig.Headless.Step();

        GameController second = Assert.IsType<GameController>(GameController.Instance);
        Assert.NotSame(first, second);
        Assert.True(first.IsDestroyed);
        Assert.Equal("", GameModel.GetInstance().ScoresSelectedDate);
        Assert.Single(_rig.Headless.Host.FindObjectsOfType<GameController>());
        // One message from each start-up makes two; the network is still unreachable, so the
        // second run halts at the same stage.
        Assert.True(_rig.RunUntil(() => _rig.Messages.Count == 2));
        Assert.Equal(StartupStage.NoNetwork, _rig.Stage);
    }
}
