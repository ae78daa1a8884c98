using Managers;
using Quillmere.Engine;
using Quillmere.Engine.Rendering;
using Quillmere.Engine.UI;
using Quillmere.Engine.UI.Immediate;
using Quillmere.Engine.UI.Look;
using Test.IMGUI;

namespace Quillmere.DevTools;

/// <summary>
/// Places the hidden test panel and the solving cheat window on the shell, each on a layer and camera of its own
/// under the console, with a blocker that swallows taps while it shows. The base scene does this only in a
/// developer build.
/// </summary>
public static class DeveloperPanels
{
    public const string TestGuiObjectName = "TestGUIBlockerWindow";
    public const string CheatObjectName = "PuzzleCheatWindow";
    public const int TestGuiLayer = 27;
    public const int CheatLayer = 26;
    public const int CameraDepth = 390;

    /// <summary>Gives the shell its test panel and cheat window, replacing any it had.</summary>
    public static void Attach(GameController controller, IGuiBackend? testGuiBackend = null, IGuiBackend? cheatBackend = null)
    {
        ArgumentNullException.ThrowIfNull(controller);
        controller.TestGUI?.SceneObject.Destroy();
        controller.PuzzleCheatGUI?.SceneObject.Destroy();
        Scene scene = controller.SceneObject.Scene;

        (SceneObject testRoot, SceneObject testBlocker, ImmediateGuiHost testGui) = BuildLayer(scene, TestGuiObjectName, TestGuiLayer, new Color(0, 0, 0.5f, 0.8f), testGuiBackend);
        controller.TestGUI = testRoot.AddComponent(new TestGUIMain { _windowBg = testBlocker, Gui = testGui });

        (SceneObject cheatRoot, SceneObject cheatBlocker, ImmediateGuiHost cheatGui) = BuildLayer(scene, CheatObjectName, CheatLayer, new Color(0, 0, 0.2f, 0.2f), cheatBackend);
        controller.PuzzleCheatGUI = cheatRoot.AddComponent(new PuzzleCheatDisplayPane { _windowBg = cheatBlocker, Gui = cheatGui });
    }

    private static (SceneObject Root, SceneObject Blocker, ImmediateGuiHost Gui) BuildLayer(Scene scene, string name, int layer, Color blockerColor, IGuiBackend? backend)
    {
        UIRoot root = UIRoot.Create(scene.Host, name, scene, CameraDepth, layer);
        SceneObject blocker = root.SceneObject.CreateChild("Blocker");
        blocker.Layer = layer;
        blocker.AddComponent(new Box { Color = blockerColor, Depth = -1 }).SetAnchor(root.SceneObject);
        blocker.AddComponent(new WidgetCollider());
        blocker.SetActive(false);
        SceneObject panel = root.SceneObject.CreateChild("Panel");
        panel.Layer = layer;
        return (root.SceneObject, blocker, panel.AddComponent(new ImmediateGuiHost { Backend = backend }));
    }
}
