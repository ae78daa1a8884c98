/*
 * Drives the SDK's mail, calendar, announcement, event and entitlement services against canned
 * replies and checks both the requests they send and what they cache or deliver. The constructor
 * builds one PlatformService over an ImmediateHttp whose replies come from the _answer delegate,
 * which a test sets before the call it concerns. Calls that return a result are run to completion
 * with the rig's Settle, while subscriptions are waited for with RunUntil, since deliveries arrive
 * as frames run. The requests recorded in _http are then compared by position, so an added or
 * missing request shifts the later checks.
 */
using System.Text;
using Core.Platform.SDK;
using Core.Platform.SDK.Announcements;
using Core.Platform.SDK.Auth;
using Core.Platform.SDK.Calendars;
using Quillmere.Engine.Platform;

namespace Quillmere.PlatformSdk.Tests;

public sealed class ContentServicesTests : IDisposable
{
    /// <summary>
    /// Larger than a 32-bit integer can hold, so an id cut to 32 bits anywhere on its way into a
    /// URL would show up as 1.
    /// </summary>
    private const long Me = 8589934593;
    private readonly ImmediateHttp _http;
    private readonly SdkRig _rig;
    private readonly PlatformService _platform;
    private Func<HttpRequest, HttpResponse> _answer = _ => FakeHttpClient.Json("{}");

    public ContentServicesTests()
    {
        // The lambda reads the field at each request, so a test can replace _answer after
        // construction and even between two calls. Passing _answer itself would fix the default
        // reply for good.
        _http = new ImmediateHttp(r => _answer(r));
        _rig = new SdkRig(_http);
        var routines = _rig.NewRoutines();
        _rig.Headless.Step();
        _platform = new PlatformService(routines) { platform = "http://backend" };
        _platform.SetUser(new User { id = Me });
        _platform.Requester.Token = new AccessToken(PlatformService.TokenStorage, "c1", "p1", "a", "r", DateTime.UtcNow.AddDays(5));
    }

    public void Dispose()
    {
        // The platform runs on routines that came from the rig, so it is disposed before the rig.
        _platform.Dispose();
        _rig.Dispose();
    }

    /// <summary>
    /// A request without a body reads as an empty string here; tests that care about the difference
    /// check Body for null.
    /// </summary>
    private static string BodyOf(HttpRequest request) => Encoding.UTF8.GetString(request.Body ?? []);

    /// <summary>
    /// A start id of 0 means the first page and is left out of the clause, while 42 is sent as
    /// "start":42. Bodies are compared as whole strings, so field order counts too.
    /// </summary>
    [Theory]
    [InlineData(0, "{\"clauses\":[{\"name\":\"search\",\"onlyCount\":false,\"categories\":[\"inbox\"],\"states\":[\"Read\",\"Unread\"],\"limit\":100}]}")]
    [InlineData(42, "{\"clauses\":[{\"name\":\"search\",\"onlyCount\":false,\"categories\":[\"inbox\"],\"states\":[\"Read\",\"Unread\"],\"limit\":100,\"start\":42}]}")]
    public void A_mail_page_asks_one_search_clause_and_reads_back_the_clause_of_its_name(long startId, string expectedBody)
    {
        // The clause named "other" comes first on purpose: picking the clause by position would
        // return mail 1 instead of mail 43.
        _answer = _ => FakeHttpClient.Json("{\"results\":[{\"name\":\"other\",\"content\":[{\"id\":1}]},{\"name\":\"search\",\"content\":[{\"id\":43,\"senderGamerTag\":5,\"subject\":\"Hi\"}]}]}");

        var page = _platform.Mail.GetMail("inbox", startId, 100);
        _rig.Settle(page);

        var request = Assert.Single(_http.Requests);
        Assert.Equal("POST http://backend/object/mail/" + Me + "/search", request.Method + " " + request.Url);
        Assert.Equal(expectedBody, BodyOf(request));
        var mail = Assert.Single(SdkRig.ValueOf(page).result!);
        Assert.Equal((43, 5, "Hi"), (mail.id, mail.senderGamerTag, mail.subject));
    }

    [Fact]
    public void A_mail_answer_without_the_search_clause_gives_no_result_and_updates_go_out_as_one_bulk_list()
    {
        _answer = _ => FakeHttpClient.Json("{\"results\":[]}");
        var page = _platform.Mail.GetMail("inbox", 0, 10);
        _rig.Settle(page);
        // A missing clause ends in a null result, not an empty list or an error, so callers have
        // to check for null.
        Assert.Null(SdkRig.ValueOf(page).result);

        // Both updates travel in one PUT. Each entry carries its id twice, outside as id and
        // inside as mailId, and an empty expiry is still sent as an empty string.
        _rig.Settle(_platform.Mail.Update(new Core.Platform.SDK.Mail.MailUpdateRequest()
            .Add(7, Core.Platform.SDK.Mail.MailState.Read, true, "")
            .Add(8, Core.Platform.SDK.Mail.MailState.Deleted, false, "2026-04-01")));
        var update = _http.Requests[^1];
        Assert.Equal("PUT http://backend/object/mail/" + Me + "/bulk", update.Method + " " + update.Url);
        Assert.Equal(
            "{\"updateMailRequests\":[{\"id\":7,\"update\":{\"mailId\":7,\"state\":\"Read\",\"expires\":\"\",\"acceptAttachments\":true}},"
            + "{\"id\":8,\"update\":{\"mailId\":8,\"state\":\"Deleted\",\"expires\":\"2026-04-01\",\"acceptAttachments\":false}}]}",
            BodyOf(update));
    }

    /// <summary>
    /// The delay is the smaller of the two values that lie above zero: 60 and 3600 give 60, while
    /// 3600 and 0 give 3600. Zero and negative values do not count, so with 0 and 0, or -5 and 0,
    /// nothing is scheduled and the expected time is null.
    /// </summary>
    [Theory]
    [InlineData(0, 3600, 3600)]
    [InlineData(60, 3600, 60)]
    [InlineData(3600, 0, 3600)]
    [InlineData(0, 0, null)]
    [InlineData(-5, 0, null)]
    public void A_calendar_is_fetched_again_at_its_next_claim_or_its_end_whichever_comes_first(long nextClaimSeconds, long remainingSeconds, int? expectedDelay)
    {
        _answer = _ => FakeHttpClient.Json("{\"calendars\":[{\"id\":\"daily\",\"nextIndex\":2,\"nextClaimSeconds\":" + nextClaimSeconds + ",\"remainingSeconds\":" + remainingSeconds + "}]}");
        CalendarView? heard = null;
        _platform.Calendars.Subscribe("daily", view => heard = view);

        Assert.True(_rig.Headless.RunUntil(() => heard is not null));

        Assert.Equal("GET http://backend/object/calendars/" + Me + "?scope=daily", _http.Requests[0].Method + " " + _http.Requests[0].Url);
        // The moment the reply arrived is worked back from the view, which avoids racing the
        // clock. With 60 and 3600, arrival is nextClaimTime less 60 seconds, the end must be
        // arrival plus 3600, and the refresh arrival plus 60.
        var arrival = heard!.nextClaimTime.AddSeconds(-nextClaimSeconds);
        Assert.Equal(arrival.AddSeconds(remainingSeconds), heard.endTime);
        Assert.Equal(expectedDelay is { } delay ? arrival.AddSeconds(delay) : null, _platform.Calendars.ScheduledRefreshTime("daily"));
    }

    [Fact]
    public void A_calendar_claim_fetches_the_calendar_again_only_when_it_succeeds()
    {
        _answer = _ => FakeHttpClient.Json("{\"calendars\":[{\"id\":\"daily\"}]}");
        var heard = 0;
        _platform.Calendars.Subscribe("daily", _ => heard++);
        Assert.True(_rig.Headless.RunUntil(() => heard == 1));

        // Only the claim is a POST, so the method decides whether a request gets the refusal or
        // the calendar.
        _answer = r => r.Method == "POST" ? FakeHttpClient.Json("{\"error\":\"TooEarly\"}", 409) : FakeHttpClient.Json("{\"calendars\":[{\"id\":\"daily\"}]}");
        var refused = _platform.Calendars.Claim("daily");
        _rig.Settle(refused);
        // Two more frames give a wrongly scheduled fetch the chance to go out before the requests
        // are counted.
        _rig.Headless.Step();
        _rig.Headless.Step();
        Assert.IsType<PlatformRequesterException>(SdkRig.ErrorOf(refused));
        // The two requests are the first fetch and the refused claim.
        Assert.Equal(2, _http.Requests.Count);

        _answer = r => r.Method == "POST" ? FakeHttpClient.Json("{}") : FakeHttpClient.Json("{\"calendars\":[{\"id\":\"daily\"}]}");
        _rig.Settle(_platform.Calendars.Claim("daily"));
        Assert.True(_rig.Headless.RunUntil(() => heard == 2));
        // Index 2 is the accepted claim, after the first fetch at 0 and the refused claim at 1.
        // The fetch that follows it raises heard to 2.
        Assert.Equal("POST http://backend/object/calendars/" + Me + "/claim?id=daily", _http.Requests[2].Method + " " + _http.Requests[2].Url);
        Assert.Null(_http.Requests[2].Body);
    }

    /// <summary>
    /// R stands for read, C for claimed and a dash for neither. Announcement a starts as RC, b and
    /// c as two dashes. Claiming c also marks it read, deleting it drops it from the list, and the
    /// unknown id "missing" adds nothing to the cache.
    /// </summary>
    public static TheoryData<string, string, string> AnnouncementCalls => new()
    {
        // the call on ["c", "missing"], its method and path suffix, and each cached view after it as id:read,claimed
        { "read", "PUT /read", "a:RC,b:--,c:R-" },
        { "deleted", "DELETE ", "a:RC,b:--" },
        { "claim", "POST /claim", "a:RC,b:--,c:RC" },
    };

    [Theory]
    [MemberData(nameof(AnnouncementCalls))]
    public void An_announcement_call_changes_only_the_cached_ids_it_names(string operation, string request, string expectedCache)
    {
        _answer = r => r.Method == "GET"
            ? FakeHttpClient.Json("{\"announcements\":[{\"id\":\"a\",\"isRead\":true,\"isClaimed\":true},{\"id\":\"b\",\"secondsRemaining\":60},{\"id\":\"c\"}]}")
            : FakeHttpClient.Json("{}");
        var deliveries = new List<AnnouncementQueryResponse>();
        _platform.Announcements.Subscribe(deliveries.Add);
        Assert.True(_rig.Headless.RunUntil(() => deliveries.Count == 1));
        var views = deliveries[0].announcements;
        // An announcement without secondsRemaining ends at the moment of arrival, so b, with 60
        // seconds left, ends exactly 60 seconds after c.
        Assert.Equal(views[2].endDateTime.AddSeconds(60), views[1].endDateTime);

        IReadOnlyCollection<string> ids = ["c", "missing"];
        var call = operation switch
        {
            "read" => _platform.Announcements.MarkRead(ids),
            "deleted" => _platform.Announcements.MarkDeleted(ids),
            _ => _platform.Announcements.Claim(ids),
        };
        _rig.Settle(call);

        var sent = _http.Requests[^1];
        // The space after DELETE in the data matters: splitting "DELETE " yields an empty second
        // part, which stands for a path without suffix.
        var (method, suffix) = (request.Split(' ')[0], request.Split(' ')[1]);
        Assert.Equal(method + " http://backend/object/announcements/" + Me + suffix, sent.Method + " " + sent.Url);
        // The id the cache does not hold is still sent; only the local change skips it.
        Assert.Equal("{\"announcements\":[\"c\",\"missing\"]}", BodyOf(sent));
        // The second delivery comes from the changed cache. The call is still the last request
        // recorded, so no fetch was needed to produce it.
        Assert.Equal(2, deliveries.Count);
        Assert.Equal(expectedCache, Describe(deliveries[1]));
    }

    [Fact]
    public void One_deleted_announcement_goes_out_as_a_list_of_one()
    {
        _rig.Settle(_platform.Announcements.MarkDeleted("a"));

        Assert.Equal("{\"announcements\":[\"a\"]}", BodyOf(Assert.Single(_http.Requests)));
    }

    [Fact]
    public void A_refused_announcement_claim_leaves_the_cache_as_it_was()
    {
        _answer = r => r.Method == "GET" ? FakeHttpClient.Json("{\"announcements\":[{\"id\":\"a\",\"attachments\":[{\"symbol\":\"coin\",\"count\":5}]}]}") : FakeHttpClient.Json("{}", 500);
        var deliveries = new List<AnnouncementQueryResponse>();
        _platform.Announcements.Subscribe(deliveries.Add);
        Assert.True(_rig.Headless.RunUntil(() => deliveries.Count == 1));

        var claim = _platform.Announcements.Claim("a");
        _rig.Settle(claim);

        SdkRig.ErrorOf(claim);
        // A refused claim delivers nothing to subscribers, so the one delivery is that of the
        // first fetch.
        Assert.Single(deliveries);
        Assert.True(_platform.Announcements.GetData()!.announcements[0].HasClaimsAvailable());
    }

    [Fact]
    public void An_event_phase_notification_fetches_the_events_again()
    {
        _answer = _ => FakeHttpClient.Json("{\"running\":[{\"secondsRemaining\":30}],\"done\":[]}");
        var heard = 0;
        _platform.Events.Subscribe(_ => heard++);
        Assert.True(_rig.Headless.RunUntil(() => heard == 1));

        // The notification carries no payload at all, and that must be enough to bring on a second
        // fetch.
        _platform.Notification.Publish("event.phase", null);

        Assert.True(_rig.Headless.RunUntil(() => heard == 2));
        Assert.All(_http.Requests, r => Assert.Equal("http://backend/object/event-players/" + Me, r.Url));
    }

    [Fact]
    public void Entitlements_are_asked_by_symbol_and_state_with_both_escaped()
    {
        _answer = _ => FakeHttpClient.Json("{\"entitlements\":[{\"uuid\":\"u1\",\"gamerTag\":" + Me + ",\"symbol\":\"vip pass\",\"state\":\"Claimed\"}]}");

        // An unescaped ampersand would end the state value and begin another query parameter, so
        // it has to go out as %26, and the space as %20.
        var found = _platform.Entitlements.Get("vip pass", "Claimed&more");
        _rig.Settle(found);

        Assert.Equal("http://backend/entitlement/v2/my?symbol=vip%20pass&state=Claimed%26more", _http.Requests[0].Url);
        Assert.Equal("u1", Assert.Single(SdkRig.ValueOf(found).entitlements).uuid);
    }

    /// <summary>
    /// Writes each view as id:read,claimed in delivery order; a read but unclaimed c becomes
    /// "c:R-".
    /// </summary>
    private static string Describe(AnnouncementQueryResponse response) =>
        string.Join(",", response.announcements.Select(v => v.id + ":" + (v.isRead ? "R" : "-") + (v.isClaimed ? "C" : "-")));
}
