namespace Core.Platform.SDK.Notifications;

/// <summary>Where device-local notifications are scheduled: the platform's scheduler, or nothing.</summary>
public interface ILocalNotificationRelay
{
    void CreateNotificationChannel(string id, string name, string description);

    /// <param name="when">Local time at which the notification fires.</param>
    void ScheduleNotification(string channel, string key, string title, string message, DateTime when, IReadOnlyDictionary<string, object?>? data);

    void CancelNotification(string key);

    void ClearDeliveredNotifications();
}
