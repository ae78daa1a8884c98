/*
 * Keeps chat rooms, memberships and messages in three SQLite tables beside the platform's own.
 * Each public instance method opens its own connection through Open and disposes it, so no
 * connection is shared between threads. Room creation and message storage take one lock and run in
 * a transaction, while reads take no lock. The constructor creates the tables and needs the
 * platform's database file to exist already.
 */
using System.Globalization;
using System.Security.Cryptography;
using Microsoft.Data.Sqlite;
using Quillmere.LocalServices.Platform;

namespace Quillmere.LocalServices.Chat;

/// <summary>A chat room as the backend keeps it; its id is also the name of its publish/subscribe channel.</summary>
internal sealed record ChatRoom(string Id, string Name, bool KeepSubscribed);

/// <summary>
/// MessageId is a random name and says nothing about order; the order of messages is the table's
/// seq column.
/// </summary>
internal sealed record ChatMessage(string MessageId, string RoomId, long GamerTag, string Content, string CensoredContent, long TimestampMillis);

/// <summary>
/// Chat rooms, their members and their latest messages, in tables of the platform's own database, so that a damaged
/// database is set aside and a full disk refused with the rest of the platform's data.
/// </summary>
internal sealed class ChatStore
{
    /// <summary>
    /// Put before the id of a new room and tested by IsRoomChannel. Rooms already stored keep the
    /// old prefix if this is changed, and would no longer be recognised as channels.
    /// </summary>
    public const string RoomChannelPrefix = "chat.";
    public const int MessagesPerRoom = 100;

    /// <summary>
    /// Runs at each construction, and IF NOT EXISTS leaves present tables as they are, so a column
    /// added here does not reach an existing database. The growing seq orders messages even when
    /// their timestamps are equal, and the index on room_id and seq serves both the listing and the
    /// trimming.
    /// </summary>
    private const string Schema = """
        CREATE TABLE IF NOT EXISTS chat_rooms (
            id TEXT PRIMARY KEY,
            name TEXT NOT NULL,
            keep_subscribed INTEGER NOT NULL,
            created_by INTEGER NOT NULL,
            created_at INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS chat_members (
            room_id TEXT NOT NULL,
            gamer_tag INTEGER NOT NULL,
            PRIMARY KEY (room_id, gamer_tag));
        CREATE INDEX IF NOT EXISTS chat_members_player ON chat_members (gamer_tag);
        CREATE TABLE IF NOT EXISTS chat_messages (
            seq INTEGER PRIMARY KEY AUTOINCREMENT,
            message_id TEXT NOT NULL UNIQUE,
            room_id TEXT NOT NULL,
            gamer_tag INTEGER NOT NULL,
            content TEXT NOT NULL,
            censored_content TEXT NOT NULL,
            timestamp_ms INTEGER NOT NULL);
        CREATE INDEX IF NOT EXISTS chat_messages_room ON chat_messages (room_id, seq);
        """;

    private readonly string _connectionString;
    private readonly PlatformStore _platform;
    /// <summary>
    /// Lets one write of this store run at a time. Writers using other connections to the same file
    /// are waited for through SQLite's busy timeout.
    /// </summary>
    private readonly Lock _writeGate = new();

    /// <summary>
    /// The platform is stored before Open is called, because Open uses its AfterOpen hook. The
    /// ReadWrite mode does not create a file, so a missing database fails here instead of leaving
    /// an empty one behind.
    /// </summary>
    public ChatStore(string platformDatabasePath, PlatformStore platform)
    {
        _platform = platform;
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = platformDatabasePath,
            Mode = SqliteOpenMode.ReadWrite,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = Schema;
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// Looks at the name alone: true does not mean that the room exists, so callers ask IsMember as
    /// well.
    /// </summary>
    public static bool IsRoomChannel(string channel) => channel.StartsWith(RoomChannelPrefix, StringComparison.Ordinal);

    /// <summary>
    /// Oldest room first, with the id deciding between equal times so the order stays stable. A
    /// player without rooms gets an empty list.
    /// </summary>
    public List<ChatRoom> RoomsOf(long gamerTag)
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = """
            SELECT r.id, r.name, r.keep_subscribed FROM chat_rooms r JOIN chat_members m ON m.room_id = r.id
            WHERE m.gamer_tag = $g ORDER BY r.created_at, r.id
            """;
        command.Parameters.AddWithValue("$g", gamerTag);
        using var reader = command.ExecuteReader();
        var rooms = new List<ChatRoom>();
        while (reader.Read())
        {
            rooms.Add(new ChatRoom(reader.GetString(0), reader.GetString(1), reader.GetInt64(2) != 0));
        }

        return rooms;
    }

    /// <summary>
    /// An unknown room has no rows in the member table and so gives false, the same as a room the
    /// player is not in.
    /// </summary>
    public bool IsMember(string roomId, long gamerTag)
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT COUNT(*) FROM chat_members WHERE room_id = $r AND gamer_tag = $g";
        command.Parameters.AddWithValue("$r", roomId);
        command.Parameters.AddWithValue("$g", gamerTag);
        return Convert.ToInt64(command.ExecuteScalar(), CultureInfo.InvariantCulture) > 0;
    }

    /// <summary>
    /// A new room of these members; a room of the same name and exactly these members is answered again instead, so a
    /// private room asked for twice stays one room.
    /// </summary>
    public (ChatRoom Room, bool Created) CreateRoom(string name, bool keepSubscribed, long createdBy, IReadOnlyCollection<long> members)
    {
        // The search and the insert share one lock; otherwise two equal requests at the same
        // moment could both find nothing and both create a room.
        lock (_writeGate)
        {
            using var connection = Open();
            using var transaction = connection.BeginTransaction();
            if (FindSame(connection, transaction, name, members) is { } existing)
            {
                // Leaves without a commit; disposing the transaction rolls it back, and nothing
                // was written.
                return (existing, false);
            }

            // Twelve random bytes give 24 hex digits, so an id has 29 characters with its prefix.
            var room = new ChatRoom(RoomChannelPrefix + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(12)), name, keepSubscribed);
            Execute(connection, transaction, "INSERT INTO chat_rooms (id, name, keep_subscribed, created_by, created_at) VALUES ($i, $n, $k, $c, $t)",
                ("$i", room.Id), ("$n", name), ("$k", keepSubscribed ? 1 : 0), ("$c", createdBy), ("$t", NowMs));
            // Members are inserted in the room's own transaction, so a failure halfway leaves
            // neither the room nor part of its members. OR IGNORE lets a repeated id in the
            // collection pass.
            foreach (var member in members)
            {
                Execute(connection, transaction, "INSERT OR IGNORE INTO chat_members (room_id, gamer_tag) VALUES ($r, $g)", ("$r", room.Id), ("$g", member));
            }

            transaction.Commit();
            return (room, true);
        }
    }

    /// <summary>
    /// Sorted by player id; empty for an unknown room.
    /// </summary>
    public List<long> MembersOf(string roomId)
    {
        using var connection = Open();
        return Members(connection, null, roomId);
    }

    /// <summary>Stores the message and forgets the room's messages beyond the newest <see cref="MessagesPerRoom"/>.</summary>
    public ChatMessage AddMessage(string roomId, long gamerTag, string content, string censoredContent)
    {
        // The timestamp is taken before waiting for the lock, while the place in the room comes
        // from seq at the insert. Sixteen random bytes give an id of 32 hex digits.
        var message = new ChatMessage(Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)), roomId, gamerTag, content, censoredContent, NowMs);
        lock (_writeGate)
        {
            using var connection = Open();
            using var transaction = connection.BeginTransaction();
            Execute(connection, transaction, """
                INSERT INTO chat_messages (message_id, room_id, gamer_tag, content, censored_content, timestamp_ms)
                VALUES ($m, $r, $g, $c, $s, $t)
                """, ("$m", message.MessageId), ("$r", roomId), ("$g", gamerTag), ("$c", content), ("$s", censoredContent), ("$t", message.TimestampMillis));
            // Runs in the transaction of the insert, so readers do not see the room above its
            // limit: the 101st message and the removal of the oldest appear together. Other rooms'
            // messages are untouched.
            Execute(connection, transaction, """
                DELETE FROM chat_messages WHERE room_id = $r AND seq NOT IN
                    (SELECT seq FROM chat_messages WHERE room_id = $r ORDER BY seq DESC LIMIT $n)
                """, ("$r", roomId), ("$n", MessagesPerRoom));
            transaction.Commit();
        }

        return message;
    }

    /// <summary>The room's kept messages, oldest first.</summary>
    public List<ChatMessage> MessagesOf(string roomId)
    {
        // The reads by index below depend on the column order of this query. Ordering by seq keeps
        // the order of storing even if the clock was set back between two messages.
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT message_id, room_id, gamer_tag, content, censored_content, timestamp_ms FROM chat_messages WHERE room_id = $r ORDER BY seq";
        command.Parameters.AddWithValue("$r", roomId);
        using var reader = command.ExecuteReader();
        var messages = new List<ChatMessage>();
        while (reader.Read())
        {
            messages.Add(new ChatMessage(reader.GetString(0), reader.GetString(1), reader.GetInt64(2), reader.GetString(3), reader.GetString(4), reader.GetInt64(5)));
        }

        return messages;
    }

    /// <summary>
    /// Uses the platform's clock rather than the system's directly, so chat times agree with the
    /// platform's.
    /// </summary>
    private long NowMs => _platform.Time.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>
    /// Finds the oldest room with this exact name, case included, whose members equal the wanted
    /// ones. For the members 7 and 9, a room of 7 alone or of 7, 9 and 12 does not match.
    /// </summary>
    private static ChatRoom? FindSame(SqliteConnection connection, SqliteTransaction transaction, string name, IReadOnlyCollection<long> members)
    {
        var candidates = new List<ChatRoom>();
        // The block ends the reader and its command before the member queries run on the same
        // connection.
        using (var command = connection.CreateCommand())
        {
            command.Transaction = transaction;
            command.CommandText = "SELECT id, name, keep_subscribed FROM chat_rooms WHERE name = $n ORDER BY created_at, id";
            command.Parameters.AddWithValue("$n", name);
            using var reader = command.ExecuteReader();
            while (reader.Read())
            {
                candidates.Add(new ChatRoom(reader.GetString(0), reader.GetString(1), reader.GetInt64(2) != 0));
            }
        }

        // Compared as sets, so the order and repetition of ids do not matter.
        var wanted = members.ToHashSet();
        return candidates.Find(room => Members(connection, transaction, room.Id).ToHashSet().SetEquals(wanted));
    }

    /// <summary>
    /// Inside a transaction the caller must pass it on, because Microsoft.Data.Sqlite refuses a
    /// command that lacks its connection's pending transaction. Null is for a plain read.
    /// </summary>
    private static List<long> Members(SqliteConnection connection, SqliteTransaction? transaction, string roomId)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = "SELECT gamer_tag FROM chat_members WHERE room_id = $r ORDER BY gamer_tag";
        command.Parameters.AddWithValue("$r", roomId);
        using var reader = command.ExecuteReader();
        var members = new List<long>();
        while (reader.Read())
        {
            members.Add(reader.GetInt64(0));
        }

        return members;
    }

    /// <summary>
    /// Parameter names must equal the placeholders in the SQL, the dollar sign included. Values are
    /// bound, not written into the text, so quotes in a message need no escaping.
    /// </summary>
    private static void Execute(SqliteConnection connection, SqliteTransaction transaction, string sql, params (string Name, object Value)[] parameters)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            command.Parameters.AddWithValue(name, value);
        }

        command.ExecuteNonQuery();
    }

    /// <summary>
    /// The caller owns the connection and must dispose it, which returns it to the pool. The busy
    /// timeout belongs to a connection, not to the file, so it is set at each opening; its 30000
    /// milliseconds match the 30 seconds of DefaultTimeout.
    /// </summary>
    private SqliteConnection Open()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        using var pragma = connection.CreateCommand();
        pragma.CommandText = "PRAGMA busy_timeout = 30000;";
        pragma.ExecuteNonQuery();

        // The full-disk control of the tests reaches these tables as it does the platform's.
        _platform.AfterOpen?.Invoke(connection);
        return connection;
    }
}
