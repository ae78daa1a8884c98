using Quillmere.Integrations.Notifications;

namespace Quillmere.Tests.Support;

/// <summary>A scheduler that keeps what it is given, as the platform's would keep the pending set.</summary>
public sealed class RecordingScheduler : ILocalNotificationScheduler
{
    private int _id;

    public List<LocalNotification> Pending { get; } = [];

    /// <summary>Everything ever scheduled, cancelled or not.</summary>
    public List<LocalNotification> Scheduled { get; } = [];

    public int Cancels { get; private set; }

    public int Removals { get; private set; }

    public int NextId() => ++_id;

    /// <summary>One of the same id is replaced, as the platform's scheduler does.</summary>
    public void Schedule(LocalNotification notification)
    {
        Pending.RemoveAll(p => p.Id == notification.Id);
        Pending.Add(notification);
        Scheduled.Add(notification);
    }

    public void Cancel(int id) => Pending.RemoveAll(p => p.Id == id);

    public void CancelAll()
    {
        Cancels++;
        Pending.Clear();
    }

    public void RemoveDisplayed() => Removals++;
}
