/*
 * Passes each action of the announcements pane straight to the announcement manager. The instance
 * is looked up on every call and test mode is stored in the manager, so this object holds no
 * state.
 */
using Managers.Announcements;

namespace Test.IMGUI;

/// <summary>The announcement buttons of the test panel, on the run's announcement manager.</summary>
public sealed class ManagerAnnouncementTestControls : IAnnouncementTestControls
{
    private static AnnouncementManager Manager => AnnouncementManager.Instance;

    public bool TestMode
    {
        get => Manager.TestMode;
        set => Manager.TestMode = value;
    }

    public void ShowAll() => Manager.ShowAll(null);

    public void SkipDay(int daysToSkip) => Manager.SkipDay(daysToSkip);

    public void ResetResponses() => Manager.ResetResponses();

    public void ForceRefresh() => Manager.FetchAnnouncementsData(true);
}
