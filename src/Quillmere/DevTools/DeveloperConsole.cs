using Core.Platform.SDK;
using Core.Platform.SDK.Auth;
using Quillmere.App;
using Quillmere.Engine;
using Quillmere.Engine.UI.Immediate;
using Test;

namespace Quillmere.DevTools;

/// <summary>Places the console window in the base scene, drawn with the immediate-mode GUI over the shell's UI.</summary>
public static class DeveloperConsole
{
    public const string ObjectName = "Developer Console";

    public static TFConsole2 Build(Scene scene, bool forceEnabled, IGuiBackend? backend = null, Func<Promise<User>>? accountReady = null)
    {
        ArgumentNullException.ThrowIfNull(scene);
        SceneObject obj = scene.CreateObject(ObjectName);
        obj.Layer = BaseScene.ShellLayer;
        TFConsole2 console = obj.AddComponent(new TFConsole2 { forceEnabled = forceEnabled, AccountReady = accountReady });
        SceneObject panel = obj.CreateChild("Panel");
        panel.Layer = BaseScene.ShellLayer;
        console.Gui = panel.AddComponent(new ImmediateGuiHost { Backend = backend });
        return console;
    }
}
