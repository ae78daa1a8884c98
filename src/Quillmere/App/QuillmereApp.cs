using Managers;
using Mediators;
using Quillmere.Engine;
using Quillmere.Integrations.Analytics;
using Quillmere.Integrations.Notifications;
using Quillmere.Integrations.Social;

namespace Quillmere.App;

/// <summary>
/// The app's entry point: the program that owns the window calls <see cref="Start"/> once, with the host its
/// services are attached to and where the publisher service is. The shell then runs start-up by itself.
/// </summary>
public static class QuillmereApp
{
    /// <summary>Registers the screens, wires analytics and builds the base scene; start-up begins on the first frame.</summary>
    public static GameController Start(GameHost host, AppStartOptions options)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(options);
        RegisterScreens(host.Scenes);
        string data = host.Services.DataFolder.Root;
        ISocialNetworkSdk social = options.SocialSdk ?? new DesktopSocialSdk(data, SocialDialogParent, SocialPictures);
        options = options with { SocialSdk = social };
        AnalyticsService.Configure(
            options.HostAnalytics ?? new DesktopHostAnalytics(data),
            options.SocialAppEvents ?? social,
            options.AttributionAnalytics ?? new DesktopAttributionAnalytics(data));
        ILocalNotificationScheduler notifications = options.Notifications ?? new DesktopNotificationScheduler(host.Services.DataFolder, host.Services.Logger);
        LocalNotificationService.Configure(notifications);

        // The platform SDK's local-notification relay goes to the same scheduler.
        Core.Service.ServiceManager.ProvideWithDefaultContainer(notifications);
        GameController? controller = null;
        host.Scenes.BuildBaseScene(scene =>
        {
            // A reset of the base scene is a new run of the shell: its controller, windows and managers start anew.
            host.Run.RestartShell();
            if (notifications is DesktopNotificationScheduler desktop)
            {
                host.CreateObject("ReminderDelivery", null, scene).AddComponent(new ReminderDelivery(desktop));
            }

            controller = BaseScene.Build(scene, options);
        });
        return controller!;
    }

    /// <summary>The social network's sign-in dialog goes over the popup layer, above the busy overlay.</summary>
    private static SceneObject? SocialDialogParent() =>
        GameController.HasInstance ? GameController.Instance.sysMessageWinMgr?.SysMsgCamera.SceneObject : null;

    /// <summary>The desktop network's profile pictures are the app's own avatars.</summary>
    private static IReadOnlyList<byte[]> SocialPictures() =>
        [.. Core.Platform.SDK.Avatars.AvatarConfiguration.Instance.Avatars.Select(a => a.Sprite?.EncodedBytes).OfType<byte[]>()];

    private static void RegisterScreens(SceneManager scenes)
    {
        scenes.Register(GameController.PROGRESS_SCENE, ProgressSceneMediator.Build);
        scenes.Register(GameController.LOGIN_SCENE, LoginSceneMediator.Build);
        scenes.Register(GameController.UPDATE_SCENE, UpdateSceneMediator.Build);
        scenes.Register(GameController.HOME_SCENE, HomeSceneMediator.Build);
        scenes.Register(GameController.CALENDAR_SCENE, CalendarSceneMediator.Build);
        scenes.Register(GameController.SOLVING_SCENE, SolvingSceneMediator.Build);
        scenes.Register(GameController.PROFILE_SCENE, ProfileSceneMediator.Build);
        scenes.Register(GameController.SCORES_SCENE, ScoresSceneMediator.Build);
        scenes.Register(GameController.BONUS_SCENE, BonusSceneMediator.Build);
        Quillmere.DevTools.DeveloperScenes.Register(scenes);
    }
}
