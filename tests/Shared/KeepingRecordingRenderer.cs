using Quillmere.Engine.Rendering;

namespace Quillmere.Testing;

/// <summary>
/// A recording renderer that keeps pictures as a window would: a picture whose calls changed is drawn again into its
/// kept list; an unchanged one shows the list kept the last time. <see cref="Calls"/> is what the frame showed.
/// </summary>
public sealed class KeepingRecordingRenderer : IPictureRenderer
{
    private readonly Dictionary<CameraPicture, List<DrawCall>> _kept = [];
    private RecordingRenderer _frame = new();

    public ViewTransform View
    {
        get => _frame.View;
        set => _frame.View = value;
    }

    /// <summary>What the last frame showed, kept pictures included.</summary>
    public List<DrawCall> Calls => _frame.Calls;

    /// <summary>For each picture the last frame drew, in drawing order, whether it was drawn anew (true) or shown as kept (false).</summary>
    public List<bool> Redrawn { get; } = [];

    /// <summary>The same by picture.</summary>
    public Dictionary<CameraPicture, bool> RedrawnBy { get; } = [];

    /// <summary>Starts a new frame's record.</summary>
    public void BeginFrame()
    {
        _frame = new RecordingRenderer();
        Redrawn.Clear();
        RedrawnBy.Clear();
    }

    public void DrawPicture(CameraPicture picture)
    {
        ArgumentNullException.ThrowIfNull(picture);
        bool redraw = picture.Changed || !_kept.ContainsKey(picture);
        if (redraw)
        {
            var image = new RecordingRenderer();
            picture.Replay(image);
            _kept[picture] = image.Calls;
        }

        Redrawn.Add(redraw);
        RedrawnBy[picture] = redraw;
        _frame.Calls.AddRange(_kept[picture]);
    }

    public void FillRect(RectF rect, Color color) => _frame.FillRect(rect, color);

    public void FillRoundedRect(RectF rect, float radius, Color color) => _frame.FillRoundedRect(rect, radius, color);

    public void StrokeRoundedRect(RectF rect, float radius, float thickness, Color color) => _frame.StrokeRoundedRect(rect, radius, thickness, color);

    public void Line(System.Numerics.Vector2 from, System.Numerics.Vector2 to, float thickness, Color color) => _frame.Line(from, to, thickness, color);

    public void FillCircle(System.Numerics.Vector2 center, float radius, Color color) => _frame.FillCircle(center, radius, color);

    public void DrawTexture(Texture texture, RectF source, RectF destination, Color tint) => _frame.DrawTexture(texture, source, destination, tint);

    public void DrawGlyph(FontFace font, int codepoint, System.Numerics.Vector2 origin, float size, Color color) => _frame.DrawGlyph(font, codepoint, origin, size, color);

    public void PushClip(RectF rect) => _frame.PushClip(rect);

    public void PopClip() => _frame.PopClip();
}
