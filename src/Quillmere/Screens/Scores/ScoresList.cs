using System.Globalization;
using Components;
using Managers;
using Stats;

namespace Mediators;

/// <summary>
/// What the scores screen lists, from the statistics and a given today: the five best times and the solves of this
/// week and the three before, newest first. Display texts follow the current culture; dates stay dates.
/// </summary>
public static class ScoresList
{
    public const string HEADER_TITLE_TOP_FIVE = "Top 5 All Time";
    public const string HEADER_TITLE_THIS_WEEK = "This Week";
    public const string HEADER_TITLE_LAST_WEEK = "Last Week";
    public const string HEADER_TITLE_TWO_WEEKS = "Two Weeks Ago";
    public const string HEADER_TITLE_THREE_WEEKS = "Three Weeks Ago";
    public const string TITLE_SOLVE_NOW = "SOLVE NOW";
    public const string TITLE_HYPHEN_FIVE = "\u2014 \u2014 \u2014 \u2014 \u2014";
    public const string TITLE_HYPHEN_THREE = "\u2014 \u2014 \u2014";
    public const string NOT_AVAILABLE = "N/A";
    public const int STREAK_THRESHOLD = 1;

    /// <summary>The form the calendar takes a chosen date in.</summary>
    public const string CALENDAR_DATE_FORMAT = "MM/dd/yyyy";

    public static string ConvertSecondsToShortTime(int seconds) => SolveTimeText.ConvertSecondsToShortTime(seconds);

    public static string SolvedText(int totalSolves) =>
        "Solved " + totalSolves.ToString(CultureInfo.CurrentCulture) + (totalSolves == 1 ? " Puzzle" : " Puzzles");

    /// <summary>"Best Time mm:ss on MMMM dd, yyyy"; empty without a best solve.</summary>
    public static string BestTimeText(int bestSeconds, DateTime bestDate) =>
        bestSeconds <= 0 ? "" : "Best Time " + ConvertSecondsToShortTime(bestSeconds) + " on " + bestDate.ToString("MMMM dd, yyyy", CultureInfo.CurrentCulture);

    /// <summary>This week from the culture's first weekday up to today, then the three whole weeks before it.</summary>
    public static IReadOnlyList<IReadOnlyList<DateTime>> WeekLists(DateTime now)
    {
        DateTime today = now.Date;
        DateTime first = DailyPuzzleUtil.FirstDayOfAWeek(today);
        var lists = new List<IReadOnlyList<DateTime>> { Enumerable.Range(0, (today - first).Days + 1).Select(i => first.AddDays(i)).ToList() };
        foreach (int back in new[] { 7, 14, 21 })
        {
            DateTime start = DailyPuzzleUtil.FirstDayOfAWeek(today.AddDays(-back));
            lists.Add(Enumerable.Range(0, 7).Select(i => start.AddDays(i)).ToList());
        }

        return lists;
    }

    /// <summary>The best-time row of a rank 1..5: dashes when there is none.</summary>
    public static ScoreDisplayItem BestRow(StatsManager stats, int position)
    {
        ArgumentNullException.ThrowIfNull(stats);
        int seconds = stats.GetSecondsForBestSolve(position);
        DateTime date = stats.GetDateForBestSolve(position);
        return seconds <= 0
            ? new ScoreDisplayItem(TITLE_HYPHEN_FIVE, TITLE_HYPHEN_FIVE, TITLE_HYPHEN_THREE, false, false, default)
            : new ScoreDisplayItem(WeekdayName(date), ShortDate(date), ConvertSecondsToShortTime(seconds), true, false, date);
    }

    /// <summary>A day of one of the weeks: its time, or "SOLVE NOW" when it was not solved.</summary>
    public static ScoreDisplayItem WeekRow(StatsManager stats, DateTime date)
    {
        ArgumentNullException.ThrowIfNull(stats);
        int seconds = stats.GetSecondsForRecentSolve(date);
        return new ScoreDisplayItem(WeekdayName(date), ShortDate(date), seconds > 0 ? ConvertSecondsToShortTime(seconds) : TITLE_SOLVE_NOW, seconds > 0, seconds <= 0, date.Date);
    }

    /// <summary>The four week lists as rows, each newest first.</summary>
    public static IReadOnlyList<IReadOnlyList<ScoreDisplayItem>> WeekRows(StatsManager stats, DateTime now) =>
        [.. WeekLists(now).Select(week => (IReadOnlyList<ScoreDisplayItem>)[.. week.Select(d => WeekRow(stats, d)).Reverse()])];

    public static IReadOnlyList<ScoreDisplayItem> TopFive(StatsManager stats) => [.. Enumerable.Range(1, 5).Select(p => BestRow(stats, p))];

    /// <summary>The seven themes of the current week for the theme panel, from its first day.</summary>
    public static List<ThemeDataVO> ThemeData(StatsManager stats, DateTime now)
    {
        ArgumentNullException.ThrowIfNull(stats);
        DateTime first = DailyPuzzleUtil.FirstDayOfAWeek(now.Date);
        var themes = new List<ThemeDataVO>();
        for (int i = 0; i < 7; i++)
        {
            DateTime day = first.AddDays(i);
            int weekday = (int)day.DayOfWeek;
            string best = ConvertSecondsToShortTime(stats.GetSecondsForBestSolve(1, weekday));
            themes.Add(new ThemeDataVO(
                DailyPuzzleUtil.TitleForDate(day),
                stats.GetSolvesForDayOfWeek(weekday).ToString(CultureInfo.CurrentCulture),
                best == "00:00" ? NOT_AVAILABLE : best,
                stats.GetDateForBestSolve(1, weekday),
                day));
        }

        return themes;
    }

    /// <summary>The date the calendar opens on for a row's "SOLVE NOW".</summary>
    public static string CalendarDate(DateTime date) => date.ToString(CALENDAR_DATE_FORMAT, CultureInfo.InvariantCulture);

    public static string StreakStarted(DateTime start) => "Day Streak started " + start.ToString(GameModel.DATE_FORMAT_DISPLAY, CultureInfo.InvariantCulture);

    private static string WeekdayName(DateTime date) => CultureInfo.InvariantCulture.DateTimeFormat.GetDayName(date.DayOfWeek);

    private static string ShortDate(DateTime date) => date.ToString("d", CultureInfo.CurrentCulture);
}
