/*
 * Persists manifests, their entries and file contents in SQLite. Every operation opens its own
 * connection through Open and builds its statement with Command; writers also take one lock, while
 * readers do not. Commit does its work in one transaction, so a manifest and its entries change
 * together or not at all. The store does not check that an entry's ETag has an object or that a
 * digest fits its data: callers verify the bytes, call PutObject and only then Commit.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;
using Quillmere.LocalServices.Storage;

namespace Quillmere.LocalServices.Platform.CloudSaving;

/// <summary>One stored object of a player's manifest.</summary>
internal sealed record CloudSaveEntry(string Key, int Size, long LastModified, string ETag);

/// <summary>A player's manifest: its id, its entries in key order, and whether the backend's data replaces the device's.</summary>
internal sealed record CloudSaveManifest(string Id, IReadOnlyList<CloudSaveEntry> Entries, bool Replacement);

/// <summary>
/// The players' saved files: one manifest per player and the file contents by their MD5 digest, in a SQLite
/// database of their own beside the platform's.
/// </summary>
internal sealed class CloudSavingStore
{
    public const string DatabaseFileName = "cloudsaving.db";

    /// <summary>
    /// Runs at each start, so each statement must tolerate existing tables. An entry's etag refers
    /// to a digest in objects by value alone, with no foreign key to enforce it. Both are kept per
    /// player, so equal contents of two players are two rows.
    /// </summary>
    private const string Schema = """
        CREATE TABLE IF NOT EXISTS manifests (
            gamer_tag INTEGER PRIMARY KEY,
            manifest_id TEXT NOT NULL,
            replacement INTEGER NOT NULL DEFAULT 0);
        CREATE TABLE IF NOT EXISTS entries (
            gamer_tag INTEGER NOT NULL,
            object_key TEXT NOT NULL,
            size INTEGER NOT NULL,
            last_modified INTEGER NOT NULL,
            etag TEXT NOT NULL,
            PRIMARY KEY (gamer_tag, object_key));
        CREATE TABLE IF NOT EXISTS objects (
            gamer_tag INTEGER NOT NULL,
            digest TEXT NOT NULL,
            data BLOB NOT NULL,
            PRIMARY KEY (gamer_tag, digest));
        """;

    private readonly string _connectionString;
    /// <summary>
    /// SQLite admits one writer at a time; writers of this instance queue here instead of competing
    /// for the database lock.
    /// </summary>
    private readonly Lock _writeGate = new();

    public CloudSavingStore(string databasePath)
    {
        // Must come before the first Open, since ReadWriteCreate would otherwise create a missing
        // file itself.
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
        // Write-ahead logging lets reads go on while a write is under way, which is why the read
        // methods take no lock.
        command.CommandText = "PRAGMA journal_mode = WAL; PRAGMA synchronous = NORMAL;" + Schema;
        command.ExecuteNonQuery();
    }

    /// <summary>The player's manifest, or null when none was ever committed.</summary>
    public CloudSaveManifest? ManifestOf(long gamerTag)
    {
        using var connection = Open();
        return Read(connection, null, gamerTag);
    }

    /// <summary>
    /// The digest is compared exactly, so it must be in upper case as CloudSavingEndpoints.Digest
    /// writes it. The primary key keeps the count at 0 or 1.
    /// </summary>
    public bool HasObject(long gamerTag, string digest)
    {
        using var connection = Open();
        using var command = Command(connection, null, "SELECT COUNT(*) FROM objects WHERE gamer_tag = $g AND digest = $d", ("$g", gamerTag), ("$d", digest));
        return Convert.ToInt64(command.ExecuteScalar(), CultureInfo.InvariantCulture) > 0;
    }

    /// <summary>
    /// Without a matching row ExecuteScalar returns null, and so does this method.
    /// </summary>
    public byte[]? ObjectOf(long gamerTag, string digest)
    {
        using var connection = Open();
        using var command = Command(connection, null, "SELECT data FROM objects WHERE gamer_tag = $g AND digest = $d", ("$g", gamerTag), ("$d", digest));
        return command.ExecuteScalar() as byte[];
    }

    /// <summary>
    /// Storing the same digest again overwrites the row, so an upload can be repeated.
    /// </summary>
    public void PutObject(long gamerTag, string digest, byte[] data)
    {
        lock (_writeGate)
        {
            using var connection = Open();
            using var command = Command(connection, null, "INSERT OR REPLACE INTO objects (gamer_tag, digest, data) VALUES ($g, $d, $b)", ("$g", gamerTag), ("$d", digest), ("$b", data));
            command.ExecuteNonQuery();
        }
    }

    /// <summary>Adds or replaces the entries by key, makes the manifest when there was none, and clears its replacement flag.</summary>
    public CloudSaveManifest Commit(long gamerTag, IEnumerable<CloudSaveEntry> entries)
    {
        lock (_writeGate)
        {
            using var connection = Open();
            using var transaction = connection.BeginTransaction();
            // The new id is used only when the row is inserted. A later commit takes the conflict
            // branch, which keeps the first manifest_id and just resets the flag.
            using (var upsert = Command(connection, transaction, "INSERT INTO manifests (gamer_tag, manifest_id, replacement) VALUES ($g, $id, 0) ON CONFLICT (gamer_tag) DO UPDATE SET replacement = 0",
                ("$g", gamerTag), ("$id", Guid.NewGuid().ToString("N"))))
            {
                upsert.ExecuteNonQuery();
            }

            // Keys not in the list keep their rows. When a key occurs twice in the list, the later
            // entry wins.
            foreach (var entry in entries)
            {
                using var command = Command(connection, transaction, "INSERT OR REPLACE INTO entries (gamer_tag, object_key, size, last_modified, etag) VALUES ($g, $k, $s, $m, $e)",
                    ("$g", gamerTag), ("$k", entry.Key), ("$s", entry.Size), ("$m", entry.LastModified), ("$e", entry.ETag));
                command.ExecuteNonQuery();
            }

            // Read inside the transaction, so it sees the rows just written and no other writer's
            // changes. It cannot be null because the upsert above ensured the manifest row. If
            // anything throws before Commit, disposing the transaction rolls all of it back.
            var manifest = Read(connection, transaction, gamerTag)!;
            transaction.Commit();
            return manifest;
        }
    }

    /// <summary>Marks whether the player's data replaces the device's; an empty manifest is made when there was none.</summary>
    public void SetReplacement(long gamerTag, bool replacement)
    {
        lock (_writeGate)
        {
            using var connection = Open();
            // Touches only the flag of an existing manifest; its id and entries stay. Since Commit
            // clears the flag, a caller doing both must call this one second.
            using var command = Command(connection, null, "INSERT INTO manifests (gamer_tag, manifest_id, replacement) VALUES ($g, $id, $r) ON CONFLICT (gamer_tag) DO UPDATE SET replacement = $r",
                ("$g", gamerTag), ("$id", Guid.NewGuid().ToString("N")), ("$r", replacement ? 1 : 0));
            command.ExecuteNonQuery();
        }
    }

    /// <summary>
    /// While a transaction is open on the connection it must be passed in, because
    /// Microsoft.Data.Sqlite refuses to run a command without it; a plain read passes null.
    /// </summary>
    private static CloudSaveManifest? Read(SqliteConnection connection, SqliteTransaction? transaction, long gamerTag)
    {
        string id;
        bool replacement;
        using (var head = Command(connection, transaction, "SELECT manifest_id, replacement FROM manifests WHERE gamer_tag = $g", ("$g", gamerTag)))
        using (var reader = head.ExecuteReader())
        {
            if (!reader.Read())
            {
                return null;
            }

            id = reader.GetString(0);
            replacement = reader.GetInt64(1) != 0;
        }

        var entries = new List<CloudSaveEntry>();
        // SQLite's default text order goes by bytes, so "B.json" comes before "a.json".
        using var list = Command(connection, transaction, "SELECT object_key, size, last_modified, etag FROM entries WHERE gamer_tag = $g ORDER BY object_key", ("$g", gamerTag));
        using var rows = list.ExecuteReader();
        while (rows.Read())
        {
            entries.Add(new CloudSaveEntry(rows.GetString(0), rows.GetInt32(1), rows.GetInt64(2), rows.GetString(3)));
        }

        return new CloudSaveManifest(id, entries, replacement);
    }

    /// <summary>
    /// The busy timeout belongs to a connection, not to the file, so it is set on each open: a
    /// locked database is retried for up to 30 seconds before the call fails. The caller disposes
    /// the connection.
    /// </summary>
    private SqliteConnection Open()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        using var pragma = connection.CreateCommand();
        pragma.CommandText = "PRAGMA busy_timeout = 30000;";
        pragma.ExecuteNonQuery();
        return connection;
    }

    /// <summary>
    /// Values are bound as parameters and never joined into the SQL, so a file key containing
    /// quotes stays plain data. The caller disposes the command.
    /// </summary>
    private static SqliteCommand Command(SqliteConnection connection, SqliteTransaction? transaction, string sql, params (string Name, object Value)[] parameters)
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
