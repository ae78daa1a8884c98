/*
 * Checks the tournament, social list, alias, stats and leaderboard calls of one PlatformService
 * against scripted HTTP answers. The constructor builds the service on a rig, empties the offline
 * cache and sets a user and token, so no start-up requests are made. A test then sets _answer,
 * starts calls, settles them so that frames run until they finish, and compares Sent with the
 * requests it expects. Sent grows over the whole test, so a later check also lists the earlier
 * requests.
 */
using System.Text;
using Core.Platform.SDK;
using Core.Platform.SDK.Auth;
using Core.Platform.SDK.Social;
using Core.Platform.SDK.Tournaments;
using Quillmere.Engine.Platform;

namespace Quillmere.PlatformSdk.Tests;

public sealed class SocialServicesTests : IDisposable
{
    /// <summary>
    /// This is 2^33 + 1, too large for an int: cut to 32 bits it would become 1, and the URLs that
    /// carry it would no longer match.
    /// </summary>
    private const long Me = 8589934593;
    private readonly ImmediateHttp _http;
    private readonly SdkRig _rig;
    private readonly PlatformService _platform;
    private Func<HttpRequest, HttpResponse> _answer = _ => FakeHttpClient.Json("{}");

    public SocialServicesTests()
    {
        // The lambda reads the field at each request. Passing _answer itself would fix the
        // delegate held at this moment, and the answers set by the tests would be ignored.
        _http = new ImmediateHttp(r => _answer(r));
        _rig = new SdkRig(_http);
        var routines = _rig.NewRoutines();
        _rig.Headless.Step();
        // The cache is static and outlives one service, so answers stored by an earlier test could
        // otherwise be served here.
        OfflineCache.Reset();
        _platform = new PlatformService(routines) { platform = "http://backend" };
        _platform.SetUser(new User { id = Me });
        // The token is set directly on the requester, so no sign-in request shows up in Sent.
        _platform.Requester.Token = new AccessToken(PlatformService.TokenStorage, "c1", "p1", "a", "r", DateTime.UtcNow.AddDays(5));
    }

    public void Dispose()
    {
        // The platform goes first because it runs on routines that belong to the rig.
        _platform.Dispose();
        _rig.Dispose();
    }

    /// <summary>
    /// Cuts off the base address set in the constructor, leaving for example "GET /social/my". The
    /// cut goes by length alone, so both strings must stay the same.
    /// </summary>
    private List<string> Sent => [.. _http.Requests.Select(r => r.Method + " " + r.Url[("http://backend").Length..])];

    /// <summary>
    /// Zero counts as a value and is sent, as in from=0 and focus=0, while a negative from, max or
    /// focus is left out. The cycle is sent even at -1. The space in "t 1" is escaped as %20.
    /// </summary>
    [Theory]
    [InlineData(3, 0, 10, 77L, "?tournamentId=t%201&cycle=3&from=0&max=10&focus=77")]
    [InlineData(0, -1, 50, -1L, "?tournamentId=t%201&cycle=0&max=50")]
    [InlineData(-1, -1, -1, -1L, "?tournamentId=t%201&cycle=-1")]
    [InlineData(2, 5, -1, 0L, "?tournamentId=t%201&cycle=2&from=5&focus=0")]
    public void Standings_name_the_tournament_and_cycle_and_only_the_paging_values_not_below_zero(int cycle, int from, int max, long focus, string expected)
    {
        Assert.Equal(expected, TournamentService.ConstructStandingsURLArgs("t 1", cycle, from, max, focus));

        _rig.Settle(_platform.Tournaments.GetStandings("t 1", cycle, from, max, focus));
        _rig.Settle(_platform.Tournaments.GetGlobalStandings("t 1", cycle, from, max, focus));
        Assert.Equal(["GET /basic/tournaments/standings" + expected, "GET /basic/tournaments/global" + expected], Sent);
    }

    /// <summary>
    /// Only the 404 row turns into a board, one with no entries and a null me. The 500 and 401 rows
    /// must surface as an exception that keeps the status.
    /// </summary>
    [Theory]
    [InlineData(404, true)]
    [InlineData(500, false)]
    [InlineData(401, false)]
    public void Standings_that_do_not_exist_yet_are_an_empty_board_and_other_errors_fail(int status, bool empty)
    {
        _answer = _ => FakeHttpClient.Json("{\"error\":\"Nope\"}", status);

        var standings = _platform.Tournaments.GetStandings("t1", 0, 0, 10, -1);
        _rig.Settle(standings);

        if (empty)
        {
            var board = SdkRig.ValueOf(standings);
            Assert.Null(board.me);
            Assert.Empty(board.entries);
        }
        else
        {
            Assert.Equal(status, Assert.IsType<PlatformRequesterException>(SdkRig.ErrorOf(standings)).Status);
        }
    }

    [Fact]
    public void Joining_a_tournament_the_player_is_in_sends_nothing_and_a_new_one_joins_then_sets_the_start_score()
    {
        // The status for t1 comes second in the list, so tier 2 below shows that the match is made
        // by tournament id and not by taking the first entry. Both writes are POSTs, so the /score
        // ending tells the score apart from the join.
        _answer = r => r.Method == "GET"
            ? FakeHttpClient.Json("{\"statuses\":[{\"tournamentId\":\"t10\",\"playerId\":9},{\"tournamentId\":\"t1\",\"playerId\":9,\"tier\":2}]}")
            : r.Url.EndsWith("/score", StringComparison.Ordinal) ? FakeHttpClient.Json("{}") : FakeHttpClient.Json("{\"tournamentId\":\"t2\",\"playerId\":42,\"stage\":1}");

        var again = _platform.Tournaments.JoinTournament("t1", 5);
        _rig.Settle(again);
        Assert.Equal(2, SdkRig.ValueOf(again).tier);
        Assert.Equal(["GET /basic/tournaments/me"], Sent);

        var joined = _platform.Tournaments.JoinTournament("t2", 7.5);
        _rig.Settle(joined);
        Assert.Equal((42L, 1), (SdkRig.ValueOf(joined).playerId, SdkRig.ValueOf(joined).stage));
        // The first GET belongs to the earlier join of t1. The join of t2 looks up the statuses
        // again, then posts the join and the score, which puts the two bodies at indexes 2 and 3.
        Assert.Equal(["GET /basic/tournaments/me", "GET /basic/tournaments/me", "POST /basic/tournaments", "POST /basic/tournaments/score"], Sent);
        Assert.Equal("{\"tournamentId\":\"t2\"}", Encoding.UTF8.GetString(_http.Requests[2].Body!));
        Assert.Equal("{\"tournamentId\":\"t2\",\"playerId\":42,\"score\":7.5}", Encoding.UTF8.GetString(_http.Requests[3].Body!));
    }

    [Fact]
    public void A_failed_start_score_fails_the_join()
    {
        // The join itself is accepted and only the score that follows gets a 500, so the error can
        // come from nothing but the last step. The start score is 0 here, which shows that a zero
        // score is posted too.
        _answer = r => r.Method == "GET" ? FakeHttpClient.Json("{\"statuses\":[]}")
            : r.Url.EndsWith("/score", StringComparison.Ordinal) ? FakeHttpClient.Json("{}", 500) : FakeHttpClient.Json("{\"tournamentId\":\"t2\",\"playerId\":42}");

        var joined = _platform.Tournaments.JoinTournament("t2", 0);
        _rig.Settle(joined);

        Assert.Equal(500, Assert.IsType<PlatformRequesterException>(SdkRig.ErrorOf(joined)).Status);
    }

    [Fact]
    public void The_social_list_is_fetched_once_and_a_failure_stays_until_the_backend_says_the_list_changed()
    {
        // The answer lambda captures this variable, so changing it later changes the replies to
        // later requests.
        var status = 500;
        _answer = _ => FakeHttpClient.Json(status == 200 ? "{\"friend\":[3],\"block\":[4]}" : "{\"error\":\"Boom\"}", status);

        var first = _platform.Social.Get();
        var second = _platform.Social.Get();
        _rig.Settle(first);
        _rig.Settle(second);
        Assert.Same(first, second);
        SdkRig.ErrorOf(first);

        status = 200;
        // The backend would answer 200 by now, but the failed result is still handed out and Sent
        // stays at one request.
        var still = _platform.Social.Get();
        _rig.Settle(still);
        SdkRig.ErrorOf(still);
        Assert.Equal(["GET /social/my"], Sent);

        // The notification makes the service drop its stored result, so the next Get sends a
        // request. The payload is null, so the event alone must be enough.
        _platform.Notification.Publish(SocialListService.UpdateNotification, null);
        var fresh = _platform.Social.Get();
        _rig.Settle(fresh);
        Assert.True(SdkRig.ValueOf(fresh).IsBlocked(4));
        Assert.False(SdkRig.ValueOf(fresh).IsBlocked(3));
        Assert.Equal(2, _http.Requests.Count);

        // A successful list is kept as well, so this Get adds no request, while RefreshSocialList
        // fetches even though a list is held.
        _rig.Settle(_platform.Social.Get());
        Assert.Equal(2, _http.Requests.Count);
        _rig.Settle(_platform.Social.RefreshSocialList());
        Assert.Equal(3, _http.Requests.Count);
    }

    [Fact]
    public void An_absent_list_blocks_no_one()
    {
        // A backend answer may leave the list out, so both the instance method and the static
        // helper must take null as an empty list.
        Assert.False(new SocialList { block = null }.IsBlocked(4));
        Assert.False(SocialList.IsIn(4, null));
    }

    [Fact]
    public void An_alias_write_drops_the_own_cached_public_game_stats_so_the_next_read_fetches_them()
    {
        _answer = r => r.Method == "GET"
            ? FakeHttpClient.Json("{\"results\":[{\"id\":" + Me + ",\"stats\":[{\"k\":\"alias\",\"v\":\"old\"}]}]}")
            : FakeHttpClient.Json("{}");
        _rig.Settle(_platform.Stats.GetStats("game", "public", "player", Me));
        // The second read is answered from the cache, which is why one request is recorded.
        // Without this step the later refetch would prove nothing.
        _rig.Settle(_platform.Stats.GetStats("game", "public", "player", Me));
        Assert.Single(_http.Requests);

        _rig.Settle(_platform.Tag.UpdateAlias("Quill Master"));
        // The alias write must have dropped the cached entry, so this read goes out as a third
        // request with the same URL as the first.
        _rig.Settle(_platform.Stats.GetStats("game", "public", "player", Me));

        Assert.Equal(
            ["GET /basic/stats/client/batch?format=stringlist&objectIds=game.public.player." + Me, "PUT /tag/my?alias=Quill%20Master", "GET /basic/stats/client/batch?format=stringlist&objectIds=game.public.player." + Me],
            Sent);
    }

    [Fact]
    public void A_refused_alias_write_keeps_the_cached_stats()
    {
        // GETs succeed and the alias PUT is refused with 400. The expected two requests are the
        // first read and the PUT; a third would mean that the refused write had cleared the cache.
        _answer = r => r.Method == "GET" ? FakeHttpClient.Json("{\"results\":[{\"id\":" + Me + ",\"stats\":[]}]}") : FakeHttpClient.Json("{}", 400);
        _rig.Settle(_platform.Stats.GetStats("game", "public", "player", Me));

        _rig.Settle(_platform.Tag.UpdateAlias("x"));
        _rig.Settle(_platform.Stats.GetStats("game", "public", "player", Me));

        Assert.Equal(2, _http.Requests.Count);
    }

    [Theory]
    [InlineData("[{\"k\":\"name\",\"v\":\"Ann\"},{\"k\":\"avatar\",\"v\":\"7\"}]", "Ann", "7")]
    [InlineData("[]", "unknown", "0")]
    public void Alias_and_avatar_come_from_the_public_client_stats_with_their_defaults(string stats, string alias, string avatar)
    {
        _answer = _ => FakeHttpClient.Json("{\"results\":[{\"id\":5,\"stats\":" + stats + "}]}");

        // Both calls start before either is settled and need the same stats of player 5, so one
        // request serves them. With no stats the alias falls back to "unknown" and the avatar to
        // "0".
        var name = _platform.Tournaments.GetPlayerAlias(5, "name");
        var picture = _platform.Tournaments.GetPlayerAvatar(5, "name");
        _rig.Settle(name);
        _rig.Settle(picture);

        Assert.Equal((alias, avatar), (SdkRig.ValueOf(name), SdkRig.ValueOf(picture)));
        Assert.Equal(["GET /basic/stats/client/batch?format=stringlist&objectIds=client.public.player.5"], Sent);
    }

    [Fact]
    public void A_leaderboard_page_names_its_paging_and_an_unnamed_board_fails_without_a_request()
    {
        _answer = _ => FakeHttpClient.Json("{\"lb\":{\"rankings\":[{\"gt\":5,\"rank\":1,\"score\":12.5}]}}");

        var page = _platform.Leaderboard.GetBoard("weekly", 0, 10);
        // The optional focus and outlier reach the URL only when they are given, as the first call
        // shows. A from of 0 is still sent.
        var focused = _platform.Leaderboard.GetBoard("weekly", 5, 20, focus: 9, outlier: 11);
        _rig.Settle(page);
        _rig.Settle(focused);
        // This one is not settled: the empty id is rejected before any request, so the error is
        // there at once and Sent lists only the two valid pages.
        var missing = _platform.Leaderboard.GetBoard("", 0, 10);

        Assert.Equal(["GET /object/leaderboards/weekly/view?from=0&max=10", "GET /object/leaderboards/weekly/view?from=5&max=20&focus=9&outlier=11"], Sent);
        Assert.Equal(12.5, Assert.Single(SdkRig.ValueOf(page).rankings).score);
        Assert.Equal("Leaderboard ID cannot be uninitialized.", SdkRig.ErrorOf(missing).Message);
    }
}
