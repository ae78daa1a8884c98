/*
 * Checks that the desktop scheduler keeps its reminders in a file, delivers them when due and
 * copes with a damaged file. Open() stands for a start of the game: calling it again on the same
 * folder makes a scheduler that knows only what was stored. Time moves only when a test changes
 * _now, and nothing is delivered until DeliverDue is called.
 */
using Quillmere.Engine.Platform;
using Quillmere.Integrations.Notifications;

namespace Quillmere.Integrations.Tests.Notifications;

public sealed class DesktopNotificationSchedulerTests : IDisposable
{
    private readonly DataFolder _folder = DataFolder.CreateTemporary();
    private readonly MemoryLogger _log = new();
    private readonly List<string> _shown = [];
    private DateTime _now = new(2026, 3, 14, 12, 0, 0, DateTimeKind.Utc);

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// The clock is a lambda over _now, so a scheduler already open sees later changes. The
    /// returned bool tells it whether the desktop showed the reminder.
    /// </summary>
    private DesktopNotificationScheduler Open(bool desktopService = true) =>
        new(_folder, _log, () => _now, (title, body) =>
        {
            _shown.Add(title + "|" + body);
            return desktopService;
        });

    /// <summary>
    /// The body carries quotes, an ampersand and shell syntax, which must reach the notifier
    /// unchanged.
    /// </summary>
    private static LocalNotification Reminder(int id, double hours, string title, TimeSpan? repeat = null) =>
        new() { Id = id, Delay = TimeSpan.FromHours(hours), Title = title, Body = "Body & \"quotes\" $(not run)", RepeatInterval = repeat };

    [Fact]
    public void The_pending_set_survives_a_restart_and_due_reminders_show_once_while_weekly_ones_come_back()
    {
        var scheduler = Open();
        scheduler.Schedule(Reminder(scheduler.NextId(), 2, "Soon"));
        scheduler.Schedule(Reminder(scheduler.NextId(), 215, "Weekly", TimeSpan.FromDays(7)));

        // A new run reads the schedule back and hands out ids after the stored ones.
        var reopened = Open();
        Assert.Equal(["Soon", "Weekly"], reopened.Pending.Select(p => p.Notification.Title));
        // Ids 1 and 2 were stored by the first scheduler, so the next is 3. Starting again at 1
        // would clash with a pending reminder.
        Assert.Equal(3, reopened.NextId());

        _now = _now.AddHours(1);
        Assert.Equal(0, reopened.DeliverDue());
        // The clock now stands at 216 hours, past both due times of 2 and 215 hours.
        _now = _now.AddHours(215);
        Assert.Equal(2, reopened.DeliverDue());
        Assert.Equal(["Soon|Body & \"quotes\" $(not run)", "Weekly|Body & \"quotes\" $(not run)"], _shown);
        var left = Assert.Single(reopened.Pending);
        // The next date counts from the due time, not from the delivery: 23 March 11:00 plus seven
        // days is 30 March 11:00. Counting from the clock would give 12:00 and let the reminder
        // drift later with each late delivery.
        Assert.Equal(new DateTime(2026, 3, 14, 12, 0, 0, DateTimeKind.Utc).AddHours(215).AddDays(7), left.DueUtc);

        reopened.CancelAll();
        Assert.Empty(Open().Pending);
    }

    [Fact]
    public void Cancelling_one_id_keeps_the_others_across_a_restart_and_fresh_ids_stay_above_key_ids()
    {
        var scheduler = Open();
        scheduler.Schedule(Reminder(-365033698, 3, "By key"));
        scheduler.Schedule(Reminder(-20, 4, "Other key"));

        // Only negative ids are stored: fresh ids must not count on from them into another key's id.
        var reopened = Open();
        // Counting on from the highest stored id, -20, would give -19; fresh ids start at 1
        // instead.
        Assert.Equal(1, reopened.NextId());
        reopened.Cancel(-365033698);
        // No reminder has this id, and cancelling it must neither throw nor remove another.
        reopened.Cancel(12345);

        Assert.Equal(["Other key"], Open().Pending.Select(p => p.Notification.Title));
    }

    [Fact]
    public void Without_a_desktop_notification_service_a_due_reminder_is_logged()
    {
        var scheduler = Open(desktopService: false);
        scheduler.Schedule(Reminder(scheduler.NextId(), 0, "Now"));
        // The reminder counts as delivered although the desktop refused it. It goes to the log and
        // leaves the pending set, so it is not tried again.
        Assert.Equal(1, scheduler.DeliverDue());
        Assert.Contains(_log.Entries, e => e.Message.Contains("Reminder: Now", StringComparison.Ordinal));
        Assert.Empty(scheduler.Pending);
    }

    /// <summary>
    /// A null text stands for a folder lying where the file should be. The last row is well-formed
    /// JSON without a title or body: it gives no reminder, but the file is not treated as damaged.
    /// </summary>
    [Theory]
    [InlineData("{not json", true)]
    [InlineData("[{\"Id\":1,\"DueUtc\":\"2026-03-14T12:00:00Z\",\"Title\":\"Soon\",\"Bo", true)]
    [InlineData("", true)]
    [InlineData("\u00ff\u00fe garbage \u0001", true)]
    [InlineData(null, true)]
    [InlineData("[{\"id\":1,\"dueUtc\":\"2026-03-14T12:00:00Z\"}]", false)]
    public void A_damaged_schedule_file_reads_as_empty_and_is_kept_aside_with_a_warning(string? text, bool keptAside)
    {
        string path = _folder.PathOf(DesktopNotificationScheduler.FileName);
        byte[]? bytes = text is null ? null : [.. text.Select(c => (byte)c)];
        if (bytes is null)
        {
            Directory.CreateDirectory(path);
        }
        else
        {
            File.WriteAllBytes(path, bytes);
        }

        Assert.Empty(Open().Pending);

        string aside = DamagedFile.AsidePathOf(path);
        Assert.Equal(keptAside, File.Exists(aside) || Directory.Exists(aside));
        if (keptAside)
        {
            // What was set aside must match the damaged file byte for byte, so nothing in it is
            // lost.
            Assert.True(bytes is null ? Directory.Exists(aside) : bytes.SequenceEqual(File.ReadAllBytes(aside)));
            Assert.Single(_log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains(aside, StringComparison.Ordinal));
        }
    }
}
