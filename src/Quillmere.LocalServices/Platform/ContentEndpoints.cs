/*
 * Serves player content over HTTP by mapping routes onto PlatformStore calls and turning the rows
 * into JSON answers. Map is the entry point: routes with an owner in the path go through Owned,
 * which runs a handler only for that owner, while the entitlement route needs only an authorized
 * caller. Player handlers that take a body read all of it and refuse a malformed one before they
 * search or change any content. Moments such as EndsAt are absolute seconds on the store's clock,
 * and clients receive the seconds remaining instead. Seed fills the same store for tests and, like
 * UpdateMail, sends its refresh messages only after its writes.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Quillmere.LocalServices.Testing;
using static Quillmere.LocalServices.Platform.PlatformBodies;

namespace Quillmere.LocalServices.Platform;

/// <summary>
/// Announcements, reward calendars, timed events, mail and entitlements. A player reaches only the objects under
/// their own id; events are the same for everyone. The test controls seed them. A change the client did not make
/// itself (a seed, a bulk mail update) publishes "{service}.refresh" on the player's channel, as inventory writes do.
/// </summary>
internal static class ContentEndpoints
{
    /// <summary>
    /// Each clause costs one store search, so this bounds the searches a single request can cause.
    /// </summary>
    private const int MaxClauses = 10;
    /// <summary>
    /// The states accepted both as a search filter and as an update's target. The match is
    /// case-sensitive, so "read" is refused.
    /// </summary>
    private static readonly string[] MailStates = ["Read", "Unread", "Deleted"];

    public static void Map(WebApplication app, PlatformStore store, IPlayerChannelPublisher publisher, int maxBodyBytes, bool testControls)
    {
        // Comes before the routes, because their handlers read and write this content through the
        // store.
        store.AddContentTables();

        app.MapGet("/object/announcements/{owner}", (HttpContext c, string owner) => Owned(c, store, owner, "announcements", me => Reply(c, Announcements(store, me))));
        app.MapPut("/object/announcements/{owner}/read", (HttpContext c, string owner) => Owned(c, store, owner, "announcements", me => MarkAnnouncements(c, store, me, "is_read", maxBodyBytes)));
        app.MapDelete("/object/announcements/{owner}", (HttpContext c, string owner) => Owned(c, store, owner, "announcements", me => MarkAnnouncements(c, store, me, "is_deleted", maxBodyBytes)));
        app.MapPost("/object/announcements/{owner}/claim", (HttpContext c, string owner) => Owned(c, store, owner, "announcements", me => MarkAnnouncements(c, store, me, "is_claimed", maxBodyBytes)));

        app.MapGet("/object/calendars/{owner}", (HttpContext c, string owner) => Owned(c, store, owner, "calendars", me => Reply(c, Calendars(store, me, c.Request.Query["scope"].ToString()))));
        app.MapPost("/object/calendars/{owner}/claim", (HttpContext c, string owner) => Owned(c, store, owner, "calendars", me => ClaimCalendar(c, store, me)));

        app.MapGet("/object/event-players/{owner}", (HttpContext c, string owner) => Owned(c, store, owner, "events", _ => Reply(c, Events(store))));

        // Answers an empty object once the owner check has passed; the mail itself is read through
        // the search route.
        app.MapGet("/object/mail/{owner}", (HttpContext c, string owner) => Owned(c, store, owner, "mail", _ => Reply(c, new JsonObject())));
        app.MapPost("/object/mail/{owner}/search", (HttpContext c, string owner) => Owned(c, store, owner, "mail", me => SearchMail(c, store, me, maxBodyBytes)));
        app.MapPut("/object/mail/{owner}/bulk", (HttpContext c, string owner) => Owned(c, store, owner, "mail", me => UpdateMail(c, store, publisher, me, maxBodyBytes)));

        // The path names no owner, so there is nothing to compare: the handler works on the
        // authorized player's id.
        app.MapGet("/entitlement/v2/my", (HttpContext c) => PlatformEndpoints.Authorized(c, store, me => Entitlements(c, store, me)));

        // Seed takes the player from its body rather than from an authorized caller, so its route
        // exists only when test controls are on.
        if (testControls)
        {
            app.MapPost(TestControls.Prefix + "/platform/content", (HttpContext c) => Seed(c, store, publisher, maxBodyBytes));
        }
    }

    /// <summary>
    /// Handlers are given the authorized id, not the path text. IsOwner parses the path as plain
    /// digits, so "42" matches player 42, while "-42", "4x" or a number too large for 64 bits gets
    /// the 403 answer.
    /// </summary>
    private static Task Owned(HttpContext c, PlatformStore store, string owner, string service, Func<long, Task> handler) =>
        PlatformEndpoints.Authorized(c, store, me => IsOwner(owner, me) ? handler(me) : NotYours(c, service));

    private static JsonObject Announcements(PlatformStore store, long me)
    {
        var now = store.NowSeconds;
        var list = new JsonArray();
        // An EndsAt of 0 means no end, so that row stays listed and shows 0 seconds remaining. Any
        // other row drops out in the very second it ends: with now at 1000, an end of 1001 is
        // listed and an end of 1000 is not.
        foreach (var row in store.GetAnnouncements(me).Where(row => row.EndsAt == 0 || row.EndsAt > now))
        {
            list.Add(new JsonObject
            {
                ["id"] = row.Id,
                ["channel"] = row.Channel,
                ["startDate"] = row.StartDate,
                ["endDate"] = row.EndDate,
                ["secondsRemaining"] = SecondsUntil(row.EndsAt, now),
                ["title"] = row.Title,
                ["summary"] = row.Summary,
                ["body"] = row.Body,
                ["attachments"] = JsonNode.Parse(row.Attachments),
                ["isRead"] = row.IsRead,
                ["isClaimed"] = row.IsClaimed,
                ["clientDataList"] = new JsonArray(),
            });
        }

        return new JsonObject { ["announcements"] = list };
    }

    /// <summary>
    /// Serves the read, delete and claim routes, which differ only in the flag. The flag is a
    /// literal chosen in Map, never text from the client, and goes to the store unchanged.
    /// </summary>
    private static async Task MarkAnnouncements(HttpContext c, PlatformStore store, long me, string flag, int maxBodyBytes)
    {
        // A null body means ReadObject has already sent the error answer, so the handler must
        // return without writing another. The other body handlers follow the same rule.
        using var body = await ReadObject(c, "announcements", maxBodyBytes).ConfigureAwait(false);
        if (body is null)
        {
            return;
        }

        // One bad id (not a text, empty, or over 256 characters) refuses the whole list, so no
        // part of it is marked. An empty list is accepted.
        if (Texts(body.Root, "announcements") is not { } ids)
        {
            await BadRequest(c, "announcements", "Body must be {\"announcements\":[ids]} with at most " + MaxIds + " ids").ConfigureAwait(false);
            return;
        }

        // The answer is the same empty object whichever ids the player has; the client is not told
        // of ids that matched nothing.
        store.MarkAnnouncements(me, ids, flag);
        await Reply(c, new JsonObject()).ConfigureAwait(false);
    }

    private static JsonObject Calendars(PlatformStore store, long me, string scope)
    {
        var now = store.NowSeconds;
        // The scope "a,b" selects the calendars a and b, and an empty scope or one of only commas
        // selects all of them. Entries are not trimmed, so "a, b" looks for " b".
        var wanted = scope.Split(',', StringSplitOptions.RemoveEmptyEntries);
        var list = new JsonArray();
        foreach (var row in store.GetCalendars(me).Where(row => wanted.Length == 0 || wanted.Contains(row.Id)))
        {
            // Days are stored as JSON text and parsed here so that they appear as an array, not a
            // quoted string. Once NextIndex reaches DayCount there is no next claim, so the wait
            // is 0 whatever NextClaimAt holds; a wait of 0 therefore means either claimable by
            // time or finished, and nextIndex tells which.
            list.Add(new JsonObject
            {
                ["id"] = row.Id,
                ["days"] = JsonNode.Parse(row.Days),
                ["nextIndex"] = row.NextIndex,
                ["remainingSeconds"] = SecondsUntil(row.EndsAt, now),
                ["nextClaimSeconds"] = row.NextIndex >= row.DayCount ? 0 : SecondsUntil(row.NextClaimAt, now),
            });
        }

        return new JsonObject { ["calendars"] = list };
    }

    private static Task ClaimCalendar(HttpContext c, PlatformStore store, long me)
    {
        var id = c.Request.Query["id"];
        // The count check refuses both a missing id and a repeated one, such as ?id=a&id=b, so the
        // claim is never ambiguous.
        if (id.Count != 1 || id[0] is not { Length: > 0 and <= MaxText } calendarId)
        {
            return BadRequest(c, "calendars", "One calendar id is required");
        }

        // The store decides the claim and the switch only words its result. Any result without an
        // arm of its own is answered as a finished calendar, so a new CalendarClaim value needs
        // its own arm.
        return store.ClaimCalendar(me, calendarId) switch
        {
            CalendarClaim.Claimed => Reply(c, new JsonObject()),
            CalendarClaim.Unknown => PlatformEndpoints.Error(c, 404, "calendars", "NotFound", "No such calendar"),
            CalendarClaim.TooEarly => PlatformEndpoints.Error(c, 409, "calendars", "ClaimTooEarlyError", "The next day cannot be claimed yet"),
            _ => PlatformEndpoints.Error(c, 409, "calendars", "CalendarFinishedError", "The calendar has no day left to claim"),
        };
    }

    private static JsonObject Events(PlatformStore store)
    {
        var now = store.NowSeconds;
        var running = new JsonArray();
        var done = new JsonArray();
        // Events that have not started are left out altogether. With now at 1000, a started event
        // ending at 1060 is running with 60 seconds left, and one ending at 1000 is done with 0.
        foreach (var row in store.GetEvents().Where(row => row.StartsAt <= now))
        {
            (row.EndsAt > now ? running : done).Add(new JsonObject { ["id"] = row.Id, ["secondsRemaining"] = SecondsUntil(row.EndsAt, now) });
        }

        return new JsonObject { ["running"] = running, ["done"] = done };
    }

    private static async Task SearchMail(HttpContext c, PlatformStore store, long me, int maxBodyBytes)
    {
        using var body = await ReadObject(c, "mail", maxBodyBytes).ConfigureAwait(false);
        if (body is null)
        {
            return;
        }

        // An empty clause list is valid and gives an empty result list.
        if (JsonFields.Member(body.Root, "clauses", JsonValueKind.Array) is not { } clauses || clauses.GetArrayLength() > MaxClauses)
        {
            await BadRequest(c, "mail", "Body must be {\"clauses\":[...]} with at most " + MaxClauses + " clauses").ConfigureAwait(false);
            return;
        }

        // All clauses are read before the first search, so a bad last clause gets a 400 without
        // any search having run.
        var questions = new List<(string Name, bool OnlyCount, MailQuery Query)>();
        foreach (var clause in clauses.EnumerateArray())
        {
            if (ReadClause(clause) is not { } question)
            {
                await BadRequest(c, "mail", "Each clause needs a name; categories and states are lists of texts, limit, forSender and start whole numbers").ConfigureAwait(false);
                return;
            }

            questions.Add(question);
        }

        // Answers keep the order of the clauses, and names are not checked for duplicates, so
        // position is what tells two clauses of the same name apart.
        var results = new JsonArray();
        foreach (var (name, onlyCount, query) in questions)
        {
            var found = store.SearchMail(me, query);
            // The count is the number of rows the search returned. With onlyCount the content
            // stays an empty array rather than going missing.
            var answer = new JsonObject { ["name"] = name, ["count"] = found.Count, ["content"] = new JsonArray() };
            if (!onlyCount)
            {
                answer["content"] = new JsonArray([.. found.Select(MailJson)]);
            }

            results.Add(answer);
        }

        await Reply(c, new JsonObject { ["results"] = results }).ConfigureAwait(false);
    }

    private static (string, bool, MailQuery)? ReadClause(JsonElement clause)
    {
        // The object check must come first, because OptionalFlag calls TryGetProperty, which
        // throws on any other kind of element.
        if (clause.ValueKind != JsonValueKind.Object || Field(clause, "name") is not { } name || OptionalFlag(clause, "onlyCount") is not { } onlyCount)
        {
            return null;
        }

        // Null stands for a criterion the clause left out and is passed on to the query as null.
        List<string>? categories = null, states = null;
        long? limit = null, forSender = null, start = null;
        // Walking the members separates a criterion left out from a malformed one, since the
        // readers return null for both. A case is entered only when the member is present, so null
        // there means refuse, and that includes an explicit JSON null. Members with other names
        // are ignored.
        foreach (var member in clause.EnumerateObject())
        {
            switch (member.Name)
            {
                case "categories":
                    categories = Texts(clause, member.Name);
                    if (categories is null)
                    {
                        return null;
                    }

                    break;
                case "states":
                    states = Texts(clause, member.Name);
                    // An empty states list passes, as it holds no unknown state.
                    if (states is null || states.Any(s => !MailStates.Contains(s)))
                    {
                        return null;
                    }

                    break;
                case "limit":
                    limit = JsonFields.Whole(clause, member.Name);
                    // The pattern fails for null as well as for negative numbers, so this one test
                    // refuses "5", 1.5 and -1 and accepts 0.
                    if (limit is not >= 0)
                    {
                        return null;
                    }

                    break;
                case "forSender":
                    forSender = JsonFields.Whole(clause, member.Name);
                    if (forSender is null)
                    {
                        return null;
                    }

                    break;
                case "start":
                    start = JsonFields.Whole(clause, member.Name);
                    if (start is null)
                    {
                        return null;
                    }

                    break;
            }
        }

        return (name, onlyCount, new MailQuery(categories, states, limit, forSender, start));
    }

    /// <summary>
    /// The attachments member is always present and always empty, as nothing is read from the row
    /// for it.
    /// </summary>
    private static JsonNode MailJson(MailRow row) => new JsonObject
    {
        ["id"] = row.Id,
        ["senderGamerTag"] = row.Sender,
        ["category"] = row.Category,
        ["state"] = row.State,
        ["subject"] = row.Subject,
        ["body"] = row.Body,
        ["attachments"] = new JsonArray(),
    };

    private static async Task UpdateMail(HttpContext c, PlatformStore store, IPlayerChannelPublisher publisher, long me, int maxBodyBytes)
    {
        using var body = await ReadObject(c, "mail", maxBodyBytes).ConfigureAwait(false);
        if (body is null)
        {
            return;
        }

        var updates = new List<(long, string, string, bool)>();
        if (JsonFields.Member(body.Root, "updateMailRequests", JsonValueKind.Array) is not { } entries || entries.GetArrayLength() > MaxIds)
        {
            await BadRequest(c, "mail", "Body must be {\"updateMailRequests\":[...]} with at most " + MaxIds + " entries").ConfigureAwait(false);
            return;
        }

        foreach (var entry in entries.EnumerateArray())
        {
            // Whole and Member return null for an element that is not an object, so a stray entry
            // is refused rather than throwing. A missing mailId also differs from the id and is
            // refused. For example, {"id":7,"update":{"mailId":7,"state":"Read"}} becomes (7,
            // "Read", "", false).
            if (JsonFields.Whole(entry, "id") is not { } id
                || JsonFields.Member(entry, "update", JsonValueKind.Object) is not { } update
                || JsonFields.Whole(update, "mailId") != id
                || Field(update, "state") is not { } state || !MailStates.Contains(state)
                || OptionalField(update, "expires") is not { } expires
                || OptionalFlag(update, "acceptAttachments") is not { } accept)
            {
                await BadRequest(c, "mail", "Each entry needs an id and an update with the same mailId and a state of Read, Unread or Deleted").ConfigureAwait(false);
                return;
            }

            updates.Add((id, state, expires, accept));
        }

        // The whole batch goes to the store in one call. When it returns false the client gets a
        // 404 and no refresh is published.
        if (!store.UpdateMail(me, updates))
        {
            await PlatformEndpoints.Error(c, 404, "mail", "NotFound", "A mail to update is not in the player's mailbox").ConfigureAwait(false);
            return;
        }

        // Published after the store has taken the update, so a client that fetches again on this
        // message finds the new state. One message covers the batch.
        Refreshed(publisher, me, "mail", []);
        await Reply(c, new JsonObject()).ConfigureAwait(false);
    }

    private static Task Entitlements(HttpContext c, PlatformStore store, long me)
    {
        // A parameter left out reads as empty text and a repeated one as its values joined by
        // commas; the length limit applies to that joined text.
        var symbol = c.Request.Query["symbol"].ToString();
        var state = c.Request.Query["state"].ToString();
        if (symbol.Length > MaxText || state.Length > MaxText)
        {
            return BadRequest(c, "entitlements", "The symbol and state are at most " + MaxText + " characters");
        }

        var list = new JsonArray();
        foreach (var row in store.GetEntitlements(me, symbol, state))
        {
            list.Add(new JsonObject { ["uuid"] = row.Uuid, ["gamerTag"] = row.GamerTag, ["symbol"] = row.Symbol, ["specialized"] = row.Specialized, ["state"] = row.State });
        }

        return Reply(c, new JsonObject { ["entitlements"] = list });
    }

    /// <summary>
    /// {"gamerTag": n, "announcements": [...], "calendars": [...], "mail": [...], "entitlements": [...], "events": [...]}:
    /// each list optional, times as seconds from now on the service's clock.
    /// </summary>
    private static async Task Seed(HttpContext c, PlatformStore store, IPlayerChannelPublisher publisher, int maxBodyBytes)
    {
        using var body = await ReadObject(c, "test", maxBodyBytes).ConfigureAwait(false);
        if (body is null)
        {
            return;
        }

        var root = body.Root;
        // Every list but events uses this player, and a mail entry may name another in "to".
        var gamerTag = JsonFields.Whole(root, "gamerTag") ?? 0;
        // Read once, so all relative times in one body count from the same moment.
        var now = store.NowSeconds;
        // With now at 1000, 60 gives 1060 and -10 gives 990, which seeds something already past. A
        // missing time gives 0, which an announcement's end treats as no end.
        long At(JsonElement e, string name) => JsonFields.Whole(e, name) is { } seconds ? now + seconds : 0;
        // Keeps the array's own JSON text, with "[]" for anything else, so the JsonNode.Parse
        // calls that build the answers get an array.
        string Raw(JsonElement e, string name) => e.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.Array ? value.GetRawText() : "[]";
        var mailIds = new JsonArray();
        var mailTo = new HashSet<long>();
        var calendarIds = new List<string>();
        foreach (var a in Entries(root, "announcements"))
        {
            // Seeding is lenient where the player routes are strict: a text that is too long or of
            // the wrong type falls back to the same default as a missing one. An entry without a
            // usable id gets a new random one.
            store.PutAnnouncement(gamerTag, new AnnouncementRow(
                Field(a, "id") ?? Guid.NewGuid().ToString("N"), OptionalField(a, "channel") ?? "", OptionalField(a, "title") ?? "", OptionalField(a, "summary") ?? "",
                OptionalField(a, "body", MaxLongText) ?? "", OptionalField(a, "startDate") ?? "", OptionalField(a, "endDate") ?? "", At(a, "endsIn"), Raw(a, "attachments"),
                OptionalFlag(a, "isRead") ?? false, OptionalFlag(a, "isClaimed") ?? false));
        }

        foreach (var cal in Entries(root, "calendars"))
        {
            // The default element has the kind Undefined, so a calendar without a days array is
            // stored with a day count of 0, matching the "[]" that Raw gives.
            var days = cal.TryGetProperty("days", out var list) && list.ValueKind == JsonValueKind.Array ? list : default;
            // Collected for the refresh message below, which names the seeded calendars as its
            // scopes. Calendars without an id share the name "calendar".
            calendarIds.Add(Field(cal, "id") ?? "calendar");
            store.PutCalendar(gamerTag, new CalendarRow(
                calendarIds[^1], Raw(cal, "days"), days.ValueKind == JsonValueKind.Array ? days.GetArrayLength() : 0, (int)(JsonFields.Whole(cal, "nextIndex") ?? 0),
                JsonFields.Whole(cal, "claimInterval") ?? 86400, At(cal, "nextClaimIn"), At(cal, "endsIn")));
        }

        foreach (var e in Entries(root, "events"))
        {
            store.PutEvent(new EventRow(Field(e, "id") ?? Guid.NewGuid().ToString("N"), At(e, "startsIn"), At(e, "endsIn")));
        }

        foreach (var m in Entries(root, "mail"))
        {
            var to = JsonFields.Whole(m, "to") ?? gamerTag;
            // A set, so a player who is sent several mails gets one refresh.
            mailTo.Add(to);
            mailIds.Add(store.SendMail(to, JsonFields.Whole(m, "sender") ?? 0, Field(m, "category") ?? "inbox",
                OptionalField(m, "subject") ?? "", OptionalField(m, "body", MaxLongText) ?? ""));
        }

        foreach (var e in Entries(root, "entitlements"))
        {
            store.PutEntitlement(new EntitlementRow(Field(e, "uuid") ?? Guid.NewGuid().ToString(), gamerTag, OptionalField(e, "symbol") ?? "",
                OptionalField(e, "specialized") ?? "", OptionalField(e, "state") ?? ""));
        }

        // Messages go out only after every list has been written, so a client that reacts to one
        // can read the complete seed.
        if (Entries(root, "announcements").Any())
        {
            Refreshed(publisher, gamerTag, "announcements", []);
        }

        if (calendarIds.Count > 0)
        {
            Refreshed(publisher, gamerTag, "calendars", calendarIds);
        }

        foreach (var to in mailTo)
        {
            Refreshed(publisher, to, "mail", []);
        }

        // The ids of the new mails in the order they were listed, so a test can refer to them
        // afterwards.
        await Reply(c, new JsonObject { ["mail"] = mailIds }).ConfigureAwait(false);
    }

    /// <summary>"{service}.refresh" for the player's clients; no scopes refreshes every scope they watch.</summary>
    private static void Refreshed(IPlayerChannelPublisher publisher, long gamerTag, string service, IEnumerable<string> scopes) =>
        Notify(publisher, gamerTag, service + ".refresh", new JsonObject { ["scopes"] = new JsonArray([.. scopes.Select(s => JsonValue.Create(s))]), ["delay"] = "0" });

    /// <summary>
    /// A missing list counts as empty and elements that are not objects are skipped, which Seed
    /// relies on when it calls TryGetProperty on an entry. The sequence is lazy and reads the
    /// parsed body, so it must be used before that body is disposed.
    /// </summary>
    private static IEnumerable<JsonElement> Entries(JsonElement root, string name) =>
        JsonFields.Member(root, name, JsonValueKind.Array) is { } array ? array.EnumerateArray().Where(e => e.ValueKind == JsonValueKind.Object) : [];
}
