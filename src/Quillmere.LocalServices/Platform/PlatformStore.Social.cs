/*
 * Keeps group memberships, leaderboard scores, tournaments with their entries and rewards, friend
 * and block lists, and QA messages in the platform database. AddSocialTables must run before the
 * rest, because the constructor's schema does not create these tables. Single-statement changes go
 * through Write, which takes _writeGate and reports the affected rows; simple id lists go through
 * Longs without the lock. TournamentRewards and SetSocialList need several statements to hold
 * together, so they take the lock and open a transaction themselves.
 */
namespace Quillmere.LocalServices.Platform;

internal sealed record TournamentRow(string TournamentId, string ContentId, int Cycle, long EndsAt);

/// <summary>
/// ContentId is not stored with the entry; TournamentPlayers joins it in from the tournament, so a
/// changed tournament shows in its existing entries.
/// </summary>
internal sealed record TournamentPlayerRow(string TournamentId, string ContentId, long GamerTag, double Score, int Tier, int Stage);

/// <summary>The players' groups, leaderboard scores, tournaments, friend and block lists and QA messages.</summary>
internal sealed partial class PlatformStore
{
    /// <summary>
    /// No foreign keys tie these tables together, so checks such as whether a tournament exists are
    /// left to the methods. The primary keys carry the rules on duplicates: one membership per
    /// group, one score per board and one entry per tournament for each player.
    /// </summary>
    private const string SocialSchema = """
        CREATE TABLE IF NOT EXISTS group_members (
            group_id INTEGER NOT NULL,
            gamer_tag INTEGER NOT NULL,
            PRIMARY KEY (gamer_tag, group_id));
        CREATE TABLE IF NOT EXISTS leaderboard_scores (
            board_id TEXT NOT NULL,
            gamer_tag INTEGER NOT NULL,
            score REAL NOT NULL,
            PRIMARY KEY (board_id, gamer_tag));
        CREATE TABLE IF NOT EXISTS tournaments (
            tournament_id TEXT PRIMARY KEY,
            content_id TEXT NOT NULL,
            cycle INTEGER NOT NULL,
            ends_at INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS tournament_players (
            tournament_id TEXT NOT NULL,
            gamer_tag INTEGER NOT NULL,
            score REAL NOT NULL DEFAULT 0,
            tier INTEGER NOT NULL DEFAULT 0,
            stage INTEGER NOT NULL DEFAULT 0,
            PRIMARY KEY (tournament_id, gamer_tag));
        CREATE TABLE IF NOT EXISTS tournament_rewards (
            seq INTEGER PRIMARY KEY AUTOINCREMENT,
            tournament_id TEXT NOT NULL,
            gamer_tag INTEGER NOT NULL,
            symbol TEXT NOT NULL,
            amount INTEGER NOT NULL,
            claimed INTEGER NOT NULL DEFAULT 0);
        CREATE TABLE IF NOT EXISTS social_lists (
            gamer_tag INTEGER NOT NULL,
            kind TEXT NOT NULL,
            other INTEGER NOT NULL,
            PRIMARY KEY (gamer_tag, kind, other));
        CREATE TABLE IF NOT EXISTS qa_messages (
            seq INTEGER PRIMARY KEY AUTOINCREMENT,
            gamer_tag INTEGER NOT NULL,
            message TEXT NOT NULL,
            params TEXT NOT NULL,
            sent_at TEXT NOT NULL);
        """;

    /// <summary>The social tables; an older database gets them the first time the service maps their endpoints.</summary>
    public void AddSocialTables()
    {
        lock (_writeGate)
        {
            using var connection = Open();
            Execute(connection, null, SocialSchema);
        }
    }

    public List<long> GroupsOf(long gamerTag) => Longs("SELECT group_id FROM group_members WHERE gamer_tag = $g ORDER BY group_id", ("$g", gamerTag));

    /// <summary>
    /// Joining twice keeps the one membership. Groups have no table of their own, so any id is
    /// accepted and a group exists only through its members.
    /// </summary>
    public void JoinGroup(long gamerTag, long group) =>
        Write("INSERT OR IGNORE INTO group_members (group_id, gamer_tag) VALUES ($i, $g)", ("$i", group), ("$g", gamerTag));

    /// <summary>False when the player was not in the group.</summary>
    public bool LeaveGroup(long gamerTag, long group) =>
        Write("DELETE FROM group_members WHERE group_id = $i AND gamer_tag = $g", ("$i", group), ("$g", gamerTag)) > 0;

    /// <summary>A board's players, best first (ties by id), each with its 1-based rank.</summary>
    public List<(long GamerTag, long Rank, double Score)> Board(string boardId)
    {
        using var connection = Open();
        using var command = Command(connection, null, "SELECT gamer_tag, score FROM leaderboard_scores WHERE board_id = $b ORDER BY score DESC, gamer_tag", [("$b", boardId)]);
        using var reader = command.ExecuteReader();
        var rows = new List<(long, long, double)>();
        while (reader.Read())
        {
            // The count is taken before the row is added, so the first row gets rank 1. Tied
            // scores still get ranks of their own: 90, 80, 80 become 1, 2, 3, with the lower gamer
            // tag ahead.
            rows.Add((reader.GetInt64(0), rows.Count + 1, reader.GetDouble(1)));
        }

        return rows;
    }

    /// <summary>
    /// The new score replaces the old one even when it is lower; keeping a best score is up to the
    /// caller.
    /// </summary>
    public void PutScore(string boardId, long gamerTag, double score) =>
        Write("INSERT OR REPLACE INTO leaderboard_scores (board_id, gamer_tag, score) VALUES ($b, $g, $s)", ("$b", boardId), ("$g", gamerTag), ("$s", score));

    public List<TournamentRow> GetTournaments()
    {
        using var connection = Open();
        using var command = Command(connection, null, "SELECT tournament_id, content_id, cycle, ends_at FROM tournaments ORDER BY tournament_id", []);
        using var reader = command.ExecuteReader();
        var rows = new List<TournamentRow>();
        while (reader.Read())
        {
            rows.Add(new TournamentRow(reader.GetString(0), reader.GetString(1), reader.GetInt32(2), reader.GetInt64(3)));
        }

        return rows;
    }

    /// <summary>
    /// Replacing a tournament leaves its entries and rewards in place, as they refer to it only by
    /// id. A new cycle under the same id therefore starts with the old players and scores.
    /// </summary>
    public void PutTournament(TournamentRow row) =>
        Write("INSERT OR REPLACE INTO tournaments (tournament_id, content_id, cycle, ends_at) VALUES ($i, $c, $y, $e)",
            ("$i", row.TournamentId), ("$c", row.ContentId), ("$y", row.Cycle), ("$e", row.EndsAt));

    /// <summary>The entries of a tournament (every one when no player is named), best first.</summary>
    public List<TournamentPlayerRow> TournamentPlayers(string? tournamentId, long? gamerTag)
    {
        using var connection = Open();
        // A null argument is sent as DBNull and switches its condition off. The inner join leaves
        // out entries whose tournament has no row. Without a tournament id, entries of different
        // tournaments are mixed in one list ordered by score.
        using var command = Command(connection, null,
            "SELECT p.tournament_id, t.content_id, p.gamer_tag, p.score, p.tier, p.stage FROM tournament_players p JOIN tournaments t ON t.tournament_id = p.tournament_id"
            + " WHERE ($t IS NULL OR p.tournament_id = $t) AND ($g IS NULL OR p.gamer_tag = $g) ORDER BY p.score DESC, p.gamer_tag",
            [("$t", (object?)tournamentId ?? DBNull.Value), ("$g", (object?)gamerTag ?? DBNull.Value)]);
        using var reader = command.ExecuteReader();
        var rows = new List<TournamentPlayerRow>();
        while (reader.Read())
        {
            rows.Add(new TournamentPlayerRow(reader.GetString(0), reader.GetString(1), reader.GetInt64(2), reader.GetDouble(3), reader.GetInt32(4), reader.GetInt32(5)));
        }

        return rows;
    }

    /// <summary>Enters the player (a second entry keeps the first); false for an unknown tournament.</summary>
    public bool JoinTournament(string tournamentId, long gamerTag)
    {
        // The check is needed because the insert itself would accept any id.
        if (!GetTournaments().Any(t => t.TournamentId == tournamentId))
        {
            return false;
        }

        // A new entry starts with score, tier and stage at their default of 0. A repeated one is
        // ignored, so the score reached so far survives and the answer is still true.
        Write("INSERT OR IGNORE INTO tournament_players (tournament_id, gamer_tag) VALUES ($t, $g)", ("$t", tournamentId), ("$g", gamerTag));
        return true;
    }

    /// <summary>False when the player has not joined the tournament.</summary>
    public bool SetTournamentScore(string tournamentId, long gamerTag, double score) =>
        Write("UPDATE tournament_players SET score = $s WHERE tournament_id = $t AND gamer_tag = $g", ("$s", score), ("$t", tournamentId), ("$g", gamerTag)) > 0;

    /// <summary>
    /// Each call adds a row of its own, so equal rewards are paid side by side rather than merged.
    /// Whether the player has joined is not checked.
    /// </summary>
    public void PutTournamentReward(string tournamentId, long gamerTag, string symbol, int amount) =>
        Write("INSERT INTO tournament_rewards (tournament_id, gamer_tag, symbol, amount) VALUES ($t, $g, $s, $a)", ("$t", tournamentId), ("$g", gamerTag), ("$s", symbol), ("$a", amount));

    /// <summary>The player's unclaimed rewards of a tournament; claiming marks them claimed in the same step.</summary>
    public List<(string Symbol, int Amount)> TournamentRewards(string tournamentId, long gamerTag, bool claim)
    {
        // The lock is held even when only looking. For a claim it keeps a second claim, or a
        // reward being added, from slipping in between the read and the update.
        lock (_writeGate)
        {
            using var connection = Open();
            using var transaction = connection.BeginTransaction();
            var rewards = new List<(string, int)>();
            // This inner scope disposes the reader and its command before the update and commit
            // run on the same connection.
            using (var command = Command(connection, transaction, "SELECT symbol, amount FROM tournament_rewards WHERE tournament_id = $t AND gamer_tag = $g AND claimed = 0 ORDER BY seq",
                [("$t", tournamentId), ("$g", gamerTag)]))
            using (var reader = command.ExecuteReader())
            {
                while (reader.Read())
                {
                    rewards.Add((reader.GetString(0), reader.GetInt32(1)));
                }
            }

            if (claim)
            {
                // No test for claimed = 0 is needed, since rows already at 1 stay as they are. A
                // second claim finds nothing unclaimed and returns an empty list.
                Execute(connection, transaction, "UPDATE tournament_rewards SET claimed = 1 WHERE tournament_id = $t AND gamer_tag = $g", ("$t", tournamentId), ("$g", gamerTag));
                transaction.Commit();
            }

            return rewards;
        }
    }

    /// <summary>
    /// The kind must be "friend" or "block", the two that SetSocialList writes; any other gives an
    /// empty list.
    /// </summary>
    public List<long> SocialListOf(long gamerTag, string kind) =>
        Longs("SELECT other FROM social_lists WHERE gamer_tag = $g AND kind = $k ORDER BY other", ("$g", gamerTag), ("$k", kind));

    /// <summary>Replaces the player's friend and block lists.</summary>
    public void SetSocialList(long gamerTag, IEnumerable<long> friends, IEnumerable<long> blocked)
    {
        lock (_writeGate)
        {
            using var connection = Open();
            using var transaction = connection.BeginTransaction();
            // Both kinds are deleted at once, so an empty sequence clears that list and a caller
            // changing only one must pass the other again. If an insert or either sequence throws,
            // the missing commit brings the old lists back.
            Execute(connection, transaction, "DELETE FROM social_lists WHERE gamer_tag = $g", ("$g", gamerTag));
            foreach (var (kind, others) in new[] { ("friend", friends), ("block", blocked) })
            {
                foreach (var other in others)
                {
                    // Duplicates within a list are ignored. The kind is part of the key, so one
                    // player can stand in both lists.
                    Execute(connection, transaction, "INSERT OR IGNORE INTO social_lists (gamer_tag, kind, other) VALUES ($g, $k, $o)", ("$g", gamerTag), ("$k", kind), ("$o", other));
                }
            }

            transaction.Commit();
        }
    }

    public void AddQaMessage(long gamerTag, string message, string parametersJson) =>
        Write("INSERT INTO qa_messages (gamer_tag, message, params, sent_at) VALUES ($g, $m, $p, $t)", ("$g", gamerTag), ("$m", message), ("$p", parametersJson), ("$t", Stamp()));

    public long QaMessageCount(long gamerTag) => ScalarRead("SELECT COUNT(*) FROM qa_messages WHERE gamer_tag = $g", ("$g", gamerTag));

    /// <summary>
    /// Returns the number of rows changed, which LeaveGroup and SetTournamentScore turn into their
    /// answers; an ignored insert gives 0. It opens its own connection, so do not call it while a
    /// transaction is open on another: it would wait for that transaction's write lock.
    /// </summary>
    private int Write(string sql, params (string Name, object Value)[] parameters)
    {
        lock (_writeGate)
        {
            using var connection = Open();
            return Execute(connection, null, sql, parameters);
        }
    }

    /// <summary>
    /// Reads only the first column, which must be a non-null integer; the order is whatever the
    /// query asks for.
    /// </summary>
    private List<long> Longs(string sql, params (string Name, object Value)[] parameters)
    {
        using var connection = Open();
        using var command = Command(connection, null, sql, parameters);
        using var reader = command.ExecuteReader();
        var values = new List<long>();
        while (reader.Read())
        {
            values.Add(reader.GetInt64(0));
        }

        return values;
    }
}
