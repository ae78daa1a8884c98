using Core.Config;
using Core.Service;
using Managers;
using Managers.AchievementSystem;
using MWUtils;

namespace Quillmere.App;

/// <summary>
/// The one reset point of the app's process-wide state. <see cref="ResetRun"/> forgets one run of the shell (a
/// new base scene); <see cref="ResetAll"/> also clears the foundation's registries, as a test starts clean.
/// </summary>
public static class AppStatics
{
    public static void ResetRun()
    {
        GameController.ResetStatics();
        GameModel.ResetInstance();
        StartupManager.Instance.Reset();
        ScreenManager.Instance.Reset();
        SystemWindowManager.ResetStatics();
        AudioService.Reset();
        IdentityManager.Instance.Reset();
        AchievementManager.Instance.Reset();
        NotificationManager.Instance.Reset();
        MWApiManager.ResetStandardHeaders();
    }

    public static void ResetAll()
    {
        ResetRun();
        AnalyticsService.Reset();
        LocalNotificationService.Reset();
        Core.Platform.SDK.Tarnforge.TearDown();
        ConfigDatabase.Clear();
        ServiceManager.RemoveAll();
        ApplicationLifetime.Reset();
        TestingUtils.ClearSocialIdentity = null;
    }
}
