/*
 * Covers merging a fetched user record into the local statistics. Fetch raises a record through
 * the fake API, from an object or from raw JSON, and the tests read the merged result back from
 * the manager; the streak rule is also called directly. The stored owner key decides how weekday
 * counts combine: the larger count for the same user, the sum when the local counts belong to
 * another. Values outside the accepted bounds are dropped with a warning, while the sound ones
 * beside them still merge.
 */
using System.Text.Json;
using Managers;
using Quillmere.Engine.Platform;
using Quillmere.Tests.Support;
using Stats;
using static Crossword.Puzzle;

namespace Quillmere.Tests.Library;

public sealed class StatsMergeTests : IDisposable
{
    private static readonly DateTime Today = new(2024, 3, 15);
    /// <summary>
    /// System.Text.Json skips public fields by default, so values held in fields would be missing
    /// from the serialized record.
    /// </summary>
    private static readonly JsonSerializerOptions Fields = new() { IncludeFields = true };
    private readonly TestHost _host = new(Today);
    private readonly FakeApi _api = new();
    private readonly StatsManager _stats;
    /// <summary>
    /// Read by the manager through a lambda, so changing it during a test acts as a change of user.
    /// </summary>
    private string _user = "user-1";

    public StatsMergeTests()
    {
        // Reports four completed bonus puzzles, the lower limit for the bonus total after a merge.
        _stats = new StatsManager(_api, () => _user, completedBonusPuzzles: () => 4);
        _stats.Start();
    }

    public void Dispose() => _host.Dispose();

    private void Fetch(StatsData remote) => Fetch(JsonSerializer.Serialize(remote, Fields));

    private void Fetch(string statsData, bool exists = true) =>
        _api.Raise(new ApiUserRecord { recordExists = exists, statsData = statsData });

    private static StreakRecord Streak(int startDay, int endDay)
    {
        var s = default(StreakRecord);
        s.BeginStreak(new DateTime(2024, 3, startDay));
        s.ExtendStreak(new DateTime(2024, 3, endDay));
        return s;
    }

    /// <summary>
    /// Overlapping streaks unite, and so do touching ones: days 1 to 5 and 6 to 9 give 1 to 9. If a
    /// day is missing between them, as with 5 and 7, the later streak wins, whichever side holds
    /// it.
    /// </summary>
    public static TheoryData<int[]?, int[]?, int[]?> Streaks => new()
    {
        // local days, remote days, merged days (null: no streak)
        { [1, 5], [4, 8], [1, 8] },
        { [1, 5], [7, 9], [7, 9] },
        { [7, 9], [1, 5], [7, 9] },
        { [6, 9], [1, 5], [1, 9] },
        { [1, 5], null, [1, 5] },
        { [1, 5], [1, 5], [1, 5] },
        { null, [4, 8], [4, 8] },
        { [3, 5], [3, 9], [3, 9] },
    };

    [Theory]
    [MemberData(nameof(Streaks))]
    public void Streaks_combine_by_their_dates(int[]? local, int[]? remote, int[]? merged)
    {
        // A default record stands for no streak.
        StreakRecord L = local is null ? default : Streak(local[0], local[1]);
        StreakRecord R = remote is null ? default : Streak(remote[0], remote[1]);

        StreakRecord result = StatsMerge.MergeStreak(L, R);

        Assert.Equal(merged is null ? default : Streak(merged[0], merged[1]), result);
    }

    [Fact]
    public void Weekday_counts_take_the_larger_for_the_same_owner_and_the_total_is_their_sum()
    {
        _stats.RegisterSolve(Today, 100, "qul240315", CrosswordPuzzleType.Daily);
        // Deliberately wrong, to show that the merge recomputes the total from the weekday counts
        // and does not carry it over.
        _stats.statsData!.totalSolves = 50;
        var remote = new StatsData { solvesPerDayOfWeek = [3, 0, 0, 0, 0, 0, 0], secondSolvesPerDayOfWeek = [0, 2, 0, 0, 0, 0, 0] };

        Fetch(remote);
        // The same record can arrive many times, so a second merge must not raise the counts.
        Fetch(remote);

        StatsData d = _stats.statsData!;
        // The local solve is on a Friday, index 5. Taking the larger per day gives 3 on Sunday and
        // 1 on Friday, 4 in total.
        Assert.Equal([3, 0, 0, 0, 0, 1, 0], d.solvesPerDayOfWeek);
        Assert.Equal((4, 2), (d.totalSolves, d.totalSecondSolves));
    }

    [Fact]
    public void A_foreign_owner_adds_the_remote_counts_once_and_then_takes_the_larger()
    {
        _stats.RegisterSolve(Today, 100, "qul240315", CrosswordPuzzleType.Daily);
        // The solve above was saved under user-1, so the next merge sees counts that belong to
        // another owner.
        _user = "user-2";
        var remote = new StatsData { solvesPerDayOfWeek = [3, 0, 0, 0, 0, 2, 0] };

        Fetch(remote);
        Fetch(remote);
        Fetch(remote);

        // The first fetch adds, 1 + 2 = 3 on Friday, and makes user-2 the owner. The later ones
        // take the larger of 3 and 2, so the remote counts are not added again.
        Assert.Equal([3, 0, 0, 0, 0, 3, 0], _stats.statsData!.solvesPerDayOfWeek);
        Assert.Equal(6, _stats.GetTotalSolves());
        Assert.Equal("user-2", StatsManager.UserIdForStats);
        Assert.Contains("\"solvesPerDayOfWeek\":[3,0,0,0,0,3,0]", File.ReadAllText(_host.PathOf("stats.json")), StringComparison.Ordinal);
    }

    [Fact]
    public void Recent_times_are_replaced_only_by_smaller_ones_and_thirty_dates_stay()
    {
        _stats.RegisterSolve(Today, 100, "a", CrosswordPuzzleType.Daily);
        _stats.RegisterSolve(Today.AddDays(-1), 100, "b", CrosswordPuzzleType.Daily);
        var remote = new StatsData
        {
            recentDaySolves =
            [
                new SolveRecord(Today, 100, "remote-equal", CrosswordPuzzleType.Daily),
                new SolveRecord(Today.AddDays(-1), 99, "remote-faster", CrosswordPuzzleType.Daily),
                .. Enumerable.Range(2, 40).Select(i => new SolveRecord(Today.AddDays(-i), 50, "old", CrosswordPuzzleType.Daily)),
            ],
        };

        Fetch(remote);

        // An equal time does not replace the local record, so its id stays; 99 against 100 does
        // replace it.
        Assert.Equal("a", _stats.solvesByDate[Today].PuzzleID);
        Assert.Equal(99, _stats.GetSecondsForRecentSolve(Today.AddDays(-1)));
        Assert.Equal(30, _stats.solvesByDate.Count);
        // The map is ordered by date, so its first key is the oldest date kept: today and 29 days
        // before it.
        Assert.Equal(Today.AddDays(-29), _stats.solvesByDate.Keys.First());
    }

    [Fact]
    public void Best_lists_of_an_older_reset_are_ignored_and_a_newer_reset_unites_them()
    {
        _stats.RegisterSolve(Today, 100, "a", CrosswordPuzzleType.Daily);
        _stats.statsData!.bestResetTimestamp = 1000;
        // Stamped 999, before the local reset at 1000, so these times were cleared by that reset
        // and must not come back.
        var remote = new StatsData { bestSolves = [new SolveRecord(Today.AddDays(-1), 10, "r", CrosswordPuzzleType.Daily)], bestResetTimestamp = 999 };

        Fetch(remote);
        Assert.Equal((100, 0), (_stats.GetSecondsForBestSolve(1), _stats.GetSecondsForBestSolve(2)));

        remote.bestResetTimestamp = 2000;
        Fetch(remote);
        // With the newer stamp the remote time joins the local one, which is kept, and the local
        // timestamp moves up to 2000.
        Assert.Equal((10, 100), (_stats.GetSecondsForBestSolve(1), _stats.GetSecondsForBestSolve(2)));
        Assert.Equal(2000, _stats.statsData.bestResetTimestamp);
    }

    [Fact]
    public void The_bonus_total_never_drops_below_the_completed_bonus_puzzles()
    {
        Fetch(new StatsData { totalBonusSolves = 2 });
        // The larger of the local 0 and the remote 2 is still below the four completed puzzles, so
        // the total is lifted to 4.
        Assert.Equal(4, _stats.GetTotalBonusSolves());

        Fetch(new StatsData { totalBonusSolves = 9, totalThirtyDayPassPurchases = 3 });
        Assert.Equal((9, 3), (_stats.GetTotalBonusSolves(), _stats.GetTotalThirtyDayPassPurchasesCount()));
    }

    /// <summary>
    /// The last case is a sound record flagged as not existing; the others exist but hold no usable
    /// statistics.
    /// </summary>
    [Theory]
    [InlineData("not json", true)]
    [InlineData("", true)]
    [InlineData("null", true)]
    [InlineData("{\"solvesPerDayOfWeek\":\"many\"}", true)]
    [InlineData("{\"solvesPerDayOfWeek\":[9,9,9,9,9,9,9]}", false)]
    public void Malformed_or_missing_records_change_nothing(string text, bool exists)
    {
        _stats.RegisterSolve(Today, 100, "a", CrosswordPuzzleType.Daily);
        string before = _stats.GetJsonData();

        Fetch(text, exists);

        Assert.Equal(before, _stats.GetJsonData());
        // Bad server text is an expected case and must not be logged as an error.
        Assert.DoesNotContain(_host.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void A_remote_record_is_normalised_before_it_merges()
    {
        // Holds nine weekday counts, 30 February, one date twice and a null solve list, so several
        // repairs have to work in a single merge.
        Fetch("{\"solvesPerDayOfWeek\":[1,2,3,4,5,6,7,8,9],\"recentDaySolves\":[{\"year\":2024,\"month\":2,\"day\":30,\"totalSeconds\":5},"
            + "{\"year\":2024,\"month\":3,\"day\":1,\"totalSeconds\":70},{\"year\":2024,\"month\":3,\"day\":1,\"totalSeconds\":80}],"
            + "\"bestSolvesPerDayOfWeek\":[{\"day\":0,\"solves\":null}]}");

        Assert.Equal([1, 2, 3, 4, 5, 6, 7], _stats.statsData!.solvesPerDayOfWeek);
        Assert.Equal(28, _stats.GetTotalSolves());
        // The later entry for the date wins before the merge begins, so 80 stands although 70 is
        // faster.
        Assert.Equal(80, _stats.GetSecondsForRecentSolve(new DateTime(2024, 3, 1)));
        Assert.Single(_stats.solvesByDate);
    }

    /// <summary>
    /// Written with the same field order and spacing as the manager's own JSON, so one call can
    /// serve both as server input and as the text expected afterwards.
    /// </summary>
    private static string Day(int year, int month, int day, int seconds, int kind = 0) =>
        $"{{\"year\":{year},\"month\":{month},\"day\":{day},\"totalSeconds\":{seconds},\"PuzzleID\":\"r\",\"PuzzleType\":{kind}}}";

    /// <summary>
    /// A rejected value takes nothing else with it: when Sunday's count is dropped, Monday's 2 and
    /// the local 1 still give a total of 3. Dates may lie slightly ahead of today, 15 March: the
    /// 16th and 17th are kept, while the 18th is dropped.
    /// </summary>
    public static TheoryData<string, string, string, string> AbsurdValues => new()
    {
        // the server's record, what the local text then holds, what it must not hold, what the warning names
        { "{\"solvesPerDayOfWeek\":[2147483647,2,0,0,0,0,0]}", "\"totalSolves\":3,", "2147483647", "solvesPerDayOfWeek[0]=2147483647" },
        { "{\"solvesPerDayOfWeek\":[0,0,0,0,0,0,-7]}", "\"solvesPerDayOfWeek\":[0,0,0,0,0,1,0]", "-7", "solvesPerDayOfWeek[6]=-7" },
        { "{\"secondSolvesPerDayOfWeek\":[-5,3,0,0,0,0,0]}", "\"totalSecondSolves\":3,", "-5", "secondSolvesPerDayOfWeek[0]=-5" },
        { "{\"totalBonusSolves\":2147483647,\"totalThirtyDayPassPurchases\":3}", "\"totalBonusSolves\":4,\"totalThirtyDayPassPurchases\":3,", "2147483647", "totalBonusSolves=2147483647" },
        { "{\"totalBonusSolves\":9,\"totalThirtyDayPassPurchases\":-1}", "\"totalBonusSolves\":9,\"totalThirtyDayPassPurchases\":0,", "-1", "totalThirtyDayPassPurchases=-1" },
        { "{\"recentDaySolves\":[" + Day(2024, 3, 14, -30) + "," + Day(2024, 3, 13, 70) + "]}", Day(2024, 3, 13, 70), "-30", "recentDaySolves 2024-03-14 (-30 s" },
        { "{\"recentBonusSolves\":[" + Day(2024, 3, 12, 40, 7) + "," + Day(2024, 3, 11, 45, 1) + "]}", Day(2024, 3, 11, 45, 1), "\"PuzzleType\":7", "kind 7" },
        { "{\"recentDaySolves\":[" + Day(9999, 12, 31, 10) + "," + Day(2024, 3, 16, 60) + "]}", Day(2024, 3, 16, 60), "9999", "recentDaySolves 9999-12-31" },
        { "{\"recentSecondSolves\":[" + Day(2024, 3, 18, 10, 2) + "," + Day(2024, 3, 17, 60, 2) + "]}", Day(2024, 3, 17, 60, 2), "\"day\":18", "recentSecondSolves 2024-03-18" },
        { "{\"bestSolves\":[" + Day(2024, 3, 10, -1) + "," + Day(2024, 3, 11, 50) + "]}", "\"bestSolves\":[" + Day(2024, 3, 11, 50), "-1", "bestSolves 2024-03-10 (-1 s" },
        { "{\"bestSolvesPerDayOfWeek\":[{\"day\":0,\"solves\":[" + Day(2024, 3, 10, -9) + "," + Day(2024, 3, 3, 80) + "]}]}", "\"solves\":[" + Day(2024, 3, 3, 80), "-9", "bestSolvesPerDayOfWeek 2024-03-10" },
        { "{\"bestResetTimestamp\":9223372036854775807,\"bestSolves\":[" + Day(2024, 3, 11, 50) + "]}", "\"bestResetTimestamp\":0,", "9223372036854775807", "bestResetTimestamp=9223372036854775807" },
        { "{\"bestBonusResetTimestamp\":-4,\"bestBonusSolves\":[" + Day(2024, 3, 11, 50, 1) + "]}", "\"bestBonusSolves\":[" + Day(2024, 3, 11, 50, 1), "-4", "bestBonusResetTimestamp=-4" },
        {
            "{\"dailyStreak\":{\"startYear\":9999,\"startMonth\":12,\"startDay\":30,\"endYear\":9999,\"endMonth\":12,\"endDay\":31},\"totalThirtyDayPassPurchases\":2}",
            "\"totalThirtyDayPassPurchases\":2,",
            "9999",
            "dailyStreak ending 9999-12-31"
        },
    };

    [Theory]
    [MemberData(nameof(AbsurdValues))]
    public void Absurd_server_values_are_dropped_with_a_warning_and_the_sound_ones_beside_them_merge(string remote, string held, string absent, string warned)
    {
        // Gives the local side a Friday count of 1 and a streak of one day, which the expected
        // texts and the streak check build on.
        _stats.RegisterSolve(Today, 100, "a", CrosswordPuzzleType.Daily);

        Fetch(remote);

        string local = _stats.GetJsonData();
        Assert.Contains(held, local, StringComparison.Ordinal);
        Assert.DoesNotContain(absent, local, StringComparison.Ordinal);
        // The local streak must survive, even when the server sends one that ends in the year
        // 9999.
        Assert.Equal(1, _stats.GetStreakLength());
        // Exactly one warning names the value, so neither silence nor a repeated message passes.
        Assert.Single(_host.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains(warned, StringComparison.Ordinal));
    }

    [Fact]
    public void Sound_records_merge_without_a_warning()
    {
        // Takes the limits from the accepted side: a solve dated tomorrow and a count of exactly
        // MAX_COUNT must pass without a warning.
        Fetch("{\"solvesPerDayOfWeek\":[1,2,0,0,0,0,0],\"recentDaySolves\":[" + Day(2024, 3, 16, 60) + "],\"totalBonusSolves\":" + StatsBounds.MAX_COUNT + "}");

        Assert.Equal((3, StatsBounds.MAX_COUNT), (_stats.GetTotalSolves(), _stats.GetTotalBonusSolves()));
        Assert.DoesNotContain(_host.Log.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void Added_weekday_counts_stay_within_what_the_total_can_hold_and_mend_a_wrapped_local_week()
    {
        // A week an older merge let through: the total had wrapped to -7.
        _stats.statsData!.solvesPerDayOfWeek = [int.MaxValue, int.MaxValue, int.MaxValue, int.MaxValue, int.MaxValue, int.MaxValue, int.MaxValue];
        _stats.statsData.totalSolves = -7;
        // A change of owner selects adding, the one way of combining in which the sums can outgrow
        // an int.
        _user = "user-2";
        int most = StatsBounds.MAX_COUNT;

        Fetch(new StatsData { solvesPerDayOfWeek = [most, most, most, most, most, most, most] });

        // Without the limit, int.MaxValue plus the remote count would overflow; instead each day
        // ends at MAX_COUNT.
        Assert.Equal(Enumerable.Repeat(most, 7), _stats.statsData.solvesPerDayOfWeek);
        // The total is recomputed from the seven limited days, which replaces the -7 set above.
        Assert.Equal(7 * most, _stats.GetTotalSolves());
    }
}
