/*
 * Fetches one page of a leaderboard: GetBoard checks the id, builds the URL with BoardQuery and
 * unwraps the view from the reply, giving an empty view when the reply or its lb is null.
 */
using System.Globalization;

namespace Core.Platform.SDK.Leaderboards;

/// <summary>Pages of a leaderboard, optionally centred on a player.</summary>
public sealed class LeaderboardService(PlatformRequester requester)
{
    public const string MissingBoardMessage = "Leaderboard ID cannot be uninitialized.";

    public Promise<LeaderBoardView> GetBoard(string boardId, int from, int max, long? focus = null, long? outlier = null)
    {
        if (string.IsNullOrEmpty(boardId))
        {
            // An empty id fails through the promise, not by throwing, and sends no request.
            return Promise<LeaderBoardView>.Failed(new ArgumentException(MissingBoardMessage));
        }

        return requester.Request<LeaderBoardV2ViewResponse>(Method.GET, "/object/leaderboards/" + Uri.EscapeDataString(boardId) + "/view?" + BoardQuery(from, max, focus, outlier), null, true)
            .Map(reply => reply?.lb ?? new LeaderBoardView());
    }

    /// <summary>
    /// Null leaves a parameter out, while 0 is sent: (1, 50, 42, null) gives
    /// "from=1&amp;max=50&amp;focus=42".
    /// </summary>
    public static string BoardQuery(int from, int max, long? focus, long? outlier)
    {
        var query = string.Format(CultureInfo.InvariantCulture, "from={0}&max={1}", from, max);
        if (focus is { } player)
        {
            query += string.Format(CultureInfo.InvariantCulture, "&focus={0}", player);
        }

        if (outlier is { } other)
        {
            query += string.Format(CultureInfo.InvariantCulture, "&outlier={0}", other);
        }

        return query;
    }
}
