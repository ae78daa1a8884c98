/*
 * Holds the persistent counters, recent and best solve lists, reset times and daily streak for the
 * three kinds of puzzle. Normalize runs after deserialising and rebuilds the arrays and lists, so
 * later code can index seven weekdays and read record dates without checks. The Initialize methods
 * empty one kind's best lists and leave its counts and recent solves alone.
 */
namespace Stats;

/// <summary>The player's solve statistics, stored as stats.json and sent as the user record's statsData.</summary>
public sealed class StatsData
{
    public const int DAYS_IN_WEEK = 7;

    public int totalSolves;
    public int totalSecondSolves;
    public int totalBonusSolves;
    public int totalThirtyDayPassPurchases;
    /// <summary>
    /// Indexed by DayOfWeek, so 0 is Sunday and 6 is Saturday.
    /// </summary>
    public int[] solvesPerDayOfWeek = new int[DAYS_IN_WEEK];
    public int[] secondSolvesPerDayOfWeek = new int[DAYS_IN_WEEK];
    /// <summary>
    /// While StatsManager runs, its date maps hold the current recent solves; these three lists are
    /// refreshed from them when the JSON is built.
    /// </summary>
    public List<SolveRecord> recentDaySolves = [];
    public List<SolveRecord> recentSecondSolves = [];
    public List<SolveRecord> recentBonusSolves = [];
    public List<SolveRecord> bestSolves = [];
    public List<SolveRecord> bestSecondSolves = [];
    public List<SolveRecord> bestBonusSolves = [];
    public SolvesForDay[] bestSolvesPerDayOfWeek = NewWeek();
    public SolvesForDay[] bestSecondSolvesPerDayOfWeek = NewWeek();
    /// <summary>
    /// UTC ticks of the last clear, 0 if never cleared. A merge takes in best lists only from a
    /// record whose reset time is at least as late.
    /// </summary>
    public long bestResetTimestamp;
    public long bestSecondResetTimestamp;
    public long bestBonusResetTimestamp;
    public StreakRecord dailyStreak;

    public void InitializeBestLists()
    {
        bestSolves = [];
        bestSolvesPerDayOfWeek = NewWeek();
    }

    public void InitializeBestSecondLists()
    {
        bestSecondSolves = [];
        bestSecondSolvesPerDayOfWeek = NewWeek();
    }

    public void InitializeBestBonusLists() => bestBonusSolves = [];

    /// <summary>
    /// Makes a record read from a file or the server safe to use: weekday arrays padded or cut to 7, records with
    /// impossible dates skipped, missing lists empty, a broken streak cleared.
    /// </summary>
    internal void Normalize()
    {
        solvesPerDayOfWeek = FitWeek(solvesPerDayOfWeek);
        secondSolvesPerDayOfWeek = FitWeek(secondSolvesPerDayOfWeek);
        recentDaySolves = Valid(recentDaySolves);
        recentSecondSolves = Valid(recentSecondSolves);
        recentBonusSolves = Valid(recentBonusSolves);
        bestSolves = Valid(bestSolves);
        bestSecondSolves = Valid(bestSecondSolves);
        bestBonusSolves = Valid(bestBonusSolves);
        bestSolvesPerDayOfWeek = FitWeek(bestSolvesPerDayOfWeek);
        bestSecondSolvesPerDayOfWeek = FitWeek(bestSecondSolvesPerDayOfWeek);
        if (!dailyStreak.IsEmpty && !dailyStreak.IsValid)
        {
            dailyStreak = default;
        }
    }

    private static SolvesForDay[] NewWeek() => [.. Enumerable.Range(0, DAYS_IN_WEEK).Select(d => new SolvesForDay(d))];

    private static int[] FitWeek(int[]? counts)
    {
        // Copying into a new array of seven handles null, short and long input alike: three stored
        // counts leave days 3 to 6 at 0, and an eighth is cut.
        var week = new int[DAYS_IN_WEEK];
        counts?.AsSpan(0, Math.Min(DAYS_IN_WEEK, counts.Length)).CopyTo(week);
        return week;
    }

    private static SolvesForDay[] FitWeek(SolvesForDay[]? days)
    {
        // Starting from a new week gives each entry the day number of its index, whatever the
        // stored entry said; a null entry ends up with an empty list.
        SolvesForDay[] week = NewWeek();
        for (int d = 0; d < DAYS_IN_WEEK && days is not null && d < days.Length; d++)
        {
            week[d].solves = Valid(days[d]?.solves);
        }

        return week;
    }

    private static List<SolveRecord> Valid(List<SolveRecord>? records) =>
        [.. (records ?? []).Where(r => r.HasValidDate).Select(r => r with { PuzzleID = r.PuzzleID ?? "" })];
}
