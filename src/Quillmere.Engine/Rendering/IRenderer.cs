using System.Numerics;

namespace Quillmere.Engine.Rendering;

/// <summary>
/// What components draw with. Coordinates are in world units of the current camera; the renderer maps them to
/// window pixels through <see cref="View"/>, so text is rasterised at its final pixel size and stays crisp.
/// </summary>
public interface IRenderer
{
    /// <summary>World-to-pixel mapping for everything drawn from now on (set per camera by the host).</summary>
    ViewTransform View { get; set; }

    void FillRect(RectF rect, Color color);

    void FillRoundedRect(RectF rect, float radius, Color color);

    void StrokeRoundedRect(RectF rect, float radius, float thickness, Color color);

    void Line(Vector2 from, Vector2 to, float thickness, Color color);

    void FillCircle(Vector2 center, float radius, Color color);

    /// <summary>Draws the <paramref name="source"/> pixels of a texture into <paramref name="destination"/>.</summary>
    void DrawTexture(Texture texture, RectF source, RectF destination, Color tint);

    /// <summary>Draws one glyph with its pen position at <paramref name="origin"/> (left end of the baseline) at <paramref name="size"/> world units.</summary>
    void DrawGlyph(FontFace font, int codepoint, Vector2 origin, float size, Color color);

    /// <summary>Restricts drawing to a rectangle (intersected with the current clip) until the matching <see cref="PopClip"/>.</summary>
    void PushClip(RectF rect);

    void PopClip();
}

/// <summary>Maps world coordinates to window pixels: pixel = (world − <see cref="Origin"/>) × <see cref="Scale"/> + <see cref="Offset"/>.</summary>
public readonly record struct ViewTransform(Vector2 Origin, float Scale, Vector2 Offset)
{
    public static readonly ViewTransform Identity = new(Vector2.Zero, 1f, Vector2.Zero);

    public Vector2 ToPixels(Vector2 world) => ((world - Origin) * Scale) + Offset;

    public Vector2 ToWorld(Vector2 pixels) => ((pixels - Offset) / Scale) + Origin;

    public RectF ToPixels(RectF world)
    {
        Vector2 p = ToPixels(world.Position);
        return new RectF(p.X, p.Y, world.Width * Scale, world.Height * Scale);
    }
}
