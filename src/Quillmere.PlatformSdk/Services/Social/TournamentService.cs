/*
 * Talks to the tournament routes under one base path and answers with promises. Reads replace a
 * null reply with an empty one, and both standings calls share one helper that builds the query
 * and handles a missing board. Joining chains three steps: read the player's statuses, join if
 * needed, then post the starting score. Alias and avatar come from the stats service instead,
 * through its cache of public player stats.
 */
using System.Globalization;
using Core.Platform.SDK.Stats;

namespace Core.Platform.SDK.Tournaments;

/// <summary>Tournaments: what runs, standings and champions, rewards, joining and scores.</summary>
public sealed class TournamentService(PlatformRequester requester, StatsService stats) : ITournamentService
{
    public const string SERVICE_PATH = "/basic/tournaments";
    public const string UnknownAlias = "unknown";
    public const string DefaultAvatar = "0";
    public const string AvatarStat = "avatar";

    public Promise<TournamentInfoResponse> GetAllTournaments() =>
        requester.Request<TournamentInfoResponse>(Method.GET, SERVICE_PATH, null, true).Map(reply => reply ?? new TournamentInfoResponse());

    /// <summary>
    /// Fetches the whole list and filters it here; the match is exact and case-sensitive, the first
    /// hit wins, and no hit gives null.
    /// </summary>
    public Promise<TournamentInfo?> GetTournamentInfo(string tournamentContentId) =>
        GetAllTournaments().Map(reply => reply.tournaments.FirstOrDefault(info => info.contentId == tournamentContentId));

    public Promise<TournamentChampionsResponse> GetChampions(string tournamentId, int cycleLimit) =>
        requester.Request<TournamentChampionsResponse>(
            Method.GET,
            string.Format(CultureInfo.InvariantCulture, "{0}/champions?tournamentId={1}&cycles={2}", SERVICE_PATH, Escape(tournamentId), cycleLimit),
            null,
            true).Map(reply => reply ?? new TournamentChampionsResponse());

    public Promise<TournamentStandingsResponse> GetGlobalStandings(string tournamentId, int cycle, int from, int max, long focus) =>
        Standings("/global", tournamentId, cycle, from, max, focus);

    public Promise<TournamentStandingsResponse> GetStandings(string tournamentId, int cycle, int from, int max, long focus) =>
        Standings("/standings", tournamentId, cycle, from, max, focus);

    public Promise<TournamentRewardsResponse> GetUnclaimedRewards(string tournamentId) =>
        requester.Request<TournamentRewardsResponse>(Method.GET, SERVICE_PATH + "/rewards?tournamentId=" + Escape(tournamentId), null, true)
            .Map(reply => reply ?? new TournamentRewardsResponse());

    /// <summary>
    /// Same URL as the unclaimed read; only the POST verb makes it a claim.
    /// </summary>
    public Promise<TournamentRewardsResponse> ClaimAllRewards(string tournamentId) =>
        requester.Request<TournamentRewardsResponse>(Method.POST, SERVICE_PATH + "/rewards?tournamentId=" + Escape(tournamentId), null, true)
            .Map(reply => reply ?? new TournamentRewardsResponse());

    public Promise<TournamentPlayerStatusResponse> GetPlayerStatus() =>
        requester.Request<TournamentPlayerStatusResponse>(Method.GET, SERVICE_PATH + "/me", null, true)
            .Map(reply => reply ?? new TournamentPlayerStatusResponse());

    /// <summary>Joins unless the player is in it already, then sets the starting score.</summary>
    public Promise<TournamentPlayerStatus> JoinTournament(string tournamentId, double startScore) =>
        GetPlayerStatus().FlatMap(current =>
        {
            // A player already in gets the existing status back, and startScore is not sent, so a
            // repeated join leaves the score alone.
            if (current.statuses.FirstOrDefault(status => status.tournamentId == tournamentId) is { } joined)
            {
                return Promise<TournamentPlayerStatus>.Successful(joined);
            }

            // The player id for the score comes from the join reply, so the two requests must run
            // in this order. The caller gets that join reply once the score post succeeds, and a
            // failed post fails the whole join.
            return requester.Request<TournamentPlayerStatus>(Method.POST, SERVICE_PATH, new TournamentJoinRequest { tournamentId = tournamentId ?? "" }, true)
                .FlatMap(status => SetScore(tournamentId ?? "", status.playerId, startScore).Map(_ => status));
        });

    public Promise<Unit> SetScore(string tournamentId, long dbid, double score) =>
        requester.Request<TournamentScoreResponse>(Method.POST, SERVICE_PATH + "/score", new TournamentScoreRequest { tournamentId = tournamentId ?? "", playerId = dbid, score = score }, true)
            .ToUnit();

    /// <summary>
    /// The fallback covers a stat missing from a successful read; a failed read stays a failure. A
    /// null name becomes "" because a dictionary lookup throws on a null key.
    /// </summary>
    public Promise<string> GetPlayerAlias(long playerId, string statName) =>
        PublicStats(playerId).Map(found => found.TryGetValue(statName ?? "", out var alias) ? alias : UnknownAlias);

    /// <summary>The avatar is always the "avatar" stat, whatever stat is named.</summary>
    public Promise<string> GetPlayerAvatar(long playerId, string statName) =>
        PublicStats(playerId).Map(found => found.TryGetValue(AvatarStat, out var avatar) ? avatar : DefaultAvatar);

    /// <summary>"?tournamentId=…&amp;cycle=…", then from, max and focus each only when 0 or more.</summary>
    public static string ConstructStandingsURLArgs(string tournamentId, int cycle, int from, int max, long focus)
    {
        // The cycle is written whatever its value. Example: ("t1", 0, 1, 50, -1) gives
        // "?tournamentId=t1&cycle=0&from=1&max=50", with no focus.
        var query = "?tournamentId=" + Escape(tournamentId) + string.Format(CultureInfo.InvariantCulture, "&cycle={0}", cycle);
        if (from >= 0)
        {
            query += string.Format(CultureInfo.InvariantCulture, "&from={0}", from);
        }

        if (max >= 0)
        {
            query += string.Format(CultureInfo.InvariantCulture, "&max={0}", max);
        }

        // Zero passes this test and is sent, so a caller with no player to centre on must pass a
        // negative number.
        if (focus >= 0)
        {
            query += string.Format(CultureInfo.InvariantCulture, "&focus={0}", focus);
        }

        return query;
    }

    /// <summary>No standings yet (404) is an empty board, not a failure.</summary>
    private Promise<TournamentStandingsResponse> Standings(string kind, string tournamentId, int cycle, int from, int max, long focus) =>
        requester.Request<TournamentStandingsResponse>(Method.GET, SERVICE_PATH + kind + ConstructStandingsURLArgs(tournamentId, cycle, from, max, focus), null, true)
            .Map(reply => reply ?? new TournamentStandingsResponse())
            .RecoverWith(error => error is PlatformRequesterException { Status: 404 }
                ? Promise<TournamentStandingsResponse>.Successful(new TournamentStandingsResponse())
                : Promise<TournamentStandingsResponse>.Failed(error));

    /// <summary>
    /// Reads the cache under "client.public.player.", so alias and avatar of one player come from
    /// the same stats dictionary, and SetStats with "public" drops the own player's copy.
    /// </summary>
    private Promise<Dictionary<string, string>> PublicStats(long playerId) => stats.GetStats("client", "public", "player", playerId);

    /// <summary>
    /// EscapeDataString throws on null, hence the empty text; "a&amp;b" becomes "a%26b" and cannot
    /// start a new parameter.
    /// </summary>
    private static string Escape(string? text) => Uri.EscapeDataString(text ?? "");
}
