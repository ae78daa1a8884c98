using Quillmere.Engine;
using Quillmere.Engine.Platform;
using Quillmere.Engine.UI;

namespace Mediators;

/// <summary>
/// The loading screen's face (wordmark, empty bar, its percentage) in the base scene from the shell's start until the
/// first screen is ready: start-up's network steps run before the loading screen loads, and the player sees its face
/// meanwhile rather than bare paper. The bar itself starts filling only once the loading screen is in place.
/// </summary>
public sealed class LoadingStandIn : Component
{
    /// <summary>Logged once a frame holding the stand-in has been shown; the start-up benchmark waits for this line.</summary>
    public const string DrawnMessage = "Loading screen drawn";

    private bool _updated;
    private bool _logged;

    public static LoadingStandIn Show(Scene scene)
    {
        UIRoot root = ScreenLayout.CreateRoot(scene, "Loading Stand-in");
        ProgressSceneMediator.BuildFace(root);
        return root.SceneObject.AddComponent(new LoadingStandIn());
    }

    /// <summary>Takes the stand-in away; the screen that is ready now covers the window.</summary>
    public void Remove() => SceneObject.Destroy();

    protected override void Update()
    {
        // The first update runs before the frame that draws the stand-in; the next runs once that frame is shown.
        if (!_updated)
        {
            _updated = true;
            Host.RequestFrame();
            return;
        }

        if (!_logged)
        {
            _logged = true;
            Host.Logger.Info(DrawnMessage);
        }
    }
}
