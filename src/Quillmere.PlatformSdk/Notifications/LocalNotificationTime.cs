namespace Core.Platform.SDK.Notifications;

/// <summary>When a local notification fires: a restricted one only within the waking hours of the day.</summary>
public static class LocalNotificationTime
{
    public static DateTime FireTime(DateTime localNow, TimeSpan timeFromNow, bool restrictTime)
    {
        var when = localNow + timeFromNow;
        if (!restrictTime)
        {
            return when;
        }

        if (when.Hour < NotificationService.MinHour)
        {
            return when.Date.AddHours(NotificationService.MinHour);
        }

        if (when.Hour > NotificationService.MaxHour)
        {
            return when.Date.AddDays(1).AddHours(NotificationService.MinHour);
        }

        return when;
    }
}
