/*
 * Checks the puzzle file cache against a real folder. The test host supplies the data root, Fill
 * seeds the DataCache folder with ready-made files, and the tests then store, read or clear
 * through the managers and look at what is left on disk. xUnit builds a new instance of the class
 * per test case, so Dispose ends a host that one case used.
 */
using Managers;
using Quillmere.Tests.Support;

namespace Quillmere.Tests.Library;

public sealed class PuzzleCacheTests : IDisposable
{
    private readonly TestHost _host = new(new DateTime(2024, 3, 15));
    private readonly DailyPuzzleManager<PuzzleStatusData> _daily = new(new FakeApi(), loadToday: false);

    public void Dispose() => _host.Dispose();

    private string Dir => _host.PathOf("DataCache");

    private void Fill(int count)
    {
        Directory.CreateDirectory(Dir);
        for (int i = 0; i < count; i++)
        {
            File.WriteAllText(Path.Combine(Dir, "bonus_cache_b" + i.ToString("00")), "x");
        }
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(9, 10)]
    [InlineData(10, 10)]
    [InlineData(12, 10)]
    public void Storing_keeps_the_folder_at_most_ten_files(int before, int after)
    {
        Fill(before);
        // Listed before the store, because evicted files are gone afterwards. Files written in a
        // quick loop can share timestamps, so the name breaks ties.
        List<string> oldestFirst = [.. new DirectoryInfo(Dir).EnumerateFiles()
            .OrderBy(f => f.CreationTimeUtc).ThenBy(f => f.LastWriteTimeUtc).ThenBy(f => f.Name, StringComparer.Ordinal).Select(f => f.Name)];

        _daily.CachePuzzleData("2024-15-3", "new");

        string[] left = [.. Directory.EnumerateFiles(Dir).Select(Path.GetFileName)!];
        Assert.Equal(after, left.Length);
        Assert.Contains("cache_2024-15-3", left);
        // Nine old files may stay beside the new one: with 12 before, 12 - 9 = 3 of the oldest
        // must go; with 9, none.
        Assert.All(oldestFirst.Take(Math.Max(0, before - 9)), gone => Assert.DoesNotContain(gone, left));
    }

    [Fact]
    public void A_cached_file_is_never_overwritten()
    {
        _daily.CachePuzzleData("2024-15-3", "first");
        _daily.CachePuzzleData("2024-15-3", "second");

        Assert.Equal("first", _daily.GetPuzzleCacheData("2024-15-3"));
    }

    [Fact]
    public void Reading_without_a_folder_recreates_it_and_answers_none()
    {
        Assert.Null(_daily.GetPuzzleCacheData("2024-15-3"));
        Assert.True(Directory.Exists(Dir));
    }

    [Fact]
    public void Clearing_empties_the_shared_folder()
    {
        Fill(3);
        PuzzleManager.ClearPuzzleDataCache();
        Assert.Empty(Directory.EnumerateFiles(Dir));
    }
}
