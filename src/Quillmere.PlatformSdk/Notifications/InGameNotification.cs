/*
 * Carries a timed message until NotificationService, checking at most once a second, finds it due,
 * removes it and then invokes its callback.
 */
namespace Core.Platform.SDK.Notifications;

public delegate void InGameNotificationCB(string key, string message);

/// <summary>A timed in-game notification, due at <see cref="endpoint"/> (UTC).</summary>
public sealed class InGameNotification(string key, string message, InGameNotificationCB? callback, DateTime endpoint)
{
    public readonly string key = key;
    public readonly string message = message;
    /// <summary>
    /// When null, the due notification is just removed.
    /// </summary>
    public readonly InGameNotificationCB? callback = callback;
    public readonly DateTime endpoint = endpoint;
}
