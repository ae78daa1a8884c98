using System.Numerics;
using Quillmere.Engine.Rendering;

namespace Quillmere.Engine.Cameras;

/// <summary>
/// An orthographic camera centred on its object's position. <see cref="OrthographicSize"/> is half the visible
/// height in world units; the viewport is a normalised rectangle of the window (0,0 top-left, 1,1 bottom-right); viewport points are normalised to that rectangle.
/// </summary>
public sealed class Camera : Component
{
    public float OrthographicSize
    {
        get;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            field = value;
            RequestRedraw();
        }
    } = 5f;

    public RectF ViewportRect { get; set; } = new(0, 0, 1, 1);

    /// <summary>Cameras draw from lowest to highest depth; hit tests ask the highest first.</summary>
    public int Depth { get; set; }

    /// <summary>Layers this camera draws and hit-tests.</summary>
    public int CullingMask { get; set; } = ~0;

    /// <summary>Colour the camera's viewport is cleared to before drawing, or null to draw over what is there.</summary>
    public Color? ClearColor { get; set; }

    /// <summary>
    /// Whether a renderer that can keep pictures shows this camera's frame from an image kept while what it draws is
    /// unchanged (for a view that stays still while it costs much to rasterise). Under its viewport, the cameras below it
    /// show only the window's clear colour.
    /// </summary>
    public bool KeepsPicture { get; set; }

    /// <summary>What the camera drew last, when it keeps its picture.</summary>
    public CameraPicture Picture => field ??= new CameraPicture();

    /// <summary>The viewport in window pixels.</summary>
    public RectF PixelRect => new(
        ViewportRect.X * Screen.Width,
        ViewportRect.Y * Screen.Height,
        ViewportRect.Width * Screen.Width,
        ViewportRect.Height * Screen.Height);

    public float PixelsPerUnit => PixelRect.Height / (2 * OrthographicSize);

    public ViewTransform View => new(SceneObject.Position, PixelsPerUnit, PixelRect.Center);

    /// <summary>The world rectangle the camera shows.</summary>
    public RectF WorldBounds
    {
        get
        {
            var px = PixelRect;
            float ppu = PixelsPerUnit;
            return RectF.FromCenter(SceneObject.Position, new Vector2(px.Width / ppu, px.Height / ppu));
        }
    }

    public Vector2 WorldToScreenPoint(Vector2 world) => View.ToPixels(world);

    public Vector2 ScreenToWorldPoint(Vector2 screen) => View.ToWorld(screen);

    /// <summary>Screen pixels to this camera's viewport (0,0 its top-left corner, 1,1 its bottom-right).</summary>
    public Vector2 ScreenToViewportPoint(Vector2 screen)
    {
        var px = PixelRect;
        return new Vector2((screen.X - px.X) / px.Width, (screen.Y - px.Y) / px.Height);
    }

    public Vector2 ViewportToScreenPoint(Vector2 viewport)
    {
        var px = PixelRect;
        return new Vector2(px.X + (viewport.X * px.Width), px.Y + (viewport.Y * px.Height));
    }

    public Vector2 WorldToViewportPoint(Vector2 world) => ScreenToViewportPoint(WorldToScreenPoint(world));

    public Vector2 ViewportToWorldPoint(Vector2 viewport) => ScreenToWorldPoint(ViewportToScreenPoint(viewport));

    protected internal override void OnEnable() => Host.AddCamera(this);

    protected internal override void OnDisable() => Host.RemoveCamera(this);
}
