/*
 * Checks the notification bus on a headless host, with NotificationsRig supplying both the bus and
 * the host. Published messages go straight to the subscribed handlers, in-game notifications fire
 * while host frames run, and local notifications are passed to a registered relay with a computed
 * fire time. Time is simulated, so a timed test has to step or advance the host before anything
 * can fire.
 */
using Core.Platform.SDK.Notifications;
using Quillmere.Engine.Hosting;
using Quillmere.Engine.Time;
using Quillmere.PlatformSdk.Tests.Support;

namespace Quillmere.PlatformSdk.Tests.Notifications;

public sealed class NotificationServiceTests
{
    [Fact]
    public void Handlers_are_called_last_added_first_and_one_added_twice_runs_twice()
    {
        using var rig = new NotificationsRig();
        var calls = new List<string>();
        void First(object? payload) => calls.Add("first");
        void Second(object? payload) => calls.Add("second");
        rig.Bus.Subscribe("inventory.refresh", First);
        rig.Bus.Subscribe("inventory.refresh", Second);
        rig.Bus.Subscribe("inventory.refresh", First);

        rig.Bus.Publish("inventory.refresh", null);
        Assert.Equal(["first", "second", "first"], calls);

        calls.Clear();
        // One call removes one registration, the oldest. From First, Second, First it leaves
        // Second, First, and calling the last added first gives "first" and then "second".
        // Removing the newest would have given the reverse.
        rig.Bus.Unsubscribe("inventory.refresh", First);
        rig.Bus.Publish("inventory.refresh", null);
        Assert.Equal(["first", "second"], calls);

        calls.Clear();
        // Names are matched with regard to case, and publishing to a name without handlers does
        // nothing.
        rig.Bus.Publish("Inventory.Refresh", null);
        rig.Bus.Publish("nobody.listens", null);
        Assert.Empty(calls);
    }

    [Fact]
    public void A_handler_that_unsubscribes_itself_or_throws_disturbs_none_of_the_others()
    {
        using var rig = new NotificationsRig();
        var calls = new List<string>();
        // Declared before it is assigned so that the lambda can refer to itself when it
        // unsubscribes.
        Action<object?>? leaver = null;
        leaver = _ =>
        {
            calls.Add("leaver");
            rig.Bus.Unsubscribe("SOCIAL.UPDATE", leaver!);
        };
        rig.Bus.Subscribe("SOCIAL.UPDATE", _ => calls.Add("oldest"));
        // Sits between "oldest" and leaver, so "oldest" is reached only if the bus carries on
        // after the exception.
        rig.Bus.Subscribe("SOCIAL.UPDATE", _ => throw new InvalidCastException("payload is not an object"));
        rig.Bus.Subscribe("SOCIAL.UPDATE", leaver);
        rig.Bus.Subscribe("SOCIAL.UPDATE", _ => calls.Add("newest"));

        rig.Bus.Publish("SOCIAL.UPDATE", "not what the receiver expects");

        Assert.Equal(["newest", "leaver", "oldest"], calls);
        // The exception does not reach the publisher; it becomes a logged error that names the
        // notification.
        Assert.Contains(rig.Errors, e => e.Contains("SOCIAL.UPDATE", StringComparison.Ordinal));

        calls.Clear();
        rig.Bus.Publish("SOCIAL.UPDATE", null);
        Assert.Equal(["newest", "oldest"], calls);
    }

    /// <summary>
    /// Examinations are about a second apart, so a short delay is rounded up to the next one. If
    /// the last took place 0.7 s before scheduling, the next comes after 0.3 s, too early for a 0.5
    /// s delay, and the one at 1.3 s fires it.
    /// </summary>
    [Fact]
    public void An_in_game_notification_of_half_a_second_fires_at_the_first_examination_a_second_after_the_last()
    {
        using var rig = new NotificationsRig();
        rig.Host.FrameSeconds = 0.1;
        rig.Host.Advance(0.7); // the last examination is now 0.7 s or less in the past
        var fired = new List<(string Key, string Message)>();
        var scheduledAt = rig.Host.Time.MonotonicSeconds;
        rig.Bus.ScheduleInGameNotification("daily", "A new puzzle", TimeSpan.FromSeconds(0.5), (k, m) => fired.Add((k, m)));

        double? firedAt = null;
        // Twenty frames of 0.1 s cover 2 s, beyond the latest allowed 1.5 s, so the loop ends even
        // when nothing fires.
        for (var i = 0; i < 20 && firedAt is null; i++)
        {
            rig.Host.Step();
            if (fired.Count > 0)
            {
                firedAt = rig.Host.Time.MonotonicSeconds - scheduledAt;
            }
        }

        Assert.Equal([("daily", "A new puzzle")], fired);
        // The lower bound is the delay itself and the upper bound adds one full examination
        // interval. The 1e-9 absorbs rounding from adding up 0.1 s frames.
        Assert.InRange(firedAt!.Value, 0.5, 1.5 + 1e-9);
        // Three more seconds give several further examinations, which would show a notification
        // that stayed queued after firing.
        rig.Host.Advance(3);
        Assert.Single(fired);
    }

    [Fact]
    public void Scheduling_a_key_again_replaces_it_and_a_cancelled_one_never_fires()
    {
        using var rig = new NotificationsRig();
        var fired = new List<string>();
        rig.Bus.ScheduleInGameNotification("a", "old", TimeSpan.FromSeconds(1), (_, m) => fired.Add(m));
        rig.Bus.ScheduleInGameNotification("a", "new", TimeSpan.FromSeconds(1), (_, m) => fired.Add(m));
        rig.Bus.ScheduleInGameNotification("b", "cancelled", TimeSpan.FromSeconds(1), (_, m) => fired.Add(m));
        rig.Bus.CancelInGameNotification("b");

        // Both delays are 1 s, so after 3 s the replaced "old" and the cancelled "b" would have
        // fired too if they were still held.
        rig.Host.Advance(3);

        Assert.Equal(["new"], fired);
    }

    /// <summary>
    /// Due time, restriction flag and expected time, all local. A late hour moves to 10:00 the next
    /// day, an early one to 10:00 the same day; 10:00 itself and 22:59 are already allowed and
    /// stay. Without the restriction 23:30 is kept.
    /// </summary>
    public static TheoryData<string, bool, string> FireTimes => new()
    {
        { "2026-01-15T23:30:00", true, "2026-01-16T10:00:00" },
        { "2026-01-15T07:15:00", true, "2026-01-15T10:00:00" },
        { "2026-01-15T22:59:00", true, "2026-01-15T22:59:00" },
        { "2026-01-15T10:00:00", true, "2026-01-15T10:00:00" },
        { "2026-01-15T23:30:00", false, "2026-01-15T23:30:00" },
    };

    [Theory]
    [MemberData(nameof(FireTimes))]
    public void A_restricted_local_notification_fires_only_in_waking_hours_of_the_local_day(string due, bool restrict, string expected)
    {
        // Local time two hours ahead of UTC, so the rule must read the local clock.
        var zone = TimeZoneInfo.CreateCustomTimeZone("UTC+2", TimeSpan.FromHours(2), "UTC+2", "UTC+2");
        var localNow = new DateTime(2026, 1, 15, 6, 0, 0);
        // The time source takes UTC, so 06:00 local is passed as 04:00. A rule reading UTC would
        // see 23:30 local as 21:30 and wrongly leave it alone.
        using var host = new HeadlessHost(time: new ManualTimeSource(localNow.AddHours(-2), zone));
        using var rig = new NotificationsRig(host: host);
        var relay = new RecordingRelay();
        rig.Bus.RegisterForNotifications(relay);

        var timeFromNow = DateTime.Parse(due, System.Globalization.CultureInfo.InvariantCulture) - rig.Host.Host.Clock.Now;
        rig.Bus.ScheduleLocalNotification("reminders", "daily", "Quillmere", "Today's puzzle is waiting", timeFromNow, restrict);

        Assert.Equal(DateTime.Parse(expected, System.Globalization.CultureInfo.InvariantCulture), Assert.Single(relay.Scheduled).When);
        // Registering the relay and scheduling one notification clear the delivered ones once
        // between them.
        Assert.Equal(1, relay.Cleared);
    }

    /// <summary>
    /// Keeps the fire times and counts the clears. Channel creation and cancelling do nothing
    /// because the test using it checks neither.
    /// </summary>
    private sealed class RecordingRelay : ILocalNotificationRelay
    {
        public List<(string Key, DateTime When)> Scheduled { get; } = [];

        public int Cleared { get; private set; }

        public void CreateNotificationChannel(string id, string name, string description)
        {
        }

        public void ScheduleNotification(string channel, string key, string title, string message, DateTime when, IReadOnlyDictionary<string, object?>? data) =>
            Scheduled.Add((key, when));

        public void CancelNotification(string key)
        {
        }

        public void ClearDeliveredNotifications() => Cleared++;
    }
}
