/*
 * Defines the bodies sent to and read from the tournament routes, as plain fields with no logic.
 * Strings and lists start empty, so a freshly made reply can stand in for a null one and be read
 * without null checks; only the player's own standings entry starts null.
 */
namespace Core.Platform.SDK.Tournaments;

public sealed class TournamentInfo
{
    public string tournamentId = "";
    public string contentId = "";
    public long secondsRemaining;
}

public sealed class TournamentInfoResponse
{
    public List<TournamentInfo> tournaments = [];
}

public sealed class TournamentChampionEntry
{
    public long playerId;
    public double score;
    public int cyclesPrior;
}

public sealed class TournamentChampionsResponse
{
    public List<TournamentChampionEntry> entries = [];
}

public sealed class TournamentRewardCurrency
{
    public string symbol = "";
    public int amount;
}

public sealed class TournamentEntry
{
    public long playerId;
    public long rank;
    public int stageChange;
    public double score;
    public List<TournamentRewardCurrency> currencyRewards = [];
}

public sealed class TournamentStandingsResponse
{
    /// <summary>
    /// Null in an empty board, so check it before reading a rank.
    /// </summary>
    public TournamentEntry? me;
    public List<TournamentEntry> entries = [];
}

public sealed class TournamentRewardsResponse
{
    public List<TournamentRewardCurrency> rewardCurrencies = [];
}

/// <summary>
/// Serves both as an element of the player's status list and as the direct reply to a join.
/// </summary>
public sealed class TournamentPlayerStatus
{
    public string contentId = "";
    public string tournamentId = "";
    public long playerId;
    public int tier;
    public int stage;
}

public sealed class TournamentPlayerStatusResponse
{
    public List<TournamentPlayerStatus> statuses = [];
}

public sealed class TournamentJoinRequest
{
    public string tournamentId = "";
}

public sealed class TournamentScoreRequest
{
    public string tournamentId = "";
    public long playerId;
    public double score;
}

public sealed class TournamentScoreResponse
{
}
