using Quillmere.Integrations.Notifications;

namespace Quillmere.Tests.App.Notifications;

/// <summary>A scheduler that keeps what it is given, as the platform's would keep the pending set.</summary>
internal sealed class RecordingScheduler : ILocalNotificationScheduler
{
    private int _id;

    public List<LocalNotification> Pending { get; } = [];

    public int Cancels { get; private set; }

    public int Removals { get; private set; }

    public int NextId() => ++_id;

    public void Schedule(LocalNotification notification) => Pending.Add(notification);

    public void CancelAll()
    {
        Cancels++;
        Pending.Clear();
    }

    public void RemoveDisplayed() => Removals++;
}
