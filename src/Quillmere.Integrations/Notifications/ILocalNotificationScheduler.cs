namespace Quillmere.Integrations.Notifications;

/// <summary>The platform's scheduler of local notifications.</summary>
public interface ILocalNotificationScheduler
{
    /// <summary>A fresh id for the next notification.</summary>
    int NextId();

    void Schedule(LocalNotification notification);

    /// <summary>Drops the pending notification of that id, when there is one.</summary>
    void Cancel(int id);

    /// <summary>Drops every pending notification.</summary>
    void CancelAll();

    /// <summary>Takes the notifications already shown off the screen.</summary>
    void RemoveDisplayed();
}
