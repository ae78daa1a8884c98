/*
 * Tests tournaments, leaderboards, groups, aliases, social lists and QA messages over HTTP. Each
 * test gets its own service, started in InitializeAsync with a recording publisher in place of the
 * configured one, so _channels shows what was sent to which player. The usual path is to create
 * guests, seed state through _calls.Seed, call endpoints as one guest or the other, and check the
 * status and JSON. Guest IDs differ between runs, so seeds and expected values are built from the
 * returned IDs.
 */
using System.Net;
using System.Text.Json;

namespace Quillmere.LocalServices.Tests;

public sealed class SocialEndpointTests : IAsyncLifetime
{
    /// <summary>
    /// Handed to the service at start and read by the tests afterwards; a new one per test, so
    /// earlier messages cannot show up.
    /// </summary>
    private readonly RecordingChannelPublisher _channels = new();
    private ServiceFixture _service = null!;
    private ContentSocialCalls _calls = null!;

    public async Task InitializeAsync()
    {
        // The nested "with" replaces only the publisher and keeps the other platform options. The
        // service must be running before the helper is made around it.
        _service = await ServiceFixture.StartAsync(o => o with { Platform = o.Platform with { Publisher = _channels } });
        _calls = new ContentSocialCalls(_service);
    }

    public async Task DisposeAsync() => await _service.DisposeAsync();

    [Fact]
    public async Task Standings_are_404_until_someone_joins_then_rank_the_scores_with_the_own_entry()
    {
        var (me, myId) = await _calls.Platform.Guest();
        var (them, theirId) = await _calls.Platform.Guest();
        // The seed creates the tournament without any players, which is the state the first 404
        // needs.
        await _calls.Seed("social", "{\"tournaments\":[{\"tournamentId\":\"t1\",\"contentId\":\"weekly\",\"endsIn\":3600}]}");
        var standings = "/basic/tournaments/standings?tournamentId=t1&cycle=0&max=50";

        Assert.Equal(HttpStatusCode.NotFound, (await _calls.Json(HttpMethod.Get, standings, me)).Status);
        // Here the 404 has another cause: the tournament does not exist.
        Assert.Equal(HttpStatusCode.NotFound, (await _calls.Json(HttpMethod.Post, "/basic/tournaments", me, "{\"tournamentId\":\"nope\"}")).Status);

        var (joined, status, _) = await _calls.Json(HttpMethod.Post, "/basic/tournaments", me, "{\"tournamentId\":\"t1\"}");
        // The join answers with the content ID from the seed and the caller's own player ID.
        Assert.Equal((HttpStatusCode.OK, "weekly", myId), (joined, status.GetProperty("contentId").GetString(), status.GetProperty("playerId").GetInt64()));
        await _calls.Json(HttpMethod.Post, "/basic/tournaments", them, "{\"tournamentId\":\"t1\"}");
        await _calls.Json(HttpMethod.Post, "/basic/tournaments/score", them, "{\"tournamentId\":\"t1\",\"playerId\":" + theirId + ",\"score\":30}");
        Assert.Equal(HttpStatusCode.OK, (await _calls.Json(HttpMethod.Post, "/basic/tournaments/score", me, "{\"tournamentId\":\"t1\",\"playerId\":" + myId + ",\"score\":12.5}")).Status);
        // Players may set only their own score. The board below still shows 30 for the other
        // player, so the refused call wrote nothing.
        Assert.Equal(HttpStatusCode.Forbidden, (await _calls.Json(HttpMethod.Post, "/basic/tournaments/score", me, "{\"tournamentId\":\"t1\",\"playerId\":" + theirId + ",\"score\":0}")).Status);

        // Joining again returns the same player, and Single on the status list below fails if the
        // second join added an entry.
        var (_, again, _) = await _calls.Json(HttpMethod.Post, "/basic/tournaments", me, "{\"tournamentId\":\"t1\"}");
        var (_, mine, _) = await _calls.Json(HttpMethod.Get, "/basic/tournaments/me", me);
        var (ok, board, _) = await _calls.Json(HttpMethod.Get, standings, me);

        Assert.Equal(myId, again.GetProperty("playerId").GetInt64());
        Assert.Equal("t1", mine.GetProperty("statuses").EnumerateArray().Single().GetProperty("tournamentId").GetString());
        Assert.Equal(HttpStatusCode.OK, ok);
        // The higher score comes first and ranks start at 1: 30 is rank 1 and 12.5 is rank 2, with
        // the fraction kept.
        Assert.Equal([(theirId, 1L, 30.0), (myId, 2L, 12.5)], board.GetProperty("entries").EnumerateArray()
            .Select(e => (e.GetProperty("playerId").GetInt64(), e.GetProperty("rank").GetInt64(), e.GetProperty("score").GetDouble())));
        Assert.Equal(2, board.GetProperty("me").GetProperty("rank").GetInt64());
    }

    [Fact]
    public async Task Tournament_rewards_are_listed_until_claimed_once()
    {
        var (me, myId) = await _calls.Platform.Guest();
        await _calls.Seed("social", "{\"gamerTag\":" + myId + ",\"tournaments\":[{\"tournamentId\":\"t1\"}],\"rewards\":[{\"tournamentId\":\"t1\",\"symbol\":\"coins\",\"amount\":20}]}");
        var path = "/basic/tournaments/rewards?tournamentId=t1";

        // The sum of an empty list is 0, so 0 means nothing is left to claim; the property itself
        // must still be present, or GetProperty throws.
        static int Amount(JsonElement body) => body.GetProperty("rewardCurrencies").EnumerateArray().Sum(r => r.GetProperty("amount").GetInt32());
        // GET lists the reward without using it up, so the first POST still pays 20. After that
        // claim both the second POST and the GET give 0.
        Assert.Equal(20, Amount((await _calls.Json(HttpMethod.Get, path, me)).Body));
        Assert.Equal(20, Amount((await _calls.Json(HttpMethod.Post, path, me)).Body));
        Assert.Equal(0, Amount((await _calls.Json(HttpMethod.Post, path, me)).Body));
        Assert.Equal(0, Amount((await _calls.Json(HttpMethod.Get, path, me)).Body));
    }

    [Fact]
    public async Task A_leaderboard_page_starts_at_from_or_centres_on_the_focus_and_adds_the_outlier()
    {
        var (me, _) = await _calls.Platform.Guest();
        // Players 1 to 9 score ten times their number, so player 9 leads with 90 and player n
        // stands at rank 10 - n.
        await _calls.Seed("social", "{\"scores\":[" + string.Join(",", Enumerable.Range(1, 9).Select(i => "{\"board\":\"weekly\",\"gamerTag\":" + i + ",\"score\":" + (i * 10) + "}")) + "]}");

        async Task<List<long>> Page(string query) =>
            [.. (await _calls.Json(HttpMethod.Get, "/object/leaderboards/weekly/view?" + query, me)).Body.GetProperty("lb").GetProperty("rankings").EnumerateArray().Select(r => r.GetProperty("gt").GetInt64())];

        Assert.Equal([9, 8, 7], await Page("from=0&max=3"));
        // Skipping the top three leaves 6, 5 and 4. Player 1 is outside that page and is added at
        // the end, so the answer has four entries although max is 3.
        Assert.Equal([6, 5, 4, 1], await Page("from=3&max=3&outlier=1"));
        // Player 2 is at rank 8, so a page of three around it covers ranks 7 to 9: players 3, 2
        // and 1. The focus wins over from=0, which alone would give 9, 8, 7.
        Assert.Equal([3, 2, 1], await Page("from=0&max=3&focus=2"));
        // A start past the last rank gives an empty page, not an error.
        Assert.Empty(await Page("from=20&max=3"));
    }

    [Fact]
    public async Task Group_memberships_are_public_and_only_the_member_leaves()
    {
        var (me, myId) = await _calls.Platform.Guest();
        var (them, theirId) = await _calls.Platform.Guest();
        await _calls.Seed("social", "{\"gamerTag\":" + myId + ",\"groups\":[11,12]}");

        // Read as the other guest, to show that memberships are not limited to their owner.
        var (_, seen, _) = await _calls.Json(HttpMethod.Get, "/object/group-users/" + myId, them);
        Assert.Equal([11L, 12L], seen.GetProperty("member").GetProperty("guild").EnumerateArray().Select(g => g.GetProperty("id").GetInt64()));

        // The three calls part the cases: another player's membership is 403, one's own without
        // being in the group is 404, and one's own real membership is 200.
        Assert.Equal(HttpStatusCode.Forbidden, (await _calls.Json(HttpMethod.Delete, "/object/group-users/" + myId + "/join", them, "{\"group\":11}")).Status);
        Assert.Equal(HttpStatusCode.NotFound, (await _calls.Json(HttpMethod.Delete, "/object/group-users/" + theirId + "/join", them, "{\"group\":11}")).Status);
        Assert.Equal(HttpStatusCode.OK, (await _calls.Json(HttpMethod.Delete, "/object/group-users/" + myId + "/join", me, "{\"group\":11}")).Status);
        var (_, left, _) = await _calls.Json(HttpMethod.Get, "/object/group-users/" + myId, me);
        // Only group 11 was left, so group 12 must remain.
        Assert.Equal(12L, left.GetProperty("member").GetProperty("guild").EnumerateArray().Single().GetProperty("id").GetInt64());
        Assert.Equal(HttpStatusCode.NotFound, (await _calls.Json(HttpMethod.Get, "/object/group-users/424242", me)).Status);
    }

    [Fact]
    public async Task An_alias_becomes_the_public_game_stat_others_read_and_a_refused_one_changes_nothing()
    {
        var (me, myId) = await _calls.Platform.Guest();
        var (them, _) = await _calls.Platform.Guest();
        var read = "/basic/stats/client/batch?format=stringlist&objectIds=game.public.player." + myId;

        Assert.Equal(HttpStatusCode.OK, (await _calls.Json(HttpMethod.Put, "/tag/my?alias=Quill%20Master", me)).Status);
        // The refused alias is sent after the good one and before the read, so finding "Quill
        // Master" below shows that the refusal left the stored value alone.
        var (refused, why, _) = await _calls.Json(HttpMethod.Put, "/tag/my?alias=shit", me);
        var (_, stats, _) = await _calls.Json(HttpMethod.Get, read, them);

        Assert.Equal((HttpStatusCode.BadRequest, "ProfanityError"), (refused, why.GetProperty("error").GetString()));
        // Read with the other guest's credentials; Single also fails if the refused alias had
        // added a second stat.
        var stat = stats.GetProperty("results")[0].GetProperty("stats").EnumerateArray().Single();
        Assert.Equal(("alias", "Quill Master"), (stat.GetProperty("k").GetString(), stat.GetProperty("v").GetString()));
    }

    [Fact]
    public async Task The_social_list_is_the_players_own_and_a_seeded_change_publishes_SOCIAL_UPDATE_on_their_channel()
    {
        var (me, myId) = await _calls.Platform.Guest();
        var (them, theirId) = await _calls.Platform.Guest();

        // One seed sets both lists for one player, and the check below expects a single update for
        // the two, not one per list.
        await _calls.Seed("social", "{\"gamerTag\":" + myId + ",\"friend\":[" + theirId + "],\"block\":[5,6]}");
        var (_, mine, _) = await _calls.Json(HttpMethod.Get, "/social/my", me);
        var (_, theirs, _) = await _calls.Json(HttpMethod.Get, "/social/my", them);

        Assert.Equal([theirId], mine.GetProperty("friend").EnumerateArray().Select(e => e.GetInt64()));
        Assert.Equal([5L, 6L], mine.GetProperty("block").EnumerateArray().Select(e => e.GetInt64()));
        // Being named as a friend gives the other player neither these blocked IDs nor, as checked
        // below, a message.
        Assert.Empty(theirs.GetProperty("block").EnumerateArray());
        Assert.Equal(["SOCIAL.UPDATE"], _channels.ContextsOf(myId));
        Assert.Empty(_channels.ContextsOf(theirId));
    }

    [Fact]
    public async Task A_QA_message_is_kept_and_sent_back_on_the_players_channel()
    {
        var (me, myId) = await _calls.Platform.Guest();

        var (status, _, _) = await _calls.Json(HttpMethod.Post, "/basic/qa/publish", me, "{\"message\":\"Hello World\",\"params\":[\"foo\",\"bar\"]}");

        Assert.Equal(HttpStatusCode.OK, status);
        // Looks in the database itself, since the 200 alone does not show that the message was
        // stored. The params are expected as compact JSON text.
        Assert.Equal(1, _calls.Count("qa_messages", "gamer_tag = $g AND message = 'Hello World' AND params = '[\"foo\",\"bar\"]'", ("$g", myId)));
        var (_, json) = Assert.Single(_channels.Published);
        var message = JsonDocument.Parse(json).RootElement;
        Assert.Equal("QA.PUBLISH", message.GetProperty("context").GetString());
        // messageFull is a string that itself holds JSON, so it needs a second parse. GetRawText
        // compares the array's exact text, spacing included.
        Assert.Equal("[\"foo\",\"bar\"]", JsonDocument.Parse(message.GetProperty("messageFull").GetString()!).RootElement.GetProperty("params").GetRawText());
    }
}
