/*
 * Registers the JSON serializer test scene in a developer build and puts together its objects.
 * Register gives the scene manager a factory, so the scene's objects are made when the manager
 * calls it, and then without a drawing backend.
 */
using Core.Serialization;
using Managers;
using Quillmere.App;
using Quillmere.Engine;
using Quillmere.Engine.Platform;
using Quillmere.Engine.UI.Immediate;

namespace Quillmere.DevTools;

/// <summary>The screens that exist only in a developer build, registered beside the app's own.</summary>
public static class DeveloperScenes
{
    public const string JSON_TEST_SCENE = "TestJsonSerializer";

    /// <summary>The developer scenes' names; empty in a Release build.</summary>
    public static IReadOnlyList<string> Names => DeveloperBuild.Enabled ? [JSON_TEST_SCENE] : [];

    public static void Register(SceneManager scenes)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        if (DeveloperBuild.Enabled)
        {
            scenes.Register(JSON_TEST_SCENE, scene => BuildJsonTest(scene));
        }
    }

    public static TestJsonSerializer BuildJsonTest(Scene scene, IGuiBackend? backend = null)
    {
        ArgumentNullException.ThrowIfNull(scene);
        SceneObject obj = scene.CreateObject("TestJsonSerializer");
        var screen = obj.AddComponent(new TestJsonSerializer
        {
            Close = () => GameController.Instance.LoadNewScene(GameController.HOME_SCENE),
        });
        SceneObject panel = obj.CreateChild("Panel");
        panel.Layer = BaseScene.ShellLayer;
        // The screen must have its Gui before its Start runs. Start adds the draw callback through
        // a null-conditional call, so a Gui assigned later would leave the screen blank with no
        // error.
        screen.Gui = panel.AddComponent(new ImmediateGuiHost { Backend = backend });
        scene.Host.Logger.Info("Screen ready: " + JSON_TEST_SCENE);
        return screen;
    }
}
