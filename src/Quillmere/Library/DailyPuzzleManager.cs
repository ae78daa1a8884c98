/*
 * Serves the puzzles that are named by a date and answers questions about which dates are done. A
 * load tries the cached text first and then the service, and either way the text must pass
 * TryAccept before it becomes the active puzzle. Flags per date live in dailyPuzzleStatus, and
 * answers and times in dailyPuzzleProgress, which holds one month at a time. The counting methods
 * at the end read only the completed flags, walking forward from the first dates that a derived
 * class can override. Resets made on this device are also kept in a list shared through the base
 * class, where completing a puzzle takes its entry out again.
 */
using System.Globalization;
using Core.Hosting;
using Quillmere.Engine.Platform;
using Crossword;
using static Crossword.Puzzle;

namespace Managers;

/// <summary>
/// Daily puzzles, named by their date: loading from the cache or the publisher service, the per-date flags
/// and the month progress, and the date counts of the achievements.
/// </summary>
public class DailyPuzzleManager<T> : PuzzleManager, IDailyAdStatus
    where T : DailyStatusData, new()
{
    private readonly IMWApiManager _api;
    private readonly FeaturedPuzzleManager? _featured;

    // Each load takes a new ticket; a reply whose ticket is no longer current belongs to a superseded load.
    private int _loadTicket;

    /// <summary>
    /// ProgressFilePrefix and LoadPuzzle are virtual and run here before the body of a derived
    /// constructor, so an override of either must not rely on fields which that body sets. The
    /// first load comes last because it needs the service already stored.
    /// </summary>
    public DailyPuzzleManager(IMWApiManager api, FeaturedPuzzleManager? featured = null, bool loadToday = true)
    {
        ArgumentNullException.ThrowIfNull(api);
        _api = api;
        _featured = featured;
        dailyPuzzleStatus = new DailyPuzzleStatus<T>(api);
        dailyPuzzleProgress = new DailyMultiProgress(this, ProgressFilePrefix);
        if (loadToday)
        {
            LoadPuzzle(DailyPuzzleUtil.Today.ToPuzzleID(), null, FetchPuzzleDataFailure);
        }
    }

    public DailyMultiProgress dailyPuzzleProgress { get; }

    public DailyPuzzleStatus<T> dailyPuzzleStatus { get; }

    /// <summary>
    /// Lower bound of the backward walks and of the year counts. A derived class with another start
    /// overrides it together with the three dates below.
    /// </summary>
    public override DateTime FIRST_PUZZLE_DATE => new(2017, 5, 15);

    /// <summary>
    /// The week walk steps 7 days at a time from here, so the weekday of this date is the weekday
    /// of each visit.
    /// </summary>
    public virtual DateTime FIRST_FULL_WEEK_DAILY_PUZZLE_DATE => new(2017, 5, 21);

    /// <summary>
    /// Must be the first of a month: the walk adds the length of the current month, and from 31
    /// January 2023 the added 31 days would land on 3 March and skip February.
    /// </summary>
    public virtual DateTime FIRST_FULL_MONTH_DAILY_PUZZLE_DATE => new(2017, 6, 1);

    public virtual DateTime FIRST_FULL_YEAR_DAILY_PUZZLE_DATE => new(2018, 1, 1);

    public override CrosswordPuzzleType puzzleType => CrosswordPuzzleType.Daily;

    public virtual string fetchFailureMessage => GameModel.MESSAGE_UNABLE_TO_LOAD_DAILY_QUILL_PUZZLE_FOR_DATE;

    /// <summary>
    /// Null while the active puzzle has no date id, as GetProgressForPuzzle would throw on one.
    /// Reading this can do file work: a puzzle of another month makes dailyPuzzleProgress save the
    /// held month if it has changed and read the other.
    /// </summary>
    public override BasePuzzleProgress? activePuzzleProgress =>
        activePuzzle is { } p && DailyPuzzleExtensions.TryToPuzzleDate(p.PuzzleID, out _) ? dailyPuzzleProgress.GetProgressForPuzzle(p.PuzzleID) : null;

    protected virtual string ProgressFilePrefix => "";

    /// <summary>
    /// Goes before the id in the list of local resets, which other puzzle managers share. Empty
    /// here, so a daily entry is the bare date id.
    /// </summary>
    public virtual string GetLocalPrefix() => "";

    /// <summary>The cache name of a date: "yyyy-dd-M".</summary>
    public virtual string ConvertToCacheID(DateTime date) => date.ToString("yyyy-dd-M", CultureInfo.InvariantCulture);

    public override string GetCachePrefix() => "/cache_";

    public override void LoadPuzzle(string puzzleID, Action? successCallback, Action<string>? failureCallback)
    {
        ArgumentNullException.ThrowIfNull(puzzleID);
        // An id match alone is not enough: a puzzle without rows has no content yet, so it is
        // loaded again.
        if (activePuzzle is { } current && current.PuzzleID == puzzleID && current.rows > 0)
        {
            successCallback?.Invoke();
            return;
        }

        // From here on, replies to earlier loads are ignored. The blank puzzle replaces the
        // previous one at once, so the old puzzle is not active while this load waits or after it
        // fails.
        int ticket = ++_loadTicket;
        activePuzzle = new Puzzle(puzzleType);
        if (!DailyPuzzleExtensions.TryToPuzzleDate(puzzleID, out DateTime date))
        {
            HostServices.Logger.Warning($"\"{puzzleID}\" is not a daily puzzle id.");
            failureCallback?.Invoke(puzzleID);
            return;
        }

        string cacheID = ConvertToCacheID(date);
        string? cached = ReadCache(cacheID);
        if (!string.IsNullOrEmpty(cached))
        {
            // An accepted cached text ends the load without a request, and the success callback
            // has already run inside TryAccept.
            if (TryAccept(ticket, date, cached, fromServer: false, successCallback))
            {
                return;
            }

            // A cached text that no longer loads is dropped and fetched again.
            TryDeleteCache(cacheID);
        }

        _api.FetchPuzzleDataForDate(
            (int)puzzleType,
            date,
            text =>
            {
                // A superseded reply calls neither callback. The ticket is tested before
                // TryAccept, so its false result here means that the text could not be parsed,
                // which counts as a failed load.
                if (ticket == _loadTicket && !TryAccept(ticket, date, text, fromServer: true, successCallback))
                {
                    failureCallback?.Invoke(puzzleID);
                }
            },
            _ =>
            {
                if (ticket == _loadTicket)
                {
                    failureCallback?.Invoke(puzzleID);
                }
            });
    }

    /// <summary>The failure of the load that construction starts: the message window with the puzzle's id.</summary>
    public void FetchPuzzleDataFailure(string puzzleID)
    {
        string message = string.Format(CultureInfo.CurrentCulture, fetchFailureMessage, puzzleID);
        // Without a controller there is no window to open, so the text goes to the log, with its
        // line breaks turned into spaces to keep it one entry.
        if (GameController.Instance is { } controller)
        {
            controller.OpenMessage(message, GameModel.TITLE_ERROR_LOADING_PUZZLE);
        }
        else
        {
            HostServices.Logger.Warning(message.ReplaceLineEndings(" "));
        }
    }

    public override void UnlockPuzzle(string puzzleID) => dailyPuzzleStatus.SetPuzzleUnlocked(puzzleID, true);

    public override bool IsPuzzleUnlocked(string puzzleID) => dailyPuzzleStatus.GetPuzzleUnlocked(puzzleID);

    public override bool IsPuzzleCompleted(string puzzleID) => dailyPuzzleStatus.GetPuzzleCompleted(puzzleID);

    public void SetPuzzleCompleted(string puzzleID, bool flag) => dailyPuzzleStatus.SetPuzzleCompleted(puzzleID, flag);

    public override void CompleteActivePuzzle()
    {
        // Without a date id there is neither a flag nor a month slot to write to, so nothing
        // happens.
        if (activePuzzle is not { } puzzle || !DailyPuzzleExtensions.TryToPuzzleDate(puzzle.PuzzleID, out _))
        {
            return;
        }

        dailyPuzzleStatus.SetPuzzleCompleted(puzzle.PuzzleID, true);
        dailyPuzzleProgress.GetProgressForPuzzle(puzzle.PuzzleID).RemoveCellValues();
        List<string> resets = GetPuzzlesResetLocally();
        // Takes out the entry that ResetPuzzle added; left in place, it would make the next reset
        // of this puzzle return early. The list is stored only if it really held the entry.
        if (resets.Remove(GetLocalPrefix() + puzzle.PuzzleID))
        {
            SetPuzzlesResetLocally(resets);
        }
    }

    public override void ResetPuzzle(string puzzleID)
    {
        string entry = GetLocalPrefix() + (activePuzzle?.PuzzleID ?? puzzleID);
        List<string> resets = GetPuzzlesResetLocally();
        // A puzzle already listed was reset and not completed since, so a second reset changes
        // nothing, not even the time.
        if (resets.Contains(entry))
        {
            return;
        }

        resets.Add(entry);
        SetPuzzlesResetLocally(resets);
        dailyPuzzleStatus.SetPuzzleCompleted(puzzleID, false);
        DateTime date = puzzleID.ToPuzzleDate();
        // The two ad flags go back to unviewed, so the replay starts with them clear, except on a
        // date whose ads are hidden altogether.
        if (!dailyPuzzleStatus.GetHideAllAdsForDate(date))
        {
            dailyPuzzleStatus.SetViewedMidAdForDate(date, false);
            dailyPuzzleStatus.SetViewedNearEndAdForDate(date, false);
        }

        // Asking for the progress first makes this date's month the held one, which is the month
        // that SaveProgress then writes.
        dailyPuzzleProgress.GetProgressForPuzzle(puzzleID).CurrentTotalTime = 0;
        dailyPuzzleProgress.SaveProgress();
    }

    public override void SavePuzzleProgress() => dailyPuzzleProgress.SaveProgress();

    /// <summary>
    /// Hands over the active puzzle's id, or an empty one when no puzzle is active.
    /// </summary>
    public override void SavePuzzleProgressInBackground() => dailyPuzzleProgress.SaveProgressInBackground(activePuzzle?.PuzzleID ?? "");

    public override void ResetAllData()
    {
        // Flags and month files are separate stores, so both must be cleared; clearing only one
        // would leave completed dates without answers or answers without flags.
        dailyPuzzleStatus.ResetData();
        dailyPuzzleProgress.ResetData();
    }

    public string GetJsonData() => dailyPuzzleStatus.GetJsonData();

    public void SetHideAdsForDate(DateTime date, bool flag) => dailyPuzzleStatus.SetHideAdsForDate(date, flag);

    public void SetViewedMidAdForDate(DateTime date, bool flag) => dailyPuzzleStatus.SetViewedMidAdForDate(date, flag);

    public void SetViewedNearEndAdForDate(DateTime date, bool flag) => dailyPuzzleStatus.SetViewedNearEndAdForDate(date, flag);

    public bool ShouldHideAdsWithDate(DateTime date) => dailyPuzzleStatus.GetHideAllAdsForDate(date);

    public bool HasViewedMidMidWithDate(DateTime date) => dailyPuzzleStatus.GetViewedMidAdForDate(date);

    public bool HasViewedNearEndAdWithDate(DateTime date) => dailyPuzzleStatus.GetViewedNearEndAdForDate(date);

    /// <summary>
    /// The time of day is cut off, so any time on the first date itself gives false.
    /// </summary>
    public bool IsBeforeFirstDate(DateTime date) => date.Date < FIRST_PUZZLE_DATE;

    /// <summary>Going back from the date itself, the first date not completed; the minimum date once the walk reaches the first puzzle date.</summary>
    public virtual DateTime GetNextIncompletePuzzleDate(DateTime date)
    {
        // The first puzzle date is not examined: with 15 May 2017 as first date and the 16th and
        // 17th completed, a start at the 17th ends in the minimum date.
        for (DateTime d = date.Date; d > FIRST_PUZZLE_DATE; d = d.AddDays(-1))
        {
            if (!IsCompleted(d))
            {
                return d;
            }
        }

        return DateTime.MinValue;
    }

    /// <summary>
    /// Looks back from the date for a locked puzzle: false when one waits, true when none does. The hand-over to the
    /// calendar (<see cref="GameModel.ScoresSelectedDate"/>, as the puzzle id) records the outcome.
    /// </summary>
    public bool SetNextPuzzleDate(DateTime date)
    {
        GameModel model = GameModel.GetInstance();
        for (DateTime d = date.Date; d > FIRST_PUZZLE_DATE;)
        {
            // Stepping before the test leaves out the given date and takes in the first one: from
            // 17 May 2017 the 16th and then the 15th are tested. The nearest locked date wins.
            d = d.AddDays(-1);
            if (!IsPuzzleUnlocked(d.ToPuzzleID()))
            {
                model.ReadyForNextPuzzleEffect = true;
                model.ScoresSelectedDate = d.ToPuzzleID();
                return false;
            }
        }

        // Clears what an earlier call may have left, so the calendar does not pick up an old date.
        model.ReadyForNextPuzzleEffect = false;
        model.ScoresSelectedDate = "";
        return true;
    }

    /// <summary>
    /// Covers the month up to and including today: on the 12th, days is 12 and solves lies between
    /// 0 and 12.
    /// </summary>
    public void GetSolvesForTheMonth(out int days, out int solves)
    {
        DateTime today = DailyPuzzleUtil.Today;
        days = today.Day;
        solves = CountCompleted(new DateTime(today.Year, today.Month, 1), days);
    }

    public int GetCompletedCountForWeek(DateTime date) => CountCompleted(DailyPuzzleUtil.FirstDayOfAWeek(date), 7);

    public int GetCompletedCountForMonth(DateTime date) =>
        CountCompleted(new DateTime(date.Year, date.Month, 1), DateTime.DaysInMonth(date.Year, date.Month));

    /// <summary>
    /// The current year is counted only to today, both ends included: on 10 March 2024 the
    /// difference from 1 January is 69 days, so 70 are counted. A year still to come gives 0.
    /// </summary>
    public int GetCompletedCountForYear(DateTime date)
    {
        var start = new DateTime(date.Year, 1, 1);
        var end = new DateTime(date.Year, 12, 31);
        DateTime today = DailyPuzzleUtil.Today;
        DateTime until = today < end ? today : end;
        return until < start ? 0 : CountCompleted(start, (until - start).Days + 1);
    }

    /// <summary>
    /// Stops early at 7, since no week can do better.
    /// </summary>
    public int MaxCountSolvedWithinAWeek()
    {
        DateTime today = DailyPuzzleUtil.Today;
        int best = 0;
        for (DateTime d = FIRST_FULL_WEEK_DAILY_PUZZLE_DATE; best <= 6 && d <= today; d = d.AddDays(7))
        {
            best = Math.Max(best, GetCompletedCountForWeek(d));
        }

        return best;
    }

    /// <summary>
    /// Answers count, month and year, or three zeros when nothing is completed. Only a count of 31
    /// ends the walk early, as a full month of 30 days can still be beaten. On a tie the earlier
    /// month stays, because the comparison is strict.
    /// </summary>
    public int[] MaxCountSolvedWithinAMonth()
    {
        DateTime today = DailyPuzzleUtil.Today;
        int[] best = [0, 0, 0];
        for (DateTime d = FIRST_FULL_MONTH_DAILY_PUZZLE_DATE; best[0] <= 30 && d <= today; d = d.AddDays(DateTime.DaysInMonth(d.Year, d.Month)))
        {
            int count = GetCompletedCountForMonth(d);
            if (count > best[0])
            {
                best = [count, d.Month, d.Year];
            }
        }

        return best;
    }

    /// <summary>
    /// Answers count and year, both 0 when nothing is completed. The walk ends early once a year
    /// reaches 365, and on a tie the earlier year stays.
    /// </summary>
    public int[] MaxCountSolvedWithinAYear()
    {
        DateTime today = DailyPuzzleUtil.Today;
        int[] best = [0, 0];

        // One visit per calendar year: stepping by year lengths from the first puzzle's date drifts a day each year
        // and can pass today before reaching the current year.
        for (int year = FIRST_PUZZLE_DATE.Year; best[0] <= 364 && year <= today.Year; year++)
        {
            DateTime d = year == FIRST_PUZZLE_DATE.Year ? FIRST_PUZZLE_DATE : new DateTime(year, 1, 1);
            int count = GetCompletedCountForYear(d);
            if (count > best[0])
            {
                best = [count, d.Year];
            }
        }

        return best;
    }

    public int CountFullWeeksCompleted()
    {
        DateTime today = DailyPuzzleUtil.Today;
        int full = 0;
        for (DateTime d = FIRST_FULL_WEEK_DAILY_PUZZLE_DATE; d <= today; d = d.AddDays(7))
        {
            // The whole week must be completed: 7 adds one, 6 adds nothing. The current week is
            // visited too, but its open days keep it from counting.
            full += GetCompletedCountForWeek(d) == 7 ? 1 : 0;
        }

        return full;
    }

    public int CountFullMonthsCompleted()
    {
        DateTime today = DailyPuzzleUtil.Today;
        int full = 0;
        for (DateTime d = FIRST_FULL_YEAR_DAILY_PUZZLE_DATE; d <= today; d = d.AddDays(DateTime.DaysInMonth(d.Year, d.Month)))
        {
            // Compared with the month's own length, so February 2023 needs 28 completed days and
            // March 31.
            full += GetCompletedCountForMonth(d) == DateTime.DaysInMonth(d.Year, d.Month) ? 1 : 0;
        }

        return full;
    }

    public int CountFullYearsCompleted()
    {
        DateTime today = DailyPuzzleUtil.Today;
        int full = 0;
        for (DateTime d = FIRST_PUZZLE_DATE; d <= today; d = d.AddDays(DailyPuzzleUtil.NumDaysInAYear(d)))
        {
            // Only the year of the visited date matters, as GetCompletedCountForYear starts at 1
            // January itself. For the current year it stops at today, so that year cannot be full
            // before 31 December.
            full += GetCompletedCountForYear(d) == DailyPuzzleUtil.NumDaysInAYear(d) ? 1 : 0;
        }

        return full;
    }

    private bool IsCompleted(DateTime date) => dailyPuzzleStatus.statusData.GetFlagInListForDate(dailyPuzzleStatus.statusData.GetDailyCompleted, date);

    /// <summary>
    /// Counts from the start date onward, start included; zero days give 0.
    /// </summary>
    private int CountCompleted(DateTime start, int days)
    {
        int count = 0;
        for (int i = 0; i < days; i++)
        {
            count += IsCompleted(start.AddDays(i)) ? 1 : 0;
        }

        return count;
    }

    /// <summary>
    /// Last gate for cached and fetched text alike. False means unreadable text or a superseded
    /// load, and then neither the active puzzle nor the cache has been touched.
    /// </summary>
    private bool TryAccept(int ticket, DateTime date, string text, bool fromServer, Action? successCallback)
    {
        Puzzle? puzzle = ParsePuzzle(date.ToPuzzleID(), text);
        if (puzzle is null || ticket != _loadTicket)
        {
            return false;
        }

        // Only fetched text is written, as cached text is already there. A failed write is logged
        // and the puzzle still accepted, so a full disk does not stop play.
        if (fromServer)
        {
            _featured?.UpdateFeaturedSetData();
            try
            {
                CachePuzzleData(ConvertToCacheID(date), text);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                HostServices.Logger.Warning("Could not cache puzzle " + puzzle.PuzzleID, e);
            }
        }

        // Set before the callback runs, so that the callback finds the new puzzle active.
        activePuzzle = puzzle;
        successCallback?.Invoke();
        return true;
    }

    /// <summary>
    /// A file error reads as null, which LoadPuzzle treats like a missing entry and answers with a
    /// fetch. Other exceptions pass through.
    /// </summary>
    private string? ReadCache(string cacheID)
    {
        try
        {
            return GetPuzzleCacheData(cacheID);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            HostServices.Logger.Warning("Could not read the puzzle cache.", e);
            return null;
        }
    }

    /// <summary>
    /// A failed delete is only logged, so the fetch that follows in LoadPuzzle still goes ahead.
    /// </summary>
    private void TryDeleteCache(string cacheID)
    {
        try
        {
            DeleteCachedPuzzleData(cacheID);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            HostServices.Logger.Warning("Could not delete a cached puzzle.", e);
        }
    }
}
