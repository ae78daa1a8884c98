using Quillmere.Engine;
using Quillmere.Engine.UI;

namespace Quillmere.Integrations.Overlay;

/// <summary>
/// Where the desktop stand-ins of the store and ad SDKs draw: a UI root of their own in the base scene, drawn
/// after every camera of the game and hit before anything of it, as a platform's own views lie over an app. It is
/// made on first use and again after a full reset of the base scene has destroyed it.
/// </summary>
public sealed class SdkOverlayLayer
{
    /// <summary>A layer no camera of the game draws.</summary>
    public const int Layer = 24;

    /// <summary>Above the game's popup camera.</summary>
    public const int CameraDepth = 300;

    /// <summary>Above the game's busy overlay, so nothing under an ad or the store's dialog takes a press.</summary>
    public const int PanelDepth = 200_000;

    /// <summary>Keys go to what is shown here before the game's windows see them.</summary>
    public const int KeyPriority = 5000;

    private readonly GameHost _host;
    private UIRoot? _root;

    public SdkOverlayLayer(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        _host = host;
    }

    public GameHost Host => _host;

    public UIRoot Root
    {
        get
        {
            if (_root is { IsDestroyed: false, SceneObject.IsDestroying: false })
            {
                return _root;
            }

            _root = UIRoot.Create(_host, "SDK Overlay", _host.Scenes.BaseScene, CameraDepth, Layer);
            _root.SceneObject.GetComponent<Panel>()!.Depth = PanelDepth;
            return _root;
        }
    }
}
