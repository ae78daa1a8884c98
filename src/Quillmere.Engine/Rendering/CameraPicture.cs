using System.Numerics;

namespace Quillmere.Engine.Rendering;

/// <summary>
/// What one camera drew in its last frame, kept as the list of calls it made. A renderer that can keep a picture
/// (<see cref="IPictureRenderer"/>) draws the calls once into an image and shows that image again while a frame's
/// calls stay the same: any change the camera would show (a colour, a letter, a moved widget, a new texture version,
/// another window size) makes the calls differ, so nothing has to say when the picture is out of date.
/// </summary>
public sealed class CameraPicture : IRenderer
{
    private List<PictureCall> _calls = [];
    private List<PictureCall> _previous = [];
    private bool _sameSoFar;
    private IReadOnlyList<(float Top, float Bottom)>? _bands;
    private (int Version, Color Background, RectF Area) _bandsOf;

    public ViewTransform View { get; set; } = ViewTransform.Identity;

    /// <summary>The window pixels the picture covers (its camera's viewport).</summary>
    public RectF PixelRect { get; private set; }

    /// <summary>Whether the calls of the last frame differ from those of the frame before it (always, the first time).</summary>
    public bool Changed { get; private set; } = true;

    /// <summary>Counts the frames whose calls changed: a kept image of another version is out of date.</summary>
    public int Version { get; private set; }

    /// <summary>The calls of the last frame, for a renderer to draw.</summary>
    public IReadOnlyList<PictureCall> Calls => _calls;

    /// <summary>Starts a frame's calls over <paramref name="pixelRect"/>.</summary>
    public void Begin(RectF pixelRect)
    {
        (_previous, _calls) = (_calls, _previous);
        _calls.Clear();
        Changed = pixelRect != PixelRect;
        _sameSoFar = true;
        PixelRect = pixelRect;
        View = ViewTransform.Identity;
    }

    /// <summary>Ends the frame's calls and compares them with the frame before.</summary>
    public void End()
    {
        if (Changed || Version == 0 || !_sameSoFar || _calls.Count != _previous.Count)
        {
            Changed = true;
            Version++;
        }
    }

    /// <summary>Makes the same calls on <paramref name="target"/>, each with the view it was made under.</summary>
    public void Replay(IRenderer target)
    {
        ArgumentNullException.ThrowIfNull(target);
        foreach (PictureCall call in _calls)
        {
            target.View = call.View;
            switch (call.Kind)
            {
                case PictureCallKind.FillRect:
                    target.FillRect(call.Rect, call.Color);
                    break;
                case PictureCallKind.FillRoundedRect:
                    target.FillRoundedRect(call.Rect, call.Radius, call.Color);
                    break;
                case PictureCallKind.StrokeRoundedRect:
                    target.StrokeRoundedRect(call.Rect, call.Radius, call.Thickness, call.Color);
                    break;
                case PictureCallKind.Line:
                    target.Line(call.From, call.To, call.Thickness, call.Color);
                    break;
                case PictureCallKind.FillCircle:
                    target.FillCircle(call.From, call.Radius, call.Color);
                    break;
                case PictureCallKind.Texture:
                    target.DrawTexture(call.Texture!, call.Source, call.Rect, call.Color);
                    break;
                case PictureCallKind.Glyph:
                    target.DrawGlyph(call.Font!, call.Codepoint, call.From, call.Radius, call.Color);
                    break;
                case PictureCallKind.PushClip:
                    target.PushClip(call.Rect);
                    break;
                case PictureCallKind.PopClip:
                    target.PopClip();
                    break;
            }
        }
    }

    /// <summary>
    /// The rows of <paramref name="area"/> (window pixels, whole rows, top to bottom, apart) where the picture holds
    /// more than <paramref name="background"/>: where a call other than a fill of that colour (square or rounded) may
    /// touch a pixel.
    /// Outside them the picture is the background alone.
    /// </summary>
    public IReadOnlyList<(float Top, float Bottom)> Bands(Color background, RectF area)
    {
        // An unchanged picture has the same bands each frame it is copied.
        if (_bands is not null && _bandsOf == (Version, background, area))
        {
            return _bands;
        }

        _bands = FindBands(background, area);
        _bandsOf = (Version, background, area);
        return _bands;
    }

    private List<(float Top, float Bottom)> FindBands(Color background, RectF area)
    {
        var rows = new List<(float Top, float Bottom)>();
        foreach (PictureCall call in _calls)
        {
            if (Reach(call, background) is not { } reach)
            {
                continue;
            }

            // A pixel of margin holds the antialiased edges.
            float top = MathF.Max(area.Top, MathF.Floor(reach.Top) - 1), bottom = MathF.Min(area.Bottom, MathF.Ceiling(reach.Bottom) + 1);
            if (bottom > top)
            {
                rows.Add((top, bottom));
            }
        }

        rows.Sort();
        var bands = new List<(float Top, float Bottom)>();
        foreach ((float top, float bottom) in rows)
        {
            if (bands.Count > 0 && top <= bands[^1].Bottom)
            {
                bands[^1] = (bands[^1].Top, MathF.Max(bands[^1].Bottom, bottom));
            }
            else
            {
                bands.Add((top, bottom));
            }
        }

        return bands;
    }

    /// <summary>The window pixels a call may touch, or null for one that leaves the background as it is.</summary>
    private static RectF? Reach(PictureCall call, Color background)
    {
        ViewTransform view = call.View;
        switch (call.Kind)
        {
            case PictureCallKind.FillRect or PictureCallKind.FillRoundedRect when call.Color == background:
            case PictureCallKind.PushClip or PictureCallKind.PopClip:
                return null;
            case PictureCallKind.Line:
                float half = call.Thickness * view.Scale / 2;
                Vector2 a = view.ToPixels(call.From), b = view.ToPixels(call.To);
                return RectF.FromEdges(MathF.Min(a.X, b.X) - half, MathF.Min(a.Y, b.Y) - half, MathF.Max(a.X, b.X) + half, MathF.Max(a.Y, b.Y) + half);
            case PictureCallKind.FillCircle:
                return RectF.FromCenter(view.ToPixels(call.From), new Vector2(2 * call.Radius * view.Scale));
            case PictureCallKind.Glyph:
                // A glyph reaches about a size above its baseline and, with descenders, half a size below it.
                Vector2 pen = view.ToPixels(call.From);
                float size = call.Radius * view.Scale;
                return RectF.FromEdges(pen.X - size, pen.Y - (1.25f * size), pen.X + (2 * size), pen.Y + (0.6f * size));
            case PictureCallKind.StrokeRoundedRect:
                return view.ToPixels(call.Rect).Inflate(call.Thickness * view.Scale, call.Thickness * view.Scale);
            default:
                return view.ToPixels(call.Rect);
        }
    }

    public void FillRect(RectF rect, Color color) => Add(new PictureCall { Kind = PictureCallKind.FillRect, Rect = rect, Color = color });

    public void FillRoundedRect(RectF rect, float radius, Color color) =>
        Add(new PictureCall { Kind = PictureCallKind.FillRoundedRect, Rect = rect, Radius = radius, Color = color });

    public void StrokeRoundedRect(RectF rect, float radius, float thickness, Color color) =>
        Add(new PictureCall { Kind = PictureCallKind.StrokeRoundedRect, Rect = rect, Radius = radius, Thickness = thickness, Color = color });

    public void Line(Vector2 from, Vector2 to, float thickness, Color color) =>
        Add(new PictureCall { Kind = PictureCallKind.Line, From = from, To = to, Thickness = thickness, Color = color });

    public void FillCircle(Vector2 center, float radius, Color color) =>
        Add(new PictureCall { Kind = PictureCallKind.FillCircle, From = center, Radius = radius, Color = color });

    public void DrawTexture(Texture texture, RectF source, RectF destination, Color tint)
    {
        ArgumentNullException.ThrowIfNull(texture);
        Add(new PictureCall { Kind = PictureCallKind.Texture, Texture = texture, TextureVersion = texture.Version, Source = source, Rect = destination, Color = tint });
    }

    public void DrawGlyph(FontFace font, int codepoint, Vector2 origin, float size, Color color) =>
        Add(new PictureCall { Kind = PictureCallKind.Glyph, Font = font, Codepoint = codepoint, From = origin, Radius = size, Color = color });

    public void PushClip(RectF rect) => Add(new PictureCall { Kind = PictureCallKind.PushClip, Rect = rect });

    public void PopClip() => Add(new PictureCall { Kind = PictureCallKind.PopClip });

    /// <summary>Adds a call, comparing it with the same call of the frame before as it comes (one pass, no second walk).</summary>
    private void Add(PictureCall call)
    {
        call = call with { View = View };
        if (_sameSoFar)
        {
            int i = _calls.Count;
            _sameSoFar = i < _previous.Count && Same(call, _previous[i]);
        }

        _calls.Add(call);
    }

    /// <summary>
    /// Field by field, textures and fonts by reference. Floats compare with ==, so a NaN never matches and only makes
    /// the picture count as changed.
    /// </summary>
    private static bool Same(in PictureCall a, in PictureCall b) =>
        a.Kind == b.Kind && Same(a.Rect, b.Rect) && a.Color.R == b.Color.R && a.Color.G == b.Color.G && a.Color.B == b.Color.B && a.Color.A == b.Color.A
        && a.From == b.From && a.To == b.To && a.Radius == b.Radius && a.Thickness == b.Thickness && a.Codepoint == b.Codepoint
        && ReferenceEquals(a.Texture, b.Texture) && a.TextureVersion == b.TextureVersion && ReferenceEquals(a.Font, b.Font) && Same(a.Source, b.Source)
        && a.View.Origin == b.View.Origin && a.View.Scale == b.View.Scale && a.View.Offset == b.View.Offset;

    private static bool Same(RectF a, RectF b) => a.X == b.X && a.Y == b.Y && a.Width == b.Width && a.Height == b.Height;
}
