using System.Collections.Concurrent;
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Quillmere.LocalServices.Storage;

/// <summary>Decides whether a database file can be used as the service's store, without changing it.</summary>
internal static class DatabaseHealth
{
    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    private static readonly ConcurrentDictionary<string, Dictionary<string, HashSet<string>>> ExpectedTables = new(StringComparer.Ordinal);

    /// <summary>
    /// Why the file cannot be used, or null when it can: missing, empty, or a store of this or an older schema.
    /// Failures that say nothing about the file itself (no access, locked) are thrown, not reported as damage.
    /// </summary>
    public static string? Problem(string path) => Problem(path, ServiceStore.SchemaScript, versioned: true);

    /// <summary>
    /// The same for a store made by <paramref name="schemaScript"/>; a <paramref name="versioned"/> one also keeps
    /// the service's schema version.
    /// </summary>
    public static string? Problem(string path, string schemaScript, bool versioned)
    {
        if (Directory.Exists(path))
        {
            return "a folder is in its place";
        }

        if (!File.Exists(path))
        {
            return File.Exists(path + "-wal") || File.Exists(path + "-journal")
                ? "its log is there without it"
                : null;
        }

        try
        {
            // Read-only, so that opening it neither checkpoints nor removes a write-ahead log that is set aside with it.
            using var connection = new SqliteConnection(new SqliteConnectionStringBuilder
            {
                DataSource = path,
                Mode = SqliteOpenMode.ReadOnly,
                Pooling = false,
                DefaultTimeout = 30,
            }.ToString());
            connection.Open();
            return IntegrityProblem(connection) ?? SchemaProblem(connection, ExpectedTables.GetOrAdd(schemaScript, ReadExpectedTables), versioned);
        }
        catch (SqliteException e) when (e.SqliteErrorCode is SqliteCorrupt or SqliteNotADatabase)
        {
            return e.Message;
        }
    }

    private static string? IntegrityProblem(SqliteConnection connection)
    {
        using var check = connection.CreateCommand();
        check.CommandText = "PRAGMA quick_check(1)";
        var verdict = check.ExecuteScalar() as string;
        return verdict == "ok" ? null : "damaged: " + verdict?.ReplaceLineEndings(" ");
    }

    private static string? SchemaProblem(SqliteConnection connection, Dictionary<string, HashSet<string>> expected, bool versioned)
    {
        var tables = ReadTables(connection);
        if (tables.Count == 0)
        {
            return null;
        }

        if (!versioned)
        {
            // An unversioned store grows by adding tables and columns as it opens, so an older layout of it is still its
            // own: only a database with none of its tables belongs to someone else.
            return expected.Keys.Any(tables.ContainsKey) ? null : "not this service's database (none of its tables)";
        }

        foreach (var (table, columns) in expected)
        {
            if (!tables.TryGetValue(table, out var found) || !columns.IsSubsetOf(found))
            {
                return "not this service's database (no table " + table + " of the expected form)";
            }
        }

        using var version = connection.CreateCommand();
        version.CommandText = "SELECT version FROM schema_version";
        using var reader = version.ExecuteReader();
        if (!reader.Read() || reader.GetFieldType(0) != typeof(long))
        {
            return "not this service's database (no schema version)";
        }

        var number = reader.GetInt64(0);
        if (reader.Read() || number < 1)
        {
            return "not this service's database (schema version " + number.ToString(CultureInfo.InvariantCulture) + ")";
        }

        return number > ServiceStore.SchemaVersion
            ? "written by a newer service (schema " + number.ToString(CultureInfo.InvariantCulture) + ")"
            : null;
    }

    private static Dictionary<string, HashSet<string>> ReadTables(SqliteConnection connection)
    {
        var tables = new Dictionary<string, HashSet<string>>(StringComparer.OrdinalIgnoreCase);
        using var list = connection.CreateCommand();
        list.CommandText = "SELECT name FROM sqlite_schema WHERE type = 'table' AND name NOT LIKE 'sqlite_%'";
        using (var reader = list.ExecuteReader())
        {
            while (reader.Read())
            {
                tables[reader.GetString(0)] = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
            }
        }

        foreach (var (table, columns) in tables)
        {
            using var info = connection.CreateCommand();
            info.CommandText = "SELECT name FROM pragma_table_info($table)";
            info.Parameters.AddWithValue("$table", table);
            using var reader = info.ExecuteReader();
            while (reader.Read())
            {
                columns.Add(reader.GetString(0));
            }
        }

        return tables;
    }

    /// <summary>The tables and columns of the current schema, read from a scratch database built by the same script.</summary>
    private static Dictionary<string, HashSet<string>> ReadExpectedTables(string schemaScript)
    {
        using var scratch = new SqliteConnection("Data Source=:memory:");
        scratch.Open();
        using (var create = scratch.CreateCommand())
        {
            create.CommandText = schemaScript;
            create.ExecuteNonQuery();
        }

        return ReadTables(scratch);
    }
}
