/*
 * Keeps per-player announcements, reward calendars, mail and entitlements, plus timed events
 * shared by all players, as tables in the platform database. AddContentTables must run before the
 * other methods, because the constructor's schema does not create these tables. Each method opens
 * its own connection; those that write hold _writeGate, and those that only read do not. Steps
 * that belong together, such as a calendar claim or a batch of mail updates, share one
 * transaction, and leaving early without a commit rolls it back.
 */
namespace Quillmere.LocalServices.Platform;

/// <summary>
/// EndsAt is stored on its own beside the two date texts; nothing here derives one from the other,
/// so whoever builds a row must keep them in agreement. The deleted flag is not carried, since
/// deleted rows are not read back.
/// </summary>
internal sealed record AnnouncementRow(
    string Id, string Channel, string Title, string Summary, string Body, string StartDate, string EndDate, long EndsAt, string Attachments, bool IsRead, bool IsClaimed);

/// <summary>
/// NextIndex counts from zero and is also the number of days already taken, so it equals DayCount
/// once the calendar is used up. ClaimInterval, NextClaimAt and EndsAt are in seconds, as
/// ClaimCalendar compares them with NowSeconds.
/// </summary>
internal sealed record CalendarRow(string Id, string Days, int DayCount, int NextIndex, long ClaimInterval, long NextClaimAt, long EndsAt);

internal sealed record EventRow(string Id, long StartsAt, long EndsAt);

/// <summary>
/// Owner is the gamer_tag whose box holds the mail. The expiry and the accepted-attachments flag
/// are stored by UpdateMail but not read into this row.
/// </summary>
internal sealed record MailRow(long Id, long Owner, long Sender, string Category, string State, string Subject, string Body);

internal sealed record EntitlementRow(string Uuid, long GamerTag, string Symbol, string Specialized, string State);

/// <summary>A mail search clause as the backend applies it.</summary>
internal sealed record MailQuery(IReadOnlyList<string>? Categories, IReadOnlyList<string>? States, long? Limit, long? ForSender, long? Start);

/// <summary>The players' announcements, reward calendars, timed events, mailboxes and entitlements.</summary>
internal sealed partial class PlatformStore
{
    /// <summary>
    /// IF NOT EXISTS makes the script repeatable, but it also means that a column added here does
    /// not reach a table that already exists; that takes an ALTER TABLE, as AddEmailKeys does for
    /// accounts. AUTOINCREMENT keeps mail ids rising and never reused, which SearchMail's order and
    /// start id build on.
    /// </summary>
    private const string ContentSchema = """
        CREATE TABLE IF NOT EXISTS announcements (
            gamer_tag INTEGER NOT NULL,
            announcement_id TEXT NOT NULL,
            channel TEXT NOT NULL,
            title TEXT NOT NULL,
            summary TEXT NOT NULL,
            body TEXT NOT NULL,
            start_date TEXT NOT NULL,
            end_date TEXT NOT NULL,
            ends_at INTEGER NOT NULL,
            attachments TEXT NOT NULL,
            is_read INTEGER NOT NULL DEFAULT 0,
            is_claimed INTEGER NOT NULL DEFAULT 0,
            is_deleted INTEGER NOT NULL DEFAULT 0,
            PRIMARY KEY (gamer_tag, announcement_id));
        CREATE TABLE IF NOT EXISTS calendars (
            gamer_tag INTEGER NOT NULL,
            calendar_id TEXT NOT NULL,
            days TEXT NOT NULL,
            day_count INTEGER NOT NULL,
            next_index INTEGER NOT NULL DEFAULT 0,
            claim_interval INTEGER NOT NULL,
            next_claim_at INTEGER NOT NULL DEFAULT 0,
            ends_at INTEGER NOT NULL,
            PRIMARY KEY (gamer_tag, calendar_id));
        CREATE TABLE IF NOT EXISTS timed_events (
            event_id TEXT PRIMARY KEY,
            starts_at INTEGER NOT NULL,
            ends_at INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS mail (
            mail_id INTEGER PRIMARY KEY AUTOINCREMENT,
            gamer_tag INTEGER NOT NULL,
            sender INTEGER NOT NULL,
            category TEXT NOT NULL,
            state TEXT NOT NULL,
            subject TEXT NOT NULL,
            body TEXT NOT NULL,
            expires TEXT NOT NULL DEFAULT '',
            attachments_accepted INTEGER NOT NULL DEFAULT 0);
        CREATE INDEX IF NOT EXISTS mail_owner ON mail (gamer_tag, mail_id);
        CREATE TABLE IF NOT EXISTS entitlements (
            uuid TEXT PRIMARY KEY,
            gamer_tag INTEGER NOT NULL,
            symbol TEXT NOT NULL,
            specialized TEXT NOT NULL,
            state TEXT NOT NULL);
        CREATE INDEX IF NOT EXISTS entitlements_owner ON entitlements (gamer_tag, symbol);
        """;

    /// <summary>The content tables; an older database gets them the first time the service maps their endpoints.</summary>
    public void AddContentTables()
    {
        lock (_writeGate)
        {
            using var connection = Open();
            Execute(connection, null, ContentSchema);
        }
    }

    /// <summary>
    /// Rows flagged as deleted stay in the table and are only filtered out here. SQLite has no
    /// boolean type, so the flags come back as integers and any nonzero value reads as true.
    /// </summary>
    public List<AnnouncementRow> GetAnnouncements(long gamerTag)
    {
        using var connection = Open();
        using var command = Command(connection, null,
            "SELECT announcement_id, channel, title, summary, body, start_date, end_date, ends_at, attachments, is_read, is_claimed FROM announcements WHERE gamer_tag = $g AND is_deleted = 0 ORDER BY announcement_id",
            [("$g", gamerTag)]);
        using var reader = command.ExecuteReader();
        var rows = new List<AnnouncementRow>();
        while (reader.Read())
        {
            rows.Add(new AnnouncementRow(reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetString(3), reader.GetString(4), reader.GetString(5),
                reader.GetString(6), reader.GetInt64(7), reader.GetString(8), reader.GetInt64(9) != 0, reader.GetInt64(10) != 0));
        }

        return rows;
    }

    /// <summary>
    /// REPLACE drops the old row and inserts a new one. is_deleted is not in the column list, so it
    /// falls back to 0: putting an announcement that the player deleted makes it visible again,
    /// with the read and claimed flags taken from the row.
    /// </summary>
    public void PutAnnouncement(long gamerTag, AnnouncementRow row)
    {
        lock (_writeGate)
        {
            using var connection = Open();
            Execute(connection, null,
                "INSERT OR REPLACE INTO announcements (gamer_tag, announcement_id, channel, title, summary, body, start_date, end_date, ends_at, attachments, is_read, is_claimed) VALUES ($g, $i, $c, $t, $s, $b, $sd, $ed, $e, $a, $r, $cl)",
                ("$g", gamerTag), ("$i", row.Id), ("$c", row.Channel), ("$t", row.Title), ("$s", row.Summary), ("$b", row.Body), ("$sd", row.StartDate),
                ("$ed", row.EndDate), ("$e", row.EndsAt), ("$a", row.Attachments), ("$r", row.IsRead ? 1 : 0), ("$cl", row.IsClaimed ? 1 : 0));
        }
    }

    /// <summary>Sets a flag ("is_read", "is_claimed", "is_deleted"; a claim also reads) on the player's listed announcements; unknown ids are skipped.</summary>
    public void MarkAnnouncements(long gamerTag, IReadOnlyList<string> ids, string flag)
    {
        // A column name cannot be a SQL parameter, so the flag picks one of these fixed fragments
        // and its own text never enters the statement. An unknown flag throws before the lock is
        // taken or a connection opened.
        var assignment = flag switch
        {
            "is_read" => "is_read = 1",
            "is_claimed" => "is_read = 1, is_claimed = 1",
            "is_deleted" => "is_deleted = 1",
            _ => throw new ArgumentOutOfRangeException(nameof(flag), flag, "not an announcement flag"),
        };
        lock (_writeGate)
        {
            using var connection = Open();
            using var transaction = connection.BeginTransaction();
            foreach (var id in ids)
            {
                // The affected-row count is ignored, which is how unknown ids are skipped. Setting
                // a flag that is already 1 changes nothing, so repeated ids do no harm.
                Execute(connection, transaction, "UPDATE announcements SET " + assignment + " WHERE gamer_tag = $g AND announcement_id = $i", ("$g", gamerTag), ("$i", id));
            }

            transaction.Commit();
        }
    }

    public List<CalendarRow> GetCalendars(long gamerTag)
    {
        using var connection = Open();
        using var command = Command(connection, null,
            "SELECT calendar_id, days, day_count, next_index, claim_interval, next_claim_at, ends_at FROM calendars WHERE gamer_tag = $g ORDER BY calendar_id",
            [("$g", gamerTag)]);
        using var reader = command.ExecuteReader();
        var rows = new List<CalendarRow>();
        while (reader.Read())
        {
            rows.Add(new CalendarRow(reader.GetString(0), reader.GetString(1), reader.GetInt32(2), reader.GetInt32(3), reader.GetInt64(4), reader.GetInt64(5), reader.GetInt64(6)));
        }

        return rows;
    }

    /// <summary>
    /// The whole row is replaced, progress included: NextIndex and NextClaimAt come from the
    /// argument. To change a calendar's days without resetting the player, pass the current values
    /// of both.
    /// </summary>
    public void PutCalendar(long gamerTag, CalendarRow row)
    {
        lock (_writeGate)
        {
            using var connection = Open();
            Execute(connection, null,
                "INSERT OR REPLACE INTO calendars (gamer_tag, calendar_id, days, day_count, next_index, claim_interval, next_claim_at, ends_at) VALUES ($g, $i, $d, $n, $x, $c, $a, $e)",
                ("$g", gamerTag), ("$i", row.Id), ("$d", row.Days), ("$n", row.DayCount), ("$x", row.NextIndex), ("$c", row.ClaimInterval), ("$a", row.NextClaimAt), ("$e", row.EndsAt));
        }
    }

    /// <summary>Takes the calendar's next day when its claim time has come: the day's index, or why not.</summary>
    public CalendarClaim ClaimCalendar(long gamerTag, string calendarId)
    {
        // The read, the checks and the update run under one lock and in one transaction, so two
        // claims at once cannot both take the same day. Only the outcome is returned; the day
        // taken is the next_index from before the update.
        lock (_writeGate)
        {
            using var connection = Open();
            using var transaction = connection.BeginTransaction();
            using var read = Command(connection, transaction,
                "SELECT day_count, next_index, claim_interval, next_claim_at, ends_at FROM calendars WHERE gamer_tag = $g AND calendar_id = $i",
                [("$g", gamerTag), ("$i", calendarId)]);
            using var reader = read.ExecuteReader();
            if (!reader.Read())
            {
                return CalendarClaim.Unknown;
            }

            var (days, next, interval, nextClaimAt, endsAt) = (reader.GetInt32(0), reader.GetInt32(1), reader.GetInt64(2), reader.GetInt64(3), reader.GetInt64(4));
            // The row's values are copied out first, so the read statement can be finished before
            // the update and commit run on the same connection.
            reader.Close();
            var now = NowSeconds;
            // An endsAt of 0 or less means no end, and a calendar whose end equals the current
            // second is already over. With 7 days the valid indexes are 0 to 6, so next = 7 is
            // finished. This test comes before the waiting time, so a used-up calendar reports
            // Finished even while its last interval is still running.
            if (next >= days || (endsAt > 0 && endsAt <= now))
            {
                return CalendarClaim.Finished;
            }

            if (nextClaimAt > now)
            {
                return CalendarClaim.TooEarly;
            }

            // The next claim time counts from this claim, not from when the day became available.
            // With an interval of 86400, a claim at second 1000 opens the next day at 87400, and a
            // late claim moves the later days back with it. Missed intervals do not add up to
            // extra days.
            Execute(connection, transaction, "UPDATE calendars SET next_index = $x, next_claim_at = $a WHERE gamer_tag = $g AND calendar_id = $i",
                ("$x", next + 1), ("$a", now + interval), ("$g", gamerTag), ("$i", calendarId));
            transaction.Commit();
            return CalendarClaim.Claimed;
        }
    }

    /// <summary>
    /// Events that are over or have not begun are included, so callers compare the times
    /// themselves. The id breaks ties between equal start times and keeps the order stable.
    /// </summary>
    public List<EventRow> GetEvents()
    {
        using var connection = Open();
        using var command = Command(connection, null, "SELECT event_id, starts_at, ends_at FROM timed_events ORDER BY starts_at, event_id", []);
        using var reader = command.ExecuteReader();
        var rows = new List<EventRow>();
        while (reader.Read())
        {
            rows.Add(new EventRow(reader.GetString(0), reader.GetInt64(1), reader.GetInt64(2)));
        }

        return rows;
    }

    public void PutEvent(EventRow row)
    {
        lock (_writeGate)
        {
            using var connection = Open();
            Execute(connection, null, "INSERT OR REPLACE INTO timed_events (event_id, starts_at, ends_at) VALUES ($i, $s, $e)", ("$i", row.Id), ("$s", row.StartsAt), ("$e", row.EndsAt));
        }
    }

    /// <summary>A new mail in the player's box; its id.</summary>
    public long SendMail(long to, long sender, string category, string subject, string body)
    {
        lock (_writeGate)
        {
            using var connection = Open();
            // RETURNING hands back the new id from the insert itself, so no second query is
            // needed. Expiry and accepted attachments take their column defaults.
            using var command = Command(connection, null,
                "INSERT INTO mail (gamer_tag, sender, category, state, subject, body) VALUES ($g, $s, $c, 'Unread', $t, $b) RETURNING mail_id",
                [("$g", to), ("$s", sender), ("$c", category), ("$t", subject), ("$b", body)]);
            return Convert.ToInt64(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    /// <summary>The player's mail matching the clause, by id; deleted mail only when its state is asked for.</summary>
    public List<MailRow> SearchMail(long gamerTag, MailQuery query)
    {
        // Null and empty lists differ: null states mean read and unread mail, and null categories
        // mean no category filter, while an empty list of either matches nothing. Names are
        // compared exactly, including case.
        var states = query.States ?? ["Read", "Unread"];
        using var connection = Open();
        // The start id is inclusive, so a caller paging through the box passes the last id it saw
        // plus one: after mail 41, Start is 42. A null sender is sent as DBNull, which switches
        // that condition off.
        using var command = Command(connection, null,
            "SELECT mail_id, gamer_tag, sender, category, state, subject, body FROM mail WHERE gamer_tag = $g AND mail_id >= $start AND ($sender IS NULL OR sender = $sender) ORDER BY mail_id",
            [("$g", gamerTag), ("$start", query.Start ?? 0), ("$sender", (object?)query.ForSender ?? DBNull.Value)]);
        using var reader = command.ExecuteReader();
        var rows = new List<MailRow>();
        // State and category are filtered after reading, so the limit counts matching rows and
        // cannot be a LIMIT in the query. With a limit of 2 and mails 1 Deleted, 2 Read, 3 Unread,
        // 4 Read, the default states give 2 and 3. A limit of 0 gives an empty list.
        while (reader.Read() && (query.Limit is not { } limit || rows.Count < limit))
        {
            var row = new MailRow(reader.GetInt64(0), reader.GetInt64(1), reader.GetInt64(2), reader.GetString(3), reader.GetString(4), reader.GetString(5), reader.GetString(6));
            if (states.Contains(row.State) && (query.Categories is null || query.Categories.Contains(row.Category)))
            {
                rows.Add(row);
            }
        }

        return rows;
    }

    /// <summary>Applies every update or none: false when a mail is not the player's.</summary>
    public bool UpdateMail(long gamerTag, IReadOnlyList<(long MailId, string State, string Expires, bool AcceptAttachments)> updates)
    {
        lock (_writeGate)
        {
            using var connection = Open();
            using var transaction = connection.BeginTransaction();
            foreach (var (mailId, state, expires, accept) in updates)
            {
                // State and expiry are overwritten with what the update carries, but MAX lets the
                // attachments flag only rise: once 1, it stays 1 when a later update passes false.
                // The owner is part of the condition, so another player's mail counts as zero
                // rows.
                if (Execute(connection, transaction,
                    "UPDATE mail SET state = $s, expires = $e, attachments_accepted = MAX(attachments_accepted, $a) WHERE mail_id = $i AND gamer_tag = $g",
                    ("$s", state), ("$e", expires), ("$a", accept ? 1 : 0), ("$i", mailId), ("$g", gamerTag)) == 0)
                {
                    // Returning without a commit undoes the updates already made: if the second of
                    // three mails is not the player's, the first gets its old state back. An empty
                    // list skips the loop and answers true.
                    return false;
                }
            }

            transaction.Commit();
            return true;
        }
    }

    /// <summary>
    /// Both filters are applied in the query and combine, so a row must pass the symbol and the
    /// state condition together.
    /// </summary>
    public List<EntitlementRow> GetEntitlements(long gamerTag, string symbol, string state)
    {
        using var connection = Open();
        using var command = Command(connection, null,
            "SELECT uuid, gamer_tag, symbol, specialized, state FROM entitlements WHERE gamer_tag = $g AND ($sym = '' OR symbol = $sym) AND ($st = '' OR state = $st) ORDER BY uuid",
            [("$g", gamerTag), ("$sym", symbol), ("$st", state)]);
        using var reader = command.ExecuteReader();
        var rows = new List<EntitlementRow>();
        while (reader.Read())
        {
            rows.Add(new EntitlementRow(reader.GetString(0), reader.GetInt64(1), reader.GetString(2), reader.GetString(3), reader.GetString(4)));
        }

        return rows;
    }

    /// <summary>
    /// The uuid alone is the key, so putting a known uuid under another GamerTag moves the
    /// entitlement to that player instead of adding a second one.
    /// </summary>
    public void PutEntitlement(EntitlementRow row)
    {
        lock (_writeGate)
        {
            using var connection = Open();
            Execute(connection, null, "INSERT OR REPLACE INTO entitlements (uuid, gamer_tag, symbol, specialized, state) VALUES ($u, $g, $s, $p, $t)",
                ("$u", row.Uuid), ("$g", row.GamerTag), ("$s", row.Symbol), ("$p", row.Specialized), ("$t", row.State));
        }
    }
}

/// <summary>
/// The outcomes of ClaimCalendar; only Claimed has changed the database.
/// </summary>
internal enum CalendarClaim
{
    Claimed,
    /// <summary>
    /// The player has no calendar with that id, even if other players do.
    /// </summary>
    Unknown,
    /// <summary>
    /// Days are left, but the next claim time is still ahead; the same call can succeed later.
    /// </summary>
    TooEarly,
    /// <summary>
    /// Either the days are used up or the end time has passed. It outranks TooEarly when both would
    /// fit.
    /// </summary>
    Finished,
}
