/*
 * Answers the social routes of the platform backend over a PlatformStore that holds the state
 * between requests. Map prepares the tables and registers the routes; the player routes go through
 * PlatformEndpoints.Authorized, which hands the handler the caller's account id. A handler checks
 * its query or body first, then reads or changes the store, and answers with Reply or an error, so
 * a refused request changes nothing. Publishing a QA message and seeding the friend or block list
 * also notify the player's channel, after the store has been updated. The seeding route exists
 * only when test controls are on.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Quillmere.LocalServices.Publisher;
using Quillmere.LocalServices.Testing;
using static Quillmere.LocalServices.Platform.PlatformBodies;

namespace Quillmere.LocalServices.Platform;

/// <summary>
/// Groups, leaderboards, tournaments, the alias tag, the friend and block lists and QA messages. Memberships,
/// boards and standings are public; leaving a group, scores, rewards, the alias and the lists are the player's own.
/// </summary>
internal static class SocialEndpoints
{
    /// <summary>
    /// The names that Notify sends with a channel message: this one after a seeded change of the
    /// friend or block list, the next after a QA message.
    /// </summary>
    public const string SocialUpdate = "SOCIAL.UPDATE";
    public const string QaPublished = "QA.PUBLISH";
    public const string AliasStatsPrefix = "game.public.player.";
    /// <summary>
    /// Upper limit of "max" for leaderboards and standings, and the page size of standings when
    /// "max" is left out. A larger value is refused, not cut down.
    /// </summary>
    private const int MaxPage = 100;
    private const int MaxAlias = 32;
    private const int MaxParams = 20;

    /// <summary>
    /// Registers the routes once at start-up. The handlers capture the store, the publisher and the
    /// word filter, so those objects are shared by all requests.
    /// </summary>
    public static void Map(WebApplication app, PlatformStore store, PlatformOptions options, int maxBodyBytes, bool testControls)
    {
        // Runs before any route is mapped, as the handlers below query these tables.
        store.AddSocialTables();
        var publisher = options.Publisher;
        var profanity = new ProfanityFilter(options.ProfanityWords);

        // Public data still goes through Authorized; the handler merely ignores whose account is
        // calling.
        app.MapGet("/object/group-users/{gamerTag}", (HttpContext c, string gamerTag) => PlatformEndpoints.Authorized(c, store, _ => GroupUser(c, store, gamerTag)));
        // The owner in the path has to be the caller, otherwise the request ends in NotYours
        // before its body is read.
        app.MapDelete("/object/group-users/{owner}/join", (HttpContext c, string owner) => PlatformEndpoints.Authorized(c, store, me =>
            IsOwner(owner, me) ? LeaveGroup(c, store, me, maxBodyBytes) : NotYours(c, "groups")));

        app.MapGet("/object/leaderboards/{boardId}/view", (HttpContext c, string boardId) => PlatformEndpoints.Authorized(c, store, _ => Board(c, store, boardId)));

        app.MapGet("/basic/tournaments", (HttpContext c) => PlatformEndpoints.Authorized(c, store, _ => Tournaments(c, store)));
        app.MapPost("/basic/tournaments", (HttpContext c) => PlatformEndpoints.Authorized(c, store, me => Join(c, store, me, maxBodyBytes)));
        // The null tournament id asks for the caller's entries across tournaments, where Join and
        // Standings pass a certain one.
        app.MapGet("/basic/tournaments/me", (HttpContext c) => PlatformEndpoints.Authorized(c, store, me =>
            Reply(c, new JsonObject { ["statuses"] = new JsonArray([.. store.TournamentPlayers(null, me).Select(Status)]) })));
        app.MapPost("/basic/tournaments/score", (HttpContext c) => PlatformEndpoints.Authorized(c, store, me => Score(c, store, me, maxBodyBytes)));
        // Both this route and "global" below run the same handler, so a change to Standings shows
        // in the two of them.
        app.MapGet("/basic/tournaments/standings", (HttpContext c) => PlatformEndpoints.Authorized(c, store, me => Standings(c, store, me)));
        app.MapGet("/basic/tournaments/global", (HttpContext c) => PlatformEndpoints.Authorized(c, store, me => Standings(c, store, me)));
        app.MapGet("/basic/tournaments/champions", (HttpContext c) => PlatformEndpoints.Authorized(c, store, _ => Champions(c)));
        // GET and POST differ only in the claim flag: GET looks at the rewards, POST claims them.
        app.MapGet("/basic/tournaments/rewards", (HttpContext c) => PlatformEndpoints.Authorized(c, store, me => Rewards(c, store, me, claim: false)));
        app.MapPost("/basic/tournaments/rewards", (HttpContext c) => PlatformEndpoints.Authorized(c, store, me => Rewards(c, store, me, claim: true)));

        app.MapPut("/tag/my", (HttpContext c) => PlatformEndpoints.Authorized(c, store, me => Alias(c, store, profanity, me)));

        app.MapGet("/social/my", (HttpContext c) => PlatformEndpoints.Authorized(c, store, me => Reply(c, new JsonObject
        {
            ["friend"] = new JsonArray([.. store.SocialListOf(me, "friend").Select(id => JsonValue.Create(id))]),
            ["block"] = new JsonArray([.. store.SocialListOf(me, "block").Select(id => JsonValue.Create(id))]),
        })));

        app.MapPost("/basic/qa/publish", (HttpContext c) => PlatformEndpoints.Authorized(c, store, me => QaPublish(c, store, publisher, me, maxBodyBytes)));

        // With the flag off the route is not registered at all, so the seeding handler cannot be
        // reached.
        if (testControls)
        {
            app.MapPost(TestControls.Prefix + "/platform/social", (HttpContext c) => Seed(c, store, publisher, maxBodyBytes));
        }
    }

    /// <summary>
    /// Wraps each group id of the player as {"id": n} in member.guild. A known player without
    /// groups gets an empty list, not an error.
    /// </summary>
    private static Task GroupUser(HttpContext c, PlatformStore store, string gamerTag)
    {
        // NumberStyles.None takes digits only, so "+5" or " 5" fails to parse and gets the same
        // 404 as an id without an account.
        if (!long.TryParse(gamerTag, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var id) || store.GetAccount(id) is null)
        {
            return PlatformEndpoints.Error(c, 404, "groups", "NotFound", "No such player");
        }

        var guild = new JsonArray([.. store.GroupsOf(id).Select(group => new JsonObject { ["id"] = group })]);
        return Reply(c, new JsonObject { ["member"] = new JsonObject { ["guild"] = guild } });
    }

    private static async Task LeaveGroup(HttpContext c, PlatformStore store, long me, int maxBodyBytes)
    {
        // A null body ends the handler without a reply from here, so ReadObject must have answered
        // already. The other handlers with a body rely on the same rule.
        using var body = await ReadObject(c, "groups", maxBodyBytes).ConfigureAwait(false);
        if (body is null)
        {
            return;
        }

        if (JsonFields.Whole(body.Root, "group") is not { } group)
        {
            await BadRequest(c, "groups", "Body must be {\"group\": id}").ConfigureAwait(false);
            return;
        }

        // The store's result decides the reply: true gives an empty object, false means there was
        // no membership to end and gives 404.
        await (store.LeaveGroup(me, group)
            ? Reply(c, new JsonObject())
            : PlatformEndpoints.Error(c, 404, "groups", "NotFound", "The player is not in the group")).ConfigureAwait(false);
    }

    /// <summary>
    /// Cuts one page out of the whole board. "focus" moves the page to a player, and "outlier" adds
    /// a player the page would miss.
    /// </summary>
    private static Task Board(HttpContext c, PlatformStore store, string boardId)
    {
        var query = c.Request.Query;
        // A max of 0 is allowed and gives an empty page, to which an outlier can still be added.
        if (boardId.Length is 0 or > MaxText
            || !QueryNumber.TryRead(query, "from", out var from) || from < 0
            || !QueryNumber.TryRead(query, "max", out var max) || max is < 0 or > MaxPage
            || !OptionalId(query, "focus", out var focus) || !OptionalId(query, "outlier", out var outlier))
        {
            return BadRequest(c, "leaderboards", "from and max (at most " + MaxPage + ") are required; focus and outlier are player ids");
        }

        var board = store.Board(boardId);
        // A focus found on the board overrides "from" and puts the player near the middle: at
        // index 25 with max 10 the page starts at 20, at index 2 it starts at 0 because 2 - 5 is
        // negative. A player not on the board leaves "from" as it was sent.
        if (focus is { } centre && board.FindIndex(row => row.GamerTag == centre) is var at and >= 0)
        {
            from = Math.Max(0, at - (max / 2));
        }

        var page = board.Skip(from).Take(max).ToList();
        // The extra row goes last whatever its rank, so a page can hold max + 1 rows and a reader
        // must go by "rank", not position. The GamerTag > 0 pattern keeps a failed search from
        // adding an empty row.
        if (outlier is { } other && !page.Any(row => row.GamerTag == other) && board.FirstOrDefault(row => row.GamerTag == other) is { GamerTag: > 0 } extra)
        {
            page.Add(extra);
        }

        // "score" keeps its fraction while the column is a whole number. Math.Round takes halves
        // to the even neighbour, so 2.5 becomes 2 and 3.5 becomes 4.
        var rankings = new JsonArray([.. page.Select(row => new JsonObject
        {
            ["gt"] = row.GamerTag,
            ["rank"] = row.Rank,
            ["score"] = row.Score,
            ["stats"] = new JsonArray(),
            ["columns"] = new JsonObject { ["score"] = (long)Math.Round(row.Score) },
        })]);
        return Reply(c, new JsonObject { ["lb"] = new JsonObject { ["rankings"] = rankings } });
    }

    /// <summary>
    /// Tells absent from malformed: a missing key gives true with a null id, while a repeated,
    /// empty or non-digit value gives false and the caller answers 400.
    /// </summary>
    private static bool OptionalId(IQueryCollection query, string name, out long? id)
    {
        id = null;
        if (!query.ContainsKey(name))
        {
            return true;
        }

        if (query[name].Count == 1 && long.TryParse(query[name][0], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var value))
        {
            id = value;
            return true;
        }

        return false;
    }

    private static Task Tournaments(HttpContext c, PlatformStore store)
    {
        // Read once, so the remaining seconds in one reply are all counted from the same moment.
        var now = store.NowSeconds;
        var list = new JsonArray([.. store.GetTournaments().Select(t => new JsonObject
        {
            ["tournamentId"] = t.TournamentId,
            ["contentId"] = t.ContentId,
            ["secondsRemaining"] = SecondsUntil(t.EndsAt, now),
        })]);
        return Reply(c, new JsonObject { ["tournaments"] = list });
    }

    /// <summary>
    /// The one shape of a player's entry, shared by the reply to joining and the "statuses" list,
    /// so that the two stay alike.
    /// </summary>
    private static JsonObject Status(TournamentPlayerRow row) => new()
    {
        ["contentId"] = row.ContentId,
        ["tournamentId"] = row.TournamentId,
        ["playerId"] = row.GamerTag,
        ["tier"] = row.Tier,
        ["stage"] = row.Stage,
    };

    private static async Task Join(HttpContext c, PlatformStore store, long me, int maxBodyBytes)
    {
        using var body = await ReadObject(c, "tournaments", maxBodyBytes).ConfigureAwait(false);
        if (body is null)
        {
            return;
        }

        if (Field(body.Root, "tournamentId") is not { } tournamentId)
        {
            await BadRequest(c, "tournaments", "Body must be {\"tournamentId\": text}").ConfigureAwait(false);
            return;
        }

        // False is answered as an unknown tournament, and no entry is read back in that case.
        if (!store.JoinTournament(tournamentId, me))
        {
            await PlatformEndpoints.Error(c, 404, "tournaments", "NotFound", "No such tournament").ConfigureAwait(false);
            return;
        }

        // Index 0 relies on a successful join leaving an entry for this player; without one it
        // would throw.
        await Reply(c, Status(store.TournamentPlayers(tournamentId, me)[0])).ConfigureAwait(false);
    }

    private static async Task Score(HttpContext c, PlatformStore store, long me, int maxBodyBytes)
    {
        using var body = await ReadObject(c, "tournaments", maxBodyBytes).ConfigureAwait(false);
        if (body is null)
        {
            return;
        }

        var root = body.Root;
        if (Field(root, "tournamentId") is not { } tournamentId || JsonFields.Whole(root, "playerId") is not { } playerId || JsonFields.Number(root, "score") is not { } score)
        {
            await BadRequest(c, "tournaments", "Body must be {\"tournamentId\": text, \"playerId\": id, \"score\": number}").ConfigureAwait(false);
            return;
        }

        // The body names a player too, but only the caller's own id is accepted, and the store
        // below is given the caller's id.
        if (playerId != me)
        {
            await NotYours(c, "tournaments").ConfigureAwait(false);
            return;
        }

        await (store.SetTournamentScore(tournamentId, me, score)
            ? Reply(c, new JsonObject())
            : PlatformEndpoints.Error(c, 404, "tournaments", "NotFound", "The player has not joined the tournament")).ConfigureAwait(false);
    }

    /// <summary>The ranked entries of a tournament; one nobody has entered has no standings (404).</summary>
    private static Task Standings(HttpContext c, PlatformStore store, long me)
    {
        var query = c.Request.Query;
        // "cycle" has to be a readable number, yet its value is dropped and does not select
        // anything. "from" falls back to 0 and "max" to 100.
        if (query["tournamentId"] is not { Count: 1 } id || id[0] is not { Length: > 0 and <= MaxText } tournamentId
            || !QueryNumber.TryRead(query, "cycle", out _)
            || !OptionalNumber(query, "from", 0, out var from) || !OptionalNumber(query, "max", MaxPage, out var max) || max > MaxPage
            || !OptionalId(query, "focus", out var focus))
        {
            return BadRequest(c, "tournaments", "tournamentId and cycle are required; from, max and focus are whole numbers");
        }

        // The null player asks for the entries of the whole tournament. Ranks are taken from
        // positions in this list, so they are only as good as the order the store returns.
        var entries = store.TournamentPlayers(tournamentId, null);
        if (entries.Count == 0)
        {
            return PlatformEndpoints.Error(c, 404, "tournaments", "NotFound", "The tournament has no standings");
        }

        // Takes the index in the full list, not in the page, and makes it a rank counted from 1.
        // Equal scores therefore still get different ranks.
        JsonObject Entry(TournamentPlayerRow row, int index) => new()
        {
            ["playerId"] = row.GamerTag,
            ["rank"] = index + 1,
            ["stageChange"] = 0,
            ["score"] = row.Score,
            ["currencyRewards"] = new JsonArray(),
        };

        // Same centring as on a leaderboard: index 60 with max 20 starts the page at 50.
        if (focus is { } centre && entries.FindIndex(row => row.GamerTag == centre) is var at and >= 0)
        {
            from = Math.Max(0, at - (max / 2));
        }

        var mine = entries.FindIndex(row => row.GamerTag == me);
        // Rows are paired with their index before Skip; numbering them afterwards would restart
        // every page at rank 1. With "from" 50 the first entry has rank 51.
        var reply = new JsonObject
        {
            ["entries"] = new JsonArray([.. entries.Select((row, index) => (row, index)).Skip(from).Take(max).Select(x => Entry(x.row, x.index))]),
        };
        // The caller's entry is given even when it lies outside the page, and left out when the
        // caller has not joined. It is built anew because a JsonNode can have only one parent.
        if (mine >= 0)
        {
            reply["me"] = Entry(entries[mine], mine);
        }

        return Reply(c, reply);
    }

    /// <summary>
    /// An absent key succeeds with the given default; a present one must be readable and not
    /// negative, so a bad value is refused, not replaced by the default.
    /// </summary>
    private static bool OptionalNumber(IQueryCollection query, string name, int absent, out int value)
    {
        value = absent;
        return !query.ContainsKey(name) || (QueryNumber.TryRead(query, name, out value) && value >= 0);
    }

    private static Task Champions(HttpContext c)
    {
        var query = c.Request.Query;
        if (query["tournamentId"] is not { Count: 1 } id || id[0] is not { Length: > 0 and <= MaxText } || !QueryNumber.TryRead(query, "cycles", out var cycles) || cycles < 0)
        {
            return BadRequest(c, "tournaments", "tournamentId and cycles are required");
        }

        // Cycles never close on this backend, so no tournament has champions yet.
        return Reply(c, new JsonObject { ["entries"] = new JsonArray() });
    }

    /// <summary>
    /// Looks up only rewards, not the tournament itself, so an id without rewards for the player
    /// gives an empty list when the store returns none.
    /// </summary>
    private static Task Rewards(HttpContext c, PlatformStore store, long me, bool claim)
    {
        if (c.Request.Query["tournamentId"] is not { Count: 1 } id || id[0] is not { Length: > 0 and <= MaxText } tournamentId)
        {
            return BadRequest(c, "tournaments", "tournamentId is required");
        }

        var rewards = store.TournamentRewards(tournamentId, me, claim);
        return Reply(c, new JsonObject
        {
            ["rewardCurrencies"] = new JsonArray([.. rewards.Select(r => new JsonObject { ["symbol"] = r.Symbol, ["amount"] = r.Amount })]),
        });
    }

    /// <summary>The alias is kept as the player's public game stat "alias", which others read.</summary>
    private static Task Alias(HttpContext c, PlatformStore store, ProfanityFilter profanity, long me)
    {
        // Length is counted in UTF-16 units, so an emoji outside the basic plane takes two of the
        // 32. Trim serves only to refuse blank aliases; the alias is stored as sent, outer spaces
        // included.
        if (c.Request.Query["alias"] is not { Count: 1 } values || values[0] is not { Length: > 0 and <= MaxAlias } alias
            || alias.Any(char.IsControl) || alias.Trim().Length == 0)
        {
            return BadRequest(c, "tag", "One alias of 1 to " + MaxAlias + " characters without control characters is required");
        }

        if (!profanity.IsAcceptable(alias))
        {
            return PlatformEndpoints.Error(c, 400, "tag", PlatformEndpoints.ProfanityError, "The alias is not allowed");
        }

        // Prefix and stat name together are where the alias is kept, so changing either makes
        // aliases already stored unreachable for their readers.
        store.SetStats(AliasStatsPrefix, me, [("alias", alias)]);
        return Reply(c, new JsonObject());
    }

    /// <summary>Keeps the message and sends it back to the player's own channel, so a client can see its notifications arrive.</summary>
    private static async Task QaPublish(HttpContext c, PlatformStore store, IPlayerChannelPublisher publisher, long me, int maxBodyBytes)
    {
        using var body = await ReadObject(c, "qa", maxBodyBytes).ConfigureAwait(false);
        if (body is null)
        {
            return;
        }

        if (Field(body.Root, "message") is not { } message || Texts(body.Root, "params", MaxParams) is not { } parameters)
        {
            await BadRequest(c, "qa", "Body must be {\"message\": text, \"params\": [at most " + MaxParams + " texts]}").ConfigureAwait(false);
            return;
        }

        // Goes to the store as JSON text, then becomes part of the notification. From then on it
        // has a parent and cannot be added to another node.
        var listed = new JsonArray([.. parameters.Select(p => JsonValue.Create(p))]);
        store.AddQaMessage(me, message, listed.ToJsonString());
        Notify(publisher, me, QaPublished, new JsonObject { ["message"] = message, ["params"] = listed });
        await Reply(c, new JsonObject()).ConfigureAwait(false);
    }

    /// <summary>
    /// {"gamerTag": n, "friend": [...], "block": [...], "groups": [...], "scores": [{"board", "gamerTag", "score"}],
    /// "tournaments": [{"tournamentId", "contentId", "cycle", "endsIn"}], "rewards": [{"tournamentId", "gamerTag", "symbol", "amount"}]}.
    /// Lists given replace the player's and publish "SOCIAL.UPDATE" on their channel.
    /// </summary>
    private static async Task Seed(HttpContext c, PlatformStore store, IPlayerChannelPublisher publisher, int maxBodyBytes)
    {
        using var body = await ReadObject(c, "test", maxBodyBytes).ConfigureAwait(false);
        if (body is null)
        {
            return;
        }

        var root = body.Root;
        // The account comes from the body, not from a sign-in. It is also the default player for
        // scores and rewards that name none.
        var gamerTag = JsonFields.Whole(root, "gamerTag") ?? 0;
        var friends = Wholes(root, "friend");
        var blocked = Wholes(root, "block");
        // Groups are added to those the player already has, unlike the friend and block lists,
        // which are replaced.
        foreach (var group in Wholes(root, "groups") ?? [])
        {
            store.JoinGroup(gamerTag, group);
        }

        foreach (var score in Entries(root, "scores"))
        {
            store.PutScore(Field(score, "board") ?? "", JsonFields.Whole(score, "gamerTag") ?? gamerTag, JsonFields.Number(score, "score") ?? 0);
        }

        // "endsIn" is relative and stored as a point in time: 60 at second 1000 gives 1060.
        // Without it the end is stored as 0.
        foreach (var t in Entries(root, "tournaments"))
        {
            store.PutTournament(new TournamentRow(Field(t, "tournamentId") ?? "", OptionalField(t, "contentId") ?? "", (int)(JsonFields.Whole(t, "cycle") ?? 0),
                JsonFields.Whole(t, "endsIn") is { } seconds ? store.NowSeconds + seconds : 0));
        }

        foreach (var r in Entries(root, "rewards"))
        {
            store.PutTournamentReward(Field(r, "tournamentId") ?? "", JsonFields.Whole(r, "gamerTag") ?? gamerTag, OptionalField(r, "symbol") ?? "", (int)(JsonFields.Whole(r, "amount") ?? 0));
        }

        // When only one list is given, the other is read back and written unchanged. With neither,
        // nothing is written and no update is published.
        if (friends is not null || blocked is not null)
        {
            store.SetSocialList(gamerTag, friends ?? store.SocialListOf(gamerTag, "friend"), blocked ?? store.SocialListOf(gamerTag, "block"));
            Notify(publisher, gamerTag, SocialUpdate, new JsonObject());
        }

        await Reply(c, new JsonObject()).ConfigureAwait(false);
    }

    /// <summary>
    /// A missing array gives no entries, and entries that are not objects are skipped without an
    /// error. The sequence is lazy and reads from the parsed body, so it has to be used up before
    /// that body is disposed.
    /// </summary>
    private static IEnumerable<JsonElement> Entries(JsonElement root, string name) =>
        JsonFields.Member(root, name, JsonValueKind.Array) is { } array ? array.EnumerateArray().Where(e => e.ValueKind == JsonValueKind.Object) : [];
}
