using System.Globalization;
using Crossword.Solving;
using Managers;
using static Crossword.Puzzle;

namespace Crossword.Results;

/// <summary>
/// What the results panel shows and what follows it, without a view: the headings, the five best times with their
/// placeholders, the streak line, the one coin reward a solve may earn, and the screen to go to next.
/// </summary>
public static class ResultsRules
{
    public const string TIME_PREFIX = "Your Time  ";
    public const string STREAK_PREFIX = "Day Streak started ";
    public const string TOP5_BONUS = "TOP 5 BONUS PUZZLES";
    public const string PLACEHOLDER_DATE = "— — — — — —";
    public const string PLACEHOLDER_TIME = "— — —";

    /// <summary>The emoji of every filled row of the bonus best list: a lit star.</summary>
    public const string BONUS_ROW_EMOJI = "QMXrateStarLit";

    /// <summary>Rows of the best-times list.</summary>
    public const int TOP_COUNT = 5;

    /// <summary>Shortest streak the panel shows.</summary>
    public const int STREAK_MIN = 2;

    /// <summary>One row of the best-times list: a filled row's date, time and emoji, or the dash placeholders.</summary>
    public readonly record struct Top5Row(bool Filled, string DateText, string TimeText, string? Emoji);

    /// <summary>The streak part: the day count and its line.</summary>
    public readonly record struct StreakLine(string Days, string Text);

    public static string TimeText(float totalSeconds) => TIME_PREFIX + SolvingState.CreateTimerText(totalSeconds);

    /// <summary>"TOP 5 " and the weekday's series title in upper case, then " PUZZLES".</summary>
    public static string Top5Label(DateTime date) => "TOP 5 " + DailyPuzzleUtil.TitleForDate(date).ToUpper(CultureInfo.CurrentCulture) + " PUZZLES";

    /// <summary>A date's general text cut before its first space: the short date of the player's culture.</summary>
    public static string ShortDateText(DateTime date)
    {
        string general = date.ToString(CultureInfo.CurrentCulture);
        int space = general.IndexOf(' ', StringComparison.Ordinal);
        return space < 0 ? general : general[..space];
    }

    /// <summary>
    /// The five rows from a best list read by position (1 first): a time of 0 or less, as a shorter list gives, makes
    /// the placeholder row.
    /// </summary>
    public static IReadOnlyList<Top5Row> Top5Rows(Func<int, int> secondsAt, Func<int, DateTime> dateAt, Func<DateTime, string> emojiFor)
    {
        ArgumentNullException.ThrowIfNull(secondsAt);
        ArgumentNullException.ThrowIfNull(dateAt);
        ArgumentNullException.ThrowIfNull(emojiFor);
        var rows = new List<Top5Row>(TOP_COUNT);
        for (int p = 1; p <= TOP_COUNT; p++)
        {
            int seconds = secondsAt(p);
            if (seconds <= 0)
            {
                rows.Add(new Top5Row(false, PLACEHOLDER_DATE, PLACEHOLDER_TIME, null));
                continue;
            }

            DateTime date = dateAt(p);
            rows.Add(new Top5Row(true, ShortDateText(date), SolvingState.CreateTimerText(seconds), emojiFor(date)));
        }

        return rows;
    }

    /// <summary>The rows of a solved puzzle's kind: the plus or daily list of its weekday, or the bonus list.</summary>
    public static IReadOnlyList<Top5Row> Top5RowsFor(Puzzle puzzle, StatsManager stats, Func<DateTime, string> emojiFor)
    {
        ArgumentNullException.ThrowIfNull(puzzle);
        ArgumentNullException.ThrowIfNull(stats);
        if (puzzle.PuzzleType == CrosswordPuzzleType.Bonus)
        {
            return Top5Rows(stats.GetSecondsForBestBonusSolve, stats.GetDateForBestBonusSolve, _ => BONUS_ROW_EMOJI);
        }

        int day = (int)DailyPuzzleExtensions.ToPuzzleDate(puzzle.PuzzleID).DayOfWeek;
        return puzzle.PuzzleType == CrosswordPuzzleType.Second
            ? Top5Rows(p => stats.GetSecondsForBestSecondSolve(p, day), p => stats.GetDateForBestSecondSolve(p, day), emojiFor)
            : Top5Rows(p => stats.GetSecondsForBestSolve(p, day), p => stats.GetDateForBestSolve(p, day), emojiFor);
    }

    /// <summary>The streak part shows for a streak of two days or more, on today's daily puzzle only; otherwise none.</summary>
    public static StreakLine? Streak(int streak, bool puzzleIsToday, CrosswordPuzzleType type, DateTime streakStart) =>
        streak >= STREAK_MIN && puzzleIsToday && type == CrosswordPuzzleType.Daily
            ? new StreakLine(streak.ToString(CultureInfo.InvariantCulture), STREAK_PREFIX + ShortDateText(streakStart))
            : null;

    /// <summary>
    /// The one reward a solve may earn, or none: for a daily or plus puzzle the today's or the calendar reward when
    /// the player may have it; failing that, the solve-count reward for a total of exactly 3, 7 or 12.
    /// </summary>
    public static string? ChooseReward(CrosswordPuzzleType type, bool puzzleIsToday, int totalSolves, Func<string, bool> isEligible)
    {
        ArgumentNullException.ThrowIfNull(isEligible);
        if (type != CrosswordPuzzleType.Bonus)
        {
            string dateReward = puzzleIsToday ? CoinManager.REWARD_TODAYSPUZZLE : CoinManager.REWARD_CALENDARPUZZLE;
            if (isEligible(dateReward))
            {
                return dateReward;
            }
        }

        string? countReward = totalSolves switch
        {
            3 => CoinManager.REWARD_SOLVED03,
            7 => CoinManager.REWARD_SOLVED07,
            12 => CoinManager.REWARD_SOLVED12,
            _ => null,
        };
        return countReward is not null && isEligible(countReward) ? countReward : null;
    }

    /// <summary>
    /// Where the next button of a daily or plus puzzle leads: the calendar at the latest earlier date whose daily or
    /// plus puzzle is open (<paramref name="selectedDate"/>, short date form), or home when every one is complete.
    /// </summary>
    public static string NextScene(DateTime puzzleDate, Func<DateTime, DateTime> nextOpenDaily, Func<DateTime, DateTime> nextOpenPlus, out string selectedDate)
    {
        ArgumentNullException.ThrowIfNull(nextOpenDaily);
        ArgumentNullException.ThrowIfNull(nextOpenPlus);
        DateTime d1 = nextOpenDaily(puzzleDate);
        DateTime d2 = nextOpenPlus(puzzleDate);
        selectedDate = "";
        if (d1 == DateTime.MinValue && d2 == DateTime.MinValue)
        {
            return GameController.HOME_SCENE;
        }

        DateTime later = d1 > d2 ? d1 : d2;
        selectedDate = later.ToPuzzleID();
        return GameController.CALENDAR_SCENE;
    }
}
