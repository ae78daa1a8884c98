/*
 * Holds the reply shapes of a leaderboard view: the response wraps a view in lb, whose rankings
 * list entries that each carry their own stats and columns.
 */
namespace Core.Platform.SDK.Leaderboards;

public sealed class RankEntryStat
{
    public string name = "";
    public string value = "";
}

public sealed class RankEntryColumns
{
    public long score;
}

public sealed class RankEntry
{
    public long gt;
    public long rank;
    public double score;
    public RankEntryStat[] stats = [];
    public RankEntryColumns columns = new();
}

public sealed class LeaderBoardView
{
    public List<RankEntry> rankings = [];
}

public sealed class LeaderBoardV2ViewResponse
{
    public LeaderBoardView lb = new();
}
