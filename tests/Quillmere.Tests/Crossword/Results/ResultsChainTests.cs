using Crossword;
using Crossword.Results;
using Managers;
using Quillmere.Tests.Support;
using static Crossword.Puzzle;
using static Crossword.Results.ResultsInfo;

namespace Quillmere.Tests.Crossword.Results;

/// <summary>The end of a game and the chain after its buttons, on recorded services; storage is the test host's.</summary>
public sealed class ResultsChainTests : IDisposable
{
    private const string Today = "03/10/2024";
    private const string Past = "02/01/2024";
    private const string BonusId = "classic-3";

    private readonly TestHost _host = new(new DateTime(2024, 3, 10));
    private readonly RecordingResultsServices _app = new();

    public void Dispose() => _host.Dispose();

    private ResultsChain Chain(CrosswordPuzzleType type, string id) => new(new Puzzle(type) { PuzzleID = id }, _app);

    private static CrosswordPuzzleType TypeOf(string id) => id == BonusId ? CrosswordPuzzleType.Bonus : CrosswordPuzzleType.Daily;

    private const string Click = "sound " + AudioService.SFX_CLICK_TAP_01;

    /// <summary>
    /// Each button's whole chain, in order: the reward, the rate prompt, the panels hidden, the announcements, then
    /// where the player ends. Back stays on the grid; Next of a daily puzzle ends on the calendar at the later open
    /// date; Next or Bonus of a bonus puzzle on the bonus screen, without an event; Continue only hides its panel.
    /// </summary>
    [Theory]
    [InlineData(Today, ButtonType.BACK, "hide success|event SOLVING_END_GAME_BACK|reward SolvedTodaysPuzzle|rate prompt|hide success|hide wrong-grid|announcements")]
    [InlineData(Today, ButtonType.NEXT, "event SOLVING_END_GAME_NEXT|reward SolvedTodaysPuzzle|rate prompt|hide success|hide wrong-grid|announcements|save|select 03/09/2024|load CalendarScene")]
    [InlineData(Past, ButtonType.NEXT, "event SOLVING_END_GAME_NEXT|reward SolvedCalendarPuzzle|rate prompt|hide success|hide wrong-grid|announcements|save|select 03/09/2024|load CalendarScene")]
    [InlineData(BonusId, ButtonType.NEXT, "reward Solved03Puzzles|rate prompt|hide success|hide wrong-grid|announcements|load bonus")]
    [InlineData(BonusId, ButtonType.BONUS, "reward Solved03Puzzles|rate prompt|hide success|hide wrong-grid|announcements|load bonus")]
    [InlineData(Today, ButtonType.CONTINUE, "hide wrong-grid")]
    public void Each_button_runs_its_chain_in_order_and_ends_where_it_should(string id, ButtonType button, string steps)
    {
        _app.Eligible.UnionWith([CoinManager.REWARD_TODAYSPUZZLE, CoinManager.REWARD_CALENDARPUZZLE, CoinManager.REWARD_SOLVED03]);
        _app.TotalSolves = 3;
        _app.OpenDaily = new DateTime(2024, 2, 20);
        _app.OpenPlus = new DateTime(2024, 3, 9);

        Chain(TypeOf(id), id).OnButtonPressed(button);

        Assert.Equal(["stop sound", Click, .. steps.Split('|')], _app.Steps);
    }

    [Fact]
    public void Next_with_no_open_puzzle_left_in_either_series_goes_home_without_selecting_a_date()
    {
        Chain(CrosswordPuzzleType.Second, Today).OnButtonPressed(ButtonType.NEXT);

        Assert.Equal(["save", "load " + GameController.HOME_SCENE], _app.Steps[^2..]);
        Assert.DoesNotContain(_app.Steps, s => s.StartsWith("select", StringComparison.Ordinal));
    }

    /// <summary>Nothing moves on while the rate prompt or the announcements are open; each completion takes one step.</summary>
    [Fact]
    public void The_chain_waits_for_the_rate_prompt_and_then_for_the_announcements()
    {
        _app.HoldPrompts = true;
        ResultsChain chain = Chain(CrosswordPuzzleType.Bonus, BonusId);

        chain.OnButtonPressed(ButtonType.BONUS);
        Assert.Equal("rate prompt", _app.Steps[^1]);
        Assert.Equal(ResultsChain.Destination.Bonus, chain.AfterAnnouncements);

        _app.Held[0]();
        Assert.Equal("announcements", _app.Steps[^1]);

        _app.Held[1]();
        Assert.Equal("load bonus", _app.Steps[^1]);
        Assert.Equal(2, _app.Held.Count);
    }

    [Fact]
    public void A_tap_beside_the_panel_closes_both_panels_and_runs_no_part_of_the_chain()
    {
        _app.Eligible.Add(CoinManager.REWARD_TODAYSPUZZLE);

        Chain(CrosswordPuzzleType.Daily, Today).OnBackgroundPressed();

        Assert.Equal(["stop sound", "hide success", "hide wrong-grid", Click], _app.Steps);
    }

    /// <summary>The player has had every reward that would apply: the chain runs on without one.</summary>
    [Fact]
    public void A_reward_the_player_already_had_is_skipped_silently()
    {
        _app.TotalSolves = 7;
        _app.Eligible.Add(CoinManager.REWARD_SOLVED03);
        ResultsChain chain = Chain(CrosswordPuzzleType.Daily, Past);

        Assert.Null(chain.GrantRewards());
        chain.OnButtonPressed(ButtonType.BACK);

        Assert.DoesNotContain(_app.Steps, s => s.StartsWith("reward", StringComparison.Ordinal));
        Assert.Equal("announcements", _app.Steps[^1]);
    }

    /// <summary>
    /// The last open puzzle of a bonus collection clears the bonus trail once the announcements are done, before
    /// the bonus screen loads, whichever success button was pressed. A collection still open keeps it, and a daily
    /// puzzle never looks.
    /// </summary>
    [Theory]
    [InlineData(BonusId, true, ButtonType.NEXT, true)]
    [InlineData(BonusId, true, ButtonType.BACK, true)]
    [InlineData(BonusId, false, ButtonType.NEXT, false)]
    [InlineData(Today, true, ButtonType.NEXT, false)]
    public void A_completed_bonus_collection_clears_the_bonus_trail_before_the_bonus_screen_loads(string id, bool collectionDone, ButtonType button, bool cleared)
    {
        if (collectionDone)
        {
            _app.CompletedCollections.Add(_app.CurrentBonusCollectionId);
        }

        Chain(TypeOf(id), id).OnButtonPressed(button);

        int announcements = _app.Steps.IndexOf("announcements");
        Assert.Equal(cleared, _app.Steps.Contains("clear trail"));
        if (cleared)
        {
            Assert.Equal(announcements + 1, _app.Steps.IndexOf("clear trail"));
        }
    }

    /// <summary>
    /// A daily solve: the event with its figures, the success sound, the panel, then the record post and the
    /// prerequisite, the achievements last. The puzzle leaves the show-errors list of its kind, and the first-free
    /// key goes only when it names this puzzle.
    /// </summary>
    [Theory]
    [InlineData(Today, true)]
    [InlineData(Past, false)]
    public void A_daily_solve_shows_its_panel_then_ends_the_solves_records(string firstFree, bool keyDeleted)
    {
        LocalStorageManager.SetString(LocalStorageManager.PK_FIRST_PUZZLE_DATE, firstFree);
        GameController.AddPuzzleDateToShowErrors(Today);
        GameController.AddBonusPuzzleDateToShowErrors(Today);
        _app.TotalSolves = 4;

        Chain(CrosswordPuzzleType.Daily, Today).OnPuzzleSolved();

        Assert.Equal(
            ["event SOLVING_PUZZLE_CORRECT", "sound " + AudioService.SFX_SOLVING_SUCCESS, "success panel", "post record", "prerequisite PUZZLE_COMPLETED", "achievements"],
            _app.Steps);
        Assert.Equal(
            [new DateTime(2024, 3, 10), 4, new Puzzle(CrosswordPuzzleType.Daily) { PuzzleID = Today }.StatsID, "Daily"],
            _app.Events[ResultsChain.SOLVING_PUZZLE_CORRECT].Values);
        Assert.Equal(["Date", "Total_Solves", "PuzzleId", "PuzzleType"], _app.Events[ResultsChain.SOLVING_PUZZLE_CORRECT].Keys);
        Assert.False(GameController.DoesPuzzleHaveShowErrors(Today, isBonus: false));
        Assert.True(GameController.DoesPuzzleHaveShowErrors(Today, isBonus: true));
        Assert.Equal(!keyDeleted, LocalStorageManager.HasKey(LocalStorageManager.PK_FIRST_PUZZLE_DATE));
    }

    [Fact]
    public void A_bonus_solve_ends_the_bonus_in_progress_and_leaves_the_daily_records_alone()
    {
        LocalStorageManager.SetString(LocalStorageManager.PK_FIRST_PUZZLE_DATE, Today);
        LocalStorageManager.SetString(LocalStorageManager.PK_BONUS_WORKING_PUZZLE, BonusId);
        LocalStorageManager.SetString(LocalStorageManager.PK_BONUS_WORKING_COLLECTION, "classic-grids");
        GameController.AddBonusPuzzleDateToShowErrors(BonusId);
        GameController.AddPuzzleDateToShowErrors(BonusId);
        _app.TotalBonusSolves = 6;

        Chain(CrosswordPuzzleType.Bonus, BonusId).OnPuzzleSolved();

        Assert.Equal(
            ["event SOLVING_PUZZLE_CORRECT", "sound " + AudioService.SFX_SOLVING_SUCCESS, "bonus success panel", "post record", "prerequisite PUZZLE_COMPLETED", "achievements"],
            _app.Steps);
        Assert.Equal(["Total_Bonus_Solves", "PuzzleId", "PuzzleType"], _app.Events[ResultsChain.SOLVING_PUZZLE_CORRECT].Keys);
        Assert.Equal(("", ""), (LocalStorageManager.GetString(LocalStorageManager.PK_BONUS_WORKING_PUZZLE, "?"), LocalStorageManager.GetString(LocalStorageManager.PK_BONUS_WORKING_COLLECTION, "?")));
        Assert.False(GameController.DoesPuzzleHaveShowErrors(BonusId, isBonus: true));
        Assert.True(GameController.DoesPuzzleHaveShowErrors(BonusId, isBonus: false));
        Assert.Equal(Today, LocalStorageManager.GetString(LocalStorageManager.PK_FIRST_PUZZLE_DATE, ""));
    }

    /// <summary>
    /// The panel of a solve: the day's emoji and weekday heading for a daily or plus puzzle, the template's emoji and
    /// the bonus heading for a bonus one; the streak only on today's daily puzzle with two days or more.
    /// </summary>
    [Theory]
    [InlineData(CrosswordPuzzleType.Daily, Today, 2, true)]
    [InlineData(CrosswordPuzzleType.Daily, Today, 1, false)]
    [InlineData(CrosswordPuzzleType.Daily, Past, 5, false)]
    [InlineData(CrosswordPuzzleType.Second, Today, 5, false)]
    [InlineData(CrosswordPuzzleType.Bonus, BonusId, 5, false)]
    public void The_success_panel_shows_what_belongs_to_the_puzzles_kind(CrosswordPuzzleType type, string id, int streak, bool streakShown)
    {
        _app.StreakLength = streak;
        _app.ElapsedSeconds = 1799.99f;

        Chain(type, id).OnPuzzleSolved();

        SuccessPanelContent panel = Assert.Single(_app.SuccessPanels);
        Assert.Equal("Your Time  29:59", panel.TimeText);
        Assert.Equal(streakShown, panel.Streak is not null);
        bool bonus = type == CrosswordPuzzleType.Bonus;
        Assert.Equal(bonus, panel.IsBonus);
        Assert.Equal(bonus ? null : "emoji-" + id, panel.Emoji);
        Assert.Equal(bonus ? ResultsRules.TOP5_BONUS : ResultsRules.Top5Label(id.ToPuzzleDate()), panel.Top5Label);
    }

    [Theory]
    [InlineData(CrosswordPuzzleType.Daily, Past, "wrong-grid panel", true)]
    [InlineData(CrosswordPuzzleType.Bonus, BonusId, "bonus wrong-grid panel", false)]
    public void A_full_wrong_grid_reports_the_puzzle_and_shows_its_panel_with_no_chain(CrosswordPuzzleType type, string id, string panel, bool dated)
    {
        Chain(type, id).OnWrongGrid();

        Assert.Equal(["event " + ResultsChain.SOLVING_PUZZLE_INCORRECT, panel], _app.Steps);
        Assert.Equal(dated, _app.Events[ResultsChain.SOLVING_PUZZLE_INCORRECT].ContainsKey("Date"));
    }
}
