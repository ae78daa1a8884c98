/*
 * Tests `BonusPuzzleStatus`, which keeps unlocked and completed flags for puzzles and collections
 * and writes them to a file. The flags live in parallel lists, where one index describes one id,
 * so many assertions compare ids, flags and lengths together. Local setters pass changes on to
 * related collections, while records raised through `_api` are merged into the same lists. Merging
 * adds flags but does not clear them, except for puzzles reset on this device.
 */
using Managers;
using Quillmere.Engine.Platform;
using Quillmere.Tests.Support;

namespace Quillmere.Tests.Library.Bonus;

public sealed class BonusPuzzleStatusTests : IDisposable
{
    private readonly TestHost _host = new(new DateTime(2024, 3, 15));
    private readonly FakeApi _api = new();

    // Parent Q: five puzzles of its own and two sub-collections of ten.
    private readonly BonusPuzzleCollections _catalogue = BonusPuzzleCollections.Parse(MiniCatalogue.Catalogue(
        [
            MiniCatalogue.Entry("Q", MiniCatalogue.Puzzles("q", 5), "Q1", "Q2"),
            MiniCatalogue.Entry("Q1", MiniCatalogue.Puzzles("r", 10)),
            MiniCatalogue.Entry("Q2", MiniCatalogue.Puzzles("s", 10)),
        ],
        []))!;

    private readonly BonusPuzzleStatus _status;

    /// <summary>
    /// Created here because a field initializer cannot use the other instance fields. The status
    /// also listens to `_api` from this point on, ahead of handlers that a test adds later.
    /// </summary>
    public BonusPuzzleStatusTests() => _status = new BonusPuzzleStatus(_api, _catalogue);

    public void Dispose() => _host.Dispose();

    private string FileText => File.ReadAllText(_host.PathOf(BonusPuzzleStatus.FILE_NAME));

    private void Complete(IEnumerable<string> puzzles)
    {
        foreach (string p in puzzles)
        {
            _status.SetPuzzleCompleted(p, true);
        }
    }

    [Fact]
    public void Reading_an_untouched_item_adds_nothing_and_setting_one_appends_it_with_the_other_flag_0()
    {
        // Both reads ask about r01. Had they created an entry, it would show up in the exact file
        // text below.
        Assert.False(_status.GetPuzzleCompleted("r01") || _status.GetPuzzleUnlocked("r01"));
        _status.SetPuzzleUnlocked("x", true);

        // The whole text is compared, including the closing line break and the 0 that fills the
        // flag which was not set.
        Assert.Equal(
            "{\"BonusPuzzles\":{\"idList\":[\"x\"],\"unlockList\":[1],\"completedList\":[0]},\"BonusCollections\":{\"idList\":[],\"unlockList\":[],\"completedList\":[]}}\n",
            FileText);
    }

    [Fact]
    public void The_last_puzzle_of_a_sub_completes_it_and_the_parent_once_its_own_puzzles_are_done()
    {
        Complete(MiniCatalogue.Puzzles("r", 10));
        Assert.True(_status.IsCollectionCompleted("Q1"));
        Assert.False(_status.IsCollectionCompleted("Q"));

        // Both sub-collections are now complete and four of Q's own five puzzles are done, so the
        // parent is waiting for q05 alone.
        Complete([.. MiniCatalogue.Puzzles("s", 10), .. MiniCatalogue.Puzzles("q", 4)]);
        Assert.True(_status.IsCollectionCompleted("Q2"));
        Assert.False(_status.IsCollectionCompleted("Q"));

        Complete(["q05"]);
        Assert.True(_status.IsCollectionCompleted("Q"));
    }

    [Fact]
    public void A_reset_puzzle_clears_every_collection_that_holds_it()
    {
        // All 25 puzzles are solved first, so every collection starts out complete and a cleared
        // flag can only come from the reset.
        Complete([.. MiniCatalogue.Puzzles("q", 5), .. MiniCatalogue.Puzzles("r", 10), .. MiniCatalogue.Puzzles("s", 10)]);

        // r07 belongs to Q1 and, through it, to Q. Q2 does not hold it and keeps its flag.
        _status.SetPuzzleCompleted("r07", false);

        Assert.Equal((false, false, true), (_status.IsCollectionCompleted("Q"), _status.IsCollectionCompleted("Q1"), _status.IsCollectionCompleted("Q2")));
    }

    [Fact]
    public void Unlocking_a_parent_sets_three_collection_and_twenty_five_puzzle_flags_and_saves()
    {
        // One completed puzzle is set up in advance to show that unlocking leaves completed flags
        // alone.
        _status.SetPuzzleCompleted("s03", true);

        _status.SetCollectionUnlocked("Q", true);

        ItemStatusList puzzles = _status.statusData.BonusPuzzles;
        ItemStatusList collections = _status.statusData.BonusCollections;
        // Sorted before comparing, because the order in which the collections are added is not
        // part of the rule.
        Assert.Equal(["Q", "Q1", "Q2"], collections.idList.Order(StringComparer.Ordinal));
        Assert.Equal([1, 1, 1], collections.unlockList);
        // Five puzzles of Q and ten from each sub-collection.
        Assert.Equal(25, puzzles.unlockList.Count(f => f == ItemStatusList.FLAG_TRUE));
        Assert.Equal(1, puzzles.GetCompletedCount()); // completed flags untouched
        Assert.Equal(_status.GetJsonData() + "\n", FileText);
    }

    [Fact]
    public void A_merge_never_clears_and_stores_flags_as_0_or_1()
    {
        // Locally a is only unlocked and b only completed, so each has one flag for the record to
        // add.
        _status.SetPuzzleUnlocked("a", true);
        _status.SetPuzzleCompleted("b", true);
        _status.SetCollectionCompleted("Q1", true);

        // The record lists b before a, so entries must be matched by id and not by position. For
        // a, local 1 with remote 0 stays unlocked and the remote 2 completes it as 1. For b, the
        // remote 2 unlocks it and the local completion outlasts the remote 0. The new c is
        // appended with 1 and 0.
        _api.Raise(new ApiUserRecord
        {
            recordExists = true,
            bonusPuzzleStatusData = "{\"BonusPuzzles\":{\"idList\":[\"b\",\"a\",\"c\"],\"unlockList\":[2,0,1],\"completedList\":[0,2,0]},"
                + "\"BonusCollections\":{\"idList\":[\"Q1\",\"Q2\"],\"unlockList\":[0,1],\"completedList\":[0,1]}}",
        });

        ItemStatusList puzzles = _status.statusData.BonusPuzzles;
        Assert.Equal(["a", "b", "c"], puzzles.idList);
        Assert.Equal([1, 1, 1], puzzles.unlockList);
        Assert.Equal([1, 1, 0], puzzles.completedList);
        Assert.Equal(2, _status.GetCompletedPuzzleCount());
        Assert.Equal([1, 1], _status.statusData.BonusCollections.completedList);
        Assert.Contains("\"completedList\":[1,1,0]", FileText, StringComparison.Ordinal);
    }

    [Fact]
    public void A_puzzle_reset_on_this_device_stays_unsolved_through_a_merge()
    {
        // The list also holds date-shaped ids of other puzzles, which must not disturb the lookup
        // of r01.
        PuzzleManager.SetPuzzlesResetLocally(["r01", "03/10/2024", "plus03/10/2024"]);

        _api.Raise(new ApiUserRecord
        {
            recordExists = true,
            bonusPuzzleStatusData = "{\"BonusPuzzles\":{\"idList\":[\"r01\",\"r02\"],\"unlockList\":[1,1],\"completedList\":[1,1]}}",
        });

        Assert.Equal(["r01", "r02"], _status.statusData.BonusPuzzles.idList);
        // r01 is taken over from the record but without its completion, while r02 beside it merges
        // normally.
        Assert.Equal([0, 1], _status.statusData.BonusPuzzles.completedList);
    }

    /// <summary>
    /// Besides broken JSON, the rows cover a number as id, flag lists shorter than the ids, a null
    /// id, null lists and a flag too large for a 32-bit integer.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("{\"BonusPuzzles\":{\"idList\":[7]}}")]
    [InlineData("{\"BonusPuzzles\":{\"idList\":[\"r01\",\"r02\"],\"unlockList\":[1]}}")]
    [InlineData("{\"BonusPuzzles\":{\"idList\":[null,\"r02\"],\"unlockList\":[1,1],\"completedList\":[1,1]}}")]
    [InlineData("{\"BonusPuzzles\":null,\"BonusCollections\":{\"idList\":null}}")]
    [InlineData("{\"BonusPuzzles\":{\"idList\":[\"r01\"],\"unlockList\":[99999999999]}}")]
    public void A_malformed_remote_part_keeps_the_local_flags_and_the_next_handler_still_runs(string part)
    {
        _status.SetPuzzleCompleted("r03", true);
        int later = 0;
        // Handlers run in the order they were added, and an exception from one would stop those
        // after it. This one therefore counts 1 only if the status deals with the bad data itself.
        _api.UserRecordFetched += (_, _) => later++;

        _api.Raise(new ApiUserRecord { recordExists = true, bonusPuzzleStatusData = part });

        Assert.Equal(1, later);
        Assert.True(_status.GetPuzzleCompleted("r03"));
        Assert.All(_status.statusData.BonusPuzzles.idList, id => Assert.NotNull(id));
        // The three lists must stay equally long whatever the record held, or an index would point
        // past the end of a flag list.
        Assert.Equal(_status.statusData.BonusPuzzles.idList.Count, _status.statusData.BonusPuzzles.unlockList.Count);
        Assert.Equal(_status.statusData.BonusPuzzles.idList.Count, _status.statusData.BonusPuzzles.completedList.Count);
    }

    /// <summary>
    /// Blank covers both the empty id and one made of spaces.
    /// </summary>
    [Theory]
    [InlineData("\"\"", "BonusPuzzles id ''")]
    [InlineData("\"   \"", "BonusPuzzles id '   '")]
    public void A_blank_remote_id_is_dropped_with_a_warning_and_the_sound_entries_beside_it_merge(string id, string warned)
    {
        _api.Raise(new ApiUserRecord
        {
            recordExists = true,
            bonusPuzzleStatusData = "{\"BonusPuzzles\":{\"idList\":[" + id + ",\"r02\"],\"unlockList\":[1,1],\"completedList\":[1,7]},"
                + "\"BonusCollections\":{\"idList\":[\"Q1\"],\"unlockList\":[1],\"completedList\":[0]}}",
        });

        ItemStatusList puzzles = _status.statusData.BonusPuzzles;
        // The flags of the dropped id have to go with it. If they stayed behind, the lists would
        // shift and r02 would read the wrong values.
        Assert.Equal(["r02"], puzzles.idList);
        Assert.Equal([1], puzzles.unlockList);
        // The record's 7 is stored as 1.
        Assert.Equal([1], puzzles.completedList);
        Assert.True(_status.IsCollectionUnlocked("Q1"));
        Assert.Single(_host.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains(warned, StringComparison.Ordinal));
        Assert.Contains("\"idList\":[\"r02\"]", FileText, StringComparison.Ordinal);
    }

    [Fact]
    public void A_record_that_does_not_exist_is_ignored()
    {
        // The payload is sound, so the missing record is the one reason to ignore it. No file may
        // be written either.
        _api.Raise(new ApiUserRecord { recordExists = false, bonusPuzzleStatusData = "{\"BonusPuzzles\":{\"idList\":[\"r01\"],\"unlockList\":[1],\"completedList\":[1]}}" });

        Assert.False(_status.GetPuzzleCompleted("r01"));
        Assert.False(File.Exists(_host.PathOf(BonusPuzzleStatus.FILE_NAME)));
    }

    /// <summary>
    /// The unlock list is one flag short of its two ids and has to be filled up on reading. The
    /// completed flags 3 and 1 both count, giving 2. Text that cannot be read starts an empty
    /// status.
    /// </summary>
    [Theory]
    [InlineData("{\"BonusPuzzles\":{\"idList\":[\"a\",\"b\"],\"unlockList\":[2],\"completedList\":[3,1]}}", 2)]
    [InlineData("not json", 0)]
    public void A_stored_file_is_read_with_its_flags_as_0_or_1(string text, int completed)
    {
        File.WriteAllText(_host.PathOf(BonusPuzzleStatus.FILE_NAME), text);

        // A second status is needed, because `_status` was created before the file existed and has
        // not read it.
        var status = new BonusPuzzleStatus(_api, _catalogue);

        Assert.Equal(completed, status.GetCompletedPuzzleCount());
        Assert.Equal(status.statusData.BonusPuzzles.idList.Count, status.statusData.BonusPuzzles.unlockList.Count);
    }
}
