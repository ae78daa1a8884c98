/*
 * Exercises the publisher HTTP API: user records, coins, rewards, store transactions, vouchers, id
 * links and their survival across a restart. The tests send requests through the injected
 * ServiceFixture and check both the reply and the state left behind, read through the API or
 * straight from the host's store. Because the service is shared, tests that write take new user
 * ids, so balances and rewards from one do not show up in another. The restart test is the
 * exception: it starts its own two hosts on a temporary folder.
 */
using System.Net;
using System.Text.Json;

namespace Quillmere.LocalServices.Tests;

[Collection(ServiceCollection.Name)]
public sealed class PublisherApiTests(ServiceFixture service)
{
    [Fact]
    public async Task Bare_probe_without_any_header_is_answered()
    {
        // Uses the HTTP client directly, without the user id and API key that service.Request
        // takes. The second call below goes through the fixture and checks the body.
        using var response = await service.Http.GetAsync(new Uri(service.Host.ApiUrl, "minimumbuild"));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);

        var minimum = await service.GetJson("minimumbuild", ServiceFixture.NewUserId());
        Assert.True(minimum.GetProperty("success").GetBoolean());
        Assert.Equal(1, minimum.GetProperty("minimumBuild").GetInt32());
    }

    /// <summary>
    /// The cases mix reads, writes, a path with a leading slash and one that climbs out of the API
    /// base with "..", so the key check has to cover more than the plain routes. The bodies and
    /// user ids are well formed, leaving the key as the reason for refusal.
    /// </summary>
    [Theory]
    [InlineData("GET", "minimumbuild")]
    [InlineData("GET", "user")]
    [InlineData("POST", "user/coins?amount=5")]
    [InlineData("POST", "/user/rewards")]
    [InlineData("GET", "voucher?voucherId=WELCOME100")]
    [InlineData("GET", "puzzles/daily/260601")]
    [InlineData("GET", "emoji")]
    [InlineData("GET", "../announcements/fetch-announcements/QUILLMERE/ANDROID")]
    public async Task A_wrong_api_key_is_refused_with_403(string method, string path)
    {
        var (response, body) = await service.Send(service.Request(new HttpMethod(method), path, ServiceFixture.NewUserId(), "{}", apiKey: "not-the-key"));

        Assert.Equal(HttpStatusCode.Forbidden, response.StatusCode);
        Assert.False(JsonDocument.Parse(body).RootElement.GetProperty("success").GetBoolean());
    }

    [Fact]
    public async Task User_record_lifecycle_keeps_balance_apart_from_data()
    {
        var userId = ServiceFixture.NewUserId();

        // An unknown user is a successful answer with recordExists false, not an error. The names
        // are compared as a sequence, so renaming, adding or reordering a member fails the test.
        var missing = await service.GetJson("user", userId);
        Assert.True(missing.GetProperty("success").GetBoolean());
        Assert.False(missing.GetProperty("recordExists").GetBoolean());
        Assert.Equal(
            ["success", "error", "recordExists", "coins", "statsData", "puzzleStatusData", "anonymousUserId", "rewardIds",
             "userAchievementsData", "bonusPuzzleStatusData", "identityData", "subscriptionData"],
            missing.EnumerateObject().Select(p => p.Name));

        await service.CreateUser(userId, 40);
        // A second create must not reset the balance.
        await service.CreateUser(userId, 999);

        // The body claims 5000 coins and recordExists false, as a client sending back a whole
        // record might. The read below must still show 40 coins and an existing record: only the
        // data texts are taken from it.
        var data = "{\"success\":false,\"error\":\"\",\"recordExists\":false,\"coins\":5000,\"statsData\":\"{\\\"solves\\\":3}\","
            + "\"puzzleStatusData\":\"{}\",\"anonymousUserId\":\"" + userId + "\",\"rewardIds\":[],\"userAchievementsData\":\"[]\","
            + "\"bonusPuzzleStatusData\":\"\",\"identityData\":\"\",\"subscriptionData\":\"\"}";
        Assert.True((await service.PostJson("user/data", userId, data)).GetProperty("success").GetBoolean());

        var record = await service.GetJson("user", userId);
        Assert.True(record.GetProperty("recordExists").GetBoolean());
        Assert.Equal(40, record.GetProperty("coins").GetInt32());
        Assert.Equal("{\"solves\":3}", record.GetProperty("statsData").GetString());
        Assert.Equal(userId, record.GetProperty("anonymousUserId").GetString());

        // Empty members are unset ones: they leave the stored text alone.
        await service.PostJson("user/data", userId, "{\"statsData\":\"\",\"puzzleStatusData\":\"{\\\"a\\\":1}\"}");
        record = await service.GetJson("user", userId);
        Assert.Equal("{\"solves\":3}", record.GetProperty("statsData").GetString());
        Assert.Equal("{\"a\":1}", record.GetProperty("puzzleStatusData").GetString());
    }

    /// <summary>
    /// Covers text that is not JSON, a root that is not an object, a data text whose own JSON is
    /// broken, a number where text is expected, and a non-numeric coins value, which is refused
    /// even though a valid one does not change the balance.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("{\"statsData\":\"{broken\"}")]
    [InlineData("{\"statsData\":42}")]
    [InlineData("{\"coins\":\"many\"}")]
    public async Task Malformed_user_data_is_refused_and_changes_nothing(string body)
    {
        var userId = ServiceFixture.NewUserId();
        await service.CreateUser(userId, 0);
        // Stores a known value first, so a bad body that was partly applied or cleared the field
        // would show in the last check.
        await service.PostJson("user/data", userId, "{\"statsData\":\"{\\\"kept\\\":true}\"}");

        var (response, reply) = await service.Post("user/data", userId, body);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.False(JsonDocument.Parse(reply).RootElement.GetProperty("success").GetBoolean());
        Assert.Equal("{\"kept\":true}", (await service.GetJson("user", userId)).GetProperty("statsData").GetString());
    }

    [Theory]
    [InlineData("user/data")]
    [InlineData("user/coins?amount=5")]
    [InlineData("user/reward?amount=5&rewardId=TUTORIAL")]
    public async Task Writes_for_a_user_without_record_fail(string path)
    {
        // The user id is new and no record is created for it, so these writes must report failure
        // instead of creating one on the fly.
        var reply = await service.PostJson(path, ServiceFixture.NewUserId(), "{}");
        Assert.False(reply.GetProperty("success").GetBoolean());
    }

    [Theory]
    [InlineData("")]
    [InlineData("has space")]
    [InlineData("semi;colon")]
    public async Task A_missing_or_malformed_user_id_header_is_a_bad_request(string userId)
    {
        // The id is passed as the header value. Unlike an unknown but well-formed id, which is
        // answered with success, these values are rejected with 400.
        var (response, _) = await service.Get("user", userId);
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
    }

    [Fact]
    public async Task Rewards_list_arrives_through_the_double_slash_path_and_never_loses_ids()
    {
        var userId = ServiceFixture.NewUserId();
        await service.CreateUser(userId, 0);
        // Grants TUTORIAL before the list is sent, so that the list overlaps with what is stored.
        await service.PostJson("user/reward?amount=10&rewardId=TUTORIAL", userId);

        // The leading slash is deliberate: joined to the API base it gives the double slash that
        // this route must accept.
        var (response, body) = await service.Post("/user/rewards", userId, "{\"rewardIds\":[\"SIGN_IN\",\"TUTORIAL\"]}");

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.True(JsonDocument.Parse(body).RootElement.GetProperty("success").GetBoolean());
        var ids = (await service.GetJson("user", userId)).GetProperty("rewardIds").EnumerateArray().Select(e => e.GetString());
        // The list is merged, not substituted: TUTORIAL keeps its first place and is not
        // duplicated, and SIGN_IN is appended although it came first in the request.
        Assert.Equal(["TUTORIAL", "SIGN_IN"], ids);

        // An id containing a comma is refused with 400.
        var (bad, _) = await service.Post("/user/rewards", userId, "{\"rewardIds\":[\"A,B\"]}");
        Assert.Equal(HttpStatusCode.BadRequest, bad.StatusCode);
    }

    [Fact]
    public async Task Coins_spend_and_grant_and_an_overdraw_is_refused_with_an_error_for_resync()
    {
        var userId = ServiceFixture.NewUserId();
        await service.CreateUser(userId, 30);

        var spend = await service.PostJson("user/coins?amount=-10", userId);
        Assert.True(spend.GetProperty("success").GetBoolean());
        Assert.Equal(20, spend.GetProperty("coins").GetInt32());
        Assert.Equal(["success", "error", "coins", "transactionCount"], spend.EnumerateObject().Select(p => p.Name));

        // With 20 coins left, spending 21 would give -1. The refusal still carries the current
        // balance of 20, from which a client can correct its own figure.
        var overdraw = await service.PostJson("user/coins?amount=-21", userId);
        Assert.False(overdraw.GetProperty("success").GetBoolean());
        Assert.NotEmpty(overdraw.GetProperty("error").GetString()!);
        Assert.Equal(20, overdraw.GetProperty("coins").GetInt32());

        // Spending exactly what is left is allowed, so the limit is a balance below zero, not zero
        // itself.
        var toZero = await service.PostJson("user/coins?amount=-20", userId);
        Assert.True(toZero.GetProperty("success").GetBoolean());
        Assert.Equal(0, toZero.GetProperty("coins").GetInt32());
        Assert.Equal(0, (await service.GetJson("user", userId)).GetProperty("coins").GetInt32());
    }

    /// <summary>
    /// Several of these get past a default .NET integer parse, which tolerates a leading plus sign,
    /// surrounding spaces and trailing NUL characters. Others look like numbers but are not plain
    /// ASCII decimals: U+2212 is a typographic minus sign and U+FF15 a full-width five. 99999999999
    /// is well formed but above the 32-bit maximum of 2147483647.
    /// </summary>
    [Theory]
    [InlineData("\u221210")]
    [InlineData("ten")]
    [InlineData("")]
    [InlineData("99999999999")]
    [InlineData("1\0")]
    [InlineData("1\0\0")]
    [InlineData("+5")]
    [InlineData(" 5")]
    [InlineData("5 ")]
    [InlineData("1e3")]
    [InlineData("0x10")]
    [InlineData("1,000")]
    [InlineData("\uff15")]
    [InlineData("-")]
    public async Task Amounts_must_be_invariant_32_bit_decimals(string amount)
    {
        var userId = ServiceFixture.NewUserId();
        await service.CreateUser(userId, 30);

        // Escaping makes the exact characters reach the server. An unescaped plus sign, for
        // instance, is commonly decoded as a space in a query.
        var (response, _) = await service.Post("user/coins?amount=" + Uri.EscapeDataString(amount), userId);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Equal(30, (await service.GetJson("user", userId)).GetProperty("coins").GetInt32());
    }

    /// <summary>
    /// Repeating the amount is refused even when both values agree. The paths are sent as written
    /// here, so %00 is already the escaped NUL.
    /// </summary>
    [Theory]
    [InlineData("user/coins?amount=5&amount=5")]
    [InlineData("user/reward?rewardId=TWICE&amount=5&amount=500")]
    [InlineData("user/reward?rewardId=NUL&amount=5%00")]
    public async Task An_amount_given_twice_or_with_a_nul_is_refused(string path)
    {
        var userId = ServiceFixture.NewUserId();
        await service.CreateUser(userId, 30);

        var (response, _) = await service.Post(path, userId);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Equal(30, service.Host.Store.GetUser(userId)!.Coins);
    }

    [Fact]
    public async Task A_store_transaction_is_credited_once_per_transaction_id()
    {
        var userId = ServiceFixture.NewUserId();
        await service.CreateUser(userId, 0);
        var transactionId = "GPA." + Guid.NewGuid().ToString("N");

        // Posts a store transaction for the given user. The transaction id travels in a header,
        // which is left out altogether when id is null, and the body carries nothing of use.
        async Task<JsonElement> Post(string user, string? id, int amount)
        {
            var request = service.Request(HttpMethod.Post, "user/transaction?amount=" + amount, user, "unused");
            if (id is not null)
            {
                request.Headers.TryAddWithoutValidation("mw-transactionId", id);
            }

            return JsonDocument.Parse((await service.Send(request)).Body).RootElement.Clone();
        }

        var first = await Post(userId, transactionId, 550);
        // A repeat by the same user reports success, so a client may safely retry, but neither the
        // coins nor the count move.
        var again = await Post(userId, transactionId, 550);
        Assert.Equal((550, 1), (first.GetProperty("coins").GetInt32(), first.GetProperty("transactionCount").GetInt32()));
        Assert.True(again.GetProperty("success").GetBoolean());
        Assert.Equal((550, 1), (again.GetProperty("coins").GetInt32(), again.GetProperty("transactionCount").GetInt32()));

        var other = ServiceFixture.NewUserId();
        await service.CreateUser(other, 0);
        // Three refusals: an id already credited to another user, a missing id, and a negative
        // amount. The balance check after them shows that the first user still has 550.
        Assert.False((await Post(other, transactionId, 550)).GetProperty("success").GetBoolean());
        Assert.False((await Post(userId, null, 550)).GetProperty("success").GetBoolean());
        Assert.False((await Post(userId, "GPA.negative", -5)).GetProperty("success").GetBoolean());
        Assert.Equal(550, (await service.GetJson("user", userId)).GetProperty("coins").GetInt32());

        // An item without coins is a transaction too: counted once, the balance unchanged.
        var item = "GPA." + Guid.NewGuid().ToString("N");
        var pass = await Post(userId, item, 0);
        Assert.Equal((550, 2), (pass.GetProperty("coins").GetInt32(), pass.GetProperty("transactionCount").GetInt32()));
        // Posts the same item twice more, once for each value compared, so the count must stay at
        // 2 through both repeats.
        Assert.Equal((550, 2), ((await Post(userId, item, 0)).GetProperty("coins").GetInt32(), (await Post(userId, item, 0)).GetProperty("transactionCount").GetInt32()));
    }

    [Fact]
    public async Task A_reward_is_granted_once_per_reward_id_and_a_repeat_answers_the_unchanged_balance()
    {
        var userId = ServiceFixture.NewUserId();
        await service.CreateUser(userId, 5);

        var first = await service.PostJson("user/reward?amount=25&rewardId=FIRST_SOLVE", userId);
        // 5 + 25 gives 30. The repeat reports success with 30 again, not 55, and the id is stored
        // once.
        var repeat = await service.PostJson("user/reward?amount=25&rewardId=FIRST_SOLVE", userId);

        Assert.Equal(30, first.GetProperty("coins").GetInt32());
        Assert.True(repeat.GetProperty("success").GetBoolean());
        Assert.Equal(30, repeat.GetProperty("coins").GetInt32());
        Assert.Equal(["FIRST_SOLVE"], (await service.GetJson("user", userId)).GetProperty("rewardIds").EnumerateArray().Select(e => e.GetString()));
    }

    /// <summary>
    /// The amount must equal the voucher's own value, so WELCOME100 with 1000 is refused. So are an
    /// expired voucher, one worth 0 coins and an unknown code. The mixed-case rows show that the
    /// prefix is recognised in any case: a differently spelled prefix must not turn the request
    /// into an ordinary reward that skips these checks.
    /// </summary>
    [Theory]
    [InlineData("VOUCHER-WELCOME100", 100, true)]
    [InlineData("VOUCHER-FOREVER50", 50, true)]
    [InlineData("VOUCHER-WELCOME100", 1000, false)]
    [InlineData("VOUCHER-SPRING2020", 200, false)]
    [InlineData("VOUCHER-EMPTYGIFT", 0, false)]
    [InlineData("VOUCHER-NOSUCHCODE", 10, false)]
    [InlineData("voucher-SPRING2020", 200, false)]
    [InlineData("Voucher-spring2020", 200, false)]
    [InlineData("vOuChEr-NOSUCHCODE", 10, false)]
    [InlineData("voucher-WELCOME100", 1000, false)]
    [InlineData("voucher-welcome100", 100, true)]
    public async Task Voucher_rewards_must_match_a_live_voucher(string rewardId, int amount, bool granted)
    {
        var userId = ServiceFixture.NewUserId();
        await service.CreateUser(userId, 0);

        var reply = await service.PostJson("user/reward?amount=" + amount + "&rewardId=" + rewardId, userId);

        Assert.Equal(granted, reply.GetProperty("success").GetBoolean());
        // A refused voucher must leave the new user's balance at 0, whatever amount was asked for.
        Assert.Equal(granted ? amount : 0, (await service.GetJson("user", userId)).GetProperty("coins").GetInt32());
    }

    [Fact]
    public async Task A_voucher_is_redeemed_once_whatever_the_case_it_is_spelled_in()
    {
        var userId = ServiceFixture.NewUserId();
        await service.CreateUser(userId, 0);

        foreach (var rewardId in new[] { "VOUCHER-WELCOME100", "voucher-welcome100", "Voucher-Welcome100" })
        {
            // The replies are not inspected here; what counts is the stored result. Three separate
            // grants would have left 300 coins and three reward ids.
            await service.PostJson("user/reward?amount=100&rewardId=" + rewardId, userId);
        }

        var stored = service.Host.Store.GetUser(userId)!;
        Assert.Equal(100, stored.Coins);
        // The id is kept in its upper-case form, which is what lets the other spellings count as
        // repeats.
        Assert.Equal(["VOUCHER-WELCOME100"], stored.RewardIds);
    }

    /// <summary>
    /// Looking up a voucher only reports it: SPRING2020 is answered with success and its past date,
    /// and EMPTYGIFT with 0 coins, though neither can be redeemed. Codes match regardless of case.
    /// An unknown or empty code gives 404 but keeps the same three members.
    /// </summary>
    [Theory]
    [InlineData("WELCOME100", HttpStatusCode.OK, true, 100, "2099-12-31T23:59:59.0000000Z")]
    [InlineData("welcome100", HttpStatusCode.OK, true, 100, "2099-12-31T23:59:59.0000000Z")]
    [InlineData("SPRING2020", HttpStatusCode.OK, true, 200, "2020-06-30T23:59:59.0000000Z")]
    [InlineData("EMPTYGIFT", HttpStatusCode.OK, true, 0, "2099-12-31T23:59:59.0000000Z")]
    [InlineData("FOREVER50", HttpStatusCode.OK, true, 50, "")]
    [InlineData("NOSUCHCODE", HttpStatusCode.NotFound, false, 0, "")]
    [InlineData("", HttpStatusCode.NotFound, false, 0, "")]
    public async Task Voucher_records_carry_value_and_expiry(string code, HttpStatusCode status, bool success, int coins, string expiry)
    {
        var (response, body) = await service.Get("voucher?voucherId=" + Uri.EscapeDataString(code), ServiceFixture.NewUserId());
        var record = JsonDocument.Parse(body).RootElement;

        Assert.Equal(status, response.StatusCode);
        Assert.Equal(["success", "expirationDate", "coins"], record.EnumerateObject().Select(p => p.Name));
        Assert.Equal((success, coins, expiry), (record.GetProperty("success").GetBoolean(), record.GetProperty("coins").GetInt32(), record.GetProperty("expirationDate").GetString()));
    }

    /// <summary>
    /// Returns the reply with its mw-userId header. Null means that the header is absent, while an
    /// empty string means that it was sent without a match; the tests rely on that difference. The
    /// caller is a new random user, so the answer comes from the query and not from who asks.
    /// </summary>
    private async Task<(HttpResponseMessage Response, string? Header)> Lookup(string query)
    {
        var (response, _) = await service.Get("userid" + query, ServiceFixture.NewUserId());
        return (response, response.Headers.TryGetValues("mw-userId", out var values) ? string.Concat(values) : null);
    }

    [Fact]
    public async Task Id_links_are_looked_up_by_reply_header_and_never_moved()
    {
        var owner = ServiceFixture.NewUserId();
        var intruder = ServiceFixture.NewUserId();
        await service.CreateUser(owner, 0);
        await service.CreateUser(intruder, 0);
        // Eleven random digits, so a link left in the shared store by another test or run is very
        // unlikely to collide.
        var twId = "7" + Random.Shared.NextInt64(1_000_000_000, 9_999_999_999).ToString(System.Globalization.CultureInfo.InvariantCulture);

        var unlinked = await Lookup("?twId=" + twId);
        Assert.Equal(HttpStatusCode.OK, unlinked.Response.StatusCode);
        Assert.Equal("", unlinked.Header);

        // The owner links the id twice and both succeed, so linking can be repeated. The
        // intruder's attempt fails, and the lookup below still names the owner.
        var put = await service.Send(service.Request(HttpMethod.Put, "userid?twId=" + twId, owner, "unused"));
        Assert.True(JsonDocument.Parse(put.Body).RootElement.GetProperty("success").GetBoolean());
        var again = await service.Send(service.Request(HttpMethod.Put, "userid?twId=" + twId, owner, "unused"));
        Assert.True(JsonDocument.Parse(again.Body).RootElement.GetProperty("success").GetBoolean());
        var stolen = await service.Send(service.Request(HttpMethod.Put, "userid?twId=" + twId, intruder, "unused"));
        Assert.False(JsonDocument.Parse(stolen.Body).RootElement.GetProperty("success").GetBoolean());

        Assert.Equal(owner, (await Lookup("?twId=" + twId)).Header);
        // The same digits under another kind of link find nothing, so the kinds are kept apart.
        Assert.Equal("", (await Lookup("?facebookId=" + twId)).Header);

        // A query without a known link parameter is a bad request without the header, unlike a
        // valid query that finds nothing.
        var missingQuery = await Lookup("?other=1");
        Assert.Equal(HttpStatusCode.BadRequest, missingQuery.Response.StatusCode);
        Assert.Null(missingQuery.Header);
    }

    [Fact]
    public async Task Record_type_search_answers_by_header()
    {
        var userId = ServiceFixture.NewUserId();
        await service.CreateUser(userId, 0);
        // Gives the record a facebook link, which the facebook search below needs. No tarnforge
        // link is made, so that search finds nothing.
        await service.Send(service.Request(HttpMethod.Put, "userid?facebookId=fb-" + userId, userId, "unused"));

        Assert.Equal(userId, (await Lookup("/search?partialId=" + userId + "&recordIdString=user")).Header);
        // The first eight characters of the id are enough here, while the four-character user
        // search below comes back empty.
        Assert.Equal(userId, (await Lookup("/search?partialId=" + userId[..8] + "&recordIdString=facebook")).Header);
        Assert.Equal("", (await Lookup("/search?partialId=" + userId + "&recordIdString=tarnforge")).Header);
        Assert.Equal("", (await Lookup("/search?partialId=" + userId[..4] + "&recordIdString=user")).Header);
        Assert.Equal("", (await Lookup("/search?partialId=" + ServiceFixture.NewUserId() + "&recordIdString=user")).Header);

        // An unsupported record type is refused with 400 and no header, whereas tarnforge above is
        // a known type that has no match.
        var unknownType = await Lookup("/search?partialId=" + userId + "&recordIdString=twitter");
        Assert.Equal(HttpStatusCode.BadRequest, unknownType.Response.StatusCode);
        Assert.Null(unknownType.Header);
    }

    [Fact]
    public async Task Records_survive_a_restart_on_the_same_data_folder()
    {
        var folder = Path.Combine(Path.GetTempPath(), "qls-" + Guid.NewGuid().ToString("N"));
        var userId = ServiceFixture.NewUserId();
        try
        {
            // The block disposes the first host before the second opens the same folder, so the
            // record has to come from disk and not from memory.
            await using (var first = await LocalServicesHost.StartAsync(new LocalServicesOptions { DataFolder = folder }))
            {
                using var http = new HttpClient();
                using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(first.ApiUrl, "user/new"));
                // These hosts are not the fixture's, so the request is built by hand with the
                // default key and the user id header.
                request.Headers.Add("x-api-key", LocalServicesOptions.DefaultApiKey);
                request.Headers.Add("mw-userId", userId);
                request.Content = new StringContent("{\"coins\":77}");
                (await http.SendAsync(request)).EnsureSuccessStatusCode();
            }

            await using var second = await LocalServicesHost.StartAsync(new LocalServicesOptions { DataFolder = folder });
            Assert.Equal(77, second.Store.GetUser(userId)!.Coins);
        }
        finally
        {
            // Pooled SQLite connections can keep the database file open after the hosts are gone,
            // which would make the delete fail on Windows. The pools are therefore cleared first.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }
}
