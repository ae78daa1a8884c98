using Stats;

namespace Managers;

/// <summary>
/// Folds the statistics kept on the server into the local ones: counts by the larger value (or added, when the local
/// record belongs to another user), recent solves by the faster time of a date, best lists united when the server's
/// reset is not older, and the two daily streaks combined by their dates.
/// </summary>
public static class StatsMerge
{
    /// <param name="local">The local record, changed in place.</param>
    /// <param name="remote">The server's record, normalised as the stats file is and within <see cref="StatsBounds"/>.</param>
    /// <param name="addCounts">The local record is another user's: the weekday counts are added instead of maxed.</param>
    /// <param name="completedBonusPuzzles">The bonus total never drops below this.</param>
    public static void Merge(
        StatsData local,
        SortedDictionary<DateTime, SolveRecord> solvesByDate,
        SortedDictionary<DateTime, SolveRecord> secondSolvesByDate,
        SortedDictionary<DateTime, SolveRecord> bonusSolvesByDate,
        StatsData remote,
        bool addCounts,
        int completedBonusPuzzles)
    {
        ArgumentNullException.ThrowIfNull(local);
        ArgumentNullException.ThrowIfNull(remote);
        local.totalThirtyDayPassPurchases = StatsBounds.Clamp(Math.Max(local.totalThirtyDayPassPurchases, remote.totalThirtyDayPassPurchases));
        local.totalSolves = MergeWeek(local.solvesPerDayOfWeek, remote.solvesPerDayOfWeek, addCounts);
        local.totalSecondSolves = MergeWeek(local.secondSolvesPerDayOfWeek, remote.secondSolvesPerDayOfWeek, addCounts);
        local.totalBonusSolves = StatsBounds.Clamp(Math.Max(completedBonusPuzzles, remote.totalBonusSolves));

        MergeRecent(solvesByDate, remote.recentDaySolves);
        MergeRecent(secondSolvesByDate, remote.recentSecondSolves);
        MergeRecent(bonusSolvesByDate, remote.recentBonusSolves);

        if (remote.bestResetTimestamp >= local.bestResetTimestamp)
        {
            local.bestSolves = StatsManager.AddToBestList(local.bestSolves, remote.bestSolves, true);
            MergeBestWeek(local.bestSolvesPerDayOfWeek, remote.bestSolvesPerDayOfWeek);
            local.bestResetTimestamp = remote.bestResetTimestamp;
        }

        if (remote.bestSecondResetTimestamp >= local.bestSecondResetTimestamp)
        {
            local.bestSecondSolves = StatsManager.AddToBestList(local.bestSecondSolves, remote.bestSecondSolves, true);
            MergeBestWeek(local.bestSecondSolvesPerDayOfWeek, remote.bestSecondSolvesPerDayOfWeek);
            local.bestSecondResetTimestamp = remote.bestSecondResetTimestamp;
        }

        if (remote.bestBonusResetTimestamp >= local.bestBonusResetTimestamp)
        {
            local.bestBonusSolves = StatsManager.AddToBestList(local.bestBonusSolves, remote.bestBonusSolves, false);
            local.bestBonusResetTimestamp = remote.bestBonusResetTimestamp;
        }

        local.dailyStreak = MergeStreak(local.dailyStreak, remote.dailyStreak);
    }

    /// <summary>The two daily streaks combined: a remote streak that starts after the local one has expired replaces it.</summary>
    public static StreakRecord MergeStreak(StreakRecord local, StreakRecord remote)
    {
        if (remote.IsEmpty || remote.Equals(local))
        {
            return local;
        }

        if (local.IsEmpty)
        {
            return remote;
        }

        DateTime ls = local.GetStartDate(), rs = remote.GetStartDate();
        DateTime end = local.GetEndDate() >= remote.GetEndDate() ? local.GetEndDate() : remote.GetEndDate();
        DateTime start;
        if (ls == rs)
        {
            start = ls;
        }
        else if (ls < rs)
        {
            if (rs >= local.GetExpirationDate())
            {
                return remote;
            }

            start = ls;
        }
        else
        {
            if (ls >= remote.GetExpirationDate())
            {
                return local;
            }

            start = rs;
        }

        var merged = default(StreakRecord);
        merged.BeginStreak(start);
        merged.ExtendStreak(end);
        return merged;
    }

    /// <summary>Each merged count is kept within the bounds, so the week's total always fits (and mends a local count an older merge let wrap).</summary>
    private static int MergeWeek(int[] local, int[] remote, bool add)
    {
        int total = 0;
        for (int d = 0; d < StatsData.DAYS_IN_WEEK; d++)
        {
            local[d] = StatsBounds.Clamp(add ? (long)local[d] + remote[d] : Math.Max(local[d], remote[d]));
            total = checked(total + local[d]);
        }

        return total;
    }

    private static void MergeRecent(SortedDictionary<DateTime, SolveRecord> map, List<SolveRecord> remote)
    {
        foreach (SolveRecord r in remote)
        {
            if (!map.TryGetValue(r.Date, out SolveRecord mine) || r.totalSeconds < mine.totalSeconds)
            {
                map[r.Date] = r;
            }
        }

        while (map.Count > StatsManager.RECENTDAY_SOLVES_COUNT)
        {
            map.Remove(map.Keys.First());
        }
    }

    private static void MergeBestWeek(SolvesForDay[] local, SolvesForDay[] remote)
    {
        for (int d = 0; d < StatsData.DAYS_IN_WEEK; d++)
        {
            local[d].solves = StatsManager.AddToBestList(local[d].solves, remote[d].solves, true);
        }
    }
}
