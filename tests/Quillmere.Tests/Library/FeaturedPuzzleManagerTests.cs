/*
 * Tests when featured set data is fetched and how the saved file is turned into sets. FakeApi
 * counts the fetches and decides whether they succeed, while the host's clock moves the day on.
 * The sets come from a file that the test writes itself, and an event counter shows how often they
 * were loaded.
 */
using Managers;
using Quillmere.Tests.Support;

namespace Quillmere.Tests.Library;

public sealed class FeaturedPuzzleManagerTests : IDisposable
{
    private readonly TestHost _host = new(new DateTime(2024, 3, 15));
    private readonly FakeApi _api = new();
    private readonly FeaturedPuzzleManager _featured;
    private int _loaded;

    public FeaturedPuzzleManagerTests()
    {
        _featured = new FeaturedPuzzleManager(_api);
        _featured.FeaturedSetLoaded += () => _loaded++;
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Fetches_once_a_day_and_again_after_a_failure()
    {
        _api.FeaturedSucceeds = false;
        _featured.UpdateFeaturedSetData();
        _api.FeaturedSucceeds = true;
        _featured.UpdateFeaturedSetData();
        _featured.UpdateFeaturedSetData();
        // The failed call and its retry make two; the third call finds today's data already
        // fetched.
        Assert.Equal(2, _api.FeaturedFetches);

        // 25 hours passes both midnight and a full day.
        _host.Time.Advance(25 * 3600);
        _featured.UpdateFeaturedSetData();
        Assert.Equal(3, _api.FeaturedFetches);
    }

    [Fact]
    public void Sets_are_read_once_after_a_fetch_and_bad_dates_are_dropped()
    {
        Assert.Empty(_featured.GetFeaturedPuzzleSets());
        // Written before the update, so that the data is in place when the sets are next read.
        File.WriteAllText(FeaturedPuzzleManager.FilenameForFeaturedSetData(),
            "{\"featuredSets\":[{\"id\":\"s1\",\"title\":\"Spring\",\"description\":\"d\",\"puzzleDates\":[\"05/15/2017\",\"15.05.2017\"],\"discountPercent\":20}]}\n");
        _featured.UpdateFeaturedSetData();

        List<FeaturedPuzzleSet> sets = _featured.GetFeaturedPuzzleSets();
        _featured.GetFeaturedPuzzleSets();

        FeaturedPuzzleSet set = Assert.Single(sets);
        // Only the month-first date survives; "15.05.2017" is dropped without losing the set.
        Assert.Equal((1, new DateTime(2017, 5, 15), 20), (set.GetPuzzleCount(), set.GetPuzzleDate(0), set.discountPercent));
        // The second read must reuse the loaded sets, so the event fires once.
        Assert.Equal(1, _loaded);
    }
}
