/*
 * Pins down the decisions behind the results panels by calling the static ResultsRules methods
 * directly, with no app or screen running. Best times, puzzle dates, emojis and reward eligibility
 * are passed in as small lambdas, so each test states the situation it needs. Short dates are
 * expected through the same ShortDateText helper, so those checks fix where a date appears and not
 * how it is formatted.
 */
using System.Globalization;
using Crossword.Results;
using Managers;
using Quillmere.Tests.Support;
using static Crossword.Puzzle;

namespace Quillmere.Tests.Crossword.Results;

public sealed class ResultsRulesTests
{
    /// <summary>
    /// A Sunday, so steps of 7 days back from it stay within the Sunday series.
    /// </summary>
    private static readonly DateTime March10 = new(2024, 3, 10);

    /// <summary>
    /// The Bonus rows show that this type earns no date reward even on today's date: 12 solves give
    /// the count reward, while 4 solves match no count and give null.
    /// </summary>
    [Theory]
    [InlineData(CrosswordPuzzleType.Daily, true, 1, "", "SolvedTodaysPuzzle")]
    [InlineData(CrosswordPuzzleType.Second, false, 5, "", "SolvedCalendarPuzzle")]
    // Today's reward already granted: the third solve gives the count reward instead.
    [InlineData(CrosswordPuzzleType.Daily, true, 3, "SolvedTodaysPuzzle", "Solved03Puzzles")]
    // The date reward given: no count reward on the same solve.
    [InlineData(CrosswordPuzzleType.Daily, false, 7, "", "SolvedCalendarPuzzle")]
    [InlineData(CrosswordPuzzleType.Daily, false, 7, "SolvedCalendarPuzzle", "Solved07Puzzles")]
    [InlineData(CrosswordPuzzleType.Bonus, true, 12, "", "Solved12Puzzles")]
    [InlineData(CrosswordPuzzleType.Bonus, false, 4, "", null)]
    [InlineData(CrosswordPuzzleType.Daily, true, 12, "SolvedTodaysPuzzle,Solved12Puzzles", null)]
    public void A_solve_earns_at_most_one_reward_the_date_reward_first(CrosswordPuzzleType type, bool today, int totalSolves, string received, string? expected)
    {
        string[] granted = received.Split(',', StringSplitOptions.RemoveEmptyEntries);

        // The predicate calls an id eligible when it is not among those already granted, so one
        // call covers both the date reward and the count reward.
        string? reward = ResultsRules.ChooseReward(type, today, totalSolves, id => !granted.Contains(id));

        Assert.Equal(expected, reward);
    }

    /// <summary>
    /// A daily solve with 3 in total does earn a reward in the cases above, so the null here comes
    /// from the predicate alone.
    /// </summary>
    [Fact]
    public void An_anonymous_player_is_eligible_for_nothing_so_no_reward_is_chosen() =>
        Assert.Null(ResultsRules.ChooseReward(CrosswordPuzzleType.Daily, true, 3, _ => false));

    [Fact]
    public void Three_best_times_fill_three_rows_and_the_other_two_show_the_dash_placeholders()
    {
        // Positions count from 1, and a time of 0 beyond the third leaves the row unfilled. 3725
        // seconds are 1 hour, 2 minutes and 5 seconds, hence 1:02:05, and the third date, 14 days
        // before March 10, is February 25.
        int[] seconds = [65, 90, 3725];
        IReadOnlyList<ResultsRules.Top5Row> rows = ResultsRules.Top5Rows(
            p => p <= seconds.Length ? seconds[p - 1] : 0,
            p => March10.AddDays(-7 * (p - 1)),
            d => "emoji-" + d.Day.ToString(CultureInfo.InvariantCulture));

        Assert.Equal(5, rows.Count);
        Assert.Equal(
            [("01:05", "emoji-10"), ("01:30", "emoji-3"), ("1:02:05", "emoji-25")],
            rows.Take(3).Select(r => (r.TimeText, r.Emoji!)));
        Assert.All(rows.Take(3), r => Assert.True(r.Filled));
        Assert.Equal(ResultsRules.ShortDateText(March10), rows[0].DateText);
        Assert.All(rows.Skip(3), r => Assert.Equal((false, "— — — — — —", "— — —", (string?)null), (r.Filled, r.DateText, r.TimeText, r.Emoji)));
    }

    /// <summary>
    /// Each hidden row breaks just one condition: a streak of 1 is too short, the next is not
    /// today's puzzle, and the last has another type.
    /// </summary>
    [Theory]
    [InlineData(1, true, CrosswordPuzzleType.Daily, false)]
    [InlineData(2, true, CrosswordPuzzleType.Daily, true)]
    [InlineData(9, false, CrosswordPuzzleType.Daily, false)]
    [InlineData(9, true, CrosswordPuzzleType.Second, false)]
    public void The_streak_part_shows_from_two_days_on_todays_daily_puzzle_only(int streak, bool today, CrosswordPuzzleType type, bool shown)
    {
        ResultsRules.StreakLine? line = ResultsRules.Streak(streak, today, type, March10);

        Assert.Equal(shown, line is not null);
        // Entered only for the row with a line, so the hidden cases end at the check above.
        if (line is { } l)
        {
            Assert.Equal((streak.ToString(CultureInfo.InvariantCulture), "Day Streak started " + ResultsRules.ShortDateText(March10)), (l.Days, l.Text));
        }
    }

    [Fact]
    public void The_labels_name_the_time_and_the_weekdays_series()
    {
        // Fractions are cut off: 1799.99 seconds rounded up would read 30:00.
        Assert.Equal("Your Time  29:59", ResultsRules.TimeText(1799.99f));
        Assert.Equal("TOP 5 " + DailyPuzzleUtil.TitleForDate(March10).ToUpper(CultureInfo.CurrentCulture) + " PUZZLES", ResultsRules.Top5Label(March10));
    }

    [Fact]
    public void Next_goes_home_when_every_earlier_puzzle_is_done_else_to_the_calendar_at_the_later_open_date()
    {
        // DateTime.MinValue is the answer for a series with no earlier open puzzle.
        DateTime None(DateTime _) => DateTime.MinValue;

        Assert.Equal(GameController.HOME_SCENE, ResultsRules.NextScene(March10, None, None, out string none));
        Assert.Equal("", none);

        // The two series disagree on purpose: March 2 is later than February 1, so it wins and is
        // handed on with the month first.
        DateTime olderDaily = new(2024, 2, 1), newerPlus = new(2024, 3, 2);
        Assert.Equal(GameController.CALENDAR_SCENE, ResultsRules.NextScene(March10, _ => olderDaily, _ => newerPlus, out string selected));
        Assert.Equal("03/02/2024", selected);
    }
}
