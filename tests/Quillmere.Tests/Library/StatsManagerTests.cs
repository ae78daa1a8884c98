/*
 * Covers solve statistics on one device: totals, weekday counts, the five best times, the thirty
 * most recent dates, the daily streak and their JSON file. The constructor starts a manager with a
 * fixed user id and a list that records what it reports for daily solves. Tests then register
 * solves, sometimes after moving the host's clock, and read the results through the getters or
 * from stats.json. Saving and clearing are also driven through failures, since the owner key and
 * the best lists may change only once the write or post has succeeded.
 */
using Managers;
using Quillmere.Engine.Platform;
using Quillmere.Tests.Support;
using Stats;
using static Crossword.Puzzle;

namespace Quillmere.Tests.Library;

public sealed class StatsManagerTests : IDisposable
{
    /// <summary>
    /// A Friday, weekday index 5, which the weekday expectations below rely on.
    /// </summary>
    private static readonly DateTime Today = new(2024, 3, 15);
    private readonly TestHost _host = new(Today);
    private readonly FakeApi _api = new();
    private readonly List<int> _dailyStats = [];
    private readonly StatsManager _stats;

    public StatsManagerTests()
    {
        _stats = new StatsManager(_api, () => "user-1", _dailyStats.Add);
        // Loads the record before a test body runs; a test that plants its own file has to load
        // again.
        _stats.Start();
    }

    public void Dispose() => _host.Dispose();

    private void Daily(DateTime date, int seconds) => _stats.RegisterSolve(date, seconds, "qul" + date.ToString("yyMMdd"), CrosswordPuzzleType.Daily);

    [Fact]
    public void A_fresh_record_has_empty_lists_seven_weekdays_and_no_streak()
    {
        StatsData d = _stats.statsData!;

        Assert.Equal((0, 0, 0, 0L), (d.totalSolves, d.totalBonusSolves, d.bestSolves.Count, d.bestResetTimestamp));
        Assert.Equal([0, 1, 2, 3, 4, 5, 6], d.bestSecondSolvesPerDayOfWeek.Select(s => s.day));
        // Without a streak the start date is today, not an empty date.
        Assert.Equal((0, Today), (_stats.GetStreakLength(), _stats.GetStreakStartDate()));
        Assert.Equal("user-1", StatsManager.UserIdForStats);
    }

    /// <summary>
    /// A streak is still alive the day after its last solve, so asking one day later gives 3, but
    /// two days later gives 0. A missed day starts again at 1, and two solves on one day count
    /// once.
    /// </summary>
    public static TheoryData<int[], int, int> Streaks => new()
    {
        // offsets from the first solve day of today's solves, days after the last solve when asked, expected length
        { [0], 0, 1 },
        { [0, 1], 0, 2 },
        { [0, 1, 2], 1, 3 },
        { [0, 1, 2], 2, 0 },
        { [0, 2], 0, 1 },
        { [0, 0], 0, 1 },
    };

    [Theory]
    [MemberData(nameof(Streaks))]
    public void Streaks_follow_todays_daily_solves(int[] solveDays, int askAfter, int length)
    {
        foreach (int offset in solveDays)
        {
            // The clock moves with the solve, because a daily puzzle extends the streak only when
            // it is solved on its own day.
            _host.SetToday(Today.AddDays(offset));
            Daily(Today.AddDays(offset), 100);
        }

        _host.SetToday(Today.AddDays(solveDays[^1] + askAfter));

        Assert.Equal(length, _stats.GetStreakLength());
        // The start is counted back from the last solve: with offsets 0, 1, 2 and length 3 it is 2
        // - 3 + 1 = 0, the first day. With length 0 it is the day of asking.
        DateTime expectedStart = length == 0 ? Today.AddDays(solveDays[^1] + askAfter) : Today.AddDays(solveDays[^1] - length + 1);
        Assert.Equal(expectedStart, _stats.GetStreakStartDate());
    }

    [Fact]
    public void Past_daily_plus_and_bonus_solves_leave_the_streak()
    {
        Daily(Today.AddDays(-3), 50);
        _stats.RegisterSolve(Today, 60, "03/15/2024", CrosswordPuzzleType.Second);
        _stats.RegisterSolve(Today, 70, "set-1", CrosswordPuzzleType.Bonus);

        Assert.Equal(0, _stats.GetStreakLength());
        Assert.Equal((1, 1, 1), (_stats.GetTotalSolves(), _stats.GetTotalSecondSolves(), _stats.GetTotalBonusSolves()));
        Assert.Equal(1, _stats.GetSolvesForDayOfWeek((int)Today.AddDays(-3).DayOfWeek));
        // The three solves reported once, with the value 1, so the plus and bonus solves sent
        // nothing.
        Assert.Equal([1], _dailyStats);
    }

    public static TheoryData<int[], int[]> BestLists => new()
    {
        // seconds of solves on consecutive days, expected best seconds
        { [300, 200, 100], [100, 200, 300] },
        { [10, 20, 30, 40, 50, 60], [10, 20, 30, 40, 50] },
        { [10, 20, 30, 40, 50, 50], [10, 20, 30, 40, 50] },
        { [50, 40, 30, 20, 10, 5], [5, 10, 20, 30, 40] },
    };

    [Theory]
    [MemberData(nameof(BestLists))]
    public void Best_lists_keep_the_five_fastest(int[] seconds, int[] best)
    {
        for (int i = 0; i < seconds.Length; i++)
        {
            // Going back a day per solve gives them distinct dates; the list takes a date once, so
            // equal dates would hide what is tested.
            Daily(Today.AddDays(-i), seconds[i]);
        }

        // Ranks start at 1 and an unused rank gives 0, which the filter removes when fewer than
        // five solves exist.
        Assert.Equal(best, Enumerable.Range(1, 5).Select(p => _stats.GetSecondsForBestSolve(p)).Where(s => s > 0));
        Assert.Equal((0, default(DateTime)), (_stats.GetSecondsForBestSolve(6), _stats.GetDateForBestSolve(6)));
    }

    [Fact]
    public void A_tie_with_the_fifth_keeps_the_older_entry()
    {
        for (int i = 0; i < 5; i++)
        {
            Daily(Today.AddDays(-i), 10 * (i + 1));
        }

        // The list now runs from 10 to 50 seconds. This solve equals the fifth time, and being
        // equal is not enough to push it out.
        Daily(Today.AddDays(-10), 50);

        Assert.Equal(Today.AddDays(-4), _stats.GetDateForBestSolve(5));
    }

    [Fact]
    public void The_same_date_twice_keeps_the_first_best_and_the_latest_recent()
    {
        DateTime date = Today.AddDays(-1);
        Daily(date, 300);
        Daily(date, 100);

        // The best list keeps 300 although 100 is faster, because the date is already in it. The
        // recent map simply takes the latest solve.
        Assert.Equal((300, 100), (_stats.GetSecondsForBestSolve(1), _stats.GetSecondsForRecentSolve(date)));
        Assert.Equal(300, _stats.GetSecondsForBestSolve(date));
        Assert.Equal(300, _stats.GetSecondsForBestSolve(1, (int)date.DayOfWeek));
    }

    [Fact]
    public void Bonus_best_list_allows_one_date_twice()
    {
        _stats.RegisterSolve(Today, 90, "a", CrosswordPuzzleType.Bonus);
        _stats.RegisterSolve(Today, 80, "b", CrosswordPuzzleType.Bonus);

        Assert.Equal((80, 90), (_stats.GetSecondsForBestBonusSolve(1), _stats.GetSecondsForBestBonusSolve(2)));
        // The best list holds both solves, but the recent map is keyed by date and so has one
        // entry.
        Assert.Single(_stats.bonusSolvesByDate);
    }

    [Fact]
    public void The_recent_map_keeps_thirty_dates_and_drops_the_earliest()
    {
        for (int i = 0; i < 30; i++)
        {
            Daily(Today.AddDays(-i), 100);
        }

        // This would be the 31st date. The earliest is dropped, which is the new one itself, so
        // the thirty already held stay.
        Daily(Today.AddDays(-100), 100);
        Assert.Equal(30, _stats.solvesByDate.Count);
        Assert.Equal(0, _stats.GetSecondsForRecentSolve(Today.AddDays(-100)));

        Assert.Equal([Today, Today.AddDays(-1), Today.AddDays(-2)], _stats.GetDatesForRecentSolves(3));
        // Asking for 3 dates gives the newest first, whereas asking for 0 gives a list that begins
        // with the oldest.
        Assert.Equal(Today.AddDays(-29), _stats.GetDatesForRecentSolves(0)[0]);
    }

    [Fact]
    public void The_file_is_the_compact_record_with_recent_dates_ascending()
    {
        // Registered newest first, so the ascending order in the file must come from the manager
        // and not from the order of calls.
        Daily(new DateTime(2024, 3, 15), 61);
        Daily(new DateTime(2024, 3, 10), 99);

        string text = File.ReadAllText(_host.PathOf("stats.json"));

        Assert.EndsWith("}\n", text, StringComparison.Ordinal);
        // 10 March 2024 is a Sunday and 15 March a Friday, so the counts sit at indexes 0 and 5.
        Assert.StartsWith("{\"totalSolves\":2,\"totalSecondSolves\":0,\"totalBonusSolves\":0,\"totalThirtyDayPassPurchases\":0,\"solvesPerDayOfWeek\":[2,0,0,0,0,0,0]".Replace("[2,0,0,0,0,0,0]", "[1,0,0,0,0,1,0]", StringComparison.Ordinal), text, StringComparison.Ordinal);
        Assert.Contains("\"recentDaySolves\":[{\"year\":2024,\"month\":3,\"day\":10,\"totalSeconds\":99,\"PuzzleID\":\"qul240310\",\"PuzzleType\":0},{\"year\":2024,\"month\":3,\"day\":15,", text, StringComparison.Ordinal);
        // The solve for 10 March was made on the 15th, so the streak covers the 15th alone.
        Assert.Contains("\"dailyStreak\":{\"startYear\":2024,\"startMonth\":3,\"startDay\":15,\"endYear\":2024,\"endMonth\":3,\"endDay\":15}}", text, StringComparison.Ordinal);
    }

    [Fact]
    public void Saving_and_loading_round_trips()
    {
        Daily(Today, 61);
        _stats.RegisterSolve(Today, 75, "set-2", CrosswordPuzzleType.Bonus);
        string before = _stats.GetJsonData();

        var reread = new StatsManager(_api, () => "user-1");
        reread.Start();

        Assert.Equal(before, reread.GetJsonData());
    }

    /// <summary>
    /// The cases cover broken JSON, weekday arrays of the wrong length, one date given twice, dates
    /// that do not exist, and a null solve list beside a streak starting on 31 February.
    /// </summary>
    public static TheoryData<string, string> UntrustedFiles => new()
    {
        { "not json", "fresh" },
        { "{\"solvesPerDayOfWeek\":[1,2,3]}", "padded" },
        { "{\"solvesPerDayOfWeek\":[1,2,3,4,5,6,7,8,9]}", "cut" },
        { "{\"recentDaySolves\":[{\"year\":2024,\"month\":3,\"day\":1,\"totalSeconds\":5},{\"year\":2024,\"month\":3,\"day\":1,\"totalSeconds\":9}]}", "duplicate" },
        { "{\"recentDaySolves\":[{\"year\":2024,\"month\":2,\"day\":30,\"totalSeconds\":5},{\"year\":0,\"month\":0,\"day\":0}],\"bestSolves\":[{\"year\":2024,\"month\":13,\"day\":1}]}", "invalid" },
        { "{\"bestSolvesPerDayOfWeek\":[{\"day\":0,\"solves\":null}],\"dailyStreak\":{\"startYear\":2024,\"startMonth\":2,\"startDay\":31}}", "short week" },
    };

    [Theory]
    [MemberData(nameof(UntrustedFiles))]
    public void An_untrusted_file_loads_without_throwing(string text, string kind)
    {
        File.WriteAllText(_host.PathOf("stats.json"), text);

        // The constructor started the manager before this file existed, so it has to be loaded
        // explicitly.
        _stats.LoadStatsData();

        StatsData d = _stats.statsData!;
        Assert.Equal(7, d.solvesPerDayOfWeek.Length);
        Assert.Equal(7, d.bestSolvesPerDayOfWeek.Length);
        Assert.All(d.bestSolvesPerDayOfWeek, w => Assert.NotNull(w.solves));
        Assert.Equal(0, _stats.GetStreakLength());
        switch (kind)
        {
            case "padded":
                Assert.Equal([1, 2, 3, 0, 0, 0, 0], d.solvesPerDayOfWeek);
                break;
            case "cut":
                Assert.Equal([1, 2, 3, 4, 5, 6, 7], d.solvesPerDayOfWeek);
                break;
            case "duplicate":
                // For a date given twice the later entry wins, so 9 replaces 5.
                Assert.Equal(9, _stats.GetSecondsForRecentSolve(new DateTime(2024, 3, 1)));
                break;
            case "invalid":
                Assert.Empty(_stats.solvesByDate);
                Assert.Equal(0, _stats.GetSecondsForBestSolve(1));
                break;
        }

        // Loading without an exception is not enough; the repaired record must also accept a new
        // solve and start a streak.
        Daily(Today, 10);
        Assert.Equal(1, _stats.GetStreakLength());
    }

    [Fact]
    public void A_failed_save_logs_and_keeps_the_owner_key()
    {
        StatsManager.UserIdForStats = "previous";
        // A directory with the file's name makes the write fail with a real I/O error.
        Directory.CreateDirectory(_host.PathOf("stats.json"));

        Daily(Today, 10);

        Assert.True(_host.Log.Has(LogLevel.Error, StatsManager.SAVE_ERROR));
        // The owner key must not move ahead of the file, or counts would be taken for those of a
        // user whose record was not saved.
        Assert.Equal("previous", StatsManager.UserIdForStats);
    }

    [Fact]
    public void Reset_starts_fresh_and_keeps_the_owner_key()
    {
        Daily(Today, 10);
        _stats.ResetAllData();

        Assert.Equal((0, "user-1"), (_stats.GetTotalSolves(), StatsManager.UserIdForStats));
        // Resetting removes the file and does not write an empty one in its place.
        Assert.False(File.Exists(_host.PathOf("stats.json")));
    }

    /// <summary>
    /// A failed fetch and a failed post must both leave the best time of 10 seconds and the
    /// timestamp as they were.
    /// </summary>
    public static TheoryData<bool, bool, int, bool> Clears => new()
    {
        // fetch works, post works, best seconds after, reset timestamp set
        { true, true, 0, true },
        { true, false, 10, false },
        { false, true, 10, false },
    };

    [Theory]
    [MemberData(nameof(Clears))]
    public void Clearing_best_lists_commits_only_after_the_post(bool fetch, bool post, int bestAfter, bool stamped)
    {
        Daily(Today, 10);
        // A null record makes the fake API's fetch fail.
        _api.NextUserRecord = fetch ? new ApiUserRecord { recordExists = true } : null;
        _api.PostSucceeds = post;
        string? outcome = null;

        _stats.ClearBestSolves(() => outcome = "ok", () => outcome = "fail");

        Assert.Equal(fetch && post ? "ok" : "fail", outcome);
        Assert.Equal(bestAfter, _stats.GetSecondsForBestSolve(1));
        Assert.Equal(bestAfter, _stats.GetSecondsForBestSolve(1, (int)Today.DayOfWeek));
        Assert.Equal(stamped, _stats.statsData!.bestResetTimestamp == _host.Time.UtcNow.Ticks);
        // Clearing affects the best lists only; the solve still counts in the total.
        Assert.Equal(1, _stats.GetTotalSolves());
    }
}
