/*
 * Turns drawing calls into a list a test can read back. Each shape is reduced to a box in world
 * units, which Add maps through the current View, checks against the top of the clip stack and
 * stores. Radius, thickness and texture source are not kept.
 */
using System.Numerics;

namespace Quillmere.Engine.Rendering;

/// <summary>A renderer that records draw calls in window pixels, clipped as a real one would, for tests of what is drawn.</summary>
public sealed class RecordingRenderer : IRenderer
{
    private readonly Stack<RectF> _clips = new();

    public ViewTransform View { get; set; } = ViewTransform.Identity;

    public List<DrawCall> Calls { get; } = [];

    public RectF? CurrentClip => _clips.Count > 0 ? _clips.Peek() : null;

    public void FillRect(RectF rect, Color color) => Add("FillRect", rect, color);

    public void FillRoundedRect(RectF rect, float radius, Color color) => Add("FillRoundedRect", rect, color);

    public void StrokeRoundedRect(RectF rect, float radius, float thickness, Color color) => Add("StrokeRoundedRect", rect, color);

    public void Line(Vector2 from, Vector2 to, float thickness, Color color) =>
        Add("Line", RectF.FromEdges(MathF.Min(from.X, to.X), MathF.Min(from.Y, to.Y), MathF.Max(from.X, to.X), MathF.Max(from.Y, to.Y)), color);

    public void FillCircle(Vector2 center, float radius, Color color) => Add("FillCircle", RectF.FromCenter(center, new Vector2(radius * 2)), color);

    public void DrawTexture(Texture texture, RectF source, RectF destination, Color tint) => Add("DrawTexture", destination, tint);

    /// <summary>
    /// The box stands on the baseline, half as wide as high: size 20 at (10, 50) spans y 30 to 50.
    /// </summary>
    public void DrawGlyph(FontFace font, int codepoint, Vector2 origin, float size, Color color) =>
        Add("Glyph", new RectF(origin.X, origin.Y - size, size / 2, size), color, char.ConvertFromUtf32(codepoint));

    public void PushClip(RectF rect)
    {
        var px = View.ToPixels(rect);
        // Each entry is already cut to those below it, so the top alone is the full clip; being in
        // pixels, it stays put when View changes.
        _clips.Push(_clips.Count > 0 ? _clips.Peek().Intersect(px) : px);
    }

    public void PopClip() => _clips.Pop();

    /// <summary>The text of the glyph calls, in drawing order.</summary>
    public string DrawnText => string.Concat(Calls.Where(c => c.Kind == "Glyph").Select(c => c.Text));

    private void Add(string kind, RectF worldRect, Color color, string? text = null)
    {
        var px = View.ToPixels(worldRect);
        var visible = CurrentClip is { } clip ? px.Intersect(clip) : px;
        // A box without area, such as a level line's, is recorded even outside the clip.
        if (visible.IsEmpty && !px.IsEmpty)
        {
            return; // Entirely clipped away: a real renderer draws nothing.
        }

        // Stores the whole box, not the part left visible by the clip.
        Calls.Add(new DrawCall(kind, px, color, text));
    }
}

public readonly record struct DrawCall(string Kind, RectF PixelRect, Color Color, string? Text);
