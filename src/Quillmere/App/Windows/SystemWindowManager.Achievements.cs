/*
 * Opens and closes the one achievements window, which is kept in Refs between openings.
 */
using Components.Windows;

namespace Managers;

// The opener of the achievements list, made on first use and reused by every screen.
public sealed partial class SystemWindowManager
{
    public static AchievementsListWindow? AchievementsWindow => Refs.achievementsWindowRef;

    public void OpenAchievements(string sceneName, bool isTallScreen, bool completed)
    {
        var window = Live(Refs.achievementsWindowRef);
        if (window is null)
        {
            window = AchievementsListWindow.Build(SysMsgCamera.SceneObject);
            // Init runs only for a newly built window, so the tall-screen and tablet choices of
            // that first opening stay; later openings change just the list shown.
            window.Init(isTallScreen, completed, GameController.Instance.IsSceneInTabletMode);
            Refs.achievementsWindowRef = window;
        }
        else
        {
            window.SetListForDisplay(completed);
        }

        Anchor(window);
        window.ShowPanel = true;
    }

    public void CloseAchievementWindowPopup()
    {
        // Does nothing when there is no window or it is already closed.
        if (Live(Refs.achievementsWindowRef) is { ShowPanel: true } window)
        {
            window.ShowPanel = false;
        }
    }
}
