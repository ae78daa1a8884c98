/*
 * Checks the shipped content from two sides: over HTTP through a running service, and directly, by
 * opening a ContentCatalog on the content folder or reading its puzzle files. The HTTP tests share
 * one fixture and only read from it; a test that needs other options starts its own service.
 * Puzzles are read both by CrosswordChecker and by the app's own Crossword.Puzzle class, and the
 * two must agree. The test of damaged content works on a temporary copy, because the other tests
 * read the shipped folder.
 */
using System.Globalization;
using System.Net;
using System.Text.Json;

namespace Quillmere.LocalServices.Tests;

/// <summary>
/// The collection hands its shared fixture to the constructor, and xUnit does not run tests of one
/// collection in parallel with each other.
/// </summary>
[Collection(ServiceCollection.Name)]
public sealed class ContentTests(ServiceFixture service)
{
    /// <summary>
    /// The folder next to the test assembly, so the content must be copied to the build output for
    /// the direct tests to find it.
    /// </summary>
    private static readonly string ContentFolder = Path.Combine(AppContext.BaseDirectory, "Content");

    /// <summary>
    /// Member names are matched by exact case, and TryGetProperty throws on anything but an object,
    /// so a list at the top level fails as well.
    /// </summary>
    [Theory]
    [InlineData("emoji", "emojiList")]
    [InlineData("featuredsets", "featuredSets")]
    [InlineData("productdata", "Products")]
    [InlineData("interstitialflags", "DailyPuzzleShowBefore")]
    [InlineData("bonussetsorder", "BonusSetsOrder")]
    [InlineData("achievementdefinitions", "Definitions")]
    public async Task List_files_are_served_as_json_objects(string path, string member)
    {
        var (response, body) = await service.Get(path, ServiceFixture.NewUserId());

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.True(JsonDocument.Parse(body).RootElement.TryGetProperty(member, out _));
    }

    /// <summary>
    /// Dates are written yyMMdd, so 170514 is 14 May 2017. Of the rows without a remark, 260230
    /// would be 30 February, 2606150 has a digit too many, and "bonus" and "nosuchlist" name
    /// nothing that is served. A malformed name gets the same 404 as an absent one, not a 400.
    /// </summary>
    [Theory]
    [InlineData("puzzles/daily/170514")] // the day before the first daily puzzle
    [InlineData("puzzles/plus/201231")] // the day before the first plus puzzle
    [InlineData("puzzles/daily/260617")] // after today everywhere on Earth
    [InlineData("puzzles/daily/260230")]
    [InlineData("puzzles/daily/2606150")]
    [InlineData("puzzles/bonus/260615")]
    [InlineData("nosuchlist")]
    public async Task Missing_content_answers_NoSuchKey(string path)
    {
        var (response, body) = await service.Get(path, ServiceFixture.NewUserId());

        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        Assert.Contains("NoSuchKey", body, StringComparison.Ordinal);
    }

    /// <summary>
    /// Returns the whole body so that callers can tell puzzles apart by comparing texts. It asserts
    /// the status itself, which is why some callers ignore the result: the call alone proves that
    /// the date is served. The user id differs from call to call, so equal texts also mean the
    /// choice does not hang on the user.
    /// </summary>
    private async Task<string> Puzzle(string series, DateOnly date)
    {
        var (response, body) = await service.Get("puzzles/" + series + "/" + date.ToString("yyMMdd", CultureInfo.InvariantCulture), ServiceFixture.NewUserId());
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Contains("crossword-compiler", body, StringComparison.Ordinal);
        return body;
    }

    /// <summary>
    /// Each weekday has two puzzles that take turns: a date and the one 7 days later differ, and 14
    /// days later the first returns.
    /// </summary>
    [Fact]
    public async Task Daily_puzzles_rotate_by_week_within_their_weekday_and_cover_every_date()
    {
        var first = ContentCatalog.FirstDailyDate;
        var today = DateOnly.FromDateTime(ServiceFixture.Today.UtcDateTime);

        Assert.NotEqual(await Puzzle("daily", first), await Puzzle("daily", first.AddDays(7)));
        Assert.Equal(await Puzzle("daily", first), await Puzzle("daily", first.AddDays(14)));
        Assert.NotEqual(await Puzzle("daily", first), await Puzzle("daily", first.AddDays(1)));
        await Puzzle("daily", today);
        await Puzzle("daily", today.AddDays(1)); // already today east of UTC

        // Today and the 13 days before it hold each weekday twice, so 14 different bodies mean
        // that no puzzle comes up twice within the two weeks.
        var seen = new HashSet<string>();
        for (var day = today.AddDays(-13); day <= today; day = day.AddDays(1))
        {
            seen.Add(await Puzzle("daily", day));
        }

        Assert.Equal(14, seen.Count);
    }

    /// <summary>
    /// Plus puzzles ignore the weekday and go through a pool of seven, so day 0 and day 7 are the
    /// same puzzle.
    /// </summary>
    [Fact]
    public async Task Plus_puzzles_rotate_daily_through_the_pool()
    {
        var first = ContentCatalog.FirstPlusDate;
        var week = new List<string>();
        for (var i = 0; i < 7; i++)
        {
            week.Add(await Puzzle("plus", first.AddDays(i)));
        }

        Assert.Equal(7, week.Distinct().Count());
        Assert.Equal(week[0], await Puzzle("plus", first.AddDays(7)));
        await Puzzle("plus", DateOnly.FromDateTime(ServiceFixture.Today.UtcDateTime));
    }

    /// <summary>
    /// iOS gets one announcement more than Android, ann-009. An unknown app is no error: it gets
    /// 200 with an empty list.
    /// </summary>
    [Theory]
    [InlineData("QUILLMERE", "ANDROID", new[] { "ann-001", "ann-002", "ann-003", "ann-004", "ann-005", "ann-006", "ann-007", "ann-008" })]
    [InlineData("QUILLMERE", "IOS", new[] { "ann-001", "ann-002", "ann-003", "ann-004", "ann-005", "ann-006", "ann-007", "ann-008", "ann-009" })]
    [InlineData("OTHERAPP", "ANDROID", new string[0])]
    public async Task Announcements_are_chosen_by_app_id_and_platform(string appId, string platform, string[] expected)
    {
        // The "../" climbs one level, because announcements are not served beneath the path that
        // the list and puzzle names are relative to.
        var (response, body) = await service.Get("../announcements/fetch-announcements/" + appId + "/" + platform, ServiceFixture.NewUserId());

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // Sorted before comparing, so the order in the reply is left open.
        var ids = JsonDocument.Parse(body).RootElement.GetProperty("announcements").EnumerateArray()
            .Select(a => a.GetProperty("announcementId").GetString()).Order(StringComparer.Ordinal);
        Assert.Equal(expected, ids);
    }

    /// <summary>The shipped list shows the app every popup, button, moment, condition and expiry it knows, and one layout it does not.</summary>
    [Fact]
    public async Task The_shipped_announcements_use_the_whole_vocabulary_with_pictures_of_both_kinds()
    {
        var (_, body) = await service.Get("../announcements/fetch-announcements/QUILLMERE/ANDROID", ServiceFixture.NewUserId());
        var list = JsonDocument.Parse(body).RootElement.GetProperty("announcements").EnumerateArray().ToList();
        // Flattens a list member over all announcements. GetProperty throws when one of them lacks
        // the member, so each must carry the list even if it is empty.
        IEnumerable<string> All(string member) => list.SelectMany(a => a.GetProperty(member).EnumerateArray().Select(v => v.GetString()!));

        // Superset takes the required values first and the actual ones second. Extra values pass,
        // which leaves room for the layout the app does not know; swapping the arguments would
        // forbid it.
        Assert.Superset(
            new HashSet<string> { "PopupNoButton", "PopupOneButton", "PopupTwoButton", "PopupVideoNoButton", "PopupVideoOneButton", "PopupVideoTwoButton", "Popup1", "PopupCarousel" },
            list.Select(a => a.GetProperty("layout").GetString()!).ToHashSet());
        Assert.Superset(new HashSet<string> { "DISMISS", "URL", "STORE", "SUBSCRIBE" }, list.SelectMany(a => a.GetProperty("actions").EnumerateArray().Select(x => x.GetProperty("type").GetString()!)).ToHashSet());
        Assert.Superset(new HashSet<string> { "HOME", "PUZZLE_COMPLETE" }, All("triggers").ToHashSet());
        Assert.Superset(new HashSet<string> { "1_PUZZLE_COMPLETED", "2_PUZZLES_COMPLETED", "NOT_SUBSCRIBER" }, All("prerequisites").ToHashSet());
        Assert.Superset(
            new HashSet<string> { "ONCE_A_DAY", "ONCE_A_WEEK", "NEVER", "AFFIRM_1_OR_DISMISS_7", "AFFIRM_1_OR_DISMISS_5", "AFFIRM_1_OR_DISMISS_3", "AFFIRM_1_OR_DISMISS_1" },
            All("expirationType").ToHashSet());

        // Every picture is served by the service itself, without the key, as the file it names.
        var pictures = list.Select(a => a.GetProperty("image").GetString()!).Where(p => p.Length > 0).Distinct().ToList();
        // Both kinds must occur; otherwise the loop below would pass without ever trying one of
        // them, or without running at all.
        Assert.Contains(pictures, p => p.EndsWith(".png", StringComparison.Ordinal));
        Assert.Contains(pictures, p => p.EndsWith(".jpg", StringComparison.Ordinal));
        foreach (string picture in pictures)
        {
            Assert.StartsWith(service.Host.BaseUrl.GetLeftPart(UriPartial.Authority) + "/media/announcements/", picture, StringComparison.Ordinal);
            using var reply = await service.Http.GetAsync(new Uri(picture));
            Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
            byte[] bytes = await reply.Content.ReadAsByteArrayAsync();
            Assert.Equal(picture.EndsWith(".png", StringComparison.Ordinal) ? "image/png" : "image/jpeg", reply.Content.Headers.ContentType!.MediaType);
            // Looks at the content and not just the header: a PNG file starts with the byte 0x89
            // and a JPEG file with 0xFF.
            Assert.Equal(picture.EndsWith(".png", StringComparison.Ordinal) ? (byte)0x89 : (byte)0xFF, bytes[0]);
        }

        using var missing = await service.Http.GetAsync(new Uri(service.Host.BaseUrl, "media/announcements/none.png"));
        Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);
    }

    [Fact]
    public async Task A_service_told_not_to_serve_announcements_answers_an_empty_list()
    {
        // The setting is fixed when a service starts, so this needs a service of its own; the
        // shared one keeps serving announcements to the other tests.
        await using var quiet = await ServiceFixture.StartAsync(o => o with { ServeAnnouncements = false });

        var (response, body) = await quiet.Get("../announcements/fetch-announcements/QUILLMERE/ANDROID", ServiceFixture.NewUserId());

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // Compares the exact text, so the member must be there with an empty list rather than be
        // left out or null.
        Assert.Equal("{\"announcements\":[]}", body);
    }

    [Fact]
    public void Featured_sets_name_only_dates_the_service_serves()
    {
        var catalog = new ContentCatalog(ContentFolder);
        using var sets = JsonDocument.Parse(catalog.GetList("featuredsets")!);
        // The real current date, not the fixture's Today: a featured set that names a day later
        // than the one the test runs on is beyond this limit.
        var latest = DateOnly.FromDateTime(DateTime.UtcNow);
        foreach (var set in sets.RootElement.GetProperty("featuredSets").EnumerateArray())
        {
            foreach (var id in set.GetProperty("puzzleDates").EnumerateArray())
            {
                // Featured sets write dates as 06/15/2026, unlike the yyMMdd of the puzzle paths.
                // The invariant culture keeps "/" from being read as some other culture's
                // separator.
                var date = DateOnly.ParseExact(id.GetString()!, "MM/dd/yyyy", CultureInfo.InvariantCulture);
                Assert.NotNull(catalog.DailyPuzzle(date, latest));
            }
        }
    }

    [Fact]
    public void Product_data_and_achievements_cover_every_pack_and_kind()
    {
        var catalog = new ContentCatalog(ContentFolder);
        using var products = JsonDocument.Parse(catalog.GetList("productdata")!);
        // Compares the full list in order, so adding, removing or moving a product means changing
        // this test too.
        Assert.Equal(
            ["coins_0300", "coins_0550", "coins_1150", "coins_2400", "coins_6250", "com.merrowick.quillmere.thirty_day_pass"],
            products.RootElement.GetProperty("Products").EnumerateArray().Select(p => p.GetProperty("ProductID").GetString()));

        using var achievements = JsonDocument.Parse(catalog.GetList("achievementdefinitions")!);
        var definitions = achievements.RootElement.GetProperty("Definitions").EnumerateArray().ToList();
        // The types must run from 1 to 15 in file order, with no gap and no repeat.
        Assert.Equal(Enumerable.Range(1, 15), definitions.Select(d => d.GetProperty("AchievementType").GetInt32()));
        Assert.All(definitions, d =>
        {
            var levels = d.GetProperty("Levels").EnumerateArray().Select(l => l.GetProperty("Level").GetInt32()).ToList();
            Assert.NotEmpty(levels);
            // Compares the levels with their sorted copy, so a level listed after a higher one
            // fails.
            Assert.Equal(levels.Order(), levels);
        });
    }

    /// <summary>
    /// Paths are relative to the content folder, so the names of the test cases do not depend on
    /// the machine, and they are sorted because the file system promises no order. Puzzle files
    /// added later are picked up without touching the tests.
    /// </summary>
    private static IEnumerable<string> ShippedPuzzles() =>
        Directory.GetFiles(Path.Combine(ContentFolder, "puzzles"), "*.xml", SearchOption.AllDirectories)
            .Select(file => Path.GetRelativePath(ContentFolder, file))
            .Order(StringComparer.Ordinal);

    public static TheoryData<string> PuzzleFiles() => new(ShippedPuzzles());

    [Theory]
    [MemberData(nameof(PuzzleFiles))]
    public void Every_shipped_puzzle_is_a_well_formed_crossword(string file)
    {
        var puzzle = CrosswordChecker.Read(File.ReadAllText(Path.Combine(ContentFolder, file)));

        // Grids are square with sides from 5 to 15.
        Assert.InRange(puzzle.Width, 5, 15);
        Assert.Equal(puzzle.Width, puzzle.Height);
        CrosswordChecker.AssertConsistent(puzzle);
    }

    [Theory]
    [MemberData(nameof(PuzzleFiles))]
    public void The_app_reader_loads_every_shipped_puzzle_and_each_word_matches_its_cells(string file)
    {
        // The kind is told from the path. This works because the path is relative: with a full
        // path, a parent folder with "plus" in its name would turn every puzzle into the second
        // type.
        var type = file.Contains("plus", StringComparison.Ordinal) ? Crossword.Puzzle.CrosswordPuzzleType.Second : Crossword.Puzzle.CrosswordPuzzleType.Daily;
        var puzzle = new Crossword.Puzzle(type) { PuzzleID = "06/15/2026" };
        puzzle.LoadData(File.ReadAllText(Path.Combine(ContentFolder, file)));

        var words = puzzle.wordsDicts.Values.SelectMany(d => d.Values).ToList();
        // Both readers must find the same number of words, so a word that the app's reader drops
        // is noticed.
        Assert.Equal(CrosswordChecker.Read(File.ReadAllText(Path.Combine(ContentFolder, file))).Words.Count, words.Count);
        Assert.All(words, word =>
        {
            // The cells are stored row by row, so the next letter across is 1 further and the next
            // letter down is one full row further. In a grid 5 wide, a three-letter word going
            // down from cell 2 takes the cells 2, 7 and 12.
            var step = word.dir == Crossword.Word.WordDirection.ACROSS ? 1 : puzzle.cols;
            var cells = string.Concat(Enumerable.Range(0, word.word.Length).Select(k => puzzle.gridLetters[word.startCellIndex + k * step]));
            Assert.Equal(cells, word.word);
            Assert.Matches("^[A-Z]{3,}$", word.word);
            Assert.NotEmpty(word.clueText);
        });
        // LetterCount must agree with a direct count of the cells that are not solid.
        Assert.Equal(puzzle.gridLetters.Count(l => l != Crossword.Puzzle.SOLID_MARKER), puzzle.LetterCount());
    }

    /// <summary>
    /// The first value picks the damage in the switch below and must match a case there exactly. A
    /// name without a case leaves the copy intact, and the test then fails because nothing is
    /// thrown.
    /// </summary>
    [Theory]
    [InlineData("no folder", "does not exist")]
    [InlineData("emoji.json missing", "emoji.json: missing")]
    [InlineData("emoji.json cut short", "emoji.json: not JSON")]
    [InlineData("productdata.json a list", "productdata.json: must hold one JSON object")]
    [InlineData("announcements not a list", "announcements.json: \"announcements\" must be a list of objects")]
    [InlineData("an announcement picture missing", "announcements.json: media:welcome.png is not a .png or .jpg file of")]
    [InlineData("a voucher without coins", "vouchers.json: \"vouchers\" must be a list")]
    [InlineData("a voucher with negative coins", "vouchers.json: \"vouchers\" must be a list")]
    [InlineData("no Tuesday puzzle", "has no puzzle for Tuesday")]
    [InlineData("no plus puzzle", "plus has no puzzle")]
    [InlineData("a daily file without its weekday", "must start with its weekday")]
    [InlineData("a puzzle that is not XML", "mon-1.xml: not well-formed XML")]
    public void A_content_folder_that_cannot_be_served_whole_is_refused_naming_the_file(string damage, string message)
    {
        var root = Directory.CreateTempSubdirectory("qls-content-").FullName;
        try
        {
            // A level below the temporary root, so that the "no folder" case can delete it and the
            // cleanup still finds the root.
            var folder = Path.Combine(root, "content");
            foreach (var file in Directory.GetFiles(ContentFolder, "*", SearchOption.AllDirectories))
            {
                // Rebuilds the folder layout as well, since the catalog tells daily from plus
                // puzzles by folder. Creating a directory that already exists does nothing.
                var copy = Path.Combine(folder, Path.GetRelativePath(ContentFolder, file));
                Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
                File.Copy(file, copy);
            }

            string At(string relative) => Path.Combine(folder, relative);
            switch (damage)
            {
                case "no folder": Directory.Delete(folder, recursive: true); break;
                case "emoji.json missing": File.Delete(At("emoji.json")); break;
                // The first 20 characters keep the start of the object but not its end, so the
                // text no longer parses.
                case "emoji.json cut short": File.WriteAllText(At("emoji.json"), File.ReadAllText(At("emoji.json"))[..20]); break;
                case "productdata.json a list": File.WriteAllText(At("productdata.json"), "[]"); break;
                case "announcements not a list": File.WriteAllText(At("announcements.json"), "{\"announcements\":{}}"); break;
                case "an announcement picture missing": File.Delete(At("announcements/welcome.png")); break;
                case "a voucher without coins": File.WriteAllText(At("vouchers.json"), "{\"vouchers\":[{\"code\":\"FREE\"}]}"); break;
                case "a voucher with negative coins": File.WriteAllText(At("vouchers.json"), "{\"vouchers\":[{\"code\":\"FREE\",\"coins\":-5}]}"); break;
                // Removes all of Tuesday's files, because with one left the weekday would still
                // have a puzzle.
                case "no Tuesday puzzle": Array.ForEach(Directory.GetFiles(At("puzzles/daily"), "tue-*"), File.Delete); break;
                case "no plus puzzle": Array.ForEach(Directory.GetFiles(At("puzzles/plus")), File.Delete); break;
                // Adds a file and leaves mon-1.xml in place, so no weekday is short and the name
                // alone is at fault. "monday.xml" shows that merely beginning with the letters
                // "mon" is not enough.
                case "a daily file without its weekday": File.Copy(At("puzzles/daily/mon-1.xml"), At("puzzles/daily/monday.xml")); break;
                case "a puzzle that is not XML": File.WriteAllText(At("puzzles/daily/mon-1.xml"), "<crossword-compiler><grid>"); break;
            }

            // The constructor itself must refuse, so a damaged folder is noticed on opening and
            // not when the first player asks for the file.
            var refusal = Assert.Throws<InvalidDataException>(() => new ContentCatalog(folder));
            Assert.Contains(message, refusal.Message, StringComparison.Ordinal);
        }
        finally
        {
            // Runs even when an assertion fails, so no copies pile up in the temporary folder.
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// The rotation tests count on these numbers: 7 weekdays with 2 puzzles each make the 14-day
    /// cycle, and 7 plus puzzles make the 7-day one. Changing the pool means changing those tests
    /// as well.
    /// </summary>
    [Fact]
    public void The_pool_holds_two_puzzles_per_weekday_and_seven_plus_puzzles()
    {
        var catalog = new ContentCatalog(ContentFolder);
        Assert.Equal(14, catalog.DailyCount);
        Assert.Equal(7, catalog.PlusCount);
        // Both ends of the permitted range, 5 and 15, must really occur among the shipped puzzles.
        var sizes = ShippedPuzzles().Select(file => CrosswordChecker.Read(File.ReadAllText(Path.Combine(ContentFolder, file))).Width).ToHashSet();
        Assert.Contains(5, sizes);
        Assert.Contains(15, sizes);
    }
}
