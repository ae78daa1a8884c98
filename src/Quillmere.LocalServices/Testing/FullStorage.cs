using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Quillmere.LocalServices.Testing;

/// <summary>
/// Makes a database behave as one on a disk with no room left: every insert and update fails with SQLite's own
/// "full" error, while reads go on. Each table gets a temporary trigger that first writes into a temporary table held
/// at its present size (its max_page_count), so the write that needs room is refused by SQLite itself. Temporary
/// objects live with a connection, and pooled connections are reused, so both steps run on every connection opened.
/// </summary>
internal static class FullStorage
{
    private const string RoomTable = "temp.storage_room";

    // SQLite's own ceiling, the value a connection starts with.
    private const long NoCap = 4294967294;

    public static void Hold(SqliteConnection connection)
    {
        ArgumentNullException.ThrowIfNull(connection);
        Execute(connection, "CREATE TABLE IF NOT EXISTS " + RoomTable + " (filler BLOB)");
        foreach (var table in Tables(connection))
        {
            foreach (var verb in new[] { "INSERT", "UPDATE" })
            {
                Execute(connection, "CREATE TEMP TRIGGER IF NOT EXISTS " + TriggerName(table, verb) + " BEFORE " + verb + " ON main." + Quote(table)
                    + " BEGIN INSERT INTO " + RoomTable + " VALUES (zeroblob(65536)); END");
            }
        }

        // Capped only once the triggers are in: with many tables they take pages of their own, and a read must still open.
        long pages = Scalar(connection, "PRAGMA temp.page_count");
        Execute(connection, "PRAGMA temp.max_page_count = " + pages.ToString(CultureInfo.InvariantCulture));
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

        Execute(connection, "DROP TABLE IF EXISTS " + RoomTable);
        Execute(connection, "PRAGMA temp.max_page_count = " + NoCap.ToString(CultureInfo.InvariantCulture));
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
