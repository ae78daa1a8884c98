/*
 * Runs the API client over real HTTP against the local publisher and checks results, events,
 * stored files and the requests the service logged. The constructor resets and seeds the service
 * for each test, and NewRig then builds a client on it with a data folder for its content files.
 * Operations lists the API calls with their service paths; two theories run them all, once plainly
 * and once under each fault. The remaining tests start single calls through rig.Run, which gives
 * back an Outcome holding the callbacks heard and the value passed. Faults must be set before the
 * call they are meant to hit.
 */
using Crossword;
using static Crossword.Puzzle;
using Managers;
using Managers.Announcements;
using Quillmere.Engine.Platform;

namespace Quillmere.Tests.Online;

/// <summary>The client against the real local publisher service on a free loopback port.</summary>
public sealed class MWApiManagerServiceTests : IClassFixture<LocalPublisher.WithAnnouncements>, IDisposable
{
    /// <summary>
    /// The "puzzle" entry in Operations spells this date into its path as 240305, so the two must
    /// change together.
    /// </summary>
    private static readonly DateTime PuzzleDate = new(2024, 3, 5);

    private readonly LocalPublisher _service;
    private readonly SystemHttpClient _http = new();

    public MWApiManagerServiceTests(LocalPublisher.WithAnnouncements service)
    {
        _service = service;
        // The fixture is shared by the whole class while xUnit builds a new instance per test.
        // Without the reset, request counts would include those of earlier tests.
        _service.Reset();
        // The balance of 100 is the base of the coin figures below: 90 after a spend of 10, and
        // 400 after a purchase of 300. The voucher code holds "&" and "=" so that it breaks a
        // query that is not escaped.
        _service.Seed(new
        {
            users = new[] { new { userId = OnlineRig.UserId, coins = 100, twId = "1001", identityData = "{\"twid\":\"1001\",\"twRefreshToken\":\"refresh-1001\",\"fbid\":\"\"}" } },
            vouchers = new[] { new { code = "A&B=1", coins = 30, expirationDate = "" } },
        });
    }

    /// <summary>
    /// Only the HTTP client belongs to the instance; the service is the fixture's and outlives it.
    /// </summary>
    public void Dispose() => _http.Dispose();

    /// <summary>
    /// The caller disposes the rig. The HTTP client is shared, so a test can hold a second rig on
    /// another address, as the closed-port test does.
    /// </summary>
    private OnlineRig NewRig(TimeSpan? timeout = null)
    {
        var rig = new OnlineRig(_http, _service.Root, timeout);
        // The content files go into the rig's own data folder, where tests can write them
        // beforehand and read them back.
        rig.Owners.FeaturedSetsFile = Path.Combine(rig.DataFolder, "featuredsets.json");
        rig.Owners.InterstitialFlagsFile = Path.Combine(rig.DataFolder, "interstitialFlags.json");
        rig.Owners.DefinitionsFile = Path.Combine(rig.DataFolder, "achievementDefinitions.json");
        return rig;
    }

    /// <summary>Each operation: the service path a fault is put on, and how to start it.</summary>
    private static readonly Dictionary<string, (string Path, Action<OnlineRig, Outcome> Start)> Operations = new()
    {
        ["minimum build"] = ("/quillmere/minimumbuild", (r, o) => r.Api.FetchMinimumBuild(o.SuccessWith<int>(), o.Failure)),
        ["user record"] = ("/quillmere/user", (r, o) => r.Api.FetchUserRecordWithExistence(o.SuccessWith<bool>(), o.Failure)),
        ["create record"] = ("/quillmere/user/new", (r, o) =>
        {
            // Switches to a player the seed does not contain, so that there is a record left to
            // create.
            IdentityManager.userId = "99999999999999999999999999999999";
            r.Twick.TwickId = "3003";
            r.Api.CreateUserRecord(o.Success, o.Failure);
        }),
        ["user data"] = ("/quillmere/user/data", (r, o) => r.Api.UpdateUserData(o.Success, o.Failure)),
        ["all rewards"] = ("/quillmere/user/rewards", (r, o) => r.Api.UpdateAllRewards(["SignedIn"], o.Success, o.Failure)),
        ["coins"] = ("/quillmere/user/coins", (r, o) => r.Api.UpdateCoinsByAmount(-10, o.Success, o.Failure)),
        ["transaction"] = ("/quillmere/user/transaction", (r, o) => r.Api.AddTransaction("txn-1", 300, o.SuccessWith<int>(), o.Failure)),
        ["reward"] = ("/quillmere/user/reward", (r, o) => r.Api.AddReward("Solved03Puzzles", 25, o.Success, o.Failure)),
        ["voucher"] = ("/quillmere/voucher", (r, o) => r.Api.FetchVoucherRecord("WELCOME100", o.SuccessWith<ApiVoucherRecord>(), o.Failure)),
        ["id lookup"] = ("/quillmere/userid", (r, o) => r.Api.FetchUserIdFromTarnwickId(o.SuccessWith<string>(), o.Failure, "1001")),
        ["id search"] = ("/quillmere/userid/search", (r, o) => r.Api.FetchDoesFacebookRecordExistForPartialMWID(OnlineRig.UserId, o.SuccessWith<bool>(), o.Failure)),
        ["puzzle"] = ("/quillmere/puzzles/daily/240305", (r, o) => r.Api.FetchPuzzleDataForDate(0, PuzzleDate, o.SuccessWith<string>(), o.FailureWith<string>())),
        ["emoji"] = ("/quillmere/emoji", (r, o) => r.Api.FetchEmojiConfig(o.SuccessWith<string>(), o.Failure)),
        ["featured sets"] = ("/quillmere/featuredsets", (r, o) => r.Api.FetchFeaturedSets(o.Success, o.Failure)),
        ["product data"] = ("/quillmere/productdata", (r, o) => r.Api.FetchProductData(Path.Combine(r.DataFolder, "productData.json"), o.Success, o.Failure)),
        ["interstitial flags"] = ("/quillmere/interstitialflags", (r, o) => r.Api.FetchInterstitialUsageData(o.Success, o.Failure)),
        ["bonus sets order"] = ("/quillmere/bonussetsorder", (r, o) => r.Api.FetchBonusSetsOrder(o.Success, o.Failure)),
        ["achievement definitions"] = ("/quillmere/achievementdefinitions", (r, o) => r.Api.FetchAchievementDefinitionsFromServer(o.Success, o.Failure)),
        ["announcements"] = (AnnouncementsPath, (r, o) => r.Api.FetchAnnouncements(true, o.Success, o.Failure)),
    };

    /// <summary>
    /// Unlike the other operations, this path lies outside /quillmere. Request counts compare it
    /// whole, so it must match the logged path exactly.
    /// </summary>
    private const string AnnouncementsPath = "/announcements/fetch-announcements/QUILLMERE/ANDROID";

    /// <summary>
    /// These names are the cases of the switch in Each_operation_fails_once_on_each_fault.
    /// "timeout" is its default branch, so a name added here without a case of its own would
    /// silently run as a timeout.
    /// </summary>
    private static readonly string[] Faults = ["status 500", "garbage", "NoSuchKey", "dropped", "timeout"];

    public static TheoryData<string> OperationNames => [.. Operations.Keys];

    /// <summary>
    /// Pairs every operation with every fault, 19 times 5 or 95 cases, so a new entry in Operations
    /// is covered without touching the tests.
    /// </summary>
    public static TheoryData<string, string> OperationFaults
    {
        get
        {
            var data = new TheoryData<string, string>();
            foreach (string operation in Operations.Keys)
            {
                foreach (string fault in Faults)
                {
                    data.Add(operation, fault);
                }
            }

            return data;
        }
    }

    /// <summary>
    /// The voucher operation asks for WELCOME100, which the constructor does not seed, so the
    /// service has to know that code by itself.
    /// </summary>
    [Theory]
    [MemberData(nameof(OperationNames))]
    public void Each_operation_succeeds_once_against_the_service(string operation)
    {
        using OnlineRig rig = NewRig();

        Outcome outcome = rig.Run(o => Operations[operation].Start(rig, o));

        Assert.True(outcome.Succeeded, string.Join(",", outcome.Calls) + " " + string.Join(" | ", rig.Warnings.Concat(rig.Errors)));
    }

    [Theory]
    [MemberData(nameof(OperationFaults))]
    public void Each_operation_fails_once_on_each_fault(string operation, string fault)
    {
        using OnlineRig rig = NewRig(TimeSpan.FromMilliseconds(300));
        string path = Operations[operation].Path;
        switch (fault)
        {
            case "status 500":
                // The body would pass for a good reply to several operations. Only the status says
                // otherwise, so a client that parses before checking the status would wrongly
                // succeed.
                _service.Fail(path, 500, "{\"success\":true,\"coins\":5,\"minimumBuild\":1,\"recordExists\":true}");
                break;
            case "garbage":
                // Here the status is good and only the body is wrong, so operations that merely
                // store or pass on text must look at the content as well.
                _service.Fail(path, 200, "<html><body>Service unavailable</body></html>");
                break;
            case "NoSuchKey":
                _service.Fail(path, 200, "<Error><Code>NoSuchKey</Code></Error>");
                break;
            case "dropped":
                _service.Drop(path);
                break;
            default:
                // The delay is ten times the rig's limit of 300 milliseconds, so the client gives
                // up long before the reply comes.
                _service.Delay(path, 3000);
                break;
        }

        Outcome outcome = rig.Run(o => Operations[operation].Start(rig, o));

        Assert.True(outcome.Failed, string.Join(",", outcome.Calls));
    }

    [Fact]
    public void The_service_sees_the_standard_headers_in_order_and_the_probe_without_them()
    {
        using OnlineRig rig = NewRig();

        rig.Run(o => rig.Api.FetchMinimumBuild(o.SuccessWith<int>(), o.Failure));
        Outcome probe = rig.Run(o => rig.Api.TestApiConnection(o.SuccessWith<bool>()));

        Assert.Equal(true, probe.Value);
        // Both calls use the same path and the log keeps their order: index 0 is the normal fetch,
        // index 1 the probe.
        var requests = _service.Requests().Where(r => r.Path == "/quillmere/minimumbuild").ToList();
        Assert.Equal(2, requests.Count);
        // The server lists its known headers (Content-Type) first; the exact sending order is checked against the fake client.
        string[] standard = ["x-api-key", "mw-userId", "mw-appBuild"];
        // The filter ignores case but the comparison does not, so the spelling of the header names
        // is checked along with their order.
        Assert.Equal(standard, requests[0].Headers.Select(h => h.Name).Where(n => standard.Contains(n, StringComparer.OrdinalIgnoreCase)));
        Assert.Equal(OnlineRig.UserId, requests[0].Header("mw-userId"));
        Assert.Equal("321", requests[0].Header("mw-appBuild"));
        Assert.Equal("application/json", requests[0].Header("Content-Type"));
        Assert.Null(requests[1].Header("x-api-key"));
        Assert.Null(requests[1].Header("mw-userId"));
    }

    [Fact]
    public void The_probe_counts_a_refusal_as_connected_and_a_closed_port_as_not()
    {
        using OnlineRig rig = NewRig();
        // A 403 still proves that a server answered, which is what the probe asks.
        _service.Fail("/quillmere/minimumbuild", 403);
        Outcome refused = rig.Run(o => rig.Api.TestApiConnection(o.SuccessWith<bool>()));

        // Port 0 lets the system pick a free port. The number has to be read while the listener is
        // active, and after Stop nothing listens there, so a connection is refused.
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        int closedPort = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        using var offline = new OnlineRig(_http, "http://127.0.0.1:" + closedPort.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Outcome unreachable = offline.Run(o => offline.Api.TestApiConnection(o.SuccessWith<bool>()));

        Assert.Equal(true, refused.Value);
        Assert.Equal(false, unreachable.Value);
    }

    [Fact]
    public void A_typed_voucher_code_reaches_the_service_as_one_value()
    {
        using OnlineRig rig = NewRig();

        // Typed in lower case while the seed is in upper case: the logged query shows that the
        // client sends it as typed, so the service does the matching.
        Outcome outcome = rig.Run(o => rig.Api.FetchVoucherRecord("a&b=1", o.SuccessWith<ApiVoucherRecord>(), o.Failure));

        Assert.True(outcome.Succeeded);
        Assert.Equal(30, ((ApiVoucherRecord)outcome.Value!).coins);
        // Unescaped, the query would split at "&" into voucherId=a and a second parameter b=1.
        Assert.Contains(_service.Requests(), r => r.Path == "/quillmere/voucher" && r.Query == "?voucherId=a%26b%3D1");
    }

    [Fact]
    public void A_spend_sends_a_negative_amount_and_reports_the_new_balance()
    {
        using OnlineRig rig = NewRig();
        var totals = new List<int>();
        rig.Api.CoinsUpdated += (_, e) => totals.Add(e.newCoinTotal);

        Outcome outcome = rig.Run(o => rig.Api.UpdateCoinsByAmount(-10, o.Success, o.Failure));

        Assert.True(outcome.Succeeded);
        // The seeded 100 less 10, reported by exactly one event.
        Assert.Equal([90], totals);
        Assert.Contains(_service.Requests(), r => r.Path == "/quillmere/user/coins" && r.Query == "?amount=-10");
    }

    [Fact]
    public void An_overdrawn_spend_re_reads_the_record_before_it_fails()
    {
        using OnlineRig rig = NewRig();
        rig.Twick.IsAnonymous = false;
        var balances = new List<int>();
        rig.Api.UserRecordFetched += (_, e) => balances.Add(e.userRecord.coins);

        Outcome outcome = rig.Run(o => rig.Api.UpdateCoinsByAmount(-500, o.Success, o.Failure));

        Assert.True(outcome.Failed);
        // Spending 500 from 100 is refused. The record read afterwards still shows 100, so the
        // client ends up with the service's balance and not one of its own reckoning.
        Assert.Equal([100], balances);
        Assert.Contains(_service.Requests(), r => r.Method == "GET" && r.Path == "/quillmere/user");
    }

    [Fact]
    public void A_post_made_while_no_achievement_state_is_loaded_keeps_the_services_achievements()
    {
        using OnlineRig rig = NewRig();
        rig.Twick.IsAnonymous = false;
        rig.Owners.AchievementsJson = "{\"AchievementStates\":[{\"AchievementType\":1,\"CurrentLevel\":2}]}";
        // The first post puts a known state on the service; without it the second would have
        // nothing to preserve.
        Assert.True(rig.Run(o => rig.Api.UpdateUserData(o.Success, o.Failure)).Succeeded);

        rig.Owners.AchievementsJson = "";
        Assert.True(rig.Run(o => rig.Api.UpdateUserData(o.Success, o.Failure)).Succeeded);
        // Stays null unless the event fires, so a fetch that succeeds without announcing its
        // record fails the comparison.
        string? fetched = null;
        rig.Api.UserRecordFetched += (_, e) => fetched = e.userRecord.userAchievementsData;
        Assert.True(rig.Run(o => rig.Api.FetchUserRecordWithExistence(o.SuccessWith<bool>(), o.Failure)).Succeeded);

        Assert.Equal("{\"AchievementStates\":[{\"AchievementType\":1,\"CurrentLevel\":2}]}", fetched);
    }

    [Fact]
    public void A_repeated_store_transaction_is_credited_once()
    {
        using OnlineRig rig = NewRig();
        var totals = new List<int>();
        rig.Api.CoinsUpdated += (_, e) => totals.Add(e.newCoinTotal);

        Outcome first = rig.Run(o => rig.Api.AddTransaction("txn-7", 300, o.SuccessWith<int>(), o.Failure));
        Outcome again = rig.Run(o => rig.Api.AddTransaction("txn-7", 300, o.SuccessWith<int>(), o.Failure));

        Assert.True(first.Succeeded && again.Succeeded);
        // The first call makes 100 into 400. The second adds nothing, yet still succeeds and
        // announces the same total, so a client repeating a purchase gets a normal answer.
        Assert.Equal([400, 400], totals);
        Assert.Equal("txn-7", _service.Requests().First(r => r.Path == "/quillmere/user/transaction").Header("mw-transactionId"));
    }

    [Theory]
    [InlineData("status 500")]
    [InlineData("garbage")]
    public void An_error_page_never_replaces_a_stored_content_file(string fault)
    {
        using OnlineRig rig = NewRig();
        // Known content, compared whole at the end, so that a truncated or emptied file would be
        // noticed as well as a replaced one.
        File.WriteAllText(rig.Owners.FeaturedSetsFile!, "{\"featuredSets\":[]}\n");
        // Both cases send the same page and differ only in status: with 500 the status gives it
        // away, with 200 only the content does.
        _service.Fail("/quillmere/featuredsets", fault == "garbage" ? 200 : 500, "<html>Bad gateway</html>");

        Outcome outcome = rig.Run(o => rig.Api.FetchFeaturedSets(o.Success, o.Failure));

        Assert.True(outcome.Failed);
        Assert.Equal("{\"featuredSets\":[]}\n", File.ReadAllText(rig.Owners.FeaturedSetsFile!));
    }

    [Fact]
    public void Fetched_content_replaces_the_stored_file_with_a_line_break_after_it()
    {
        using OnlineRig rig = NewRig();
        File.WriteAllText(rig.Owners.FeaturedSetsFile!, "old");

        Outcome outcome = rig.Run(o => rig.Api.FetchFeaturedSets(o.Success, o.Failure));

        Assert.True(outcome.Succeeded);
        string text = File.ReadAllText(rig.Owners.FeaturedSetsFile!);
        // Line endings are normalised first, so the check holds on any platform. The closing brace
        // ends the JSON and the last break is the one added on saving.
        Assert.EndsWith("]\n}\n", text.ReplaceLineEndings("\n"), StringComparison.Ordinal);
        Assert.True(PublisherContent.IsFeaturedSets(text));
    }

    [Fact]
    public void A_write_that_fails_reports_failure_and_keeps_nothing_half_written()
    {
        using OnlineRig rig = NewRig();
        // The folder does not exist, so the download succeeds and only the write fails.
        rig.Owners.FeaturedSetsFile = Path.Combine(rig.DataFolder, "missing-folder", "featuredsets.json");

        Outcome outcome = rig.Run(o => rig.Api.FetchFeaturedSets(o.Success, o.Failure));

        Assert.True(outcome.Failed);
        Assert.Contains("Error saving featured set data to file.", rig.Errors);
        Assert.False(File.Exists(rig.Owners.FeaturedSetsFile));
    }

    [Fact]
    public void A_missing_puzzle_names_its_date_in_the_failure()
    {
        using OnlineRig rig = NewRig();

        Outcome outcome = rig.Run(o => rig.Api.FetchPuzzleDataForDate(0, new DateTime(2001, 1, 2), o.SuccessWith<string>(), o.FailureWith<string>()));

        Assert.True(outcome.Failed);
        // The failure callback carries the requested date with the month first: 2 January 2001
        // becomes 01/02/2001.
        Assert.Equal("01/02/2001", outcome.Value);
    }

    [Theory]
    [InlineData(0, new[] { 2024, 3, 5 })]
    [InlineData(0, new[] { 2017, 5, 15 })]
    [InlineData(1, new[] { 2021, 1, 1 })]
    [InlineData(1, new[] { 2025, 2, 28 })]
    public void A_served_puzzle_loads_as_a_crossword(int puzzleType, int[] day)
    {
        using OnlineRig rig = NewRig();
        // Attribute arguments cannot be DateTime values, so each row passes year, month and day as
        // an array.
        var date = new DateTime(day[0], day[1], day[2]);

        Outcome outcome = rig.Run(o => rig.Api.FetchPuzzleDataForDate(puzzleType, date, o.SuccessWith<string>(), o.FailureWith<string>()));

        Assert.True(outcome.Succeeded, string.Join(",", outcome.Calls));
        // Type 0 is the daily puzzle and 1 the second one; the puzzle object must be of the same
        // type as the one requested.
        var puzzle = new Puzzle(puzzleType == 0 ? CrosswordPuzzleType.Daily : CrosswordPuzzleType.Second) { PuzzleID = date.ToPuzzleID() };
        puzzle.LoadData((string)outcome.Value!);
        Assert.InRange(puzzle.rows, 5, 15);
        Assert.InRange(puzzle.cols, 5, 15);
        // The words sit in nested dictionaries and are flattened here, so one word in any of them
        // is enough.
        Assert.NotEmpty(puzzle.wordsDicts.Values.SelectMany(words => words.Values));
    }

    [Fact]
    public void Fetched_announcements_are_announced_sorted_by_priority_text_before_success()
    {
        using OnlineRig rig = NewRig();
        AnnouncementsCollection? fetched = null;
        Outcome outcome = rig.Run(o =>
        {
            // Subscribed inside the run because the handler needs this Outcome: noting the event
            // in the same list as the callbacks is what makes their order visible.
            rig.Api.OnAnnouncementsFetched += (sender, e) =>
            {
                fetched = e.AnnouncementsCollection;
                o.Note(ReferenceEquals(sender, rig.Api) ? "event" : "event from another sender");
            };
            rig.Api.FetchAnnouncements(false, o.Success, o.Failure);
        });

        Assert.Equal(["event", "success"], outcome.Calls);
        // The shipped list for this platform in priority text order ("10" before "2"); the iOS-only one is left out.
        Assert.Equal(["ann-007", "ann-001", "ann-005", "ann-002", "ann-003", "ann-004", "ann-006", "ann-008"], fetched!.announcements.Select(a => a.announcementId));
        // Index 1 is ann-001, second in the sorted list.
        AnnouncementData welcome = fetched.announcements[1];
        Assert.Equal(["HOME"], welcome.triggers);
        Assert.Equal((4, "PopupTwoButton", 1704240000000L, "Welcome to Quillmere!"), (welcome.status, welcome.layout, welcome.createdAt, welcome.title));
        Assert.Equal(new AnnouncementAction { type = "STORE", label = "See coin packs" }, welcome.actions[0]);
        // The service runs on a free port, so the expected address is built from its root. Only
        // the beginning is compared, which leaves room for something after the file name.
        Assert.StartsWith(_service.Root + "/media/announcements/welcome.png", welcome.image, StringComparison.Ordinal);
        LoggedRequestView request = Assert.Single(_service.Requests(), r => r.Path == AnnouncementsPath);
        Assert.NotNull(request.Header("x-api-key"));
        Assert.Equal(OnlineRig.UserId, request.Header("mw-userId"));
    }

    /// <summary>
    /// The rows pin the limit: at 29 minutes the cache still answers, at exactly 30 a new request
    /// goes out. Ignoring the cache makes a second request even after 10.
    /// </summary>
    [Theory]
    [InlineData(10, false, 1)]
    [InlineData(10, true, 2)]
    [InlineData(29, false, 1)]
    [InlineData(30, false, 2)]
    public void Announcements_are_fetched_again_only_after_half_an_hour_unless_the_cache_is_ignored(int minutes, bool ignoreFetchCache, int expectedRequests)
    {
        using OnlineRig rig = NewRig();
        int events = 0;
        rig.Api.OnAnnouncementsFetched += (_, _) => events++;
        Assert.True(rig.Run(o => rig.Api.FetchAnnouncements(false, o.Success, o.Failure)).Succeeded);

        // The clock is advanced in seconds, hence the factor of 60.
        rig.Headless.Time.Advance(minutes * 60);
        Outcome again = rig.Run(o => rig.Api.FetchAnnouncements(ignoreFetchCache, o.Success, o.Failure));

        Assert.True(again.Succeeded);
        Assert.Equal(expectedRequests, _service.Requests().Count(r => r.Path == AnnouncementsPath));
        // Events match requests, so a call answered from the cache reports success without
        // announcing the list again.
        Assert.Equal(expectedRequests, events);
    }

    /// <summary>
    /// Valid JSON of the wrong shape: no list, an array at the top, an object for the list, a
    /// number for an entry, a text status, a text action, and an entry without an id. One bad entry
    /// is enough to reject the whole reply.
    /// </summary>
    [Theory]
    [InlineData("{\"success\":false}")]
    [InlineData("[]")]
    [InlineData("{\"announcements\":{}}")]
    [InlineData("{\"announcements\":[7]}")]
    [InlineData("{\"announcements\":[{\"announcementId\":\"a\",\"status\":\"4\"}]}")]
    [InlineData("{\"announcements\":[{\"announcementId\":\"a\",\"actions\":[\"DISMISS\"]}]}")]
    [InlineData("{\"announcements\":[{\"title\":\"No id\"}]}")]
    public void A_malformed_announcements_reply_fails_without_an_event_and_leaves_the_cache_unstamped(string body)
    {
        using OnlineRig rig = NewRig();
        int events = 0;
        rig.Api.OnAnnouncementsFetched += (_, _) => events++;
        // Limited to one request, so the retry below reaches the real list.
        _service.Fail(AnnouncementsPath, 200, body, count: 1);

        Outcome outcome = rig.Run(o => rig.Api.FetchAnnouncements(false, o.Success, o.Failure));
        Outcome retry = rig.Run(o => rig.Api.FetchAnnouncements(false, o.Success, o.Failure));

        Assert.True(outcome.Failed);
        Assert.Contains(rig.Warnings, w => w.StartsWith("Parsing JSON in Fetch Announcements failed.", StringComparison.Ordinal));
        Assert.True(retry.Succeeded);
        // The clock is not advanced between the calls. Had the failed reply started the half-hour
        // wait, the retry would have sent nothing and the count would be 1.
        Assert.Equal(2, _service.Requests().Count(r => r.Path == AnnouncementsPath));
        // The one event comes from the retry; the malformed reply raised none.
        Assert.Equal(1, events);
    }
}
