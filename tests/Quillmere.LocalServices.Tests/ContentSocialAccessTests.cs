/*
 * Drives the content and social paths with requests that must be refused, and checks both the
 * error reply and the rows left in the database. The requests are tables of method, path and body,
 * and xUnit runs a test once per row with its own service. Since the rows exist before any player
 * does, they carry placeholders that the test fills in after making its guests and seeding. Counts
 * go straight to the SQLite file, so a refusal that still wrote something is caught even when the
 * reply looks right.
 */
using System.Net;
using System.Text.Json;

namespace Quillmere.LocalServices.Tests;

/// <summary>Every content and social path needs a known bearer, reaches only the bearer's own objects, and refuses bodies of the wrong shape whole.</summary>
public sealed class ContentSocialAccessTests : IAsyncLifetime
{
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before the test body runs. Each table row gets a
    /// new instance, so the counts below start from that row's own seed.
    /// </summary>
    private ServiceFixture _service = null!;
    private ContentSocialCalls _calls = null!;

    public async Task InitializeAsync()
    {
        _service = await ServiceFixture.StartAsync(o => o);
        _calls = new ContentSocialCalls(_service);
    }

    public async Task DisposeAsync() => await _service.DisposeAsync();

    /// <summary>Paths under a player's id ("{id}"), with a body that the owner's call would take.</summary>
    public static TheoryData<string, string, string?> OwnedPaths() => new()
    {
        { "GET", "/object/announcements/{id}", null },
        { "PUT", "/object/announcements/{id}/read", "{\"announcements\":[\"a\"]}" },
        { "DELETE", "/object/announcements/{id}", "{\"announcements\":[\"a\"]}" },
        { "POST", "/object/announcements/{id}/claim", "{\"announcements\":[\"a\"]}" },
        { "GET", "/object/calendars/{id}?scope=daily", null },
        { "POST", "/object/calendars/{id}/claim?id=daily", null },
        { "GET", "/object/event-players/{id}", null },
        { "GET", "/object/mail/{id}", null },
        { "POST", "/object/mail/{id}/search", "{\"clauses\":[{\"name\":\"search\",\"onlyCount\":false}]}" },
        { "PUT", "/object/mail/{id}/bulk", "{\"updateMailRequests\":[]}" },
        { "DELETE", "/object/group-users/{id}/join", "{\"group\":1}" },
    };

    /// <summary>
    /// These rows feed the bearer test but not the test with another player's id. Reading
    /// "/object/group-users/{id}" is listed here, while leaving a group under the same path is an
    /// owned call.
    /// </summary>
    public static TheoryData<string, string, string?> PlayerPaths() => new()
    {
        { "GET", "/entitlement/v2/my?symbol=vip&state=Open", null },
        { "GET", "/object/group-users/{id}", null },
        { "GET", "/object/leaderboards/weekly/view?from=0&max=10", null },
        { "GET", "/basic/tournaments", null },
        { "POST", "/basic/tournaments", "{\"tournamentId\":\"t1\"}" },
        { "GET", "/basic/tournaments/me", null },
        { "POST", "/basic/tournaments/score", "{\"tournamentId\":\"t1\",\"playerId\":1,\"score\":1}" },
        { "GET", "/basic/tournaments/standings?tournamentId=t1&cycle=0", null },
        { "GET", "/basic/tournaments/global?tournamentId=t1&cycle=0", null },
        { "GET", "/basic/tournaments/champions?tournamentId=t1&cycles=1", null },
        { "GET", "/basic/tournaments/rewards?tournamentId=t1", null },
        { "POST", "/basic/tournaments/rewards?tournamentId=t1", null },
        { "PUT", "/tag/my?alias=Ann", null },
        { "GET", "/social/my", null },
        { "POST", "/basic/qa/publish", "{\"message\":\"m\",\"params\":[]}" },
    };

    /// <summary>
    /// Takes the rows of both tables, so a path added to either is covered without a new test.
    /// </summary>
    [Theory]
    [MemberData(nameof(OwnedPaths))]
    [MemberData(nameof(PlayerPaths))]
    public async Task Without_a_known_bearer_every_path_answers_401_InvalidTokenError(string method, string path, string? body)
    {
        // The id in the path belongs to a real guest, so the 401 comes from the bearer and not
        // from an unknown player.
        var (_, myId) = await _calls.Platform.Guest();
        var url = path.Replace("{id}", myId.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);

        // A call given no bearer and one given a string that was never issued must be answered
        // alike.
        foreach (var bearer in new string?[] { null, "not-a-token" })
        {
            var (status, reply, _) = await _calls.Json(new HttpMethod(method), url, bearer, body);
            Assert.Equal((HttpStatusCode.Unauthorized, "InvalidTokenError"), (status, reply.GetProperty("error").GetString()));
        }
    }

    /// <summary>
    /// Just the owned paths apply here, because the refusal depends on an id in the path that
    /// differs from the bearer's.
    /// </summary>
    [Theory]
    [MemberData(nameof(OwnedPaths))]
    public async Task Another_players_objects_are_refused_with_my_token(string method, string path, string? body)
    {
        var (me, _) = await _calls.Platform.Guest();
        var (_, theirId) = await _calls.Platform.Guest();
        // The seed uses the very names the table's requests carry: announcement "a", calendar
        // "daily" and, below, group 1. A request that slipped past the owner check would therefore
        // hit a real object and change the counts.
        await _calls.Seed("content", "{\"gamerTag\":" + theirId + ",\"announcements\":[{\"id\":\"a\"}],\"calendars\":[{\"id\":\"daily\",\"days\":[{\"obtain\":[]}]}],\"mail\":[{\"subject\":\"private\"}]}");
        await _calls.Seed("social", "{\"gamerTag\":" + theirId + ",\"groups\":[1]}");

        // The path alone is filled in, as no body in OwnedPaths holds a placeholder.
        var (status, reply, _) = await _calls.Json(new HttpMethod(method), path.Replace("{id}", theirId.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal), me, body);

        Assert.Equal((HttpStatusCode.Forbidden, "ForbiddenError"), (status, reply.GetProperty("error").GetString()));
        // The condition asks for the untouched row, so a read, claim or delete that went through
        // would turn the 1 into 0.
        Assert.Equal(1, _calls.Count("announcements", "gamer_tag = $g AND is_read = 0 AND is_claimed = 0 AND is_deleted = 0", ("$g", theirId)));
        Assert.Equal(1, _calls.Count("calendars", "gamer_tag = $g AND next_index = 0", ("$g", theirId)));
        Assert.Equal(1, _calls.Count("group_members", "gamer_tag = $g", ("$g", theirId)));
    }

    [Fact]
    public async Task Another_players_mail_cannot_be_read_or_changed_through_my_own_mailbox()
    {
        var (me, myId) = await _calls.Platform.Guest();
        var (_, theirId) = await _calls.Platform.Guest();
        // Sender 5 is set on the other player's mail and not on the caller's, so the search below
        // for sender 5 could find something only by looking outside the caller's mailbox.
        var seeded = await _calls.Seed("content", "{\"gamerTag\":" + theirId + ",\"mail\":[{\"subject\":\"private\",\"sender\":5}]}");
        var mine = await _calls.Seed("content", "{\"gamerTag\":" + myId + ",\"mail\":[{\"subject\":\"mine\"}]}");
        var (theirMail, myMail) = (seeded.GetProperty("mail")[0].GetInt64(), mine.GetProperty("mail")[0].GetInt64());

        var (_, found, _) = await _calls.Json(HttpMethod.Post, "/object/mail/" + myId + "/search", me,
            "{\"clauses\":[{\"name\":\"all\",\"onlyCount\":false,\"states\":[\"Read\",\"Unread\",\"Deleted\"],\"forSender\":5}]}");
        // The caller's own, valid update comes first on purpose: if updates were applied one by
        // one, it would already be stored when the second is refused.
        var update = "{\"updateMailRequests\":[{\"id\":" + myMail + ",\"update\":{\"mailId\":" + myMail + ",\"state\":\"Read\"}},"
            + "{\"id\":" + theirMail + ",\"update\":{\"mailId\":" + theirMail + ",\"state\":\"Deleted\"}}]}";
        var (status, _, _) = await _calls.Json(HttpMethod.Put, "/object/mail/" + myId + "/bulk", me, update);

        Assert.Empty(found.GetProperty("results")[0].GetProperty("content").EnumerateArray());
        // The path is the caller's own, so this is not a 403; a mail id that lies outside the
        // mailbox counts as not found.
        Assert.Equal(HttpStatusCode.NotFound, status);
        Assert.Equal(1, _calls.Count("mail", "mail_id = $i AND state = 'Unread'", ("$i", theirMail)));
        // The caller's mail is still Unread too, which shows that a bulk update is applied whole
        // or not at all.
        Assert.Equal(1, _calls.Count("mail", "mail_id = $i AND state = 'Unread'", ("$i", myMail)));
    }

    /// <summary>Bodies and queries of the wrong shape, each on its own path ("{id}" is the caller's id).</summary>
    public static TheoryData<string, string, string?> BadRequests() => new()
    {
        { "PUT", "/object/announcements/{id}/read", "{\"announcements\":\"a\"}" },
        { "PUT", "/object/announcements/{id}/read", "{\"announcements\":[5]}" },
        { "POST", "/object/announcements/{id}/claim", "{\"announcements\":[\"a\",\"\"]}" },
        { "DELETE", "/object/announcements/{id}", "[\"a\"]" },
        { "POST", "/object/announcements/{id}/claim", "{\"announcements\":[\"a\"" },
        { "POST", "/object/calendars/{id}/claim", null },
        { "POST", "/object/mail/{id}/search", "{\"clauses\":{}}" },
        { "POST", "/object/mail/{id}/search", "{\"clauses\":[{\"onlyCount\":false}]}" },
        { "POST", "/object/mail/{id}/search", "{\"clauses\":[{\"name\":\"s\",\"onlyCount\":\"no\"}]}" },
        { "POST", "/object/mail/{id}/search", "{\"clauses\":[{\"name\":\"s\",\"states\":[\"Bogus\"]}]}" },
        { "POST", "/object/mail/{id}/search", "{\"clauses\":[{\"name\":\"s\",\"limit\":-1}]}" },
        { "POST", "/object/mail/{id}/search", "{\"clauses\":[{\"name\":\"s\",\"limit\":\"5\"}]}" },
        { "POST", "/object/mail/{id}/search", "{\"clauses\":[{\"name\":\"s\",\"start\":1.5}]}" },
        { "PUT", "/object/mail/{id}/bulk", "{\"updateMailRequests\":[{\"id\":{mail},\"update\":{\"mailId\":{other},\"state\":\"Read\"}}]}" },
        { "PUT", "/object/mail/{id}/bulk", "{\"updateMailRequests\":[{\"id\":{mail},\"update\":{\"mailId\":{mail},\"state\":\"Archived\"}}]}" },
        { "PUT", "/object/mail/{id}/bulk", "{\"updateMailRequests\":[{\"id\":{mail},\"update\":{\"mailId\":{mail},\"state\":\"Read\",\"acceptAttachments\":\"yes\"}}]}" },
        { "PUT", "/object/mail/{id}/bulk", "{\"updateMailRequests\":[{\"id\":{mail},\"update\":{\"mailId\":{mail},\"state\":\"Read\"}},{\"id\":\"{mail}\"}]}" },
        { "DELETE", "/object/group-users/{id}/join", "{\"group\":\"1\"}" },
        { "GET", "/object/leaderboards/weekly/view?from=0", null },
        { "GET", "/object/leaderboards/weekly/view?from=-1&max=10", null },
        { "GET", "/object/leaderboards/weekly/view?from=0&max=1000", null },
        { "GET", "/object/leaderboards/weekly/view?from=0&max=10&focus=x", null },
        { "POST", "/basic/tournaments", "{\"tournamentId\":5}" },
        { "POST", "/basic/tournaments/score", "{\"tournamentId\":\"t1\",\"playerId\":{id},\"score\":\"1\"}" },
        { "POST", "/basic/tournaments/score", "{\"tournamentId\":\"t1\",\"score\":1}" },
        { "GET", "/basic/tournaments/standings?cycle=0", null },
        { "GET", "/basic/tournaments/standings?tournamentId=t1&cycle=%2B1", null },
        { "GET", "/basic/tournaments/standings?tournamentId=t1&cycle=0&max=-1", null },
        { "PUT", "/tag/my", null },
        { "PUT", "/tag/my?alias=", null },
        { "PUT", "/tag/my?alias=%20%20", null },
        { "PUT", "/tag/my?alias=a%0Ab", null },
        { "PUT", "/tag/my?alias=" + new string('a', 33), null },
        { "POST", "/basic/qa/publish", "{\"message\":\"m\",\"params\":\"foo\"}" },
        { "POST", "/basic/qa/publish", "{\"message\":\"m\",\"params\":[5]}" },
        { "POST", "/basic/qa/publish", "{\"params\":[]}" },
        { "POST", "/basic/qa/publish", "{\"message\":\"\\ud800\",\"params\":[]}" },
    };

    [Theory]
    [MemberData(nameof(BadRequests))]
    public async Task A_request_of_the_wrong_shape_is_refused_with_400_and_changes_nothing(string method, string path, string? body)
    {
        var (me, myId) = await _calls.Platform.Guest();
        // Two mails are seeded so that "{mail}" and "{other}" are both real and both the caller's.
        // The row in which "id" and "mailId" differ is then refused for the mismatch, not for an
        // unknown mail.
        var seeded = await _calls.Seed("content", "{\"gamerTag\":" + myId + ",\"announcements\":[{\"id\":\"a\"}],\"calendars\":[{\"id\":\"daily\",\"days\":[{\"obtain\":[]}]}],\"mail\":[{},{}]}");
        // The tournament "t1" exists, so the score rows are not refused for naming an unknown one.
        await _calls.Seed("social", "{\"gamerTag\":" + myId + ",\"groups\":[1],\"tournaments\":[{\"tournamentId\":\"t1\"}]}");
        var mail = seeded.GetProperty("mail");
        // Used on both path and body. Just the exact tokens are replaced, so the braces of the
        // JSON stay: with mail 7, {"id":{mail} becomes {"id":7, while "{mail}" in quotes becomes
        // the string "7", which is the wrong type that row is after.
        string Fill(string text) => text.Replace("{id}", myId.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal)
            .Replace("{mail}", mail[0].GetInt64().ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal)
            .Replace("{other}", mail[1].GetInt64().ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);

        // A null body stays null, so rows for calls without a body send none.
        var (status, reply, _) = await _calls.Json(new HttpMethod(method), Fill(path), me, body is null ? null : Fill(body));

        Assert.Equal((HttpStatusCode.BadRequest, "BadRequestError"), (status, reply.GetProperty("error").GetString()));
        Assert.Equal(1, _calls.Count("announcements", "gamer_tag = $g AND is_read = 0 AND is_claimed = 0 AND is_deleted = 0", ("$g", myId)));
        Assert.Equal(1, _calls.Count("calendars", "gamer_tag = $g AND next_index = 0", ("$g", myId)));
        // Both mails must still be Unread, including the one that the half-good bulk row names
        // correctly.
        Assert.Equal(2, _calls.Count("mail", "gamer_tag = $g AND state = 'Unread'", ("$g", myId)));
        Assert.Equal(1, _calls.Count("group_members", "gamer_tag = $g", ("$g", myId)));
        // Seeding a tournament does not enter the player in it, so these last three tables hold
        // nothing for the player beforehand, and a single row would mean that a refused request
        // had written.
        Assert.Equal(0, _calls.Count("tournament_players", "gamer_tag = $g", ("$g", myId)));
        Assert.Equal(0, _calls.Count("qa_messages", "gamer_tag = $g", ("$g", myId)));
        Assert.Equal(0, _calls.Count("stats", "gamer_tag = $g", ("$g", myId)));
    }
}
