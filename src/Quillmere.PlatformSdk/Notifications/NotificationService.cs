using Quillmere.Engine;
using Quillmere.Engine.Platform;

namespace Core.Platform.SDK.Notifications;

/// <summary>
/// The in-process notification bus (services subscribe callbacks by notification name; the subscription manager
/// publishes the backend's messages into it), timed in-game notifications, and device-local notifications through
/// a relay. Runs on the main thread only.
/// </summary>
public sealed class NotificationService : Component
{
    public const int MinHour = 10;
    public const int MaxHour = 22;

    private readonly Dictionary<string, Action<object?>[]> _handlers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, InGameNotification> _inGameNotifications = new(StringComparer.Ordinal);
    private DateTime _timeOfLastUpdate;

    /// <summary>None until <see cref="RegisterForNotifications"/>.</summary>
    public ILocalNotificationRelay? LocalRelay { get; private set; }

    /// <summary>Adds the callback to the name's list; one callback added twice is called twice.</summary>
    public void Subscribe(string name, Action<object?> callback)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(callback);
        _handlers[name] = _handlers.TryGetValue(name, out var list) ? [.. list, callback] : [callback];
    }

    /// <summary>Removes the first equal callback (same target, same method) from the name's list.</summary>
    public void Unsubscribe(string name, Action<object?> handler)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!_handlers.TryGetValue(name, out var list))
        {
            return;
        }

        var index = Array.IndexOf(list, handler);
        if (index >= 0)
        {
            _handlers[name] = [.. list[..index], .. list[(index + 1)..]];
        }
    }

    /// <summary>
    /// Calls the name's callbacks from the last added to the first, over the list as it stood when the publish began,
    /// so a callback that unsubscribes itself disturbs none of the others. A callback that throws on a payload it
    /// cannot read is logged; the others still run. A name without callbacks is dropped.
    /// </summary>
    public void Publish(string name, object? payload)
    {
        if (name is null || !_handlers.TryGetValue(name, out var list))
        {
            return;
        }

        for (var i = list.Length - 1; i >= 0; i--)
        {
            try
            {
                list[i](payload);
            }
#pragma warning disable CA1031 // one receiver's fault must not silence the others
            catch (Exception e)
#pragma warning restore CA1031
            {
                Logger.Error("Notification \"" + name + "\": a receiver failed and the notification was ignored: " + e.GetType().Name, e);
            }
        }
    }

    public void ScheduleInGameNotification(string key, string message, TimeSpan timeFromNow, InGameNotificationCB? callback)
    {
        ArgumentNullException.ThrowIfNull(key);
        CancelInGameNotification(key);
        _inGameNotifications[key] = new InGameNotification(key, message ?? "", callback, Clock.UtcNow + timeFromNow);
    }

    public void CancelInGameNotification(string key) => _inGameNotifications.Remove(key);

    public void RemoveAllInGameNotifications() => _inGameNotifications.Clear();

    /// <summary>Takes the platform's relay, or one that does nothing where there is none, and clears delivered notifications.</summary>
    public void RegisterForNotifications(ILocalNotificationRelay? relay = null)
    {
        LocalRelay = relay ?? new DummyLocalNotificationRelay();
        LocalRelay.ClearDeliveredNotifications();
    }

    public void ClearDeliveredLocalNotifications() => Relay()?.ClearDeliveredNotifications();

    public void CreateNotificationChannel(string id, string name, string description) => Relay()?.CreateNotificationChannel(id, name, description);

    public void ScheduleLocalNotification(
        string channel,
        string key,
        string title,
        string message,
        TimeSpan timeFromNow,
        bool restrictTime,
        IReadOnlyDictionary<string, object?>? customData = null) =>
        Relay()?.ScheduleNotification(channel, key, title, message, LocalNotificationTime.FireTime(Clock.Now, timeFromNow, restrictTime), customData);

    public void CancelLocalNotification(string key) => Relay()?.CancelNotification(key);

    protected override void Awake() => _timeOfLastUpdate = Clock.UtcNow;

    protected override void Update()
    {
        var now = Clock.UtcNow;
        if ((now - _timeOfLastUpdate).TotalSeconds < 1.0)
        {
            return;
        }

        _timeOfLastUpdate = now;
        foreach (var key in _inGameNotifications.Keys.ToList())
        {
            if (_inGameNotifications.TryGetValue(key, out var due) && due.endpoint <= now)
            {
                _inGameNotifications.Remove(key);
                due.callback?.Invoke(due.key, due.message);
            }
        }
    }

    // Without a registered relay the local operations do nothing; the console's command says so in the log.
    private ILocalNotificationRelay? Relay()
    {
        if (LocalRelay is null)
        {
            Logger.Warning("Local notifications: no relay is registered; nothing was done.");
        }

        return LocalRelay;
    }
}
