using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Quillmere.LocalServices.Storage;

namespace Quillmere.LocalServices.Platform;

/// <summary>An account of the platform backend.</summary>
internal sealed record PlatformAccount(long GamerTag, string Email, string Scopes);

/// <summary>A token pair as handed to the client, with its lifetime in milliseconds.</summary>
internal sealed record IssuedToken(string AccessToken, string RefreshToken, long ExpiresInMs);

/// <summary>
/// The platform backend's accounts, tokens, presence, stats and inventories: one SQLite database beside the
/// publisher's. Tokens are kept only as SHA-256 digests, passwords only as PBKDF2 hashes.
/// </summary>
internal sealed partial class PlatformStore
{
    public const string DatabaseFileName = "platform.db";

    private const string Schema = """
        CREATE TABLE IF NOT EXISTS accounts (
            gamer_tag INTEGER PRIMARY KEY,
            email TEXT NOT NULL DEFAULT '',
            password_hash TEXT NOT NULL DEFAULT '',
            scopes TEXT NOT NULL DEFAULT '',
            created_at TEXT NOT NULL);
        CREATE INDEX IF NOT EXISTS accounts_email ON accounts (email);
        CREATE TABLE IF NOT EXISTS tokens (
            digest TEXT PRIMARY KEY,
            kind TEXT NOT NULL,
            gamer_tag INTEGER NOT NULL,
            expires_at INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS presence (
            gamer_tag INTEGER PRIMARY KEY,
            heartbeat INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS stats (
            object_prefix TEXT NOT NULL,
            gamer_tag INTEGER NOT NULL,
            stat_key TEXT NOT NULL,
            stat_value TEXT NOT NULL,
            PRIMARY KEY (object_prefix, gamer_tag, stat_key));
        CREATE TABLE IF NOT EXISTS currencies (
            gamer_tag INTEGER NOT NULL,
            currency_id TEXT NOT NULL,
            amount INTEGER NOT NULL,
            PRIMARY KEY (gamer_tag, currency_id));
        CREATE TABLE IF NOT EXISTS items (
            item_id INTEGER PRIMARY KEY AUTOINCREMENT,
            gamer_tag INTEGER NOT NULL,
            content_id TEXT NOT NULL,
            properties TEXT NOT NULL);
        CREATE INDEX IF NOT EXISTS items_owner ON items (gamer_tag, content_id);
        CREATE TABLE IF NOT EXISTS purchases (
            seq INTEGER PRIMARY KEY AUTOINCREMENT,
            gamer_tag INTEGER NOT NULL,
            provider TEXT NOT NULL,
            purchase_id TEXT NOT NULL,
            sku_name TEXT NOT NULL,
            price REAL NOT NULL,
            currency TEXT NOT NULL,
            tracked_at TEXT NOT NULL);
        CREATE INDEX IF NOT EXISTS purchases_owner ON purchases (gamer_tag, purchase_id);
        CREATE TABLE IF NOT EXISTS transactions (
            gamer_tag INTEGER NOT NULL,
            transaction_id TEXT NOT NULL,
            PRIMARY KEY (gamer_tag, transaction_id));
        CREATE TABLE IF NOT EXISTS third_party_links (
            party TEXT NOT NULL,
            subject TEXT NOT NULL,
            gamer_tag INTEGER NOT NULL,
            PRIMARY KEY (party, subject));
        CREATE INDEX IF NOT EXISTS third_party_owner ON third_party_links (gamer_tag);
        CREATE TABLE IF NOT EXISTS password_codes (
            digest TEXT PRIMARY KEY,
            gamer_tag INTEGER NOT NULL,
            expires_at INTEGER NOT NULL);
        """;

    private readonly string _connectionString;
    private readonly TimeProvider _time;
    private readonly Lock _writeGate = new();

    public PlatformStore(string databasePath, TimeProvider time, TimeSpan tokenLifetime, ILogger log)
    {
        _time = time;
        TokenLifetime = tokenLifetime;

        // A store that cannot be used would keep every start offline: it is kept aside and the accounts start afresh
        // (a returning client gets a new guest account).
        if (DatabaseHealth.Problem(databasePath, Schema, versioned: false) is { } problem)
        {
            var kept = DamagedDatabase.MoveAside(databasePath, time.GetUtcNow());
            log.LogWarning("The platform database {Database} could not be used ({Problem}); it was kept as {Kept} and a fresh one started", databasePath, problem, kept);
        }

        OwnerOnly.CreateFile(databasePath);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = databasePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA journal_mode = WAL; PRAGMA synchronous = NORMAL;" + Schema;
        command.ExecuteNonQuery();
        AddEmailKeys(connection);
    }

    /// <summary>
    /// Addresses are found by their case-free key (<see cref="AccountEmail.Key"/>), kept in a column of its own
    /// beside the address as stored. A database from before the column gets it here, filled from its rows.
    /// </summary>
    private static void AddEmailKeys(SqliteConnection connection)
    {
        using var transaction = connection.BeginTransaction();
        if (Scalar(connection, transaction, "SELECT COUNT(*) FROM pragma_table_info('accounts') WHERE name = 'email_key'") == 0)
        {
            Execute(connection, transaction, "ALTER TABLE accounts ADD COLUMN email_key TEXT NOT NULL DEFAULT ''");
        }

        var unkeyed = new List<(long GamerTag, string Email)>();
        using (var command = Command(connection, transaction, "SELECT gamer_tag, email FROM accounts WHERE email <> '' AND email_key = ''", []))
        using (var reader = command.ExecuteReader())
        {
            while (reader.Read())
            {
                unkeyed.Add((reader.GetInt64(0), reader.GetString(1)));
            }
        }

        foreach (var (gamerTag, email) in unkeyed)
        {
            Execute(connection, transaction, "UPDATE accounts SET email_key = $k WHERE gamer_tag = $g", ("$k", AccountEmail.Key(email)), ("$g", gamerTag));
        }

        Execute(connection, transaction, "CREATE INDEX IF NOT EXISTS accounts_email_key ON accounts (email_key)");
        transaction.Commit();
    }

    public TimeSpan TokenLifetime { get; }

    /// <summary>The service's clock.</summary>
    public TimeProvider Time => _time;

    private long NowMs => _time.GetUtcNow().ToUnixTimeMilliseconds();

    public long NowSeconds => _time.GetUtcNow().ToUnixTimeSeconds();

    /// <summary>A new guest account with a 64-bit id beyond the 32-bit range, and its first tokens.</summary>
    public (PlatformAccount Account, IssuedToken Token) CreateGuest()
    {
        lock (_writeGate)
        {
            using var connection = Open();
            using var transaction = connection.BeginTransaction();
            long gamerTag;
            do
            {
                gamerTag = (1L << 33) + RandomNumberGenerator.GetInt32(int.MaxValue) * 1024L + RandomNumberGenerator.GetInt32(1024);
            }
            while (Scalar(connection, transaction, "SELECT COUNT(*) FROM accounts WHERE gamer_tag = $g", ("$g", gamerTag)) != 0);

            Execute(connection, transaction, "INSERT INTO accounts (gamer_tag, created_at) VALUES ($g, $t)", ("$g", gamerTag), ("$t", Stamp()));
            var token = Issue(connection, transaction, gamerTag);
            transaction.Commit();
            return (new PlatformAccount(gamerTag, "", ""), token);
        }
    }

    /// <summary>New tokens for the account of a live refresh token; the old refresh token stays valid until it expires.</summary>
    public IssuedToken? Refresh(string refreshToken) => WithToken(refreshToken, "refresh") is { } gamerTag ? IssueFor(gamerTag) : null;

    /// <summary>The account that a live access token speaks for, or null for an unknown or expired token.</summary>
    public long? AccountOf(string accessToken) => WithToken(accessToken, "access");

    public PlatformAccount? GetAccount(long gamerTag)
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT email, scopes FROM accounts WHERE gamer_tag = $g";
        command.Parameters.AddWithValue("$g", gamerTag);
        using var reader = command.ExecuteReader();
        return reader.Read() ? new PlatformAccount(gamerTag, reader.GetString(0), reader.GetString(1)) : null;
    }

    /// <summary>Whether an account has the address, whatever its case and surrounding spaces.</summary>
    public bool IsEmailTaken(string email) =>
        ScalarRead("SELECT COUNT(*) FROM accounts WHERE email_key = $k AND email <> ''", ("$k", AccountEmail.Key(email))) != 0;

    /// <summary>
    /// Gives an account e-mail credentials (the address trimmed, the password already hashed); false when the
    /// address, in any case, belongs to another account.
    /// </summary>
    public bool Register(long gamerTag, string email, string passwordHash)
    {
        var key = AccountEmail.Key(email);
        lock (_writeGate)
        {
            using var connection = Open();
            using var transaction = connection.BeginTransaction();
            if (Scalar(connection, transaction, "SELECT COUNT(*) FROM accounts WHERE email_key = $k AND email <> '' AND gamer_tag <> $g", ("$k", key), ("$g", gamerTag)) != 0)
            {
                return false;
            }

            Execute(connection, transaction, "UPDATE accounts SET email = $e, email_key = $k, password_hash = $h WHERE gamer_tag = $g",
                ("$e", AccountEmail.Trim(email)), ("$k", key), ("$h", passwordHash), ("$g", gamerTag));
            transaction.Commit();
            return true;
        }
    }

    /// <summary>
    /// The account a sign-in address names and its stored hash, or null. Rows stored before addresses compared
    /// without case may share a key: the one stored exactly as given wins, else the oldest.
    /// </summary>
    public (long GamerTag, string PasswordHash)? PasswordOf(string email)
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT gamer_tag, password_hash FROM accounts WHERE email_key = $k AND email <> '' ORDER BY email = $e DESC, created_at, gamer_tag LIMIT 1";
        command.Parameters.AddWithValue("$k", AccountEmail.Key(email));
        command.Parameters.AddWithValue("$e", AccountEmail.Trim(email));
        using var reader = command.ExecuteReader();
        return reader.Read() ? (reader.GetInt64(0), reader.GetString(1)) : null;
    }

    /// <summary>The stored hash of an account's password; empty for a guest.</summary>
    public string PasswordHashOf(long gamerTag)
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT password_hash FROM accounts WHERE gamer_tag = $g";
        command.Parameters.AddWithValue("$g", gamerTag);
        return command.ExecuteScalar() as string ?? "";
    }

    /// <summary>
    /// Links another provider's login to the account. The provider's token is kept only as its digest; false when
    /// that login is linked to another account already (it is never moved).
    /// </summary>
    public bool LinkThirdParty(long gamerTag, string party, string token)
    {
        var subject = Digest(token);
        lock (_writeGate)
        {
            using var connection = Open();
            using var transaction = connection.BeginTransaction();
            if (Scalar(connection, transaction, "SELECT COUNT(*) FROM third_party_links WHERE party = $p AND subject = $s AND gamer_tag <> $g",
                ("$p", party), ("$s", subject), ("$g", gamerTag)) != 0)
            {
                return false;
            }

            Execute(connection, transaction, "INSERT OR IGNORE INTO third_party_links (party, subject, gamer_tag) VALUES ($p, $s, $g)",
                ("$p", party), ("$s", subject), ("$g", gamerTag));
            transaction.Commit();
            return true;
        }
    }

    /// <summary>The providers whose logins are linked to the account, by name, each once.</summary>
    public List<string> ThirdPartiesOf(long gamerTag)
    {
        using var connection = Open();
        using var command = Command(connection, null, "SELECT DISTINCT party FROM third_party_links WHERE gamer_tag = $g ORDER BY party", [("$g", gamerTag)]);
        using var reader = command.ExecuteReader();
        var parties = new List<string>();
        while (reader.Read())
        {
            parties.Add(reader.GetString(0));
        }

        return parties;
    }

    /// <summary>A new one-time code that sets the account's password until it expires; only its digest is kept.</summary>
    public string IssuePasswordCode(long gamerTag, TimeSpan lifetime)
    {
        var code = NewSecret()[..20];
        lock (_writeGate)
        {
            using var connection = Open();
            Execute(connection, null, "DELETE FROM password_codes WHERE expires_at <= $n", ("$n", NowMs));
            Execute(connection, null, "INSERT INTO password_codes (digest, gamer_tag, expires_at) VALUES ($d, $g, $e)",
                ("$d", Digest(code)), ("$g", gamerTag), ("$e", NowMs + (long)lifetime.TotalMilliseconds));
        }

        return code;
    }

    /// <summary>
    /// Spends a password code: the account it was made for gets the new hash and every code of that account is
    /// dropped. Null for an unknown, spent or expired code.
    /// </summary>
    public long? RedeemPasswordCode(string code, string passwordHash)
    {
        lock (_writeGate)
        {
            using var connection = Open();
            using var transaction = connection.BeginTransaction();
            using var find = Command(connection, transaction, "SELECT gamer_tag FROM password_codes WHERE digest = $d AND expires_at > $n", [("$d", Digest(code)), ("$n", NowMs)]);
            if (find.ExecuteScalar() is not long gamerTag)
            {
                return null;
            }

            Execute(connection, transaction, "UPDATE accounts SET password_hash = $h WHERE gamer_tag = $g", ("$h", passwordHash), ("$g", gamerTag));
            Execute(connection, transaction, "DELETE FROM password_codes WHERE gamer_tag = $g", ("$g", gamerTag));
            transaction.Commit();
            return gamerTag;
        }
    }

    public IssuedToken IssueFor(long gamerTag)
    {
        lock (_writeGate)
        {
            using var connection = Open();
            using var transaction = connection.BeginTransaction();
            var token = Issue(connection, transaction, gamerTag);
            transaction.Commit();
            return token;
        }
    }

    public void SetScopes(long gamerTag, IEnumerable<string> scopes)
    {
        lock (_writeGate)
        {
            using var connection = Open();
            Execute(connection, null, "UPDATE accounts SET scopes = $s WHERE gamer_tag = $g", ("$s", string.Join(',', scopes)), ("$g", gamerTag));
        }
    }

    public void Beat(long gamerTag)
    {
        lock (_writeGate)
        {
            using var connection = Open();
            Execute(connection, null, "INSERT INTO presence (gamer_tag, heartbeat) VALUES ($g, $h) ON CONFLICT (gamer_tag) DO UPDATE SET heartbeat = excluded.heartbeat",
                ("$g", gamerTag), ("$h", NowSeconds));
        }
    }

    public long? HeartbeatOf(long gamerTag)
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT heartbeat FROM presence WHERE gamer_tag = $g";
        command.Parameters.AddWithValue("$g", gamerTag);
        return command.ExecuteScalar() is long beat ? beat : null;
    }

    public List<(string Key, string Value)> GetStats(string objectPrefix, long gamerTag)
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT stat_key, stat_value FROM stats WHERE object_prefix = $p AND gamer_tag = $g ORDER BY stat_key";
        command.Parameters.AddWithValue("$p", objectPrefix);
        command.Parameters.AddWithValue("$g", gamerTag);
        using var reader = command.ExecuteReader();
        var stats = new List<(string, string)>();
        while (reader.Read())
        {
            stats.Add((reader.GetString(0), reader.GetString(1)));
        }

        return stats;
    }

    public void SetStats(string objectPrefix, long gamerTag, IEnumerable<(string Key, string Value)> stats)
    {
        lock (_writeGate)
        {
            using var connection = Open();
            using var transaction = connection.BeginTransaction();
            foreach (var (key, value) in stats)
            {
                Execute(connection, transaction,
                    "INSERT INTO stats (object_prefix, gamer_tag, stat_key, stat_value) VALUES ($p, $g, $k, $v) ON CONFLICT (object_prefix, gamer_tag, stat_key) DO UPDATE SET stat_value = excluded.stat_value",
                    ("$p", objectPrefix), ("$g", gamerTag), ("$k", key), ("$v", value));
            }

            transaction.Commit();
        }
    }

    public List<(string Id, long Amount)> GetCurrencies(long gamerTag)
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT currency_id, amount FROM currencies WHERE gamer_tag = $g ORDER BY currency_id";
        command.Parameters.AddWithValue("$g", gamerTag);
        using var reader = command.ExecuteReader();
        var list = new List<(string, long)>();
        while (reader.Read())
        {
            list.Add((reader.GetString(0), reader.GetInt64(1)));
        }

        return list;
    }

    public List<(long ItemId, string ContentId, string Properties)> GetItems(long gamerTag)
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT item_id, content_id, properties FROM items WHERE gamer_tag = $g ORDER BY content_id, item_id";
        command.Parameters.AddWithValue("$g", gamerTag);
        using var reader = command.ExecuteReader();
        var list = new List<(long, string, string)>();
        while (reader.Read())
        {
            list.Add((reader.GetInt64(0), reader.GetString(1), reader.GetString(2)));
        }

        return list;
    }

    /// <summary>
    /// Applies one change set in one transaction. A transaction id met before changes nothing (a repeated send).
    /// Answers false when an item to delete or update is not the player's.
    /// </summary>
    public bool UpdateInventory(long gamerTag, InventoryChange change)
    {
        lock (_writeGate)
        {
            using var connection = Open();
            using var transaction = connection.BeginTransaction();
            if (Scalar(connection, transaction, "SELECT COUNT(*) FROM transactions WHERE gamer_tag = $g AND transaction_id = $t", ("$g", gamerTag), ("$t", change.Transaction)) != 0)
            {
                return true;
            }

            Execute(connection, transaction, "INSERT INTO transactions (gamer_tag, transaction_id) VALUES ($g, $t)", ("$g", gamerTag), ("$t", change.Transaction));
            foreach (var (id, amount) in change.Currencies)
            {
                Execute(connection, transaction,
                    "INSERT INTO currencies (gamer_tag, currency_id, amount) VALUES ($g, $c, $a) ON CONFLICT (gamer_tag, currency_id) DO UPDATE SET amount = excluded.amount",
                    ("$g", gamerTag), ("$c", id), ("$a", amount));
            }

            foreach (var (contentId, properties) in change.NewItems)
            {
                Execute(connection, transaction, "INSERT INTO items (gamer_tag, content_id, properties) VALUES ($g, $c, $p)", ("$g", gamerTag), ("$c", contentId), ("$p", properties));
            }

            foreach (var (contentId, itemId) in change.DeleteItems)
            {
                if (Execute(connection, transaction, "DELETE FROM items WHERE gamer_tag = $g AND content_id = $c AND item_id = $i", ("$g", gamerTag), ("$c", contentId), ("$i", itemId)) == 0)
                {
                    return false;
                }
            }

            foreach (var (contentId, itemId, properties) in change.UpdateItems)
            {
                if (Execute(connection, transaction, "UPDATE items SET properties = $p WHERE gamer_tag = $g AND content_id = $c AND item_id = $i", ("$p", properties), ("$g", gamerTag), ("$c", contentId), ("$i", itemId)) == 0)
                {
                    return false;
                }
            }

            transaction.Commit();
            return true;
        }
    }

    /// <summary>
    /// Keeps every purchase report. The game names a purchase by its product id, so a second purchase of one product
    /// carries the same id as the first; telling a repeated report from a rebuy would need an id the game does not send.
    /// </summary>
    public void TrackPurchase(long gamerTag, string provider, PurchaseReport report)
    {
        lock (_writeGate)
        {
            using var connection = Open();
            Execute(connection, null,
                "INSERT INTO purchases (gamer_tag, provider, purchase_id, sku_name, price, currency, tracked_at) VALUES ($g, $p, $i, $s, $v, $c, $t)",
                ("$g", gamerTag), ("$p", provider), ("$i", report.PurchaseId), ("$s", report.SkuName), ("$v", report.Price), ("$c", report.Currency), ("$t", Stamp()));
        }
    }

    public long PurchaseCount(long gamerTag) => ScalarRead("SELECT COUNT(*) FROM purchases WHERE gamer_tag = $g", ("$g", gamerTag));

    private long? WithToken(string token, string kind)
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT gamer_tag FROM tokens WHERE digest = $d AND kind = $k AND expires_at > $n";
        command.Parameters.AddWithValue("$d", Digest(token));
        command.Parameters.AddWithValue("$k", kind);
        command.Parameters.AddWithValue("$n", NowMs);
        return command.ExecuteScalar() is long gamerTag ? gamerTag : null;
    }

    private IssuedToken Issue(SqliteConnection connection, SqliteTransaction transaction, long gamerTag)
    {
        var access = NewSecret();
        var refresh = NewSecret();
        var lifetime = (long)TokenLifetime.TotalMilliseconds;
        Execute(connection, transaction, "INSERT INTO tokens (digest, kind, gamer_tag, expires_at) VALUES ($d, 'access', $g, $e)", ("$d", Digest(access)), ("$g", gamerTag), ("$e", NowMs + lifetime));
        // The refresh token outlives the access token so that a lapsed session can still be renewed.
        Execute(connection, transaction, "INSERT INTO tokens (digest, kind, gamer_tag, expires_at) VALUES ($d, 'refresh', $g, $e)", ("$d", Digest(refresh)), ("$g", gamerTag), ("$e", NowMs + lifetime * 4));
        return new IssuedToken(access, refresh, lifetime);
    }

    private static string NewSecret() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));

    private static string Digest(string token) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    private string Stamp() => _time.GetUtcNow().ToString("O", CultureInfo.InvariantCulture);

    /// <summary>Test seam: runs on every connection the store opens, after its own settings.</summary>
    internal Action<SqliteConnection>? AfterOpen { get; set; }

    private SqliteConnection Open()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        using var pragma = connection.CreateCommand();
        pragma.CommandText = "PRAGMA busy_timeout = 30000;";
        pragma.ExecuteNonQuery();
        AfterOpen?.Invoke(connection);
        return connection;
    }

    private long ScalarRead(string sql, params (string Name, object Value)[] parameters)
    {
        using var connection = Open();
        return Scalar(connection, null, sql, parameters);
    }

    private static long Scalar(SqliteConnection connection, SqliteTransaction? transaction, string sql, params (string Name, object Value)[] parameters)
    {
        using var command = Command(connection, transaction, sql, parameters);
        return Convert.ToInt64(command.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    private static int Execute(SqliteConnection connection, SqliteTransaction? transaction, string sql, params (string Name, object Value)[] parameters)
    {
        using var command = Command(connection, transaction, sql, parameters);
        return command.ExecuteNonQuery();
    }

    private static SqliteCommand Command(SqliteConnection connection, SqliteTransaction? transaction, string sql, (string Name, object Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            command.Parameters.AddWithValue(name, value);
        }

        return command;
    }
}

/// <summary>One inventory change set as the backend applies it; item properties are kept as their JSON text.</summary>
internal sealed record InventoryChange(
    string Transaction,
    List<(string Id, long Amount)> Currencies,
    List<(string ContentId, string Properties)> NewItems,
    List<(string ContentId, long ItemId)> DeleteItems,
    List<(string ContentId, long ItemId, string Properties)> UpdateItems);
