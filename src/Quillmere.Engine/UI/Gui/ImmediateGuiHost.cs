using System.Numerics;
using Quillmere.Engine.Cameras;
using Quillmere.Engine.Platform;
using Quillmere.Engine.Rendering;

namespace Quillmere.Engine.UI.Immediate;

/// <summary>
/// Runs immediate-mode GUI code every frame: in Update it hands the frame's input to the <see cref="Gui"/>, calls
/// each registered callback in order, and asks for a redraw only when the controls changed. It draws the pass on
/// top of everything, once per draw, with the topmost camera that sees its layer.
/// </summary>
/// <remarks>
/// The GUI does not take pointer events away from widgets underneath; put a blocking collider behind a panel that
/// must not let taps through.
/// </remarks>
public sealed class ImmediateGuiHost : Component, IDrawable
{
    private readonly List<Action<Gui>> _callbacks = [];

    /// <summary>Where passes go; the window backend with the app's text face when not set.</summary>
    public IGuiBackend? Backend { get; init; }

    /// <summary>Draw order among drawables; high, so the GUI lies over the scene's UI.</summary>
    public int DrawOrder { get; init; } = 1_000_000;

    public Gui Gui { get; private set; } = null!;

    public void Add(Action<Gui> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        _callbacks.Add(callback);
        RequestRedraw();
    }

    public bool Remove(Action<Gui> callback)
    {
        RequestRedraw();
        return _callbacks.Remove(callback);
    }

    public void Draw(IRenderer renderer, Camera camera)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        if (Gui is null || camera != TopCamera())
        {
            return;
        }

        Gui.Backend.Render(renderer);
    }

    protected internal override void Awake() =>
        Gui = new Gui(Backend ?? new RendererGuiBackend(UIResources.For(Host).TextTypeface));

    protected internal override void Update()
    {
        Gui.BeginPass(GuiInput.From(Input), new Vector2(Screen.Width, Screen.Height));
        foreach (var callback in _callbacks.ToArray())
        {
            Gui.BeginCallback();
            try
            {
                callback(Gui);
            }
            catch (Exception e)
            {
                Logger.Log(LogLevel.Error, "GUI callback threw", e);
            }

            if (!Gui.EndCallback())
            {
                Logger.Log(LogLevel.Warning, "GUI callback left an area, group or scroll view open");
            }
        }

        if (Gui.EndPass())
        {
            RequestRedraw();
        }
    }

    protected internal override void OnDisable() => RequestRedraw();

    private Camera? TopCamera()
    {
        Camera? top = null;
        int bit = 1 << SceneObject.Layer;
        foreach (var c in Host.Cameras)
        {
            if (c.IsActiveAndEnabled && (c.CullingMask & bit) != 0 && (top is null || c.Depth >= top.Depth))
            {
                top = c;
            }
        }

        return top;
    }
}
