/*
 * Follows a daily puzzle load from request to callback: cache hit, fetch, bad reply, failure and a
 * reply that arrives too late. FakeApi holds each puzzle fetch as pending until the test calls its
 * Success or Failure, so the tests choose the order of replies. Outcomes are collected in a list
 * of calls and compared with the active puzzle, the cache folder and the number of fetches. The
 * constructor's manager already has a fetch pending for today, so tests take the latest fetch or
 * compare with a count taken beforehand.
 */
using Managers;
using Quillmere.Engine.Platform;
using Quillmere.Tests.Fixtures;
using Quillmere.Tests.Support;

namespace Quillmere.Tests.Library;

public sealed class DailyPuzzleManagerLoadTests : IDisposable
{
    private static readonly DateTime Today = new(2024, 3, 15);
    private const string Id = "03/10/2024";
    private readonly TestHost _host = new(Today);
    private readonly FakeApi _api = new();
    private readonly FeaturedPuzzleManager _featured;
    private readonly DailyPuzzleManager<PuzzleStatusData> _daily;
    /// <summary>
    /// Records callbacks in order, so a test can detect a missing, repeated or wrong one.
    /// </summary>
    private readonly List<string> _calls = [];

    public DailyPuzzleManagerLoadTests()
    {
        _featured = new FeaturedPuzzleManager(_api);
        // Leaves loadToday at its default, which makes construction itself request today's puzzle.
        _daily = new DailyPuzzleManager<PuzzleStatusData>(_api, _featured);
    }

    public void Dispose() => _host.Dispose();

    private string CachePath(string cacheId) => Path.Combine(_host.PathOf("DataCache"), "cache_" + cacheId);

    private void Load(string id) => _daily.LoadPuzzle(id, () => _calls.Add("ok"), failed => _calls.Add("fail " + failed));

    [Fact]
    public void Construction_asks_for_todays_daily_puzzle()
    {
        FakeApi.PendingFetch fetch = Assert.Single(_api.PuzzleFetches);
        // Daily puzzles are fetched as type 0; the plus manager's test expects 2.
        Assert.Equal((0, Today), (fetch.PuzzleType, fetch.Date));
    }

    [Fact]
    public void Fetched_text_fills_the_active_puzzle_caches_it_once_and_refreshes_featured_sets()
    {
        string text = FixtureText.Read(FixtureText.Mini);
        Load(Id);
        // The last entry is the fetch started by Load; the one from construction comes before it.
        _api.PuzzleFetches[^1].Success(text);

        Assert.Equal(["ok"], _calls);
        Assert.Equal((Id, 23), (_daily.activePuzzle!.PuzzleID, _daily.activePuzzle.LetterCount()));
        // 10 March 2024 is cached as year, day, month, and the text is stored exactly as received.
        Assert.Equal(text, File.ReadAllText(CachePath("2024-10-3")));
        Assert.Equal(1, _api.FeaturedFetches);
    }

    [Fact]
    public void Cached_text_loads_without_a_fetch_or_a_featured_refresh()
    {
        Directory.CreateDirectory(_host.PathOf("DataCache"));
        File.WriteAllText(CachePath("2024-10-3"), FixtureText.Read(FixtureText.Mini));
        // Counted before loading because construction has already added one fetch.
        int fetches = _api.PuzzleFetches.Count;

        Load(Id);

        Assert.Equal(["ok"], _calls);
        Assert.Equal(fetches, _api.PuzzleFetches.Count);
        // The featured sets are refreshed after a fetched puzzle, not after a cached one.
        Assert.Equal(0, _api.FeaturedFetches);
        Assert.Equal("Reef Walk", _daily.activePuzzle!.providedTitle);
    }

    [Fact]
    public void Loading_the_active_id_again_only_calls_back()
    {
        Load(Id);
        _api.PuzzleFetches[^1].Success(FixtureText.Read(FixtureText.Mini));
        int fetches = _api.PuzzleFetches.Count;

        Load(Id);

        Assert.Equal(["ok", "ok"], _calls);
        Assert.Equal(fetches, _api.PuzzleFetches.Count);
    }

    /// <summary>
    /// Each row pairs a label for failure messages with a reply. The first two are well-formed but
    /// not crosswords, the third breaks off inside a tag, and the last parses as XML but describes
    /// an unacceptable crossword.
    /// </summary>
    public static TheoryData<string, string> BadReplies => new()
    {
        { "no such puzzle", "<Error><Code>NoSuchKey</Code></Error>" },
        { "not a crossword", "<html>Service unavailable</html>" },
        { "broken XML", "<crossword-compiler><crossword><grid width=\"5\"" },
        { "crossword that fails its checks", "<crossword-compiler><title>t</title><creator>c</creator><crossword><grid width=\"99\" height=\"5\"/></crossword></crossword-compiler>" },
    };

    [Theory]
    [MemberData(nameof(BadReplies))]
    public void A_bad_reply_fails_with_the_id_caches_nothing_and_keeps_no_partial_puzzle(string kind, string reply)
    {
        Load(Id);
        _api.PuzzleFetches[^1].Success(reply);

        Assert.Equal(["fail " + Id], _calls);
        Assert.False(File.Exists(CachePath("2024-10-3")), kind);
        // The active puzzle must be an empty object, not null and not half filled: no id, no
        // letters, no rows.
        Assert.Equal(("", 0, 0), (_daily.activePuzzle!.PuzzleID, _daily.activePuzzle.gridLetters.Count, _daily.activePuzzle.rows));
        Assert.True(_host.Log.Has(LogLevel.Warning, "Puzzle " + Id));
    }

    [Fact]
    public void A_failed_fetch_calls_failure_with_the_id()
    {
        Load(Id);
        _api.PuzzleFetches[^1].Failure(Id);

        Assert.Equal(["fail " + Id], _calls);
    }

    [Fact]
    public void A_cached_text_that_no_longer_loads_is_dropped_and_fetched_again()
    {
        // The cache folder is created by hand because nothing has been cached yet in this test.
        Directory.CreateDirectory(_host.PathOf("DataCache"));
        File.WriteAllText(CachePath("2024-10-3"), "<crossword-compiler><broken");
        int fetches = _api.PuzzleFetches.Count;

        Load(Id);

        // Checked while the new fetch is still pending, so the file is absent because the broken
        // text was removed.
        Assert.False(File.Exists(CachePath("2024-10-3")));
        Assert.Equal(fetches + 1, _api.PuzzleFetches.Count);
        _api.PuzzleFetches[^1].Success(FixtureText.Read(FixtureText.Mini));
        Assert.Equal(["ok"], _calls);
    }

    /// <summary>
    /// Two loads overlap, and the older one's reply arrives first. Both its callbacks are invoked,
    /// since either one could wrongly reach the caller.
    /// </summary>
    [Fact]
    public void A_reply_for_a_superseded_load_neither_fills_nor_calls_back()
    {
        Load("03/01/2024");
        FakeApi.PendingFetch first = _api.PuzzleFetches[^1];
        Load("03/02/2024");
        FakeApi.PendingFetch second = _api.PuzzleFetches[^1];

        first.Success(FixtureText.Read(FixtureText.Mini));
        first.Failure("03/01/2024");
        Assert.Empty(_calls);
        // While the second fetch is pending, the active puzzle exists but has no id yet.
        Assert.Equal("", _daily.activePuzzle!.PuzzleID);

        second.Success(FixtureText.Read(FixtureText.Mini));
        Assert.Equal(["ok"], _calls);
        Assert.Equal("03/02/2024", _daily.activePuzzle!.PuzzleID);
    }

    [Fact]
    public void An_id_element_in_the_text_does_not_replace_the_date_id()
    {
        Load(Id);
        // Inserts an id element into the metadata; the date that was asked for must still win, as
        // later lookups go by it.
        _api.PuzzleFetches[^1].Success(FixtureText.ReadWith(FixtureText.Mini, "</metadata>", "<id>server-42</id></metadata>"));

        Assert.Equal(Id, _daily.activePuzzle!.PuzzleID);
    }

    [Fact]
    public void The_plus_manager_fetches_type_2_and_caches_under_plus_names()
    {
        var plus = new SecondPuzzleManager<SecondStatusData>(_api, loadToday: false);
        // Both callbacks may be null, and the fetched text must still be cached.
        plus.LoadPuzzle("01/03/2021", null, null);
        FakeApi.PendingFetch fetch = _api.PuzzleFetches[^1];
        fetch.Success(FixtureText.Read(FixtureText.Mini));

        Assert.Equal(2, fetch.PuzzleType);
        Assert.True(File.Exists(CachePath("plus2021-03-1")));
        // The plus prefix belongs to the cache name alone; the statistics id stays the plain date.
        Assert.Equal("01/03/2021", plus.activePuzzle!.StatsID);
    }
}
