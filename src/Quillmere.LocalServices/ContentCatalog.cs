/*
 * Loads a folder of JSON lists, announcements, pictures, vouchers and crossword files into memory
 * and answers lookups from there. The constructor does all the reading and checking, so a bad
 * folder fails at construction and not at a later request. Daily puzzles go into seven weekday
 * pools and plus puzzles into one, and a date is turned into a position in its pool by counting
 * from a fixed first date. Nothing changes the loaded data after construction; Announcements works
 * on copies.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Xml;

namespace Quillmere.LocalServices;

/// <summary>The content folder, read and checked once at start: puzzles by date and the list files.</summary>
public sealed class ContentCatalog
{
    /// <summary>
    /// A Monday, from which DailyPuzzle counts its weeks, so a week runs from Monday to Sunday.
    /// Moving either first date shifts which puzzle later dates get.
    /// </summary>
    public static readonly DateOnly FirstDailyDate = new(2017, 5, 15);
    public static readonly DateOnly FirstPlusDate = new(2021, 1, 1);

    /// <summary>List files served as they are, by request path.</summary>
    public static readonly IReadOnlyDictionary<string, string> ListFiles = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["emoji"] = "emoji.json",
        ["featuredsets"] = "featuredsets.json",
        ["productdata"] = "productdata.json",
        ["interstitialflags"] = "interstitialflags.json",
        ["bonussetsorder"] = "bonussetsorder.json",
        ["achievementdefinitions"] = "achievementdefinitions.json",
    };

    /// <summary>
    /// The position equals the DayOfWeek value, Sunday being 0. The pools and the check for missing
    /// weekdays rely on this order.
    /// </summary>
    private static readonly string[] WeekdayPrefixes = ["sun", "mon", "tue", "wed", "thu", "fri", "sat"];

    private readonly Dictionary<string, string> _lists = new(StringComparer.Ordinal);
    /// <summary>
    /// One pool per weekday, in order of file name. Both the position and the size of a pool decide
    /// which date gets which puzzle, so adding or removing a file can change the puzzles of past
    /// dates too.
    /// </summary>
    private readonly List<string>[] _dailyByWeekday = [.. Enumerable.Range(0, 7).Select(_ => new List<string>())];
    private readonly List<string> _plus = [];
    private readonly JsonArray _announcements = [];
    /// <summary>
    /// File contents by exact file name, kept in memory, so a requested name is looked up here and
    /// not turned into a path on disk.
    /// </summary>
    private readonly Dictionary<string, byte[]> _media = new(StringComparer.Ordinal);

    /// <summary>An announcement's picture or video named "media:FILE" is a file of the content folder's "announcements" folder.</summary>
    public const string MediaScheme = "media:";

    /// <summary>Where those files are served, without a key: pictures are public, as on a content network.</summary>
    public const string MediaPath = "/media/announcements/";

    /// <summary>Reads and checks the whole folder; anything missing or malformed throws <see cref="InvalidDataException"/> naming the file.</summary>
    public ContentCatalog(string folder)
    {
        ArgumentNullException.ThrowIfNull(folder);
        Folder = folder;
        if (!Directory.Exists(folder))
        {
            throw new InvalidDataException("The content folder " + folder + " does not exist");
        }

        // The texts are checked but kept as written, apart from white space at the end, which
        // ReadJsonText removes.
        foreach (var (path, file) in ListFiles)
        {
            _lists[path] = ReadJsonText(Path.Combine(folder, file));
        }

        var announcementsFile = Path.Combine(folder, "announcements.json");
        // ReadJsonText has made sure the root is an object, so the lookup by name is valid; a
        // missing list or a member that is not an object ends up in the same error.
        if (JsonNode.Parse(ReadJsonText(announcementsFile))?["announcements"] is not JsonArray list
            || list.Any(item => item is not JsonObject))
        {
            throw new InvalidDataException(announcementsFile + ": \"announcements\" must be a list of objects");
        }

        foreach (var item in list)
        {
            // A JsonNode can have just one parent, so adding the item itself would throw while it
            // still belongs to the parsed list.
            _announcements.Add(item!.DeepClone());
        }

        // Must follow the loop above, because ReadMedia checks the file names used in the loaded
        // announcements.
        ReadMedia(Path.Combine(folder, "announcements"), announcementsFile);

        Vouchers = ReadVouchers(Path.Combine(folder, "vouchers.json"));

        foreach (var file in PuzzleFiles(Path.Combine(folder, "puzzles", "daily")))
        {
            // The hyphen is part of the match and case counts: "mon-012.xml" gives 1, while
            // "monday.xml" and "Mon-012.xml" give -1 and stop the load.
            var weekday = Array.FindIndex(WeekdayPrefixes, p => Path.GetFileName(file).StartsWith(p + "-", StringComparison.Ordinal));
            if (weekday < 0)
            {
                throw new InvalidDataException("A daily puzzle file must start with its weekday (sun-, mon-, ...): " + file);
            }

            _dailyByWeekday[weekday].Add(ReadPuzzle(file));
        }

        foreach (var file in PuzzleFiles(Path.Combine(folder, "puzzles", "plus")))
        {
            _plus.Add(ReadPuzzle(file));
        }

        // Without a puzzle for every weekday the calendar would have holes no one notices until that day.
        for (var weekday = 0; weekday < 7; weekday++)
        {
            if (_dailyByWeekday[weekday].Count == 0)
            {
                throw new InvalidDataException(Path.Combine(folder, "puzzles", "daily") + " has no puzzle for " + (DayOfWeek)weekday + " (" + WeekdayPrefixes[weekday] + "-*.xml)");
            }
        }

        // An empty or missing plus folder stops the load as well. One file is enough, since the
        // pool repeats.
        if (_plus.Count == 0)
        {
            throw new InvalidDataException(Path.Combine(folder, "puzzles", "plus") + " has no puzzle (*.xml)");
        }
    }

    public string Folder { get; }

    public IReadOnlyList<Storage.VoucherRow> Vouchers { get; }

    public int DailyCount => _dailyByWeekday.Sum(l => l.Count);

    public int PlusCount => _plus.Count;

    /// <summary>
    /// Null for a path that is not a key of ListFiles; upper and lower case are told apart.
    /// </summary>
    public string? GetList(string path) => _lists.GetValueOrDefault(path);

    /// <summary>The daily puzzle of a date: the weekday's pool, a different puzzle each week.</summary>
    public string? DailyPuzzle(DateOnly date, DateOnly latest)
    {
        // Both ends are included, and a date outside gets null. The lower bound also keeps the day
        // difference below from being negative.
        if (date < FirstDailyDate || date > latest)
        {
            return null;
        }

        var pool = _dailyByWeekday[(int)date.DayOfWeek];
        if (pool.Count == 0)
        {
            return null;
        }

        // Whole weeks since the first date pick the puzzle, and the remainder starts the pool
        // again. Wednesday 31 May 2017 is 16 days on, so week 2; a pool of 3 gives index 2, and a
        // week later 3 % 3 gives index 0.
        var week = (date.DayNumber - FirstDailyDate.DayNumber) / 7;
        return pool[week % pool.Count];
    }

    /// <summary>The plus puzzle of a date: the pool in turn, one a day.</summary>
    public string? PlusPuzzle(DateOnly date, DateOnly latest)
    {
        // The same inclusive range as for daily puzzles, with its own first date.
        if (date < FirstPlusDate || date > latest || _plus.Count == 0)
        {
            return null;
        }

        // With a pool of 10, 13 January 2021 is 12 days after the first date and gets index 2, the
        // third file by name.
        return _plus[(date.DayNumber - FirstPlusDate.DayNumber) % _plus.Count];
    }

    /// <summary>
    /// The announcements meant for an app id and a platform ("ALL" matches any), as one collection; "media:" files
    /// become addresses under <paramref name="serviceRoot"/>.
    /// </summary>
    public string Announcements(string appId, string platform, string serviceRoot = "")
    {
        var matching = new JsonArray();
        foreach (var item in _announcements)
        {
            if (item is JsonObject announcement
                && Matches(announcement["appId"], appId)
                && Matches(announcement["platform"], platform))
            {
                // The copy leaves the stored announcement with its "media:" names, so another call
                // can use a different service root. It is also free to join the new array, as it
                // has no parent.
                var copy = (JsonObject)announcement.DeepClone();
                foreach (string member in (string[])["image", "video"])
                {
                    if (MediaName(copy[member]) is { } name)
                    {
                        // The trailing slash is cut because MediaPath starts with one. With an
                        // empty root, "media:cat.png" becomes "/media/announcements/cat.png".
                        copy[member] = serviceRoot.TrimEnd('/') + MediaPath + name;
                    }
                }

                matching.Add(copy);
            }
        }

        return new JsonObject { ["announcements"] = matching }.ToJsonString();
    }

    /// <summary>A file of the announcements' media, by name.</summary>
    public byte[]? Media(string name) => _media.GetValueOrDefault(name);

    /// <summary>
    /// Gives the file name after the scheme, or null when the field is missing, is not text or
    /// lacks the scheme. Null leaves the field as it is, so an ordinary address passes through.
    /// </summary>
    private static string? MediaName(JsonNode? field) =>
        field is JsonValue v && v.TryGetValue<string>(out var s) && s.StartsWith(MediaScheme, StringComparison.Ordinal) ? s[MediaScheme.Length..] : null;

    /// <summary>
    /// Takes files directly in the folder whose names end in lower-case .png or .jpg and passes
    /// over others. The folder may be missing as long as no announcement names a file in it.
    /// </summary>
    private void ReadMedia(string folder, string announcementsFile)
    {
        if (Directory.Exists(folder))
        {
            foreach (var file in Directory.GetFiles(folder))
            {
                string name = Path.GetFileName(file);
                if (name.EndsWith(".png", StringComparison.Ordinal) || name.EndsWith(".jpg", StringComparison.Ordinal))
                {
                    _media[name] = File.ReadAllBytes(file);
                }
            }
        }

        foreach (var item in _announcements)
        {
            foreach (string member in (string[])["image", "video"])
            {
                // Checked at load, so a misspelt file name stops the start instead of showing up
                // as a missing picture later. The same two fields are rewritten in Announcements;
                // a new media field must be added in both places.
                if (MediaName(item![member]) is { } name && !_media.ContainsKey(name))
                {
                    throw new InvalidDataException(announcementsFile + ": " + MediaScheme + name + " is not a .png or .jpg file of " + folder);
                }
            }
        }
    }

    /// <summary>
    /// A field that is missing or not text counts as "ALL", so an announcement without a platform
    /// matches any platform. Case is ignored.
    /// </summary>
    private static bool Matches(JsonNode? field, string wanted)
    {
        var value = field is JsonValue v && v.TryGetValue<string>(out var s) ? s : "ALL";
        return string.Equals(value, "ALL", StringComparison.OrdinalIgnoreCase)
            || string.Equals(value, wanted, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// Sorted because GetFiles promises no order, and the order decides which date gets which
    /// puzzle. A missing folder gives an empty sequence, which the constructor's checks for empty
    /// pools then report.
    /// </summary>
    private static IEnumerable<string> PuzzleFiles(string folder) =>
        Directory.Exists(folder)
            ? Directory.GetFiles(folder, "*.xml").Order(StringComparer.Ordinal)
            : [];

    /// <summary>
    /// Returns the file's text unchanged; the XML is parsed just to prove that it is well formed,
    /// and the document is then dropped.
    /// </summary>
    private static string ReadPuzzle(string file)
    {
        var text = ReadFile(file);
        if (!text.Contains("crossword-compiler", StringComparison.Ordinal))
        {
            throw new InvalidDataException("Not a crossword: " + file);
        }

        try
        {
            // With no resolver and DTDs prohibited, loading fetches nothing from outside the file.
            // A puzzle with a DOCTYPE raises XmlException and is refused like any malformed one.
            var document = new XmlDocument { XmlResolver = null };
            using var reader = XmlReader.Create(new StringReader(text), new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit });
            document.Load(reader);
        }
        catch (XmlException e)
        {
            throw new InvalidDataException(file + ": not well-formed XML: " + e.Message, e);
        }

        return text;
    }

    /// <summary>
    /// Turns read errors into InvalidDataException with the file's name in front and the cause kept
    /// inside, so the constructor's caller has one type to catch for them.
    /// </summary>
    private static string ReadFile(string file)
    {
        try
        {
            return File.ReadAllText(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException(file + ": " + (e is FileNotFoundException ? "missing" : e.Message), e);
        }
    }

    /// <summary>
    /// Returns the text and not the parsed document, which is disposed here; callers that need the
    /// values parse it again. An array or a bare value at the root is refused even though it is
    /// valid JSON.
    /// </summary>
    private static string ReadJsonText(string file)
    {
        var text = ReadFile(file).TrimEnd();
        try
        {
            using var document = JsonDocument.Parse(text);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new InvalidDataException(file + ": must hold one JSON object");
            }
        }
        catch (JsonException e)
        {
            throw new InvalidDataException(file + ": not JSON: " + e.Message, e);
        }

        return text;
    }

    /// <summary>
    /// One malformed entry refuses the whole file. An empty list is accepted and gives no vouchers.
    /// </summary>
    private static List<Storage.VoucherRow> ReadVouchers(string file)
    {
        static InvalidDataException Malformed(string file) =>
            new(file + ": \"vouchers\" must be a list of {\"code\": text, \"coins\": whole number >= 0, \"expirationDate\": text}");

        using var document = JsonDocument.Parse(ReadJsonText(file));
        if (!document.RootElement.TryGetProperty("vouchers", out var list) || list.ValueKind != JsonValueKind.Array)
        {
            throw Malformed(file);
        }

        var vouchers = new List<Storage.VoucherRow>();
        foreach (var item in list.EnumerateArray())
        {
            // Each kind is tested before its value is read, because the Get methods throw on
            // another kind. Coins such as 1.5, -1 or a number beyond the int range are refused.
            // The expiration date may be left out, but a null is refused.
            if (item.ValueKind != JsonValueKind.Object
                || !item.TryGetProperty("code", out var code) || code.ValueKind != JsonValueKind.String || code.GetString() is not { Length: > 0 } text
                || !item.TryGetProperty("coins", out var coins) || coins.ValueKind != JsonValueKind.Number || !coins.TryGetInt32(out var amount) || amount < 0
                || (item.TryGetProperty("expirationDate", out var exp) && exp.ValueKind != JsonValueKind.String))
            {
                throw Malformed(file);
            }

            // The code is stored in upper case and a missing date as an empty text: {"code":
            // "abc", "coins": 50} becomes "ABC", 50 and "".
            vouchers.Add(new Storage.VoucherRow(text.ToUpperInvariant(), amount, item.TryGetProperty("expirationDate", out var date) ? date.GetString()! : ""));
        }

        return vouchers;
    }

    /// <summary>Reads a six-digit "yyMMdd" date of the puzzle paths.</summary>
    public static bool TryParsePuzzleDate(string text, out DateOnly date)
    {
        // Callers get the default date along with false, so they must test the result before using
        // it.
        date = default;
        // ASCII digits are required because char.IsDigit would also accept digits of other
        // scripts, which int.Parse cannot read. After this test the three parses below cannot
        // fail.
        if (text.Length != 6 || !text.All(char.IsAsciiDigit))
        {
            return false;
        }

        // Two digits cover the years 2000 to 2099.
        var year = 2000 + int.Parse(text.AsSpan(0, 2), NumberStyles.None, CultureInfo.InvariantCulture);
        var month = int.Parse(text.AsSpan(2, 2), NumberStyles.None, CultureInfo.InvariantCulture);
        var day = int.Parse(text.AsSpan(4, 2), NumberStyles.None, CultureInfo.InvariantCulture);
        // The month is tested first, since DaysInMonth throws for a month outside 1 to 12.
        // "240229" is accepted as 29 February 2024, while "210229" is refused because that month
        // has 28 days.
        if (month is < 1 or > 12 || day < 1 || day > DateTime.DaysInMonth(year, month))
        {
            return false;
        }

        date = new DateOnly(year, month, day);
        return true;
    }
}
