/*
 * Keeps users, account links, purchases, rewards and vouchers in one SQLite file. The constructor
 * prepares the file and then builds the schema, so a store is ready once it is constructed. Reads
 * open a short-lived connection through Open, while changes pass a delegate to Write, which runs
 * it in one transaction and commits it. Static helpers that take a connection and a transaction
 * work inside their caller's transaction and never commit. Expected refusals, such as a missing
 * record or too few coins, come back as result values, not exceptions. Dispose belongs after the
 * last call.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;

namespace Quillmere.LocalServices.Storage;

/// <summary>The publisher's user data: one SQLite database in WAL mode.</summary>
/// <remarks>
/// Every read-modify-write runs in one IMMEDIATE transaction behind a process-wide gate, so parallel
/// players neither lose updates nor hit lock-upgrade deadlocks; the busy timeout covers a second process.
/// </remarks>
public sealed class ServiceStore : IDisposable
{
    /// <summary>
    /// Stored in a fresh database by Migrate. DatabaseHealth sets aside a file with a higher
    /// number, so raising it makes the file unusable to a service that still has the lower one.
    /// </summary>
    public const int SchemaVersion = 1;

    /// <summary>
    /// Run at each start, which IF NOT EXISTS makes harmless for tables that are there.
    /// DatabaseHealth also runs it in an in-memory database to learn the expected tables and
    /// columns, and a file with tables that lacks one of them is set aside. A table or column added
    /// here therefore also decides which existing databases are still accepted. The keys carry
    /// rules the methods rely on: one row per transaction id, one reward id per user, one publisher
    /// id per kind and other id.
    /// </summary>
    internal const string SchemaScript = """
        CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS users (
            user_id TEXT PRIMARY KEY,
            coins INTEGER NOT NULL,
            transaction_count INTEGER NOT NULL DEFAULT 0,
            stats_data TEXT NOT NULL DEFAULT '',
            puzzle_status_data TEXT NOT NULL DEFAULT '',
            anonymous_user_id TEXT NOT NULL DEFAULT '',
            user_achievements_data TEXT NOT NULL DEFAULT '',
            bonus_puzzle_status_data TEXT NOT NULL DEFAULT '',
            identity_data TEXT NOT NULL DEFAULT '',
            subscription_data TEXT NOT NULL DEFAULT '',
            created_at TEXT NOT NULL,
            updated_at TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS id_links (
            kind TEXT NOT NULL,
            other_id TEXT NOT NULL,
            user_id TEXT NOT NULL,
            created_at TEXT NOT NULL,
            PRIMARY KEY (kind, other_id));
        CREATE INDEX IF NOT EXISTS id_links_user ON id_links (user_id);
        CREATE TABLE IF NOT EXISTS transactions (
            transaction_id TEXT PRIMARY KEY,
            user_id TEXT NOT NULL,
            amount INTEGER NOT NULL,
            created_at TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS rewards (
            seq INTEGER PRIMARY KEY AUTOINCREMENT,
            user_id TEXT NOT NULL,
            reward_id TEXT NOT NULL,
            amount INTEGER NOT NULL,
            created_at TEXT NOT NULL,
            UNIQUE (user_id, reward_id));
        CREATE TABLE IF NOT EXISTS vouchers (
            code TEXT PRIMARY KEY,
            coins INTEGER NOT NULL,
            expiration_date TEXT NOT NULL DEFAULT '');
        """;

    /// <summary>
    /// Also identifies the connection pool, so Dispose has to use this same string to reach the
    /// pooled connections.
    /// </summary>
    private readonly string _connectionString;
    private readonly TimeProvider _time;
    /// <summary>
    /// Belongs to this instance. Two stores on one file are kept in order by SQLite's own write
    /// lock and the busy timeout.
    /// </summary>
    private readonly Lock _writeGate = new();

    /// <summary>
    /// Opens the database, or starts a fresh one. A file that cannot be used (damaged, another program's, a newer
    /// schema, a folder) is set aside under a dated name with a warning; every file the store keeps is owner-only.
    /// </summary>
    public ServiceStore(string databasePath, TimeProvider time, ILogger log)
    {
        ArgumentNullException.ThrowIfNull(databasePath);
        ArgumentNullException.ThrowIfNull(time);
        ArgumentNullException.ThrowIfNull(log);
        _time = time;
        // Made absolute at once, so a later change of the working directory cannot lead the store
        // to another file.
        DatabasePath = Path.GetFullPath(databasePath);
        // Has to come before the first connection: ReadWriteCreate would otherwise create a
        // missing file itself, without the owner-only mode set here.
        PrepareFile(DatabasePath, time, log);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = DatabasePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        // Comes last because it opens a connection and needs the string above. AfterOpen cannot be
        // set yet, so the hook does not see this connection.
        Migrate();
    }

    public string DatabasePath { get; }

    /// <summary>Test seam: runs on every connection the store opens, after its own settings.</summary>
    internal Action<SqliteConnection>? AfterOpen { get; set; }

    /// <summary>
    /// Narrows access, checks the file, sets it aside if need be and then makes sure that one
    /// exists. Narrowing comes first, so a file that is set aside is already closed to other users.
    /// </summary>
    private static void PrepareFile(string path, TimeProvider time, ILogger log)
    {
        foreach (var file in DamagedDatabase.CompanionSuffixes.Select(s => path + s).Prepend(path))
        {
            OwnerOnly.NarrowFile(file, log);
        }

        if (DatabaseHealth.Problem(path) is { } problem)
        {
            // Moving the file leaves its old name free, so CreateFile below makes an empty one
            // there. After a good check of an existing file, CreateFile finds it and leaves it
            // alone.
            var kept = DamagedDatabase.MoveAside(path, time.GetUtcNow());
            log.LogWarning("The service database {Database} could not be used ({Problem}); it was kept as {Kept} and a fresh one started", path, problem, kept);
        }

        // SQLite gives its log and shared-memory files the database file's mode, so owner-only here is owner-only there.
        OwnerOnly.CreateFile(path);
    }

    /// <summary>
    /// The caller owns the connection and must dispose it, which returns it to the pool.
    /// </summary>
    private SqliteConnection Open()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        using var pragma = connection.CreateCommand();
        // These settings belong to a connection and not to the file, so they are issued on each
        // open. 30000 milliseconds match the 30 seconds of DefaultTimeout.
        pragma.CommandText = "PRAGMA busy_timeout = 30000; PRAGMA foreign_keys = ON;";
        pragma.ExecuteNonQuery();
        AfterOpen?.Invoke(connection);
        return connection;
    }

    /// <summary>
    /// Brings the file to WAL mode, then creates what is missing and checks the version in one
    /// transaction, so a failure leaves no half-built schema.
    /// </summary>
    private void Migrate()
    {
        using var connection = Open();
        using (var wal = connection.CreateCommand())
        {
            // Has to run before the transaction begins, because SQLite does not change to or from
            // WAL inside one. The WAL mode is kept in the file.
            wal.CommandText = "PRAGMA journal_mode = WAL; PRAGMA synchronous = NORMAL;";
            wal.ExecuteNonQuery();
        }

        using var transaction = connection.BeginTransaction();
        using (var create = connection.CreateCommand())
        {
            create.Transaction = transaction;
            create.CommandText = SchemaScript;
            create.ExecuteNonQuery();
        }

        using (var version = connection.CreateCommand())
        {
            version.Transaction = transaction;
            version.CommandText = "SELECT version FROM schema_version LIMIT 1";
            var found = version.ExecuteScalar();
            // No row means that the table was only just made, so the current version is entered. A
            // stored version that is lower stays as it is.
            if (found is null)
            {
                version.CommandText = "INSERT INTO schema_version (version) VALUES ($v)";
                version.Parameters.AddWithValue("$v", SchemaVersion);
                version.ExecuteNonQuery();
            }
            else if (Convert.ToInt32(found, CultureInfo.InvariantCulture) > SchemaVersion)
            {
                // PrepareFile already sets aside a newer database, so this catches one that
                // reached the higher version after that check. The exception leaves the
                // transaction uncommitted, which undoes the schema statements above.
                throw new InvalidOperationException(
                    "The database was written by a newer service (schema " + Convert.ToString(found, CultureInfo.InvariantCulture) + ").");
            }
        }

        transaction.Commit();
    }

    /// <summary>Closes the pooled connections, so the log is checkpointed and the files are free.</summary>
    public void Dispose()
    {
        // The connection is never opened; it only tells ClearPool which pool is meant.
        using var connection = new SqliteConnection(_connectionString);
        SqliteConnection.ClearPool(connection);
    }

    /// <summary>
    /// UTC in a fixed-width form, so the stored times sort as text in the order of time.
    /// </summary>
    private string Now() => _time.GetUtcNow().ToString("O", CultureInfo.InvariantCulture);

    /// <summary>
    /// Runs one change from first read to commit. An exception from the work skips the commit, and
    /// disposing the transaction rolls everything back; a refusal returned as a value commits a
    /// transaction that changed nothing. The work must not call Write again: the lock would let the
    /// same thread in, but its second connection would wait for the write lock that the first one
    /// holds.
    /// </summary>
    private T Write<T>(Func<SqliteConnection, SqliteTransaction, T> work)
    {
        lock (_writeGate)
        {
            using var connection = Open();
            // Not deferred, so SQLite's write lock is taken before the work reads anything. A
            // balance read inside the work therefore cannot be changed by another process before
            // it is written back.
            using var transaction = connection.BeginTransaction(deferred: false);
            var result = work(connection, transaction);
            transaction.Commit();
            return result;
        }
    }

    /// <summary>
    /// Turns null values into DBNull, which the COALESCE in UpdateUserData depends on. The caller
    /// disposes the command.
    /// </summary>
    private static SqliteCommand Command(SqliteConnection connection, SqliteTransaction? transaction, string sql, params (string Name, object? Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            command.Parameters.AddWithValue(name, value ?? DBNull.Value);
        }

        return command;
    }

    public UserRow? GetUser(string userId)
    {
        using var connection = Open();
        return ReadUser(connection, null, userId);
    }

    /// <summary>
    /// Reads the user row and then the reward ids in a second query. The transaction may be null
    /// for a plain read.
    /// </summary>
    private static UserRow? ReadUser(SqliteConnection connection, SqliteTransaction? transaction, string userId)
    {
        using var command = Command(connection, transaction, """
            SELECT coins, transaction_count, stats_data, puzzle_status_data, anonymous_user_id,
                   user_achievements_data, bonus_puzzle_status_data, identity_data, subscription_data
            FROM users WHERE user_id = $id
            """, ("$id", userId));
        using var reader = command.ExecuteReader();
        if (!reader.Read())
        {
            return null;
        }

        var row = new UserRow
        {
            UserId = userId,
            Coins = reader.GetInt32(0),
            TransactionCount = reader.GetInt32(1),
            StatsData = reader.GetString(2),
            PuzzleStatusData = reader.GetString(3),
            AnonymousUserId = reader.GetString(4),
            UserAchievementsData = reader.GetString(5),
            BonusPuzzleStatusData = reader.GetString(6),
            IdentityData = reader.GetString(7),
            SubscriptionData = reader.GetString(8),
        };
        reader.Close();

        // seq grows with each insert, so the ids come back in the order in which they were stored.
        using var rewards = Command(connection, transaction,
            "SELECT reward_id FROM rewards WHERE user_id = $id ORDER BY seq", ("$id", userId));
        using var rewardReader = rewards.ExecuteReader();
        while (rewardReader.Read())
        {
            row.RewardIds.Add(rewardReader.GetString(0));
        }

        return row;
    }

    /// <summary>Creates the record unless it exists; an existing record is never overwritten.</summary>
    /// <returns>True when a new record was made.</returns>
    public bool CreateUser(string userId, int startingCoins, UserDataUpdate data)
    {
        ArgumentNullException.ThrowIfNull(data);
        return Write((connection, transaction) =>
        {
            // subscription_data and transaction_count are not listed, so a new record starts with
            // their defaults, an empty text and 0. A negative starting balance becomes 0, and null
            // texts become empty because the columns are NOT NULL.
            using var insert = Command(connection, transaction, """
                INSERT INTO users (user_id, coins, stats_data, puzzle_status_data, anonymous_user_id,
                    user_achievements_data, bonus_puzzle_status_data, identity_data, created_at, updated_at)
                VALUES ($id, $coins, $stats, $puzzles, $anon, $achievements, $bonus, $identity, $now, $now)
                ON CONFLICT (user_id) DO NOTHING
                """,
                ("$id", userId), ("$coins", Math.Max(0, startingCoins)),
                ("$stats", data.StatsData ?? ""), ("$puzzles", data.PuzzleStatusData ?? ""),
                ("$anon", data.AnonymousUserId ?? ""), ("$achievements", data.UserAchievementsData ?? ""),
                ("$bonus", data.BonusPuzzleStatusData ?? ""), ("$identity", data.IdentityData ?? ""),
                ("$now", Now()));
            // One changed row means that the record is new; a conflict changes none and gives 0.
            return insert.ExecuteNonQuery() == 1;
        });
    }

    /// <summary>Replaces the data texts that are given (null keeps the stored one); never touches the balance.</summary>
    /// <returns>False when there is no record.</returns>
    public bool UpdateUserData(string userId, UserDataUpdate data)
    {
        ArgumentNullException.ThrowIfNull(data);
        return Write((connection, transaction) =>
        {
            // COALESCE takes the given text unless it is null, so an empty string does replace the
            // stored text. coins, transaction_count and subscription_data are not in the list and
            // stay as they are.
            using var update = Command(connection, transaction, """
                UPDATE users SET
                    stats_data = COALESCE($stats, stats_data),
                    puzzle_status_data = COALESCE($puzzles, puzzle_status_data),
                    anonymous_user_id = COALESCE($anon, anonymous_user_id),
                    user_achievements_data = COALESCE($achievements, user_achievements_data),
                    bonus_puzzle_status_data = COALESCE($bonus, bonus_puzzle_status_data),
                    identity_data = COALESCE($identity, identity_data),
                    updated_at = $now
                WHERE user_id = $id
                """,
                ("$id", userId), ("$stats", data.StatsData), ("$puzzles", data.PuzzleStatusData),
                ("$anon", data.AnonymousUserId), ("$achievements", data.UserAchievementsData),
                ("$bonus", data.BonusPuzzleStatusData), ("$identity", data.IdentityData), ("$now", Now()));
            // SQLite counts the matched row even when its texts stay the same, so 0 can only mean
            // that there is no such user.
            return update.ExecuteNonQuery() == 1;
        });
    }

    /// <summary>
    /// Adds reward ids to the granted list; ids already there stay, none is removed. When the list would grow past
    /// <paramref name="maxPerUser"/> nothing is added.
    /// </summary>
    public RewardListResult AddRewardIds(string userId, IReadOnlyList<string> rewardIds, int maxPerUser)
    {
        ArgumentNullException.ThrowIfNull(rewardIds);
        return Write((connection, transaction) =>
        {
            if (!UserExists(connection, transaction, userId))
            {
                return RewardListResult.NoRecord;
            }

            var stored = RewardIds(connection, transaction, userId);
            // Removes ids already stored and repeats within the list, so the bound below counts
            // only rows that would really be added.
            var added = rewardIds.Where(id => !stored.Contains(id)).Distinct(StringComparer.Ordinal).ToList();
            // With 9,998 stored, a limit of 10,000 and the new ids a, a, b, two are added and the
            // total of 10,000 passes; a third new id would refuse the whole list. Sending a full
            // list again adds none and still passes.
            if (stored.Count + added.Count > maxPerUser)
            {
                return RewardListResult.TooMany;
            }

            foreach (var rewardId in added)
            {
                // Listing an id pays no coins, hence the amount 0. The row still marks the id as
                // granted, so a later AddReward for it credits nothing.
                InsertReward(connection, transaction, userId, rewardId, 0);
            }

            return RewardListResult.Stored;
        });
    }

    private static bool UserExists(SqliteConnection connection, SqliteTransaction transaction, string userId)
    {
        using var command = Command(connection, transaction, "SELECT 1 FROM users WHERE user_id = $id", ("$id", userId));
        return command.ExecuteScalar() is not null;
    }

    /// <summary>
    /// Made for membership tests: the set compares ids exactly, case included, as the column does,
    /// and keeps no order. ReadUser is the one that keeps the order.
    /// </summary>
    private static HashSet<string> RewardIds(SqliteConnection connection, SqliteTransaction transaction, string userId)
    {
        var ids = new HashSet<string>(StringComparer.Ordinal);
        using var command = Command(connection, transaction, "SELECT reward_id FROM rewards WHERE user_id = $id", ("$id", userId));
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            ids.Add(reader.GetString(0));
        }

        return ids;
    }

    private static int RewardCount(SqliteConnection connection, SqliteTransaction transaction, string userId)
    {
        using var command = Command(connection, transaction, "SELECT COUNT(*) FROM rewards WHERE user_id = $id", ("$id", userId));
        // COUNT(*) comes back as a boxed long, which cannot be cast straight to int.
        return Convert.ToInt32(command.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Returns false when the user already has the id; the row, with its first amount and time,
    /// then stays as it was. The balance is left to the caller.
    /// </summary>
    private bool InsertReward(SqliteConnection connection, SqliteTransaction transaction, string userId, string rewardId, int amount)
    {
        using var insert = Command(connection, transaction, """
            INSERT INTO rewards (user_id, reward_id, amount, created_at) VALUES ($id, $reward, $amount, $now)
            ON CONFLICT (user_id, reward_id) DO NOTHING
            """, ("$id", userId), ("$reward", rewardId), ("$amount", amount), ("$now", Now()));
        return insert.ExecuteNonQuery() == 1;
    }

    /// <summary>
    /// Null means that there is no user record, which the coin methods answer with NoRecord.
    /// </summary>
    private static (int Coins, int TransactionCount)? ReadBalance(SqliteConnection connection, SqliteTransaction transaction, string userId)
    {
        using var command = Command(connection, transaction,
            "SELECT coins, transaction_count FROM users WHERE user_id = $id", ("$id", userId));
        using var reader = command.ExecuteReader();
        return reader.Read() ? (reader.GetInt32(0), reader.GetInt32(1)) : null;
    }

    /// <summary>
    /// Stores final values and not differences, so it is right only when the balance was read in
    /// the same transaction. A different connection or an earlier read would lose updates.
    /// </summary>
    private static void WriteBalance(SqliteConnection connection, SqliteTransaction transaction, string userId, int coins, int transactionCount, string now)
    {
        using var update = Command(connection, transaction,
            "UPDATE users SET coins = $coins, transaction_count = $count, updated_at = $now WHERE user_id = $id",
            ("$id", userId), ("$coins", coins), ("$count", transactionCount), ("$now", now));
        update.ExecuteNonQuery();
    }

    /// <summary>Adds a signed amount to the balance; a spend beyond the balance is refused and changes nothing.</summary>
    public CoinResult ChangeCoins(string userId, int amount) => Write((connection, transaction) =>
    {
        if (ReadBalance(connection, transaction, userId) is not { } balance)
        {
            return CoinResult.Refused(CoinRefusal.NoRecord, 0, 0);
        }

        // Added as long, because an int sum could wrap round: 2,147,483,647 + 1 gives
        // 2,147,483,648 here and is refused as TooMany, where an int would turn negative.
        long next = (long)balance.Coins + amount;
        if (next < 0)
        {
            // With 50 coins, a change of -80 gives -30 and is refused with the balance of 50 in
            // the answer, while -50 leaves 0 and is accepted.
            return CoinResult.Refused(CoinRefusal.Overdrawn, balance.Coins, balance.TransactionCount);
        }

        if (next > int.MaxValue)
        {
            return CoinResult.Refused(CoinRefusal.TooMany, balance.Coins, balance.TransactionCount);
        }

        // The transaction count is written back unchanged; only AddTransaction raises it.
        WriteBalance(connection, transaction, userId, (int)next, balance.TransactionCount, Now());
        return CoinResult.Accepted((int)next, balance.TransactionCount);
    });

    /// <summary>Credits a store transaction once per transaction id; a repeat answers the current balance.</summary>
    public CoinResult AddTransaction(string userId, string transactionId, int amount) => Write((connection, transaction) =>
    {
        if (ReadBalance(connection, transaction, userId) is not { } balance)
        {
            return CoinResult.Refused(CoinRefusal.NoRecord, 0, 0);
        }

        // Looked up before the limit is checked, so a repeated purchase is still answered as
        // accepted when the balance has meanwhile come close to the limit.
        using (var seen = Command(connection, transaction,
            "SELECT user_id FROM transactions WHERE transaction_id = $tx", ("$tx", transactionId)))
        {
            if (seen.ExecuteScalar() is string owner)
            {
                // Ids are unique across all users. The owner gets the present balance with nothing
                // added, and anyone else is refused without a change.
                return owner == userId
                    ? CoinResult.Accepted(balance.Coins, balance.TransactionCount)
                    : CoinResult.Refused(CoinRefusal.OtherOwner, balance.Coins, balance.TransactionCount);
            }
        }

        long next = (long)balance.Coins + amount;
        if (next > int.MaxValue)
        {
            // Nothing has been stored at this point, so the same transaction id can be sent again
            // once the balance has room.
            return CoinResult.Refused(CoinRefusal.TooMany, balance.Coins, balance.TransactionCount);
        }

        var now = Now();
        // The transaction row and the new balance are committed together: a credit without its row
        // could be paid twice, and a row without its credit would never be paid.
        using (var insert = Command(connection, transaction,
            "INSERT INTO transactions (transaction_id, user_id, amount, created_at) VALUES ($tx, $id, $amount, $now)",
            ("$tx", transactionId), ("$id", userId), ("$amount", amount), ("$now", now)))
        {
            insert.ExecuteNonQuery();
        }

        WriteBalance(connection, transaction, userId, (int)next, balance.TransactionCount + 1, now);
        return CoinResult.Accepted((int)next, balance.TransactionCount + 1);
    });

    /// <summary>
    /// Grants a reward once per user and reward id; a repeat answers the current balance unchanged. A new id past
    /// <paramref name="maxPerUser"/> stored ids is refused.
    /// </summary>
    public CoinResult AddReward(string userId, string rewardId, int amount, int maxPerUser) => Write((connection, transaction) =>
    {
        if (ReadBalance(connection, transaction, userId) is not { } balance)
        {
            return CoinResult.Refused(CoinRefusal.NoRecord, 0, 0);
        }

        long next = (long)balance.Coins + amount;
        if (next > int.MaxValue)
        {
            return CoinResult.Refused(CoinRefusal.TooMany, balance.Coins, balance.TransactionCount);
        }

        // At the limit no row may be added, so the stored ids are searched to tell a repeat from a
        // new id. With a limit of 3 and a, b, c stored, b is accepted unchanged and d is refused.
        if (RewardCount(connection, transaction, userId) >= maxPerUser)
        {
            return RewardIds(connection, transaction, userId).Contains(rewardId)
                ? CoinResult.Accepted(balance.Coins, balance.TransactionCount)
                : CoinResult.Refused(CoinRefusal.TooManyRewards, balance.Coins, balance.TransactionCount);
        }

        // Below the limit the insert itself finds the repeat through the unique key. The balance
        // is written only after a row was really added, which keeps a reward from being paid
        // twice.
        if (!InsertReward(connection, transaction, userId, rewardId, amount))
        {
            return CoinResult.Accepted(balance.Coins, balance.TransactionCount);
        }

        WriteBalance(connection, transaction, userId, (int)next, balance.TransactionCount, Now());
        return CoinResult.Accepted((int)next, balance.TransactionCount);
    });

    /// <summary>The publisher id linked to another account id, or null.</summary>
    public string? FindLink(string kind, string otherId)
    {
        using var connection = Open();
        using var command = Command(connection, null,
            "SELECT user_id FROM id_links WHERE kind = $kind AND other_id = $other", ("$kind", kind), ("$other", otherId));
        // ExecuteScalar gives null when there is no row, and the cast passes that on.
        return command.ExecuteScalar() as string;
    }

    /// <summary>Links another account id to a publisher id. An existing link to another publisher id is never moved.</summary>
    public LinkResult AddLink(string kind, string otherId, string userId) => Write((connection, transaction) =>
    {
        // The search and the insert share one write transaction, so no other writer can take the
        // same kind and other id between them.
        using var find = Command(connection, transaction,
            "SELECT user_id FROM id_links WHERE kind = $kind AND other_id = $other", ("$kind", kind), ("$other", otherId));
        if (find.ExecuteScalar() is string existing)
        {
            return existing == userId ? LinkResult.AlreadyLinked : LinkResult.LinkedElsewhere;
        }

        // The key covers kind and other id, so one publisher id may hold many links. No user
        // record is required for it.
        using var insert = Command(connection, transaction,
            "INSERT INTO id_links (kind, other_id, user_id, created_at) VALUES ($kind, $other, $id, $now)",
            ("$kind", kind), ("$other", otherId), ("$id", userId), ("$now", Now()));
        insert.ExecuteNonQuery();
        return LinkResult.Linked;
    });

    /// <summary>The first publisher id (in id order) that starts with the prefix and has a record of the kind.</summary>
    /// <param name="recordKind">null for the user record itself, else an id-link kind.</param>
    public string? FindByPrefix(string prefix, string? recordKind)
    {
        ArgumentNullException.ThrowIfNull(prefix);
        using var connection = Open();
        // Makes LIKE take the prefix literally: a_1% becomes a\_1\%, and only the % added in the
        // query is a wildcard. Backslashes are doubled first, because doing it last would also
        // double those just put before % and _.
        var escaped = prefix.Replace("\\", "\\\\", StringComparison.Ordinal)
            .Replace("%", "\\%", StringComparison.Ordinal)
            .Replace("_", "\\_", StringComparison.Ordinal);
        // Both queries sort before taking one row, so the answer does not depend on the storage
        // order. An empty prefix leaves the pattern "%", which matches every id and gives the
        // first.
        using var command = recordKind is null
            ? Command(connection, null,
                "SELECT user_id FROM users WHERE user_id LIKE $p ESCAPE '\\' ORDER BY user_id LIMIT 1", ("$p", escaped + "%"))
            : Command(connection, null,
                "SELECT user_id FROM id_links WHERE kind = $kind AND user_id LIKE $p ESCAPE '\\' ORDER BY user_id LIMIT 1",
                ("$kind", recordKind), ("$p", escaped + "%"));
        return command.ExecuteScalar() as string;
    }

    /// <summary>
    /// Null for an unknown code. The expiration date is returned as the stored text, without being
    /// interpreted.
    /// </summary>
    public VoucherRow? GetVoucher(string code)
    {
        using var connection = Open();
        using var command = Command(connection, null,
            "SELECT coins, expiration_date FROM vouchers WHERE code = $code", ("$code", code));
        using var reader = command.ExecuteReader();
        return reader.Read() ? new VoucherRow(code, reader.GetInt32(0), reader.GetString(1)) : null;
    }

    /// <summary>Adds vouchers; with <paramref name="replace"/> false existing codes keep their stored values.</summary>
    public void PutVouchers(IEnumerable<VoucherRow> vouchers, bool replace)
    {
        ArgumentNullException.ThrowIfNull(vouchers);
        // All vouchers go into one transaction, so an exception part way, even from the sequence
        // itself, stores none. The sequence is enumerated while the write gate is held, so it
        // should not be slow.
        Write((connection, transaction) =>
        {
            foreach (var voucher in vouchers)
            {
                // A code that occurs twice in the sequence follows the same rule as a stored one:
                // with replace the last entry stays, without it the first.
                using var insert = Command(connection, transaction, replace
                    ? "INSERT INTO vouchers (code, coins, expiration_date) VALUES ($code, $coins, $exp) ON CONFLICT (code) DO UPDATE SET coins = $coins, expiration_date = $exp"
                    : "INSERT INTO vouchers (code, coins, expiration_date) VALUES ($code, $coins, $exp) ON CONFLICT (code) DO NOTHING",
                    ("$code", voucher.Code), ("$coins", voucher.Coins), ("$exp", voucher.ExpirationDate));
                insert.ExecuteNonQuery();
            }

            // Write needs a result type; the value is not used.
            return 0;
        });
    }

    /// <summary>Writes a whole user record (test seeding): balance and data texts replace the stored ones.</summary>
    public void PutUser(UserRow row)
    {
        ArgumentNullException.ThrowIfNull(row);
        Write((connection, transaction) =>
        {
            var now = Now();
            // The update part leaves out created_at, so a replaced record keeps the time at which
            // it was first made.
            using (var upsert = Command(connection, transaction, """
                INSERT INTO users (user_id, coins, transaction_count, stats_data, puzzle_status_data, anonymous_user_id,
                    user_achievements_data, bonus_puzzle_status_data, identity_data, subscription_data, created_at, updated_at)
                VALUES ($id, $coins, $count, $stats, $puzzles, $anon, $achievements, $bonus, $identity, $sub, $now, $now)
                ON CONFLICT (user_id) DO UPDATE SET coins = $coins, transaction_count = $count, stats_data = $stats,
                    puzzle_status_data = $puzzles, anonymous_user_id = $anon, user_achievements_data = $achievements,
                    bonus_puzzle_status_data = $bonus, identity_data = $identity, subscription_data = $sub, updated_at = $now
                """,
                ("$id", row.UserId), ("$coins", row.Coins), ("$count", row.TransactionCount), ("$stats", row.StatsData),
                ("$puzzles", row.PuzzleStatusData), ("$anon", row.AnonymousUserId), ("$achievements", row.UserAchievementsData),
                ("$bonus", row.BonusPuzzleStatusData), ("$identity", row.IdentityData), ("$sub", row.SubscriptionData), ("$now", now)))
            {
                upsert.ExecuteNonQuery();
            }

            // Reward ids are only added: those already stored for the user stay even if the row
            // does not list them. No limit on their number is applied here.
            foreach (var rewardId in row.RewardIds)
            {
                InsertReward(connection, transaction, row.UserId, rewardId, 0);
            }

            return 0;
        });
    }

    /// <summary>Deletes every user, link, transaction, reward and voucher.</summary>
    public void Clear() => Write((connection, transaction) =>
    {
        // schema_version is left alone, since the health check refuses a database whose tables
        // exist without a version row. All five deletions are committed together.
        using var delete = Command(connection, transaction,
            "DELETE FROM users; DELETE FROM id_links; DELETE FROM transactions; DELETE FROM rewards; DELETE FROM vouchers;");
        delete.ExecuteNonQuery();
        return 0;
    });
}

/// <summary>A user record as stored.</summary>
public sealed class UserRow
{
    public required string UserId { get; init; }
    public int Coins { get; init; }
    public int TransactionCount { get; init; }
    public string StatsData { get; init; } = "";
    public string PuzzleStatusData { get; init; } = "";
    public string AnonymousUserId { get; init; } = "";
    public string UserAchievementsData { get; init; } = "";
    public string BonusPuzzleStatusData { get; init; } = "";
    public string IdentityData { get; init; } = "";
    public string SubscriptionData { get; init; } = "";
    /// <summary>
    /// Has no setter, so the list is filled after construction, as ReadUser does; it is never null.
    /// </summary>
    public List<string> RewardIds { get; } = [];
}

/// <summary>Data texts of a user-data post; null leaves the stored text.</summary>
public sealed record UserDataUpdate(
    string? StatsData,
    string? PuzzleStatusData,
    string? AnonymousUserId,
    string? UserAchievementsData,
    string? BonusPuzzleStatusData,
    string? IdentityData);

/// <summary>
/// Code is the primary key of the table, compared exactly and including case.
/// </summary>
public sealed record VoucherRow(string Code, int Coins, string ExpirationDate);

/// <summary>
/// Says why a coin change was refused; None goes with an accepted one. Wire.Coins turns each value
/// into the error text of the reply, so a new value needs an arm there or is sent as "Refused".
/// </summary>
public enum CoinRefusal
{
    None,
    NoRecord,
    Overdrawn,
    TooMany,
    OtherOwner,

    /// <summary>The user already holds the most reward ids the service keeps.</summary>
    TooManyRewards,
}

/// <summary>
/// NoRecord and TooMany both mean that nothing was stored; a list is taken whole or not at all.
/// Stored also covers a list without any new id.
/// </summary>
public enum RewardListResult
{
    Stored,
    NoRecord,
    TooMany,
}

/// <summary>
/// Coins and TransactionCount hold the state after the call: the new values when something was
/// credited or spent, the unchanged ones for a repeat or a refusal, and zeros when there is no
/// record.
/// </summary>
public readonly record struct CoinResult(bool Success, CoinRefusal Refusal, int Coins, int TransactionCount)
{
    public static CoinResult Accepted(int coins, int transactionCount) => new(true, CoinRefusal.None, coins, transactionCount);

    public static CoinResult Refused(CoinRefusal refusal, int coins, int transactionCount) => new(false, refusal, coins, transactionCount);
}

/// <summary>
/// Linked means that a row was added. AlreadyLinked is a repeat with the same publisher id, and
/// LinkedElsewhere leaves the link with the other one.
/// </summary>
public enum LinkResult
{
    Linked,
    AlreadyLinked,
    LinkedElsewhere,
}
