using System.Collections;
using Quillmere.Engine;
using Quillmere.Engine.Routines;
using Quillmere.Integrations.Notifications;

namespace Managers;

/// <summary>
/// While the app is minimised, looks for due reminders once a minute and lets the desktop scheduler show them.
/// A closed app shows nothing: there is no background service on a desktop.
/// </summary>
public sealed class ReminderDelivery(DesktopNotificationScheduler scheduler) : Component
{
    public const float CHECK_INTERVAL = 60;

    private Routine? _watch;

    protected override void OnApplicationPause(bool paused)
    {
        StopRoutine(_watch);
        _watch = paused ? StartRoutine(Watch()) : null;
    }

    private IEnumerator Watch()
    {
        while (true)
        {
            yield return Wait.Realtime(CHECK_INTERVAL);
            scheduler.DeliverDue();
        }
    }
}
