using System.Globalization;
using Stats;

namespace Managers;

/// <summary>
/// The ranges a statistics record from the server must keep before it merges: counts no player reaches would make
/// the week's sum overflow, and dates or reset times days ahead of the device would outlive every real solve or clear.
/// </summary>
public static class StatsBounds
{
    /// <summary>The most any count may hold: seven weekday counts of this size still sum within an int.</summary>
    public const int MAX_COUNT = int.MaxValue / StatsData.DAYS_IN_WEEK;

    /// <summary>How far another device's calendar may run ahead of this one's: time zones lie up to 26 hours apart.</summary>
    public const int DAYS_AHEAD = 2;

    /// <summary>A count kept within 0..<see cref="MAX_COUNT"/>.</summary>
    public static int Clamp(long count) => (int)Math.Clamp(count, 0, MAX_COUNT);

    /// <summary>
    /// Drops from a normalised server record what cannot be sound: counts outside 0..<see cref="MAX_COUNT"/> read as
    /// 0 (so the local count stands), solve records with a negative time, an unknown kind or a date more than
    /// <see cref="DAYS_AHEAD"/> days after today are left out, a streak that ends after that is cleared and a reset
    /// time that is negative or after that reads as 0 (never cleared).
    /// </summary>
    /// <param name="remote">The server's record, changed in place.</param>
    /// <param name="today">The device's calendar date.</param>
    /// <returns>What was dropped, one entry each, for the log.</returns>
    public static List<string> DropAbsurd(StatsData remote, DateTime today)
    {
        ArgumentNullException.ThrowIfNull(remote);
        DateTime latest = today.Date.AddDays(DAYS_AHEAD);
        List<string> dropped = [];
        remote.totalBonusSolves = Count(remote.totalBonusSolves, nameof(remote.totalBonusSolves), dropped);
        remote.totalThirtyDayPassPurchases = Count(remote.totalThirtyDayPassPurchases, nameof(remote.totalThirtyDayPassPurchases), dropped);
        Week(remote.solvesPerDayOfWeek, nameof(remote.solvesPerDayOfWeek), dropped);
        Week(remote.secondSolvesPerDayOfWeek, nameof(remote.secondSolvesPerDayOfWeek), dropped);
        remote.recentDaySolves = Records(remote.recentDaySolves, nameof(remote.recentDaySolves), latest, dropped);
        remote.recentSecondSolves = Records(remote.recentSecondSolves, nameof(remote.recentSecondSolves), latest, dropped);
        remote.recentBonusSolves = Records(remote.recentBonusSolves, nameof(remote.recentBonusSolves), latest, dropped);
        remote.bestSolves = Records(remote.bestSolves, nameof(remote.bestSolves), latest, dropped);
        remote.bestSecondSolves = Records(remote.bestSecondSolves, nameof(remote.bestSecondSolves), latest, dropped);
        remote.bestBonusSolves = Records(remote.bestBonusSolves, nameof(remote.bestBonusSolves), latest, dropped);
        foreach (SolvesForDay day in remote.bestSolvesPerDayOfWeek)
        {
            day.solves = Records(day.solves, nameof(remote.bestSolvesPerDayOfWeek), latest, dropped);
        }

        foreach (SolvesForDay day in remote.bestSecondSolvesPerDayOfWeek)
        {
            day.solves = Records(day.solves, nameof(remote.bestSecondSolvesPerDayOfWeek), latest, dropped);
        }

        long latestTicks = latest.AddDays(1).Ticks;
        remote.bestResetTimestamp = Timestamp(remote.bestResetTimestamp, nameof(remote.bestResetTimestamp), latestTicks, dropped);
        remote.bestSecondResetTimestamp = Timestamp(remote.bestSecondResetTimestamp, nameof(remote.bestSecondResetTimestamp), latestTicks, dropped);
        remote.bestBonusResetTimestamp = Timestamp(remote.bestBonusResetTimestamp, nameof(remote.bestBonusResetTimestamp), latestTicks, dropped);
        if (!remote.dailyStreak.IsEmpty && remote.dailyStreak.GetEndDate() > latest)
        {
            dropped.Add(nameof(remote.dailyStreak) + " ending " + remote.dailyStreak.GetEndDate().ToString("yyyy-MM-dd", CultureInfo.InvariantCulture));
            remote.dailyStreak = default;
        }

        return dropped;
    }

    private static int Count(int count, string name, List<string> dropped)
    {
        if (count is >= 0 and <= MAX_COUNT)
        {
            return count;
        }

        dropped.Add(name + "=" + count.ToString(CultureInfo.InvariantCulture));
        return 0;
    }

    private static void Week(int[] counts, string name, List<string> dropped)
    {
        for (int d = 0; d < counts.Length; d++)
        {
            counts[d] = Count(counts[d], name + "[" + d.ToString(CultureInfo.InvariantCulture) + "]", dropped);
        }
    }

    private static List<SolveRecord> Records(List<SolveRecord> records, string name, DateTime latest, List<string> dropped)
    {
        List<SolveRecord> kept = new(records.Count);
        foreach (SolveRecord r in records)
        {
            if (r.totalSeconds >= 0 && Enum.IsDefined(r.PuzzleType) && r.Date <= latest)
            {
                kept.Add(r);
            }
            else
            {
                dropped.Add(string.Create(CultureInfo.InvariantCulture, $"{name} {r.year:0000}-{r.month:00}-{r.day:00} ({r.totalSeconds} s, kind {(int)r.PuzzleType})"));
            }
        }

        return kept;
    }

    private static long Timestamp(long ticks, string name, long latestTicks, List<string> dropped)
    {
        if (ticks >= 0 && ticks <= latestTicks)
        {
            return ticks;
        }

        dropped.Add(name + "=" + ticks.ToString(CultureInfo.InvariantCulture));
        return 0;
    }
}
