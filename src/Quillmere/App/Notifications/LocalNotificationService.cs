/*
 * Builds and hands over the app's local reminders. The parameterless ScheduleDailyPuzzleReminders
 * reads the streak and today's puzzle state from the controller's managers, and its overload
 * clears the old set and adds the new one. Each reminder pairs a fixed delay with a text and goes
 * through SendLocalNotification, which has SetupNotificationParams build it and then gives it to
 * the scheduler. Scheduler and random source are shared per-run state set by Configure, which has
 * to come first: without a scheduler, cancelling and sending do nothing.
 */
using System.Globalization;
using Core.Hosting;
using Quillmere.Engine.Hosting;
using Quillmere.Engine.Platform;
using Quillmere.Integrations.Notifications;

namespace Managers;

/// <summary>
/// The reminders that bring the player back. Each departure (to the background or out of the app) cancels every
/// pending one and schedules a fresh set from that moment; each return cancels them all, so they only ever come
/// while the app is not in use. Texts are picked at random from small fixed lists, some with the streak in them.
/// </summary>
public static class LocalNotificationService
{
    public const string NoStreakFirstMessages_01_Title = "Can you solve both?";
    public const string NoStreakFirstMessages_01_Body = "Two All-New Free Daily Puzzles Now Available!";
    public const string NoStreakFirstMessages_02_Title = "Keep up the habit, solve both today!";
    public const string NoStreakFirstMessages_02_Body = "Today's Puzzles are now available. Fun and Free!";
    public const string NoStreakFirstMessages_03_Title = "Are You A Daily Solver?";
    public const string NoStreakFirstMessages_03_Body = "Today's Puzzles Now Available. Try solving both!";

    /// <summary>
    /// The "#" is a placeholder that only ScheduleFirstReminder fills in, so a "#" put into a text
    /// of the other lists would be shown as it stands.
    /// </summary>
    public const string StreakFirstMessages_01_Title = "Keep Your # Day Solving Streak Going!";
    public const string StreakFirstMessages_01_Body = "Solve Today's All-New Daily QUILL Puzzle, continue your streak.";
    public const string StreakFirstMessages_02_Title = "You Have A # Day Streak. Nice!";
    public const string StreakFirstMessages_02_Body = "Keep Your Solving Streak Going, Solve Today's All-New Daily QUILL Puzzle.";
    public const string StreakFirstMessages_03_Title = "You Have a # Day Streak Going.";
    public const string StreakFirstMessages_03_Body = "Keep That Solving Streak! Solve Today's Free Daily QUILL Puzzle.";

    public const string SubsequentMessages_01_Title = "Don't Miss Today's Puzzles!";
    public const string SubsequentMessages_01_Body = "Two All-New Free Daily Puzzles, Now Available.";
    public const string SubsequentMessages_02_Title = "Can You Beat Your Best Solve Time? Solve Now!";
    public const string SubsequentMessages_02_Body = "Can you solve Today's Two All-New Puzzles? Give Them A Try!";
    public const string SubsequentMessages_03_Title = "Two New Free Puzzles Every Day!";
    public const string SubsequentMessages_03_Body = " Now Available. Don\u2019t Miss Them!";
    public const string SubsequentMessages_04_Title = "Two All-New Puzzles, Now Available!";
    public const string SubsequentMessages_04_Body = "Solve Two All-New Free Daily Puzzles Today.";

    public const string StreakMessage_01_Title = "Don't Lose Your Solving Streak!";
    public const string StreakMessage_01_Body = "Keep Your Solving Streak Going, Solve Today's All-New Daily QUILL Puzzle.";

    /// <summary>
    /// Delays count from the moment of scheduling. After leaving on a Monday at 20:00, the first
    /// reminder is due Tuesday at 19:00, the second Wednesday at 19:00, and the recurring one, at
    /// 215 hours, on Wednesday of the following week at 19:00.
    /// </summary>
    public static readonly TimeSpan FirstReminderDelay = TimeSpan.FromHours(23);
    public static readonly TimeSpan SecondReminderDelay = TimeSpan.FromHours(47);

    /// <summary>Seven days and 47 hours.</summary>
    public static readonly TimeSpan RecurringReminderDelay = TimeSpan.FromHours(215);

    /// <summary>
    /// Goes out as the repeat interval of the recurring reminder only; the others pass null and are
    /// one-off.
    /// </summary>
    public static readonly TimeSpan WeeklyRepeat = TimeSpan.FromDays(7);

    /// <summary>
    /// Each delay is measured from the departure, not from the reminder before it, so the last
    /// comes 8 hours after leaving, not 14.
    /// </summary>
    public static readonly IReadOnlyList<TimeSpan> StreakReminderDelays = [TimeSpan.FromHours(2), TimeSpan.FromHours(4), TimeSpan.FromHours(8)];

    public static readonly IReadOnlyList<NotificationMessage> FirstMessagesNoStreak =
    [
        new(NoStreakFirstMessages_01_Title, NoStreakFirstMessages_01_Body),
        new(NoStreakFirstMessages_02_Title, NoStreakFirstMessages_02_Body),
        new(NoStreakFirstMessages_03_Title, NoStreakFirstMessages_03_Body),
    ];

    public static readonly IReadOnlyList<NotificationMessage> FirstMessagesStreak =
    [
        new(StreakFirstMessages_01_Title, StreakFirstMessages_01_Body),
        new(StreakFirstMessages_02_Title, StreakFirstMessages_02_Body),
        new(StreakFirstMessages_03_Title, StreakFirstMessages_03_Body),
    ];

    public static readonly IReadOnlyList<NotificationMessage> MessagesSubsequent =
    [
        new(SubsequentMessages_01_Title, SubsequentMessages_01_Body),
        new(SubsequentMessages_02_Title, SubsequentMessages_02_Body),
        new(SubsequentMessages_03_Title, SubsequentMessages_03_Body),
        new(SubsequentMessages_04_Title, SubsequentMessages_04_Body),
    ];

    private static readonly RunLocal<PerRunState> PerRun = new(static () => new PerRunState(), RunLifetime.Run);

    /// <summary>The scheduler the reminders go to, and the random source of their texts.</summary>
    public static void Configure(ILocalNotificationScheduler notificationScheduler, Random? randomSource = null)
    {
        // The check comes before either field is written, so a rejected call leaves the earlier
        // scheduler and random source in place.
        ArgumentNullException.ThrowIfNull(notificationScheduler);
        Run.scheduler = notificationScheduler;
        Run.random = randomSource ?? Random.Shared;
    }

    public static void Initialize()
    {
    }

    /// <summary>Cancels every pending reminder and schedules the set for the player's streak and today's daily puzzle.</summary>
    public static void ScheduleDailyPuzzleReminders()
    {
        GameController controller = GameController.Instance;
        // Without a stats manager the streak counts as 0, which selects the texts that mention no
        // streak.
        int streak = controller.statsMgr?.GetStreakLength() ?? 0;
        // These stay false when there is no daily puzzle manager, so only the three general
        // reminders are scheduled.
        bool unlocked = false, completed = false;
        if (controller.dailyPuzzleMgr is { } daily)
        {
            // Taken once, so both questions below are about the same day even if midnight passes
            // between them.
            string today = DailyPuzzleUtil.Today.ToPuzzleID();
            unlocked = daily.IsPuzzleUnlocked(today);
            completed = daily.IsPuzzleCompleted(today);
        }

        ScheduleDailyPuzzleReminders(streak, unlocked, completed);
    }

    /// <summary>The set for a streak and the state of today's daily puzzle; the streak reminders only while it is unlocked and unsolved.</summary>
    public static void ScheduleDailyPuzzleReminders(int streak, bool todaysDailyUnlocked, bool todaysDailyCompleted)
    {
        // Has to run before the scheduling calls: it clears everything, so later it would wipe the
        // new set, and without it each departure would add another set to the old one.
        CancelAllNotifications();
        ScheduleFirstReminder(streak);
        ScheduleSecondReminder();
        ScheduleRecurringReminder();
        if (todaysDailyUnlocked && !todaysDailyCompleted)
        {
            ScheduleRecurringStreakReminder();
        }
    }

    public static void CancelAllNotifications()
    {
        if (Run.scheduler is { } s)
        {
            s.CancelAll();
            s.RemoveDisplayed();
        }
    }

    /// <summary>
    /// A streak of 0 or 1 gets a text without a number; from 2 on, a streak text replaces it. With
    /// a streak of 5, "Keep Your # Day Solving Streak Going!" becomes "Keep Your 5 Day Solving
    /// Streak Going!".
    /// </summary>
    public static void ScheduleFirstReminder(int streak)
    {
        // Drawn even when a streak text replaces it, so a streak of 2 or more takes two numbers
        // from the random source, which matters to a caller passing a seeded one.
        NotificationMessage message = GetRandomMessage(FirstMessagesNoStreak);
        if (streak >= 2)
        {
            string length = streak.ToString(CultureInfo.InvariantCulture);
            NotificationMessage picked = GetRandomMessage(FirstMessagesStreak);
            message = new NotificationMessage(picked.Title.Replace("#", length, StringComparison.Ordinal), picked.Body.Replace("#", length, StringComparison.Ordinal));
        }

        SendLocalNotification(FirstReminderDelay, message, null);
    }

    public static void ScheduleSecondReminder() => SendLocalNotification(SecondReminderDelay, GetRandomMessage(MessagesSubsequent), null);

    public static void ScheduleRecurringReminder() => SendLocalNotification(RecurringReminderDelay, GetRandomMessage(MessagesSubsequent), WeeklyRepeat);

    public static void ScheduleRecurringStreakReminder()
    {
        // One message serves all the delays, with no random pick.
        var message = new NotificationMessage(StreakMessage_01_Title, StreakMessage_01_Body);
        foreach (TimeSpan delay in StreakReminderDelays)
        {
            SendLocalNotification(delay, message, null);
        }
    }

    public static NotificationMessage GetRandomMessage(IReadOnlyList<NotificationMessage> messages)
    {
        ArgumentNullException.ThrowIfNull(messages);
        // The upper bound of Next is exclusive, so four messages give indexes 0 to 3. The list
        // must not be empty: Next(0, 0) returns 0, and there is no element 0 to read.
        return messages[Run.random.Next(0, messages.Count)];
    }

    /// <summary>
    /// Only builds the notification and takes an id for it from the scheduler; nothing is scheduled
    /// here. Returns null while no scheduler is configured, which SendLocalNotification treats as
    /// nothing to send.
    /// </summary>
    public static LocalNotification? SetupNotificationParams(TimeSpan delay, NotificationMessage message, TimeSpan? repeat)
    {
        ArgumentNullException.ThrowIfNull(message);
        if (Run.scheduler is not { } s)
        {
            return null;
        }

        var notification = new LocalNotification { Id = s.NextId(), Delay = delay, Title = message.Title, Body = message.Body, RepeatInterval = repeat };
        if (GameModel.DEBUG)
        {
            HostServices.Logger.Debug("#### SetupNotificationParams np.Id = " + notification.Id.ToString(CultureInfo.InvariantCulture));
        }

        return notification;
    }

    public static void SendLocalNotification(TimeSpan delay, NotificationMessage message, TimeSpan? repeat)
    {
        if (SetupNotificationParams(delay, message, repeat) is { } notification)
        {
            // The scheduler can't be null here, because SetupNotificationParams returns a
            // notification only when one is set.
            Run.scheduler!.Schedule(notification);
        }
    }

    private static PerRunState Run => PerRun.Value;

    /// <summary>What one run of the app keeps here.</summary>
    private sealed class PerRunState
    {
        /// <summary>
        /// Null until Configure runs; the methods that use it check for that.
        /// </summary>
        public ILocalNotificationScheduler? scheduler;

        /// <summary>
        /// Has a default so that GetRandomMessage works before Configure, as the schedule methods
        /// pick their text before the scheduler is checked.
        /// </summary>
        public Random random = Random.Shared;
    }
}
