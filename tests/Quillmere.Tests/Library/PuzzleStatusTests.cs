/*
 * Covers the per-day flags (unlocked, completed and three ad flags), stored as one bit mask per
 * month in lists that run parallel to the list of month keys. Tests build a status object over the
 * fake API, set flags directly or raise a fetched user record, and compare the object with the
 * JSON file it saves. A raised record goes through three steps: unusable months and bits are
 * dropped, the remaining flags are combined with the local ones, and the reset list then clears
 * completed days. Daily and plus stores share that event and must each take just their own keys.
 */
using Managers;
using Quillmere.Engine.Platform;
using Quillmere.Tests.Support;

namespace Quillmere.Tests.Library;

public sealed class PuzzleStatusTests : IDisposable
{
    private readonly TestHost _host = new(new DateTime(2024, 3, 15));
    private readonly FakeApi _api = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Construction reads any status file already on disk and starts listening to the API, so files
    /// must be written before this call and records raised after it.
    /// </summary>
    private DailyPuzzleStatus<PuzzleStatusData> Daily() => new(_api);

    private static ApiUserRecord Remote(string status) => new() { recordExists = true, puzzleStatusData = status };

    /// <summary>
    /// Day d is stored in bit d - 1: day 15 gives 1 &lt;&lt; 14, and day 31 gives 1 &lt;&lt; 30,
    /// which still fits a positive int.
    /// </summary>
    [Theory]
    [InlineData(2017, 5, 15, 1 << 14)]
    [InlineData(2017, 5, 1, 1)]
    [InlineData(2017, 5, 31, 1 << 30)]
    public void Setting_a_flag_adds_its_month_and_sets_the_day_bit(int year, int month, int day, int mask)
    {
        var status = Daily();
        status.SetPuzzleCompleted(new DateTime(year, month, day).ToPuzzleID(), true);

        PuzzleStatusData d = status.statusData;
        Assert.Equal(["2017-05"], d.dailyMonths);
        // A new month gets an entry in all five lists, with zero where no flag was set; otherwise
        // an index would mean different months in different lists.
        Assert.Equal([[0], [mask], [0], [0], [0]], new[] { d.dailyUnlocked, d.dailyCompleted, d.dailyHideAllAds, d.dailyViewedMidAd, d.dailyViewedNearEndAd });
    }

    [Fact]
    public void Flags_work_in_every_recorded_month_and_clearing_adds_a_month()
    {
        var status = Daily();
        // Clearing a flag in an unknown month still records that month, with a mask of 0.
        status.SetPuzzleUnlocked("01/02/2018", false);
        for (int day = 1; day <= 31; day++)
        {
            status.SetPuzzleCompleted(new DateTime(2018, 3, day).ToPuzzleID(), true);
        }

        status.SetPuzzleCompleted("03/04/2018", false);
        status.SetHideAdsForDate(new DateTime(2018, 3, 9), true);

        Assert.Equal(["2018-01", "2018-03"], status.statusData.dailyMonths);
        // Setting 31 days fills bits 0 to 30, which is int.MaxValue; clearing day 4 then takes out
        // bit 3.
        Assert.Equal([0, int.MaxValue & ~(1 << 3)], status.statusData.dailyCompleted);
        Assert.False(status.GetPuzzleCompleted("03/04/2018"));
        Assert.True(status.GetHideAllAdsForDate(new DateTime(2018, 3, 9)));
        // A month that was not recorded reads as not completed instead of failing.
        Assert.False(status.GetPuzzleCompleted("07/04/2019"));
    }

    [Fact]
    public void The_file_is_the_compact_record_and_a_line_end()
    {
        Daily().SetPuzzleCompleted("05/15/2017", true);

        Assert.Equal(
            "{\"dailyMonths\":[\"2017-05\"],\"dailyUnlocked\":[0],\"dailyCompleted\":[16384],\"dailyHideAllAds\":[0],\"dailyViewedMidAd\":[0],\"dailyViewedNearEndAd\":[0]}\n",
            File.ReadAllText(_host.PathOf("dailyStatus.json")));
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("{\"dailyMonths\":\"2017-05\"}")]
    [InlineData("[]")]
    public void A_malformed_file_starts_an_empty_record(string text)
    {
        File.WriteAllText(_host.PathOf("dailyStatus.json"), text);
        Assert.Empty(Daily().statusData.dailyMonths);
    }

    [Fact]
    public void A_file_with_short_lists_reads_missing_masks_as_zero()
    {
        // Two months but one completed mask, and the other lists are absent. The gaps must be
        // filled with zeros before a June flag can be set at index 1.
        File.WriteAllText(_host.PathOf("dailyStatus.json"), "{\"dailyMonths\":[\"2017-05\",\"2017-06\"],\"dailyCompleted\":[3]}");

        var status = Daily();
        status.SetPuzzleCompleted("06/01/2017", true);

        Assert.Equal([3, 1], status.statusData.dailyCompleted);
        Assert.Equal([0, 0], status.statusData.dailyViewedNearEndAd);
    }

    /// <summary>
    /// February 2024 has 29 days, so bits 0 to 28 are usable. Its completed mask sets bits 31, 29
    /// and 0; the first two make up A0000000 and are dropped, leaving 1. April has 30 days, so -1
    /// loses bits 31 and 30, C0000000, and keeps the lower 30.
    /// </summary>
    public static TheoryData<string, int, int, int, string> AbsurdStatus => new()
    {
        // the server's first month key and its unlocked and completed masks (beside a sound month 2024-03 with
        // day 3 completed), the masks then stored for that key (-1: no such month stored), what the warning names
        { "9999-99", 1, 1, -1, "month '9999-99'" },
        { "2026-13", 1, 1, -1, "month '2026-13'" },
        { "abcd", 1, 1, -1, "month 'abcd'" },
        { "2024-3", 1, 1, -1, "month '2024-3'" },
        { "2024-02-01", 1, 1, -1, "month '2024-02-01'" },
        { "", 1, 1, -1, "month ''" },
        { "2024-02", 0, int.MinValue | (1 << 29) | 1, 1, "day bits A0000000 of 2024-02" },
        { "2024-04", -1, 0, 0, "day bits C0000000 of 2024-04" },
    };

    [Theory]
    [MemberData(nameof(AbsurdStatus))]
    public void Month_keys_that_name_no_month_and_bits_past_a_month_s_end_are_dropped_with_a_warning(string month, int unlocked, int completed, int storedCompleted, string warned)
    {
        var status = Daily();

        // The sound month beside the odd one has completed mask 4, bit 2, which is day 3. It must
        // survive whatever happens to its neighbour.
        _api.Raise(Remote($"{{\"dailyMonths\":[\"{month}\",\"2024-03\"],\"dailyUnlocked\":[{unlocked},0],\"dailyCompleted\":[{completed},4]}}"));

        PuzzleStatusData d = status.statusData;
        Assert.True(status.GetPuzzleCompleted("03/03/2024"));
        int p = d.dailyMonths.IndexOf(month);
        // A dropped month has no index, so -1 stands for it here and in the table.
        Assert.Equal(storedCompleted, p < 0 ? -1 : d.dailyCompleted[p]);
        Assert.All(d.dailyMonths, m => Assert.True(DailyStatusData.TryParseMonthKey(m, out _), m));
        // A negative mask would mean that bit 31 got through, and no month has a 32nd day.
        Assert.All(new[] { d.dailyUnlocked, d.dailyCompleted, d.dailyHideAllAds, d.dailyViewedMidAd, d.dailyViewedNearEndAd }.SelectMany(l => l), mask => Assert.True(mask >= 0));
        if (month == "2024-04")
        {
            Assert.Equal((1 << 30) - 1, d.dailyUnlocked[p]);
        }

        // Exactly one warning may name the dropped value, so a repeated report fails as well.
        Assert.Single(_host.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains(warned, StringComparison.Ordinal));
        Assert.Equal(status.GetJsonData() + "\n", File.ReadAllText(_host.PathOf("dailyStatus.json")));
    }

    /// <summary>
    /// Mask 6 is bits 1 and 2, so days 2 and 3. A plus entry on the reset list leaves the daily
    /// flags alone, and a month without a mask counts as zero. When the remote text holds other
    /// keys or a wrong type, nothing of it is merged, yet the reset list still clears local day 20.
    /// </summary>
    public static TheoryData<string, string, string[], string[]> Merges => new()
    {
        // remote status, reset list, completed ids expected, not completed ids expected
        { "{\"dailyMonths\":[\"2017-05\"],\"dailyUnlocked\":[1],\"dailyCompleted\":[6],\"dailyHideAllAds\":[],\"dailyViewedMidAd\":[],\"dailyViewedNearEndAd\":[]}", "", ["05/02/2017", "05/03/2017", "05/20/2017"], ["05/04/2017"] },
        { "{\"dailyMonths\":[\"2017-05\"],\"dailyCompleted\":[6]}", "05/02/2017,plus05/03/2017", ["05/03/2017", "05/20/2017"], ["05/02/2017"] },
        { "{\"dailyMonths\":[\"2017-05\",\"2017-07\"],\"dailyCompleted\":[6]}", "", ["05/02/2017"], ["07/01/2017"] },
        { "{\"secondMonths\":[\"2017-05\"],\"secondCompleted\":[6]}", "05/20/2017", [], ["05/02/2017", "05/20/2017"] },
        { "{\"dailyMonths\":[\"2017-05\"],\"dailyCompleted\":\"six\"}", "05/20/2017", [], ["05/20/2017"] },
        { "not json at all", "", ["05/20/2017"], [] },
    };

    [Theory]
    [MemberData(nameof(Merges))]
    public void Merging_ors_remote_flags_then_applies_the_reset_list_and_saves(string remote, string resets, string[] completed, string[] notCompleted)
    {
        var status = Daily();
        status.SetPuzzleCompleted("05/20/2017", true);
        LocalStorageManagerSet(resets);
        bool laterHandlerRan = false;
        // Subscribed after the status object, so it runs later; an exception escaping the merge
        // would keep it from being reached.
        _api.UserRecordFetched += (_, _) => laterHandlerRan = true;

        _api.Raise(Remote(remote));

        Assert.True(laterHandlerRan);
        Assert.All(completed, id => Assert.True(status.GetPuzzleCompleted(id), id));
        Assert.All(notCompleted, id => Assert.False(status.GetPuzzleCompleted(id), id));
        // The merged state must also be on disk, not just in memory.
        Assert.Equal(status.GetJsonData() + "\n", File.ReadAllText(_host.PathOf("dailyStatus.json")));
        PuzzleStatusData d = status.statusData;
        Assert.All(new[] { d.dailyUnlocked, d.dailyCompleted, d.dailyHideAllAds, d.dailyViewedMidAd, d.dailyViewedNearEndAd }, l => Assert.Equal(d.dailyMonths.Count, l.Count));
    }

    [Fact]
    public void Repeated_merges_with_empty_ad_lists_keep_the_lists_parallel()
    {
        var status = Daily();
        // Repetition matters: a merge that appended for the missing ad masks would make those
        // lists longer each round, while the months stay at two.
        for (int i = 0; i < 3; i++)
        {
            _api.Raise(Remote("{\"dailyMonths\":[\"2017-05\",\"2017-06\"],\"dailyUnlocked\":[1,1],\"dailyCompleted\":[1,1],\"dailyHideAllAds\":[],\"dailyViewedMidAd\":[],\"dailyViewedNearEndAd\":[]}"));
        }

        Assert.Equal([0, 0], status.statusData.dailyHideAllAds);
        Assert.Equal([1, 1], status.statusData.dailyCompleted);
    }

    [Fact]
    public void A_record_that_does_not_exist_changes_and_writes_nothing()
    {
        var status = Daily();
        // The status text is well formed, so recordExists alone must stop the merge and the write.
        _api.Raise(new ApiUserRecord { recordExists = false, puzzleStatusData = "{\"dailyMonths\":[\"2017-05\"],\"dailyCompleted\":[1]}" });

        Assert.Empty(status.statusData.dailyMonths);
        Assert.False(File.Exists(_host.PathOf("dailyStatus.json")));
    }

    [Fact]
    public void The_plus_store_reads_only_its_half_of_the_joined_text()
    {
        var daily = Daily();
        var plus = new DailyPuzzleStatus<SecondStatusData>(_api);
        daily.SetPuzzleCompleted("01/05/2021", true);
        plus.SetPuzzleCompleted("01/06/2021", true);
        string joined = PuzzleManager.MergeDailyAndSecondJson(daily.GetJsonData(), plus.GetJsonData());
        // Both stores are emptied after the joined text is built, so flags seen later can come
        // only from the raised record.
        daily.ResetData();
        plus.ResetData();
        LocalStorageManagerSet("plus01/06/2021");

        _api.Raise(Remote(joined));

        Assert.Equal((true, false), (daily.GetPuzzleCompleted("01/05/2021"), daily.GetPuzzleCompleted("01/06/2021")));
        Assert.Equal((false, false), (plus.GetPuzzleCompleted("01/05/2021"), plus.GetPuzzleCompleted("01/06/2021")));
        // The reset entry cleared the plus flag for 6 January, so the month that remains is the
        // proof that the plus half was merged.
        Assert.Single(plus.statusData.secondMonths);
        Assert.True(File.Exists(_host.PathOf("plusStatus.json")));
    }

    private static void LocalStorageManagerSet(string resets) =>
        PuzzleManager.SetPuzzlesResetLocally(resets.Length == 0 ? [] : resets.Split(','));
}
