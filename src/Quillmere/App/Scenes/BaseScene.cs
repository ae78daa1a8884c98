using Components;
using Components.Windows;
using Managers;
using Quillmere.DevTools;
using Quillmere.Engine;
using Quillmere.Engine.UI;
using Quillmere.Engine.UI.Look;

namespace Quillmere.App;

/// <summary>
/// The persistent base scene: the game controller with its loading display, the popup layer, the sound control,
/// the safe-area anchor targets and the orientation blocker. Screens load beside it.
/// </summary>
public static class BaseScene
{
    /// <summary>The layer of the shell's own UI (safe areas, blocker), drawn by its own camera above the screens.</summary>
    public const int ShellLayer = 6;

    public const int ShellCameraDepth = 80;

    public static GameController Build(Scene scene, AppStartOptions options)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(options);
        UIRoot shell = UIRoot.Create(scene.Host, "Shell UIRoot", scene, ShellCameraDepth, ShellLayer);
        SafeArea portrait = shell.SceneObject.CreateChild("SafeAreaPortrait").AddComponent(new SafeArea());
        SafeArea landscape = shell.SceneObject.CreateChild("SafeAreaLandscape").AddComponent(new SafeArea());
        var blockerObject = shell.SceneObject.CreateChild("OrientationSwitchBlocker");
        var blocker = blockerObject.AddComponent(new Box { Color = Theme.Palette.Paper, Depth = 100 });
        blocker.SetAnchor(shell.SceneObject);
        blockerObject.AddComponent(new WidgetCollider());

        var controllerObject = scene.CreateObject("GameController");
        var controller = controllerObject.AddComponent(new GameController(options)
        {
            SafeAreaTransformPortrait = portrait.SceneObject,
            SafeAreaTransformLandscape = landscape.SceneObject,
            OrientationSwitchBlocker = blockerObject,
        });
        controller.LoadingDisplay = BusyOverlay.Build(shell.SceneObject);
        controller.LoadingDisplay.SceneObject.SetActive(false);
        controller.sysMessageWinMgr = SystemWindowManager.Build(scene.CreateObject("System Windows"));
        AudioSystemControl.Build(controllerObject);
        DeveloperConsole.Build(scene, options.ForceConsole);
        if (DeveloperBuild.Enabled)
        {
            DeveloperPanels.Attach(controller);
        }
        return controller;
    }
}
