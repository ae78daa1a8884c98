using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Quillmere.Engine.Platform;

namespace Quillmere.Integrations.Notifications;

/// <summary>
/// Local notifications on a desktop. The pending set lives in <see cref="FileName"/> in the data folder, replaced
/// whole on every change, with each reminder's due time in UTC. Nothing runs while the app is closed: the app calls
/// <see cref="DeliverDue"/> from its frames while it is minimised, and a due reminder is shown through the desktop's
/// notification service when it has one (notify-send, run with an argument list, never through a shell), else
/// written to the log. A repeating reminder is then due again one interval later.
/// </summary>
public sealed class DesktopNotificationScheduler : ILocalNotificationScheduler
{
    public const string FileName = "notifications.json";

    private const string NotifyCommand = "notify-send";

    private readonly IDataFolder _folder;
    private readonly ILogger _logger;
    private readonly Func<DateTime> _utcNow;
    private readonly Func<string, string, bool> _show;
    private readonly List<Entry> _pending;
    private int _lastId;

    /// <param name="show">Shows a title and body; false when it could not. By default the desktop's notification service.</param>
    public DesktopNotificationScheduler(IDataFolder folder, ILogger logger, Func<DateTime>? utcNow = null, Func<string, string, bool>? show = null)
    {
        ArgumentNullException.ThrowIfNull(folder);
        ArgumentNullException.ThrowIfNull(logger);
        _folder = folder;
        _logger = logger;
        _utcNow = utcNow ?? (() => DateTime.UtcNow);
        _show = show ?? ShowOnDesktop;
        _pending = Read(folder.PathOf(FileName), logger);
        // Ids below zero belong to notifications scheduled by key; fresh ids stay above them.
        _lastId = _pending.Count == 0 ? 0 : Math.Max(0, _pending.Max(p => p.Id));
    }

    /// <summary>The pending reminders with their due times (UTC), soonest first.</summary>
    public IReadOnlyList<(LocalNotification Notification, DateTime DueUtc)> Pending =>
        [.. _pending.OrderBy(p => p.DueUtc).Select(p => (p.ToNotification(), p.DueUtc))];

    public int NextId() => ++_lastId;

    public void Schedule(LocalNotification notification)
    {
        ArgumentNullException.ThrowIfNull(notification);
        _pending.RemoveAll(p => p.Id == notification.Id);
        _pending.Add(Entry.From(notification, _utcNow() + notification.Delay));
        Save();
    }

    public void Cancel(int id)
    {
        if (_pending.RemoveAll(p => p.Id == id) > 0)
        {
            Save();
        }
    }

    public void CancelAll()
    {
        _pending.Clear();
        Save();
    }

    /// <summary>A desktop notification service keeps no list the app could clear; nothing is held here.</summary>
    public void RemoveDisplayed()
    {
    }

    /// <summary>Shows the reminders whose time has come; a repeating one moves on by its interval, the others are dropped.</summary>
    public int DeliverDue()
    {
        DateTime now = _utcNow();
        var due = _pending.Where(p => p.DueUtc <= now).OrderBy(p => p.DueUtc).ToList();
        foreach (var reminder in due)
        {
            if (!_show(reminder.Title, reminder.Body))
            {
                _logger.Info("Reminder: " + reminder.Title + " - " + reminder.Body);
            }

            _pending.Remove(reminder);
            if (reminder.RepeatSeconds is { } seconds and > 0)
            {
                var next = reminder.DueUtc;
                while (next <= now)
                {
                    next = next.AddSeconds(seconds);
                }

                _pending.Add(reminder with { DueUtc = next });
            }
        }

        if (due.Count > 0)
        {
            Save();
        }

        return due.Count;
    }

    private static bool ShowOnDesktop(string title, string body)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return false;
        }

        var start = new ProcessStartInfo(NotifyCommand) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        start.ArgumentList.Add("--app-name=Quillmere");
        start.ArgumentList.Add("--");
        start.ArgumentList.Add(title);
        start.ArgumentList.Add(body);
        try
        {
            using var process = Process.Start(start);
            return process is not null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // No notification service on this desktop.
            return false;
        }
    }

    private void Save()
    {
        var json = JsonSerializer.Serialize(_pending, PendingJson.Options);
        try
        {
            _folder.WriteAllText(FileName, json + "\n");
        }
        catch (IOException e)
        {
            _logger.Warning("The reminder schedule could not be saved", e);
        }
        catch (UnauthorizedAccessException e)
        {
            _logger.Warning("The reminder schedule could not be saved", e);
        }
    }

    private static List<Entry> Read(string path, ILogger logger)
    {
        // A damaged file is set aside; a hand-edited or damaged entry is dropped rather than shown with missing text.
        var read = DamagedFile.Read(path, text => JsonSerializer.Deserialize<List<Entry>>(text, PendingJson.Options), logger) ?? [];
        return [.. read.Where(p => p is { Title: not null, Body: not null } && p.DueUtc.Kind == DateTimeKind.Utc)];
    }

    internal sealed record Entry(int Id, DateTime DueUtc, string Title, string Body, double? RepeatSeconds)
    {
        public static Entry From(LocalNotification n, DateTime dueUtc) =>
            new(n.Id, DateTime.SpecifyKind(dueUtc, DateTimeKind.Utc), n.Title, n.Body, n.RepeatInterval?.TotalSeconds);

        public LocalNotification ToNotification() => new()
        {
            Id = Id,
            Delay = TimeSpan.Zero,
            Title = Title,
            Body = Body,
            RepeatInterval = RepeatSeconds is { } s ? TimeSpan.FromSeconds(s) : null,
        };
    }

    private static class PendingJson
    {
        public static readonly JsonSerializerOptions Options = new() { PropertyNamingPolicy = JsonNamingPolicy.CamelCase };
    }
}
