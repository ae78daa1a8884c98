namespace Core.Platform.SDK.Notifications;

/// <summary>The relay where the platform has no local notifications: every operation does nothing.</summary>
public sealed class DummyLocalNotificationRelay : ILocalNotificationRelay
{
    public void CreateNotificationChannel(string id, string name, string description)
    {
    }

    public void ScheduleNotification(string channel, string key, string title, string message, DateTime when, IReadOnlyDictionary<string, object?>? data)
    {
    }

    public void CancelNotification(string key)
    {
    }

    public void ClearDeliveredNotifications()
    {
    }
}
