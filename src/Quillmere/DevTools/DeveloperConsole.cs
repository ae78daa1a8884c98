using Core.Platform.SDK;
using Core.Platform.SDK.Auth;
using Quillmere.Engine;
using Quillmere.Engine.UI;
using Quillmere.Engine.UI.Immediate;
using Quillmere.Engine.UI.Look;
using Test;

namespace Quillmere.DevTools;

/// <summary>
/// Places the console window in the base scene on a layer and camera of its own above everything else (screens,
/// popups, coach marks, the SDK's overlays), with a translucent blocker that keeps taps from the app while it shows.
/// </summary>
public static class DeveloperConsole
{
    public const string ObjectName = "Developer Console";
    public const int Layer = 28;
    public const int CameraDepth = 400;

    public static TFConsole2 Build(Scene scene, bool forceEnabled, IGuiBackend? backend = null, Func<Promise<User>>? accountReady = null)
    {
        ArgumentNullException.ThrowIfNull(scene);
        UIRoot root = UIRoot.Create(scene.Host, ObjectName, scene, CameraDepth, Layer);
        SceneObject blocker = root.SceneObject.CreateChild("Blocker");
        blocker.Layer = Layer;
        blocker.AddComponent(new Box { Color = Theme.Palette.Ink.WithAlpha(0.3f), Depth = -1 }).SetAnchor(root.SceneObject);
        blocker.AddComponent(new WidgetCollider());
        blocker.SetActive(false);

        TFConsole2 console = root.SceneObject.AddComponent(new TFConsole2 { forceEnabled = forceEnabled, AccountReady = accountReady, Blocker = blocker });
        SceneObject panel = root.SceneObject.CreateChild("Panel");
        panel.Layer = Layer;
        console.Gui = panel.AddComponent(new ImmediateGuiHost { Backend = backend });
        return console;
    }
}
