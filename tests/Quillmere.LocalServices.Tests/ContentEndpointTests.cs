/*
 * Runs the mail, calendar, announcement, event and entitlement endpoints over HTTP against a
 * service started afresh for each test. A test makes guests, seeds their content through the test
 * control, calls the endpoints with a guest's bearer and compares the JSON replies with what it
 * seeded. Notices to players are caught by a recording publisher put into the service's options,
 * so a test can also check who was told. Time passes for the service when a test moves its clock,
 * which is why seconds are compared exactly.
 */
using System.Net;
using System.Text.Json;

namespace Quillmere.LocalServices.Tests;

public sealed class ContentEndpointTests : IAsyncLifetime
{
    /// <summary>
    /// Created with the test object, before InitializeAsync, because the service options must hold
    /// this same instance for the tests to see what was published.
    /// </summary>
    private readonly RecordingChannelPublisher _channels = new();
    private ServiceFixture _service = null!;
    private ContentSocialCalls _calls = null!;

    public async Task InitializeAsync()
    {
        // The nested "with" copies the options and swaps just the publisher; the other platform
        // settings stay as the fixture chose them.
        _service = await ServiceFixture.StartAsync(o => o with { Platform = o.Platform with { Publisher = _channels } });
        _calls = new ContentSocialCalls(_service);
    }

    public async Task DisposeAsync() => await _service.DisposeAsync();

    /// <summary>
    /// Keeps the reply's order, so comparisons also check sorting. GetProperty throws when
    /// "content" is absent, so even a clause that asks for a count must carry the list.
    /// </summary>
    private static List<long> Ids(JsonElement clause) => [.. clause.GetProperty("content").EnumerateArray().Select(m => m.GetProperty("id").GetInt64())];

    [Fact]
    public async Task Mail_is_searched_by_category_state_sender_start_and_limit_and_bulk_updates_change_its_state()
    {
        var (me, myId) = await _calls.Platform.Guest();
        var (_, otherId) = await _calls.Platform.Guest();
        // Four mails go to the caller and the fifth, through "to", to the other guest. By index: 0
        // inbox from 5, 1 inbox from 6, 2 gifts from 5, 3 inbox from 5, 4 the other guest's inbox.
        var seeded = await _calls.Seed("content", "{\"gamerTag\":" + myId + ",\"mail\":[{\"category\":\"inbox\",\"sender\":5,\"subject\":\"a\"},{\"category\":\"inbox\",\"sender\":6},"
            + "{\"category\":\"gifts\",\"sender\":5},{\"category\":\"inbox\",\"sender\":5},{\"to\":" + otherId + ",\"category\":\"inbox\"}]}");
        // The ids come back in seed order, and the index arithmetic below depends on that.
        var ids = seeded.GetProperty("mail").EnumerateArray().Select(m => m.GetInt64()).ToArray();
        var path = "/object/mail/" + myId;

        var (status, found, _) = await _calls.Json(HttpMethod.Post, path + "/search", me,
            "{\"clauses\":[{\"name\":\"search\",\"onlyCount\":false,\"categories\":[\"inbox\"],\"states\":[\"Read\",\"Unread\"],\"limit\":100},"
            + "{\"name\":\"later\",\"onlyCount\":false,\"categories\":[\"inbox\"],\"limit\":1,\"start\":" + ids[1] + "},"
            + "{\"name\":\"fromFive\",\"onlyCount\":true,\"forSender\":5}]}");

        Assert.Equal(HttpStatusCode.OK, status);
        var results = found.GetProperty("results").EnumerateArray().ToList();
        Assert.Equal(["search", "later", "fromFive"], results.Select(r => r.GetProperty("name").GetString()));
        // ids[2] drops out by its category and ids[4] because it lies in the other guest's
        // mailbox.
        Assert.Equal([ids[0], ids[1], ids[3]], Ids(results[0]));
        // The start is inclusive: from ids[1] on, the inbox holds ids[1] and ids[3], and the limit
        // of 1 keeps the first.
        Assert.Equal([ids[1]], Ids(results[1]));
        // Sender 5 wrote ids[0], ids[2] and ids[3]. With no category given the gifts mail counts
        // too, and onlyCount leaves the content empty.
        Assert.Equal((3, 0), (results[2].GetProperty("count").GetInt32(), Ids(results[2]).Count));
        Assert.Equal("a", results[0].GetProperty("content")[0].GetProperty("subject").GetString());

        var update = "{\"updateMailRequests\":[{\"id\":" + ids[0] + ",\"update\":{\"mailId\":" + ids[0] + ",\"state\":\"Deleted\",\"expires\":\"\",\"acceptAttachments\":true}},"
            + "{\"id\":" + ids[1] + ",\"update\":{\"mailId\":" + ids[1] + ",\"state\":\"Read\",\"expires\":\"\",\"acceptAttachments\":false}}]}";
        Assert.Equal(HttpStatusCode.OK, (await _calls.Json(HttpMethod.Put, path + "/bulk", me, update)).Status);

        var (_, after, _) = await _calls.Json(HttpMethod.Post, path + "/search", me,
            "{\"clauses\":[{\"name\":\"search\",\"onlyCount\":false,\"categories\":[\"inbox\"],\"states\":[\"Read\",\"Unread\"]},{\"name\":\"bin\",\"onlyCount\":false,\"states\":[\"Deleted\"]},{\"name\":\"read\",\"onlyCount\":false,\"states\":[\"Read\"]}]}");
        var clauses = after.GetProperty("results").EnumerateArray().ToList();
        // ids[1] is now Read and ids[3] still Unread, so both match; ids[0] moved to Deleted and
        // shows up just in the "bin" clause.
        Assert.Equal([ids[1], ids[3]], Ids(clauses[0]));
        Assert.Equal([ids[0]], Ids(clauses[1]));
        Assert.Equal([ids[1]], Ids(clauses[2]));

        // The seed tells both mailboxes' clients, the bulk update the owner's again.
        Assert.Equal(["mail.refresh", "mail.refresh"], _channels.ContextsOf(myId));
        Assert.Equal(["mail.refresh"], _channels.ContextsOf(otherId));
    }

    [Fact]
    public async Task A_calendar_day_is_claimed_once_its_claim_time_has_come_and_the_next_waits_its_interval()
    {
        var (me, myId) = await _calls.Platform.Guest();
        await _calls.Seed("content", "{\"gamerTag\":" + myId + ",\"calendars\":[{\"id\":\"daily\",\"claimInterval\":3600,\"endsIn\":7200,"
            + "\"days\":[{\"obtain\":[{\"symbol\":\"coins\",\"quantity\":5}]},{\"obtain\":[]}]},{\"id\":\"other\",\"nextClaimIn\":60,\"endsIn\":100,\"days\":[{\"obtain\":[]}]}]}");
        var path = "/object/calendars/" + myId;
        // Two calendars are seeded in one call, yet exactly one notice goes out, naming both as
        // scopes.
        var (_, seededNote) = Assert.Single(_channels.Published);
        // "messageFull" is itself JSON held in a string, so the payload needs a second parse.
        var payload = JsonDocument.Parse(JsonDocument.Parse(seededNote).RootElement.GetProperty("messageFull").GetString()!).RootElement;
        Assert.Equal(["daily", "other"], payload.GetProperty("scopes").EnumerateArray().Select(x => x.GetString()));

        async Task<JsonElement> Daily() => (await _calls.Json(HttpMethod.Get, path + "?scope=daily", me)).Body.GetProperty("calendars");
        async Task<(HttpStatusCode, string?)> Claim()
        {
            // The error is read just for a failed claim, since GetProperty would throw on a body
            // that has no such member.
            var (status, body, _) = await _calls.Json(HttpMethod.Post, path + "/claim?id=daily", me);
            return (status, status == HttpStatusCode.OK ? null : body.GetProperty("error").GetString());
        }

        var first = (await Daily()).EnumerateArray().Single();
        Assert.Equal((0, 0L, 7200L), (first.GetProperty("nextIndex").GetInt32(), first.GetProperty("nextClaimSeconds").GetInt64(), first.GetProperty("remainingSeconds").GetInt64()));
        Assert.Equal(5, first.GetProperty("days")[0].GetProperty("obtain")[0].GetProperty("quantity").GetInt32());

        Assert.Equal((HttpStatusCode.OK, (string?)null), await Claim());
        var claimed = (await Daily())[0];
        Assert.Equal((1, 3600L), (claimed.GetProperty("nextIndex").GetInt32(), claimed.GetProperty("nextClaimSeconds").GetInt64()));
        Assert.Equal((HttpStatusCode.Conflict, "ClaimTooEarlyError"), await Claim());

        // The interval is 3600 seconds: at 3599 the claim is still too early, and one second more
        // opens it.
        _service.Clock.Now += TimeSpan.FromSeconds(3599);
        Assert.Equal((HttpStatusCode.Conflict, "ClaimTooEarlyError"), await Claim());
        _service.Clock.Now += TimeSpan.FromSeconds(1);
        Assert.Equal((HttpStatusCode.OK, (string?)null), await Claim());
        // Both days are now taken. Although a new interval has just begun, the calendar reports
        // that it is finished rather than that the claim is early.
        Assert.Equal((HttpStatusCode.Conflict, "CalendarFinishedError"), await Claim());
        Assert.Equal(0L, (await Daily())[0].GetProperty("nextClaimSeconds").GetInt64());

        var (unknown, _, _) = await _calls.Json(HttpMethod.Post, path + "/claim?id=nope", me);
        Assert.Equal(HttpStatusCode.NotFound, unknown);
        var (_, both, _) = await _calls.Json(HttpMethod.Get, path, me);
        // "other" was seeded to end after 100 seconds and the clock is 3600 seconds on, so a
        // calendar past its end is still listed, unlike an announcement.
        Assert.Equal(["daily", "other"], both.GetProperty("calendars").EnumerateArray().Select(c => c.GetProperty("id").GetString()));
    }

    [Fact]
    public async Task Announcements_are_read_claimed_and_deleted_by_id_and_ended_ones_are_not_listed()
    {
        var (me, myId) = await _calls.Platform.Guest();
        await _calls.Seed("content", "{\"gamerTag\":" + myId + ",\"announcements\":[{\"id\":\"a\",\"title\":\"Hello\",\"endsIn\":600,\"attachments\":[{\"symbol\":\"coins\",\"count\":5}]},"
            + "{\"id\":\"b\"},{\"id\":\"c\"},{\"id\":\"old\",\"endsIn\":-1}]}");
        var path = "/object/announcements/" + myId;

        await _calls.Json(HttpMethod.Put, path + "/read", me, "{\"announcements\":[\"b\"]}");
        // An unknown id beside a known one does not stop the known one from being claimed.
        await _calls.Json(HttpMethod.Post, path + "/claim", me, "{\"announcements\":[\"a\",\"missing\"]}");
        await _calls.Json(HttpMethod.Delete, path, me, "{\"announcements\":[\"c\"]}");
        var (status, listed, _) = await _calls.Json(HttpMethod.Get, path, me);

        Assert.Equal(HttpStatusCode.OK, status);
        var views = listed.GetProperty("announcements").EnumerateArray().ToList();
        // "a" was claimed but never sent to the read path, so claiming also marks as read. "b" has
        // no end and reports 0 seconds while still listed; "c" was deleted and "old" had ended.
        Assert.Equal(["a:True:True:600", "b:True:False:0"], views.Select(v =>
            v.GetProperty("id").GetString() + ":" + v.GetProperty("isRead").GetBoolean() + ":" + v.GetProperty("isClaimed").GetBoolean() + ":" + v.GetProperty("secondsRemaining").GetInt64()));
        Assert.Equal("coins", views[0].GetProperty("attachments")[0].GetProperty("symbol").GetString());
    }

    [Fact]
    public async Task Events_are_running_until_they_end_and_entitlements_are_filtered_by_symbol_and_state()
    {
        var (me, myId) = await _calls.Platform.Guest();
        var (them, theirId) = await _calls.Platform.Guest();
        await _calls.Seed("content", "{\"gamerTag\":" + myId + ",\"events\":[{\"id\":\"now\",\"startsIn\":-10,\"endsIn\":50},{\"id\":\"past\",\"startsIn\":-100,\"endsIn\":-1},{\"id\":\"soon\",\"startsIn\":10,\"endsIn\":20}],"
            + "\"entitlements\":[{\"uuid\":\"e1\",\"symbol\":\"vip\",\"state\":\"Claimed\"},{\"uuid\":\"e2\",\"symbol\":\"vip\",\"state\":\"Open\"},{\"uuid\":\"e3\",\"symbol\":\"hat\",\"state\":\"Open\"}]}");

        var (_, events, _) = await _calls.Json(HttpMethod.Get, "/object/event-players/" + myId, me);
        // Single fails on a second element, so this and the next check also show that "soon",
        // which has not started, is in neither list.
        Assert.Equal(50, events.GetProperty("running").EnumerateArray().Single().GetProperty("secondsRemaining").GetInt64());
        Assert.Equal("past", events.GetProperty("done").EnumerateArray().Single().GetProperty("id").GetString());

        // The path names no player; the bearer alone decides whose entitlements are returned.
        async Task<List<string?>> Entitlements(string bearer, string query) =>
            [.. (await _calls.Json(HttpMethod.Get, "/entitlement/v2/my?" + query, bearer)).Body.GetProperty("entitlements").EnumerateArray().Select(e => e.GetProperty("uuid").GetString())];
        Assert.Equal(["e2"], await Entitlements(me, "symbol=vip&state=Open"));
        // A blank symbol matches every symbol while the state still filters, so "hat" joins in and
        // the claimed e1 stays out.
        Assert.Equal(["e2", "e3"], await Entitlements(me, "symbol=&state=Open"));
        Assert.Empty(await Entitlements(them, "symbol=vip&state=Open"));
        Assert.NotEqual(myId, theirId);
    }
}
