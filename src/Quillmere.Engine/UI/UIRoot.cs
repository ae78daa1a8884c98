using System.Numerics;
using Quillmere.Engine.Cameras;
using Quillmere.Engine.Rendering;

namespace Quillmere.Engine.UI;

/// <summary>
/// The top of a UI: a camera and a panel whose area is the design size (1080×2160 portrait, 2160×1080 landscape)
/// fitted to the window. One UI unit is one design pixel; the area's top-left is the world origin and its longer
/// side grows with the window's shape so nothing is cut off. Its camera draws and hit-tests only the root's layer,
/// so UIs on different layers (screens below, popups above) each show once.
/// </summary>
public sealed class UIRoot : Component
{
    public static readonly Vector2 PortraitDesignSize = new(1080, 2160);
    public static readonly Vector2 LandscapeDesignSize = new(2160, 1080);

    private Camera? _camera;

    public Vector2 PortraitDesign { get; set; } = PortraitDesignSize;

    public Vector2 LandscapeDesign { get; set; } = LandscapeDesignSize;

    /// <summary>Depth of the root's camera among the cameras of the window.</summary>
    public int CameraDepth { get; init; } = 10;

    /// <summary>
    /// The root's camera, made on first use: a builder that wires windows to it runs before the root's Awake.
    /// </summary>
    public Camera Camera => _camera ??= CreateCamera();

    public Panel Panel { get; private set; } = null!;

    /// <summary>The UI area's size in UI units.</summary>
    public Vector2 ActiveSize { get; private set; }

    /// <summary>Window pixels per UI unit.</summary>
    public float PixelsPerUnit => Screen.Height / ActiveSize.Y;

    public RectF WorldRect => new(0, 0, ActiveSize.X, ActiveSize.Y);

    /// <summary>Builds a UI root object on <paramref name="layer"/> with its camera and panel; children take the layer.</summary>
    public static UIRoot Create(GameHost host, string name = "UI Root", Scene? scene = null, int cameraDepth = 10, int layer = 0)
    {
        var obj = host.CreateObject(name, null, scene);
        obj.Layer = layer;
        obj.AddComponent(new Panel());
        return obj.AddComponent(new UIRoot { CameraDepth = cameraDepth });
    }

    /// <summary>Converts a window pixel to a UI point.</summary>
    public Vector2 ScreenToUI(Vector2 screen) => Camera.ScreenToWorldPoint(screen);

    public Vector2 UIToScreen(Vector2 ui) => Camera.WorldToScreenPoint(ui);

    protected internal override void Awake()
    {
        // The camera sits on its own child so the root stays at the origin and its children use UI coordinates.
        _ = Camera;
        Panel = SceneObject.GetComponent<Panel>() ?? SceneObject.AddComponent(new Panel());
        Fit();
    }

    protected internal override void OnEnable()
    {
        Screen.Changed += Fit;
        Fit();
    }

    protected internal override void OnDisable() => Screen.Changed -= Fit;

    private Camera CreateCamera()
    {
        var cameraObject = SceneObject.Find("UI Camera") ?? SceneObject.CreateChild("UI Camera");
        return cameraObject.GetComponent<Camera>() ?? cameraObject.AddComponent(new Camera { Depth = CameraDepth, CullingMask = 1 << SceneObject.Layer });
    }

    /// <summary>Fits the design size into the window and moves the camera onto the UI area.</summary>
    public void Fit()
    {
        var design = Screen.IsLandscape ? LandscapeDesign : PortraitDesign;
        float aspect = Screen.AspectRatio;
        ActiveSize = aspect > design.X / design.Y ? new Vector2(design.Y * aspect, design.Y) : new Vector2(design.X, design.X / aspect);

        Camera.OrthographicSize = ActiveSize.Y / 2;
        Camera.SceneObject.LocalPosition = ActiveSize / 2;
        RequestRedraw();
    }
}
