/*
 * Drives SchedulerLocalNotificationRelay with a recording scheduler, once through the notification
 * bus and once directly. The bus turns a relative delay into a fire time, and the relay turns that
 * time back into a delay by reading a clock function, so both sides must agree on the current
 * local time. Keys become integer ids through KeyId, which is what lets a later call find an
 * earlier notification.
 */
using Core.Platform.SDK.Notifications;
using Quillmere.Engine.Hosting;
using Quillmere.Engine.Time;
using Quillmere.PlatformSdk.Tests.Support;
using Quillmere.Tests.Support;

namespace Quillmere.PlatformSdk.Tests.Notifications;

/// <summary>The bus's local notifications through the relay onto the host's notification scheduler.</summary>
public sealed class LocalNotificationRelayTests
{
    private static readonly DateTime LocalNow = new(2026, 1, 15, 21, 0, 0);

    [Fact]
    public void Keys_map_to_stable_ids_so_a_key_is_replaced_and_cancelled_and_the_apps_reminders_are_left_alone()
    {
        // The zone is UTC and the start time is marked as UTC, so the host's local clock reads
        // 21:00 without any conversion.
        using var host = new HeadlessHost(time: new ManualTimeSource(DateTime.SpecifyKind(LocalNow, DateTimeKind.Utc), TimeZoneInfo.Utc));
        using var rig = new NotificationsRig(host: host);
        var scheduler = new RecordingScheduler();
        var relay = new SchedulerLocalNotificationRelay(scheduler, () => rig.Host.Host.Clock.Now);
        rig.Bus.RegisterForNotifications(relay);
        var appReminder = scheduler.NextId();
        scheduler.Schedule(new Integrations.Notifications.LocalNotification { Id = appReminder, Delay = TimeSpan.FromHours(23), Title = "app", Body = "reminder" });

        // 21:00 + 2 h 30 min is after the waking hours: it moves to 10:00 the next day.
        rig.Bus.ScheduleLocalNotification("reminders", "daily", "Quillmere", "first", TimeSpan.FromMinutes(150), restrictTime: true);
        rig.Bus.ScheduleLocalNotification("reminders", "daily", "Quillmere", "second", TimeSpan.FromHours(1), restrictTime: false);
        rig.Bus.ScheduleLocalNotification("reminders", "weekly", "Quillmere", "third", TimeSpan.FromDays(7), restrictTime: false);
        // Due an hour ago, at 20:00. The relay hands it on with a delay of zero, not a negative
        // one.
        rig.Bus.ScheduleLocalNotification("reminders", "late", "Quillmere", "fourth", TimeSpan.FromHours(-1), restrictTime: false);

        var daily = Assert.Single(scheduler.Pending, p => p.Id == SchedulerLocalNotificationRelay.KeyId("daily"));
        Assert.Equal(("Quillmere", "second", TimeSpan.FromHours(1)), (daily.Title, daily.Body, daily.Delay));
        Assert.Equal(TimeSpan.Zero, Assert.Single(scheduler.Pending, p => p.Body == "fourth").Delay);
        // Five notifications were scheduled, but the two under "daily" share an id, so the second
        // took the first one's place and four remain.
        Assert.Equal(4, scheduler.Pending.Select(p => p.Id).Distinct().Count());
        // Ids made from keys are negative. The app's reminder is left out because its id came from
        // NextId.
        Assert.All(scheduler.Pending.Where(p => p.Id != appReminder), p => Assert.True(p.Id < 0));

        rig.Bus.CancelLocalNotification("daily");
        rig.Bus.ClearDeliveredLocalNotifications();
        Assert.Equal(["reminder", "third", "fourth"], scheduler.Pending.Select(p => p.Body));
        Assert.Equal(2, scheduler.Removals);
        Assert.Equal(0, scheduler.Cancels);
    }

    [Fact]
    public void A_restricted_fire_time_reaches_the_scheduler_as_the_delay_until_it()
    {
        var scheduler = new RecordingScheduler();
        var relay = new SchedulerLocalNotificationRelay(scheduler, () => LocalNow);

        // 21:00 plus 150 minutes is 23:30, which the restriction moves to 10:00 the next day: 13
        // hours after 21:00.
        relay.ScheduleNotification("reminders", "daily", "Quillmere", "m", LocalNotificationTime.FireTime(LocalNow, TimeSpan.FromMinutes(150), restrictTime: true), null);

        Assert.Equal(TimeSpan.FromHours(13), Assert.Single(scheduler.Pending).Delay);
    }

    // A fixed value: a per-process string hash would give another id in the next run and cancelling by key would miss.
    [Fact]
    public void A_key_gets_the_same_id_in_every_run() => Assert.Equal(-365033698, SchedulerLocalNotificationRelay.KeyId("daily"));
}
