using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Quillmere.LocalServices.Testing;

/// <summary>
/// Makes a database behave as one on a disk with no room left: every insert and update fails with SQLite's own
/// "full" error, while reads go on. Each table gets a temporary trigger that first writes into a table of an
/// in-memory database held at its present size (its max_page_count), so the write that needs room is refused by
/// SQLite itself. Attached databases and temporary objects live with a connection, and pooled connections are reused,
/// so both steps run on every connection opened.
/// </summary>
internal static class FullStorage
{
    private const string RoomDatabase = "storage_room";
    private const string RoomTable = RoomDatabase + ".filler";

    public static void Hold(SqliteConnection connection)
    {
        ArgumentNullException.ThrowIfNull(connection);

        // The filler lives in a database of its own, so that only it is held at its size: the temporary database
        // also keeps the triggers and the sorts of ordinary reads, which must go on.
        if (!IsAttached(connection))
        {
            Execute(connection, "ATTACH DATABASE ':memory:' AS " + RoomDatabase);
        }

        Execute(connection, "CREATE TABLE IF NOT EXISTS " + RoomTable + " (filler BLOB)");
        long pages = Scalar(connection, "PRAGMA " + RoomDatabase + ".page_count");
        Execute(connection, "PRAGMA " + RoomDatabase + ".max_page_count = " + pages.ToString(CultureInfo.InvariantCulture));
        foreach (var table in Tables(connection))
        {
            foreach (var verb in new[] { "INSERT", "UPDATE" })
            {
                Execute(connection, "CREATE TEMP TRIGGER IF NOT EXISTS " + TriggerName(table, verb) + " BEFORE " + verb + " ON main." + Quote(table)
                    + " BEGIN INSERT INTO " + RoomTable + " VALUES (zeroblob(65536)); END");
            }
        }
    }

    public static void Release(SqliteConnection connection)
    {
        ArgumentNullException.ThrowIfNull(connection);
        foreach (var table in Tables(connection))
        {
            foreach (var verb in new[] { "INSERT", "UPDATE" })
            {
                Execute(connection, "DROP TRIGGER IF EXISTS temp." + TriggerName(table, verb));
            }
        }

        if (IsAttached(connection))
        {
            Execute(connection, "DETACH DATABASE " + RoomDatabase);
        }
    }

    private static bool IsAttached(SqliteConnection connection)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT COUNT(*) FROM pragma_database_list WHERE name = '" + RoomDatabase + "'";
        return (long)command.ExecuteScalar()! > 0;
    }

    private static List<string> Tables(SqliteConnection connection)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT name FROM main.sqlite_master WHERE type = 'table' AND name NOT LIKE 'sqlite_%'";
        using var reader = command.ExecuteReader();
        var tables = new List<string>();
        while (reader.Read())
        {
            tables.Add(reader.GetString(0));
        }

        return tables;
    }

    private static string TriggerName(string table, string verb) => Quote("storage_full_" + verb.ToLowerInvariant() + "_" + table);

    private static string Quote(string name) => "\"" + name.Replace("\"", "\"\"", StringComparison.Ordinal) + "\"";

    private static long Scalar(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return (long)command.ExecuteScalar()!;
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
