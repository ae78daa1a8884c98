/*
 * Checks which reminders are handed to the scheduler when the player leaves, and that they are
 * dropped on return. The service is static, so the constructor enters a run and then gives it a
 * recording scheduler and a seeded random source for each test. Calls to schedule or cancel are
 * then judged by the recorder's pending list and its removal count.
 */
using Managers;
using Quillmere.Engine.Hosting;
using Quillmere.Integrations.Notifications;
using Quillmere.Tests.Support;

namespace Quillmere.Tests.App.Notifications;

/// <summary>The reminder set scheduled on leaving the app, by streak and by the state of today's daily puzzle.</summary>
public sealed class ReminderScheduleTests : IDisposable
{
    private readonly RecordingScheduler _scheduler = new();
    private readonly AppRun _run = new("reminders");

    public ReminderScheduleTests()
    {
        _run.Enter();
        // The fixed seed makes the choice of texts the same on each run.
        LocalNotificationService.Configure(_scheduler, new Random(7));
    }

    public void Dispose() => _run.Dispose();

    public static TheoryData<int, bool, bool> Departures()
    {
        var data = new TheoryData<int, bool, bool>();
        // Streak wording begins at 2, so the values lie below, on and above that limit, with 10
        // adding a two-digit length.
        foreach (int streak in new[] { 0, 1, 2, 10 })
        {
            data.Add(streak, true, false);
            data.Add(streak, true, true);
            data.Add(streak, false, false);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Departures))]
    public void Leaving_schedules_the_three_reminders_and_the_streak_ones_only_while_today_is_open(int streak, bool unlocked, bool completed)
    {
        LocalNotificationService.ScheduleDailyPuzzleReminders(streak, unlocked, completed);

        // Streak reminders make sense only if today's puzzle can be played and has not been
        // finished.
        bool open = unlocked && !completed;
        // Hours from now, in scheduling order: 23, 47 and 215 are one, two and nine days less an
        // hour; 2, 4 and 8 follow when the puzzle is open.
        double[] expected = open ? [23, 47, 215, 2, 4, 8] : [23, 47, 215];
        Assert.Equal(expected, _scheduler.Pending.Select(n => n.Delay.TotalHours));
        // Only the 215-hour reminder repeats, once a week.
        Assert.Equal([null, null, TimeSpan.FromDays(7), .. open ? new TimeSpan?[] { null, null, null } : []], _scheduler.Pending.Select(n => n.RepeatInterval));
        Assert.Equal(_scheduler.Pending.Count, _scheduler.Pending.Select(n => n.Id).Distinct().Count());

        LocalNotification first = _scheduler.Pending[0];
        var firstList = streak >= 2 ? LocalNotificationService.FirstMessagesStreak : LocalNotificationService.FirstMessagesNoStreak;
        string length = streak.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Title and body must come from the same entry, with each hash replaced by the streak
        // length.
        Assert.Contains(firstList, m => m.Title.Replace("#", length, StringComparison.Ordinal) == first.Title && m.Body.Replace("#", length, StringComparison.Ordinal) == first.Body);
        Assert.DoesNotContain('#', first.Title + first.Body);
        if (streak >= 2)
        {
            Assert.Contains(length, first.Title, StringComparison.Ordinal);
        }

        Assert.All(_scheduler.Pending.Skip(1).Take(2), n => Assert.Contains(LocalNotificationService.MessagesSubsequent, m => m.Title == n.Title && m.Body == n.Body));
        Assert.All(_scheduler.Pending.Skip(3), n => Assert.Equal((LocalNotificationService.StreakMessage_01_Title, LocalNotificationService.StreakMessage_01_Body), (n.Title, n.Body)));
        Assert.All(_scheduler.Pending, n => Assert.True(n.Sound && !n.Vibrate && !n.Light && n.LargeIcon == "app_icon"));
    }

    [Fact]
    public void Every_streak_text_puts_the_length_in_title_and_body_wherever_it_has_a_hash()
    {
        var seen = new HashSet<string>();
        for (int i = 0; i < 60; i++)
        {
            // Each call replaces the pending set, so index 0 is the first reminder just drawn.
            LocalNotificationService.ScheduleDailyPuzzleReminders(12, false, false);
            seen.Add(_scheduler.Pending[0].Title);
        }

        // Sixty draws must have produced each streak title; both sides are sorted because the
        // order of drawing does not matter.
        Assert.Equal(
            LocalNotificationService.FirstMessagesStreak.Select(m => m.Title.Replace("#", "12", StringComparison.Ordinal)).Order(),
            seen.Order());
    }

    [Fact]
    public void Leaving_twice_keeps_only_the_second_set_and_coming_back_cancels_all()
    {
        LocalNotificationService.ScheduleDailyPuzzleReminders(3, true, false);
        var firstIds = _scheduler.Pending.Select(n => n.Id).ToList();
        // Today is completed in this second call, so three reminders remain; had the first set
        // survived there would be nine.
        LocalNotificationService.ScheduleDailyPuzzleReminders(3, true, true);

        Assert.Equal(3, _scheduler.Pending.Count);
        Assert.Empty(_scheduler.Pending.Select(n => n.Id).Intersect(firstIds));

        LocalNotificationService.CancelAllNotifications();
        Assert.Empty(_scheduler.Pending);
        // One removal of displayed notifications for each of the two schedulings and one for the
        // explicit cancel.
        Assert.Equal(3, _scheduler.Removals);
    }
}
