/*
 * Declares the tournament calls as promises, so a page chains on the result instead of waiting for
 * it. Standings and rewards calls take the tournament id, while the info lookup takes a content id
 * and yields null when nothing matches.
 */
namespace Core.Platform.SDK.Tournaments;

/// <summary>What the tournament pages ask of the backend.</summary>
public interface ITournamentService
{
    Promise<TournamentInfo?> GetTournamentInfo(string tournamentContentId);

    Promise<TournamentChampionsResponse> GetChampions(string tournamentId, int cycleLimit);

    Promise<TournamentStandingsResponse> GetGlobalStandings(string tournamentId, int cycle, int from, int max, long focus);

    Promise<TournamentStandingsResponse> GetStandings(string tournamentId, int cycle, int from, int max, long focus);

    Promise<TournamentRewardsResponse> GetUnclaimedRewards(string tournamentId);

    Promise<TournamentRewardsResponse> ClaimAllRewards(string tournamentId);

    Promise<TournamentPlayerStatus> JoinTournament(string tournamentId, double startScore);

    Promise<string> GetPlayerAlias(long playerId, string statName);

    Promise<string> GetPlayerAvatar(long playerId, string statName);
}
