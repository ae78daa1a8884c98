using System.Text;
using Quillmere.Integrations.Notifications;

namespace Core.Platform.SDK.Notifications;

/// <summary>
/// Device-local notifications through the platform's notification scheduler. Each key maps to the same id in
/// every run, so a notification scheduled in one run can be replaced or cancelled by key in the next. Key ids are
/// negative, apart from the positive ids the scheduler hands out for the app's own reminders.
/// </summary>
public sealed class SchedulerLocalNotificationRelay : ILocalNotificationRelay
{
    private readonly ILocalNotificationScheduler _scheduler;
    private readonly Func<DateTime> _localNow;

    /// <param name="localNow">The local wall clock the fire times are read against; by default the host's.</param>
    public SchedulerLocalNotificationRelay(ILocalNotificationScheduler scheduler, Func<DateTime>? localNow = null)
    {
        ArgumentNullException.ThrowIfNull(scheduler);
        _scheduler = scheduler;
        _localNow = localNow ?? (() => Core.Hosting.HostServices.Now);
    }

    public ILocalNotificationScheduler Scheduler => _scheduler;

    /// <summary>A desktop shows every notification alike: there are no channels to create.</summary>
    public void CreateNotificationChannel(string id, string name, string description)
    {
    }

    /// <summary>The scheduler's notifications carry no custom data; the data is not kept.</summary>
    public void ScheduleNotification(string channel, string key, string title, string message, DateTime when, IReadOnlyDictionary<string, object?>? data)
    {
        ArgumentNullException.ThrowIfNull(key);
        var delay = when - _localNow();
        _scheduler.Schedule(new LocalNotification
        {
            Id = KeyId(key),
            Delay = delay > TimeSpan.Zero ? delay : TimeSpan.Zero,
            Title = title ?? "",
            Body = message ?? "",
        });
    }

    public void CancelNotification(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        _scheduler.Cancel(KeyId(key));
    }

    public void ClearDeliveredNotifications() => _scheduler.RemoveDisplayed();

    /// <summary>FNV-1a over the key's UTF-8 bytes with the sign bit set: stable across runs and processes.</summary>
    public static int KeyId(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        uint hash = 2166136261;
        foreach (var b in Encoding.UTF8.GetBytes(key))
        {
            hash = unchecked((hash ^ b) * 16777619);
        }

        return unchecked((int)(hash | 0x80000000));
    }
}
