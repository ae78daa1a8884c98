/*
 * Checks how the emoji manager reads, looks up, downloads and saves its table, using a real HTTP
 * client against the local publisher service. Tests either put a file in place with StoreTable or
 * fetch one with Download, then look at the lookup result, the file and the number of requests.
 * HoursLater moves the rig's clock, so the refresh interval is tested without waiting. A new table
 * has to pass its check and be written to disk before it replaces the one in memory.
 */
using System.Globalization;
using Managers;
using Quillmere.Engine.Platform;
using Quillmere.Tests.Online;
using Quillmere.Tests.Support;

namespace Quillmere.Tests.Screens;

/// <summary>The date-to-emoji table: its lookup, its file, and its 12-hour refresh against the real local service.</summary>
public sealed class EmojiManagerTests : IClassFixture<LocalPublisher>, IDisposable
{
    /// <summary>
    /// Two dates occur twice to show that the first entry decides: 03/05 has a usable first entry,
    /// while 03/07 has an unusable first and a usable second. The extra "note" field must not make
    /// the table unreadable.
    /// </summary>
    private const string Table = """
        {"emojiList":[
          {"date":"03/05/2024 03/06/2024","emojiID":"christmas-tree"},
          {"date":"03/05/2024","emojiID":"trophy"},
          {"date":"03/07/2024","emojiID":"no-such-sprite"},
          {"date":"03/07/2024","emojiID":"trophy"},
          {"date":"12/31/2024","emojiID":"clinking-glasses","note":"ignored"}
        ]}
        """;

    private readonly LocalPublisher _service;
    private readonly SystemHttpClient _http = new();
    private readonly OnlineRig _rig;
    private readonly EmojiManager _emoji;

    /// <summary>
    /// The fixture's service is shared by the tests of this class, so it is reset first; otherwise
    /// earlier requests and prepared failures would upset the counts.
    /// </summary>
    public EmojiManagerTests(LocalPublisher service)
    {
        _service = service;
        _service.Reset();
        _rig = new OnlineRig(_http, service.Root);
        _emoji = _rig.Host.CreateObject("EmojiManager").AddComponent(new EmojiManager(_rig.Api));
    }

    /// <summary>
    /// The rig goes first because it uses the HTTP client.
    /// </summary>
    public void Dispose()
    {
        _rig.Dispose();
        _http.Dispose();
    }

    private string FilePath => Path.Combine(_rig.DataFolder, EmojiManager.FILE_NAME);

    /// <summary>
    /// Writes the file before Init, so the manager starts with this table in place.
    /// </summary>
    private void StoreTable(string text)
    {
        File.WriteAllText(FilePath, text);
        _emoji.Init();
    }

    private Outcome Download() => _rig.Run(o => _emoji.DownloadEmojiConfig(o.Success, o.Failure));

    /// <summary>
    /// Counts requests that reached the service, whatever the reply, so a failed fetch counts as
    /// well.
    /// </summary>
    private int Fetches => _service.Requests().Count(r => r.Path == "/quillmere/emoji");

    private void HoursLater(double hours) => _rig.Headless.Time.SetUtcNow(_rig.Headless.Time.UtcNow.AddHours(hours));

    [Theory]
    [InlineData(2024, 3, 5, "christmas-tree")] // the earlier of two entries that hold the date wins
    [InlineData(2024, 3, 6, "christmas-tree")] // one entry can hold several dates
    [InlineData(2024, 3, 7, EmojiManager.DEFAULT_EMOJI_NAME)] // its first entry names a sprite the atlas lacks
    [InlineData(2024, 3, 8, EmojiManager.DEFAULT_EMOJI_NAME)]
    [InlineData(2024, 12, 31, "clinking-glasses")]
    public void A_date_gets_the_first_entry_that_holds_its_id_when_the_atlas_has_that_sprite(int year, int month, int day, string expected)
    {
        StoreTable(Table);
        var previous = CultureInfo.CurrentCulture;
        try
        {
            // The lookup must build its date ID the same way in each culture. German dates use
            // dots, and the Thai calendar would turn 2024 into 2567, so an ID formatted by the
            // current culture would miss the table.
            foreach (string culture in new[] { "en-US", "de-DE", "th-TH", "ar-SA" })
            {
                CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
                Assert.Equal(expected, _emoji.GetEmojiSpriteName(new DateTime(year, month, day)));
            }
        }
        finally
        {
            // Restored even when an assertion fails, so the last culture does not leak into other
            // code.
            CultureInfo.CurrentCulture = previous;
        }
    }

    /// <summary>
    /// A table is taken whole or not at all: one entry with a null date is enough to reject it. The
    /// list is then null, which differs from the empty list that a valid table without entries
    /// gives.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("{\"emojiList\":{}}")]
    [InlineData("{\"emojiList\":[1,2]}")]
    [InlineData("{\"emojiList\":[{\"date\":null,\"emojiID\":\"trophy\"}]}")]
    [InlineData("{\"other\":[]}")]
    public void Without_a_readable_table_every_date_gets_the_default(string? stored)
    {
        if (stored is not null)
        {
            StoreTable(stored);
        }
        else
        {
            _emoji.Init();
        }

        Assert.Null(_emoji.GetAllEmojiImages());
        Assert.Equal(EmojiManager.DEFAULT_EMOJI_NAME, _emoji.GetEmojiSpriteName(new DateTime(2024, 3, 5)));
    }

    [Fact]
    public void Every_emoji_the_service_serves_has_a_sprite_and_so_has_the_default()
    {
        _emoji.Init();

        Outcome outcome = Download();

        Assert.True(outcome.Succeeded);
        List<EmojiVO> served = _emoji.GetAllEmojiImages()!;
        Assert.NotEmpty(served);
        Assert.All(served, e => Assert.Contains(e.emojiID, _emoji.IncludedEmoji));
        Assert.Contains(EmojiManager.DEFAULT_EMOJI_NAME, _emoji.IncludedEmoji);
        // The extra 1 is the default emoji. The equality therefore holds only if the service does
        // not serve the default and the atlas has no sprite beyond those two sources.
        Assert.Equal(served.Select(e => e.emojiID).Distinct().Count() + 1, _emoji.IncludedEmoji.Count);
        Assert.EndsWith("}\n", File.ReadAllText(FilePath), StringComparison.Ordinal);
    }

    /// <summary>
    /// The first request always goes out. At 11.9 hours the second succeeds without a fetch, so the
    /// count stays 1; at 12.1 hours it fetches again and the count is 2.
    /// </summary>
    [Theory]
    [InlineData(11, 1)]
    [InlineData(11.9, 1)]
    [InlineData(12.1, 2)]
    [InlineData(13, 2)]
    public void The_table_is_fetched_at_the_first_request_of_a_run_then_only_after_twelve_hours(double hoursLater, int fetches)
    {
        _emoji.Init();

        Outcome first = Download();
        HoursLater(hoursLater);
        Outcome second = Download();

        Assert.True(first.Succeeded);
        Assert.True(second.Succeeded);
        Assert.Equal(fetches, Fetches);
    }

    /// <summary>
    /// A reply with status 200 fails too when its body is not a valid table, so the body is checked
    /// before the file, the table or the check time changes.
    /// </summary>
    [Theory]
    [InlineData(200, "<html>Service unavailable</html>")]
    [InlineData(200, "{\"emojiList\":[1,2]}")]
    [InlineData(200, "{\"emojiList\":[{\"date\":5,\"emojiID\":\"trophy\"}]}")]
    [InlineData(500, "")]
    public void A_reply_that_is_no_table_keeps_the_old_file_and_table_and_the_next_request_asks_again(int status, string body)
    {
        StoreTable(Table);
        string before = File.ReadAllText(FilePath);
        DateTime checkedAt = _emoji.EmojiConfigCheckTime;
        // Only one request is made to fail, so the retry below gets the service's real table.
        _service.Fail("/quillmere/emoji", status, body, count: 1);

        Outcome failed = Download();

        Assert.True(failed.Failed);
        Assert.Equal(before, File.ReadAllText(FilePath));
        Assert.Equal("christmas-tree", _emoji.GetEmojiSpriteName(new DateTime(2024, 3, 5)));
        // An unchanged check time is what lets the next request go out at once; had the failure
        // moved it, the twelve-hour rule would hold the retry back.
        Assert.Equal(checkedAt, _emoji.EmojiConfigCheckTime);

        Outcome retried = Download();

        Assert.True(retried.Succeeded);
        Assert.Equal(2, Fetches);
        Assert.NotEqual(before, File.ReadAllText(FilePath));
    }

    /// <summary>
    /// Calls the success handler without a download. A list of plain strings fails, while an empty
    /// list is a valid table that replaces the old one, both on disk, with a line break added, and
    /// in memory.
    /// </summary>
    [Fact]
    public void A_table_handed_over_directly_is_checked_too()
    {
        StoreTable(Table);
        var heard = new List<string>();

        _emoji.FetchEmojiConfigSuccess("{\"emojiList\":[\"christmas-tree\"]}", () => heard.Add("success"), () => heard.Add("failure"));
        _emoji.FetchEmojiConfigSuccess("{\"emojiList\":[]}", () => heard.Add("success"), () => heard.Add("failure"));

        Assert.Equal(["failure", "success"], heard);
        Assert.Equal("{\"emojiList\":[]}\n", File.ReadAllText(FilePath));
        Assert.Empty(_emoji.GetAllEmojiImages()!);
    }

    [Fact]
    public void A_table_that_cannot_be_written_fails_and_the_one_in_memory_stays()
    {
        StoreTable(Table);
        File.Delete(FilePath);
        // A directory at the file's path makes the write fail. The file has to be deleted first,
        // since a directory cannot be created where a file exists.
        Directory.CreateDirectory(FilePath);
        var heard = new List<string>();

        _emoji.FetchEmojiConfigSuccess("{\"emojiList\":[]}", () => heard.Add("success"), () => heard.Add("failure"));

        Assert.Equal(["failure"], heard);
        // The old lookup still works, so the new table is taken into memory only after it has been
        // saved.
        Assert.Equal("christmas-tree", _emoji.GetEmojiSpriteName(new DateTime(2024, 3, 5)));
        Assert.Contains("Error saving emoji data to file.", _rig.Errors);
    }
}
