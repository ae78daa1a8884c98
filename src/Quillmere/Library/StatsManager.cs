/*
 * Keeps the current statistics in memory, in a StatsData plus three date-keyed maps of recent
 * solves, and writes them to one JSON file. Start must run first: it loads the file and subscribes
 * to fetched user records, which are then cleaned and merged in. RegisterSolve updates counts,
 * best lists, streak and recent map and then saves; the getters read the same state. The maps are
 * the working copy of the recent solves and flow back into StatsData only in GetJsonData. A stored
 * owner id decides whether a merge adds weekday counts or takes the larger.
 */
using Core.Hosting;
using Quillmere.Engine.Platform;
using Stats;
using static Crossword.Puzzle;

namespace Managers;

/// <summary>Counts solved puzzles and answers the totals, best times, recent solves and daily streak.</summary>
public sealed class StatsManager
{
    public const int RECENTDAY_SOLVES_COUNT = 30;
    public const int RECENTDAY_SECOND_SOLVES_COUNT = 30;
    public const int RECENTDAY_BONUS_SOLVES_COUNT = 30;
    public const int BEST_SOLVES_COUNT = 5;
    public const string FILE_NAME = "stats.json";
    public const string SAVE_ERROR = "Error saving stats to file.";

    private readonly IMWApiManager _api;
    private readonly Func<string> _userId;
    private readonly Action<int>? _recordPuzzleSolveStat;
    private readonly Action<int>? _recordBonusSolveStat;
    private readonly Func<int> _completedBonusPuzzles;
    /// <summary>
    /// Keeps a second Start from attaching the handler again, which would merge each fetched record
    /// twice.
    /// </summary>
    private bool _subscribed;

    /// <param name="api">The publisher client: the best-list clears fetch and post the user record, and every fetched record is merged.</param>
    /// <param name="userId">The current publisher user id, which owns the stats file.</param>
    /// <param name="recordPuzzleSolveStat">Reports the new daily total to the platform backend.</param>
    /// <param name="recordBonusSolveStat">Reports the new bonus total to the platform backend.</param>
    /// <param name="completedBonusPuzzles">The number of completed bonus puzzles, below which the merged bonus total never drops.</param>
    public StatsManager(IMWApiManager api, Func<string> userId, Action<int>? recordPuzzleSolveStat = null, Action<int>? recordBonusSolveStat = null, Func<int>? completedBonusPuzzles = null)
    {
        ArgumentNullException.ThrowIfNull(api);
        ArgumentNullException.ThrowIfNull(userId);
        _api = api;
        _userId = userId;
        _recordPuzzleSolveStat = recordPuzzleSolveStat;
        _recordBonusSolveStat = recordBonusSolveStat;
        _completedBonusPuzzles = completedBonusPuzzles ?? (() => 0);
    }

    /// <summary>
    /// Null until LoadStatsData has run. Most members go through Data, which throws in that state
    /// instead of answering with zeros.
    /// </summary>
    public StatsData? statsData { get; private set; }

    /// <summary>
    /// Keys are dates at midnight with one record each. Ascending order matters: the trimming loops
    /// take the first key as the oldest solve.
    /// </summary>
    public SortedDictionary<DateTime, SolveRecord> solvesByDate { get; private set; } = [];

    public SortedDictionary<DateTime, SolveRecord> secondSolvesByDate { get; private set; } = [];

    public SortedDictionary<DateTime, SolveRecord> bonusSolvesByDate { get; private set; } = [];

    public static string UserIdForStats
    {
        get => LocalStorageManager.GetString(LocalStorageManager.PK_USERID_FOR_STATS, "");
        set => LocalStorageManager.SetString(LocalStorageManager.PK_USERID_FOR_STATS, value);
    }

    private StatsData Data => statsData ?? throw new InvalidOperationException("The stats manager has not started.");

    /// <summary>
    /// The streak follows the device's calendar day, whereas the reset times are taken in UTC so
    /// that they compare across devices.
    /// </summary>
    private static DateTime Today => HostServices.Now.Date;

    /// <summary>Loads the file, claims it for the current user when no one owns it yet, and starts merging fetched records.</summary>
    public void Start()
    {
        // Loading comes before subscribing because the fetch handler ignores records while
        // statsData is null.
        LoadStatsData();
        // An unclaimed file would look like another user's at the first fetch, and its weekday
        // counts would be added to the server's instead of compared with them.
        if (UserIdForStats.Length == 0)
        {
            UserIdForStats = _userId();
        }

        if (!_subscribed)
        {
            _subscribed = true;
            _api.UserRecordFetched += UserRecordFetched;
        }
    }

    /// <summary>
    /// Merges the server's statistics into the local ones. While the local record is another user's, the weekday
    /// counts are added; the merged record is then saved as the current user's, so the next fetch maxes instead of
    /// adding the same counts again. Runs among other handlers of the fetch, so nothing escapes.
    /// </summary>
    public void UserRecordFetched(object? sender, UserRecordFetchedEventArgs e)
    {
        try
        {
            if (e?.userRecord is not { recordExists: true } record || statsData is not { } local || string.IsNullOrWhiteSpace(record.statsData))
            {
                return;
            }

            StatsData? remote = RecordJson.FromJsonOrNull<StatsData>(record.statsData);
            if (remote is null)
            {
                HostServices.Logger.Warning("Parsing JSON in StatsManager failed.");
                return;
            }

            // Has to precede DropAbsurd, which loops over the arrays and lists and reads each
            // record's Date; a null list or an impossible date would throw there.
            remote.Normalize();
            List<string> dropped = StatsBounds.DropAbsurd(remote, Today);
            if (dropped.Count > 0)
            {
                HostServices.Logger.Warning("Absurd values in the server's statistics dropped: " + string.Join(", ", dropped));
            }

            // Leaves one record per date, the last one, and at most 30 dates. The merge then
            // compares that record with the local one by time, keeping the faster.
            remote.recentDaySolves = [.. ToMap(remote.recentDaySolves).Values];
            remote.recentSecondSolves = [.. ToMap(remote.recentSecondSolves).Values];
            remote.recentBonusSolves = [.. ToMap(remote.recentBonusSolves).Values];
            string currentUser = _userId();
            // With 3 local and 5 remote Monday solves, the same user ends with 5 and a different
            // owner with 8.
            bool foreign = UserIdForStats != currentUser;
            // The maps are passed beside the local record because its own recent lists may be out
            // of date until the next GetJsonData.
            StatsMerge.Merge(local, solvesByDate, secondSolvesByDate, bonusSolvesByDate, remote, foreign, _completedBonusPuzzles());
            // A merge into the user's own record stays in memory until something else saves.
            if (foreign)
            {
                SaveStatsData();
            }
        }
#pragma warning disable CA1031 // A merge failure must not stop the other handlers or the fetch's callback.
        catch (Exception ex)
        {
            HostServices.Logger.Error("Error merging the server's statistics.", ex);
        }
#pragma warning restore CA1031
    }

    public static string FilenameForStats() => HostServices.DataFolder.PathOf(FILE_NAME);

    /// <summary>
    /// Changes state as well as reading it: the three recent lists are overwritten from the maps,
    /// oldest date first, before serialising.
    /// </summary>
    public string GetJsonData()
    {
        StatsData data = Data;
        data.recentDaySolves = [.. solvesByDate.Values];
        data.recentSecondSolves = [.. secondSolvesByDate.Values];
        data.recentBonusSolves = [.. bonusSolvesByDate.Values];
        return RecordJson.ToJson(data);
    }

    public void SaveStatsData()
    {
        try
        {
            RecordJson.WriteFile(FILE_NAME, GetJsonData());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            HostServices.Logger.Error(SAVE_ERROR, e);
            return;
        }

        // Reached only after a successful write, so the owner id never names a user whose
        // statistics failed to reach the file.
        UserIdForStats = _userId();
    }

    /// <summary>Reads the file, or starts fresh when it is missing or unreadable; a duplicate recent date keeps its last record.</summary>
    public void LoadStatsData()
    {
        // Normalize must come before ToMap, which needs non-null lists and real dates. The maps
        // are rebuilt with the record, so unsaved changes in either are discarded.
        StatsData data = RecordJson.ReadRecordOrNull<StatsData>(FILE_NAME) ?? new StatsData();
        data.Normalize();
        statsData = data;
        solvesByDate = ToMap(data.recentDaySolves);
        secondSolvesByDate = ToMap(data.recentSecondSolves);
        bonusSolvesByDate = ToMap(data.recentBonusSolves);
    }

    public static void DeleteStatsData()
    {
        string path = FilenameForStats();
        if (File.Exists(path))
        {
            File.Delete(path);
        }
    }

    public void ResetAllData()
    {
        try
        {
            DeleteStatsData();
        }
        catch (IOException e)
        {
            HostServices.Logger.Error("Error deleting the stats file.", e);
        }

        // With the file gone, this replaces the record and all three maps with empty ones. The
        // stored owner id is left as it was.
        LoadStatsData();
    }

    public void RegisterSolve(DateTime date, int totalSeconds, string aPuzzleID, CrosswordPuzzleType aType)
    {
        StatsData data = Data;
        var record = new SolveRecord(date, totalSeconds, aPuzzleID, aType);
        // Taken from the date passed in, so a Monday puzzle solved on a Thursday counts as Monday.
        int weekday = (int)date.DayOfWeek;
        SortedDictionary<DateTime, SolveRecord> recent;
        switch (aType)
        {
            case CrosswordPuzzleType.Second:
                recent = secondSolvesByDate;
                data.totalSecondSolves++;
                data.secondSolvesPerDayOfWeek[weekday]++;
                data.bestSecondSolves = AddToBestList(data.bestSecondSolves, [record], true);
                data.bestSecondSolvesPerDayOfWeek[weekday].solves = AddToBestList(data.bestSecondSolvesPerDayOfWeek[weekday].solves, [record], true);
                break;
            case CrosswordPuzzleType.Daily:
                recent = solvesByDate;
                data.totalSolves++;
                data.solvesPerDayOfWeek[weekday]++;
                // The platform receives the new total, not an increment, so the count has to be
                // raised first.
                _recordPuzzleSolveStat?.Invoke(data.totalSolves);
                data.bestSolves = AddToBestList(data.bestSolves, [record], true);
                data.bestSolvesPerDayOfWeek[weekday].solves = AddToBestList(data.bestSolvesPerDayOfWeek[weekday].solves, [record], true);
                // Only today's puzzle can touch the streak; solving one from the archive still
                // counts in the totals and best lists.
                if (date.Date == Today)
                {
                    // A lapsed streak must be emptied first, otherwise the else branch would
                    // extend it across the missed days instead of beginning again today.
                    ClearExpiredDailyStreak();
                    if (data.dailyStreak.IsEmpty)
                    {
                        data.dailyStreak.BeginStreak(date.Date);
                    }
                    else
                    {
                        data.dailyStreak.ExtendStreak(date.Date);
                    }
                }

                break;
            // Takes every kind other than Second and Daily. Bonus solves have no weekday figures,
            // and passing false lets several solves of one date share the best list.
            default:
                recent = bonusSolvesByDate;
                data.totalBonusSolves++;
                _recordBonusSolveStat?.Invoke(data.totalBonusSolves);
                data.bestBonusSolves = AddToBestList(data.bestBonusSolves, [record], false);
                break;
        }

        // The newest solve of a date replaces the earlier one even if it was slower, unlike a
        // merge, where the faster one stays.
        recent[record.Date] = record;
        // A 31st date pushes out the oldest. That can be the record just added, when its date is
        // earlier than the 30 already there.
        while (recent.Count > RECENTDAY_SOLVES_COUNT)
        {
            recent.Remove(recent.Keys.First());
        }

        SaveStatsData();
    }

    public void RegisterThirtyDayPassPurchase()
    {
        Data.totalThirtyDayPassPurchases++;
        SaveStatsData();
    }

    /// <summary>Union without exact copies, optionally one entry per date (the earlier entry wins), stable by time, at most five.</summary>
    public static List<SolveRecord> AddToBestList(List<SolveRecord> bestList, IEnumerable<SolveRecord> newRecords, bool removeDuplicated)
    {
        ArgumentNullException.ThrowIfNull(bestList);
        ArgumentNullException.ThrowIfNull(newRecords);
        List<SolveRecord> union = [];
        foreach (SolveRecord r in bestList.Concat(newRecords))
        {
            // Contains uses the record's own equality, so two solves differing only in time or
            // puzzle id both pass.
            if (!union.Contains(r))
            {
                union.Add(r);
            }
        }

        if (removeDuplicated)
        {
            // DistinctBy keeps the first entry it meets, and the existing list was concatenated
            // first: 300 s already listed for a date stays even when 250 s arrives for it.
            union = [.. union.DistinctBy(r => (r.year, r.month, r.day))];
        }

        return [.. union.OrderBy(r => r.totalSeconds).Take(BEST_SOLVES_COUNT)];
    }

    public void ClearExpiredDailyStreak()
    {
        StatsData data = Data;
        // The expiration date itself already counts as expired. The change is made in memory only
        // and reaches the file with the next save.
        if (!data.dailyStreak.IsEmpty && Today >= data.dailyStreak.GetExpirationDate())
        {
            data.dailyStreak = default;
        }
    }

    /// <summary>
    /// Stamping the reset time along with emptying the lists is what makes the clear last: a later
    /// merge skips server lists whose reset time is older, so the old bests don't return.
    /// </summary>
    public void ClearBestSolves(Action? successCallback, Action? failureCallback) =>
        ClearBest(d => { d.InitializeBestLists(); d.bestResetTimestamp = HostServices.UtcNow.Ticks; }, successCallback, failureCallback);

    public void ClearBestSecondSolves(Action? successCallback, Action? failureCallback) =>
        ClearBest(d => { d.InitializeBestSecondLists(); d.bestSecondResetTimestamp = HostServices.UtcNow.Ticks; }, successCallback, failureCallback);

    public void ClearBestBonusSolves(Action? successCallback, Action? failureCallback) =>
        ClearBest(d => { d.InitializeBestBonusLists(); d.bestBonusResetTimestamp = HostServices.UtcNow.Ticks; }, successCallback, failureCallback);

    public int GetTotalSolves() => Data.totalSolves;

    public int GetTotalSecondSolves() => Data.totalSecondSolves;

    public int GetTotalBonusSolves() => Data.totalBonusSolves;

    public bool HasSolvedZeroPuzzles() => GetTotalSolves() == 0;

    public bool HasSolvedZeroSecondPuzzles() => GetTotalSecondSolves() == 0;

    public bool HasSolvedZeroBonusPuzzles() => GetTotalBonusSolves() == 0;

    /// <summary>
    /// Answers 0 before the statistics are loaded, where the other totals throw.
    /// </summary>
    public int GetTotalThirtyDayPassPurchasesCount() => statsData?.totalThirtyDayPassPurchases ?? 0;

    /// <summary>
    /// The day must be 0 (Sunday) to 6; anything else throws. The getters below that take a
    /// dayOfWeek index the same way.
    /// </summary>
    public int GetSolvesForDayOfWeek(int day) => Data.solvesPerDayOfWeek[day];

    public int GetSecondsForRecentSolve(DateTime date) => solvesByDate.TryGetValue(date.Date, out SolveRecord r) ? r.totalSeconds : 0;

    /// <summary>
    /// A positive limit gives the newest dates first; zero or less gives every date, oldest first.
    /// For the 1st, 2nd and 3rd, a limit of 2 returns the 3rd and 2nd.
    /// </summary>
    public List<DateTime> GetDatesForRecentSolves(int limit) =>
        limit > 0 ? [.. solvesByDate.Keys.Reverse().Take(limit)] : [.. solvesByDate.Keys];

    /// <summary>
    /// Positions count from 1, the fastest solve. One past the end of the list gives the default
    /// date here and 0 from the seconds getters.
    /// </summary>
    public DateTime GetDateForBestSolve(int position) => GetDateAtPositionInList(position, Data.bestSolves);

    public int GetSecondsForBestSolve(int position) => GetSecondsAtPositionInList(position, Data.bestSolves);

    public DateTime GetDateForBestSolve(int position, int dayOfWeek) => GetDateAtPositionInList(position, Data.bestSolvesPerDayOfWeek[dayOfWeek].solves);

    public int GetSecondsForBestSolve(int position, int dayOfWeek) => GetSecondsAtPositionInList(position, Data.bestSolvesPerDayOfWeek[dayOfWeek].solves);

    public DateTime GetDateForBestSecondSolve(int position) => GetDateAtPositionInList(position, Data.bestSecondSolves);

    public int GetSecondsForBestSecondSolve(int position) => GetSecondsAtPositionInList(position, Data.bestSecondSolves);

    public DateTime GetDateForBestSecondSolve(int position, int dayOfWeek) => GetDateAtPositionInList(position, Data.bestSecondSolvesPerDayOfWeek[dayOfWeek].solves);

    public int GetSecondsForBestSecondSolve(int position, int dayOfWeek) => GetSecondsAtPositionInList(position, Data.bestSecondSolvesPerDayOfWeek[dayOfWeek].solves);

    public DateTime GetDateForBestBonusSolve(int position) => GetDateAtPositionInList(position, Data.bestBonusSolves);

    public int GetSecondsForBestBonusSolve(int position) => GetSecondsAtPositionInList(position, Data.bestBonusSolves);

    public int GetSecondsForBestSolve(DateTime date)
    {
        StatsData data = Data;
        DateTime day = date.Date;
        // The weekday list is searched too because a date can rank among its weekday's five best
        // without being in the overall five. The overall entry wins when both hold the date.
        foreach (SolveRecord r in data.bestSolves.Concat(data.bestSolvesPerDayOfWeek[(int)day.DayOfWeek].solves))
        {
            if (r.Date == day)
            {
                return r.totalSeconds;
            }
        }

        return 0;
    }

    public DateTime GetStreakStartDate()
    {
        // Reading the start or length drops an expired streak first, so these getters can change
        // the record.
        ClearExpiredDailyStreak();
        return Data.dailyStreak.IsEmpty ? Today : Data.dailyStreak.GetStartDate();
    }

    public int GetStreakLength()
    {
        ClearExpiredDailyStreak();
        StreakRecord s = Data.dailyStreak;
        // Both end days count: a streak from the 1st to the 3rd is 2 days apart and has length 3,
        // and a single day has length 1.
        return s.IsEmpty ? 0 : (s.GetEndDate() - s.GetStartDate()).Days + 1;
    }

    public static DateTime GetDateAtPositionInList(int position, List<SolveRecord> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        return position >= 1 && position <= list.Count ? list[position - 1].Date : default;
    }

    public static int GetSecondsAtPositionInList(int position, List<SolveRecord> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        return position >= 1 && position <= list.Count ? list[position - 1].totalSeconds : 0;
    }

    /// <summary>
    /// Needs records with real dates, since Date throws otherwise. A later record overwrites an
    /// earlier one of the same date, and the oldest dates beyond 30 are then removed.
    /// </summary>
    private static SortedDictionary<DateTime, SolveRecord> ToMap(List<SolveRecord> records)
    {
        var map = new SortedDictionary<DateTime, SolveRecord>();
        foreach (SolveRecord r in records)
        {
            map[r.Date] = r;
        }

        while (map.Count > RECENTDAY_SOLVES_COUNT)
        {
            map.Remove(map.Keys.First());
        }

        return map;
    }

    /// <summary>
    /// Nothing is cleared unless the fetch succeeds; a failed fetch goes straight to the failure
    /// callback with the lists intact.
    /// </summary>
    private void ClearBest(Action<StatsData> clear, Action? successCallback, Action? failureCallback) =>
        _api.FetchUserRecord(
            () =>
            {
                clear(Data);
                // The lists are cleared in memory before the post starts, and the file is written
                // only once the server has accepted it.
                _api.UpdateUserData(
                    () =>
                    {
                        SaveStatsData();
                        successCallback?.Invoke();
                    },
                    () =>
                    {
                        // Undoes the clear by going back to the last saved file, which also
                        // discards any other change not yet saved.
                        LoadStatsData();
                        failureCallback?.Invoke();
                    });
            },
            failureCallback);
}
