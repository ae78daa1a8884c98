using System.Numerics;
using Quillmere.Engine.Rendering;

namespace Quillmere.Engine.Raylib;

/// <summary>
/// Passes every call on to a renderer, which it hides as a keeper of pictures: a host drawing through it draws each
/// camera as it is and leaves the cameras' kept pictures as they were.
/// </summary>
internal sealed class DirectDrawing(IRenderer target) : IRenderer
{
    public ViewTransform View
    {
        get => target.View;
        set => target.View = value;
    }

    public void FillRect(RectF rect, Color color) => target.FillRect(rect, color);

    public void FillRoundedRect(RectF rect, float radius, Color color) => target.FillRoundedRect(rect, radius, color);

    public void StrokeRoundedRect(RectF rect, float radius, float thickness, Color color) => target.StrokeRoundedRect(rect, radius, thickness, color);

    public void Line(Vector2 from, Vector2 to, float thickness, Color color) => target.Line(from, to, thickness, color);

    public void FillCircle(Vector2 center, float radius, Color color) => target.FillCircle(center, radius, color);

    public void DrawTexture(Texture texture, RectF source, RectF destination, Color tint) => target.DrawTexture(texture, source, destination, tint);

    public void DrawGlyph(FontFace font, int codepoint, Vector2 origin, float size, Color color) => target.DrawGlyph(font, codepoint, origin, size, color);

    public void PushClip(RectF rect) => target.PushClip(rect);

    public void PopClip() => target.PopClip();
}
