using System.Numerics;
using System.Runtime.InteropServices;
using Quillmere.Engine.Rendering;
using RColor = Raylib_cs.Color;
using Rectangle = Raylib_cs.Rectangle;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Quillmere.Engine.Raylib;

/// <summary>
/// A frame's primitives in window pixels, recorded in draw order and then drawn in batches of one kind and texture
/// (<see cref="DrawBatcher"/>): only draws that share no pixel change places, a scissor box is left out where a
/// primitive lies inside it anyway, and an opaque fill of the cleared colour on pixels nothing has touched yet is
/// left out. The picture is the same as drawn in order, in far fewer raylib draw calls. It also issues primitives
/// drawn at once, keeps the scissor box raylib has and counts the draw calls raylib's own batch splits them into.
/// </summary>
internal sealed class DrawBatch
{
    private readonly List<DrawCommand> _commands = [];
    private readonly List<RectF> _frameClips = [];
    private readonly List<int> _clipIds = [];
    private readonly DrawBatcher _batcher = new();
    private RectF? _appliedClip;
    private (DrawKind Kind, uint Texture)? _lastDraw;
    private int _drawCalls;
    private RColor _cleared;
    private bool _clearedIntact;

    /// <summary>What raylib batches apart: untextured quads, line strips (triangles) and quads of one texture.</summary>
    private enum DrawKind
    {
        Shapes,
        Lines,
        Textured,
    }

    public bool IsRecording { get; private set; }

    /// <summary>The primitives recorded and not yet drawn; glyphs get their atlas here before <see cref="Draw"/>.</summary>
    public Span<DrawCommand> Recorded => CollectionsMarshal.AsSpan(_commands);

    /// <summary>Starts recording over a window just cleared to <paramref name="cleared"/>, under the clips already pushed.</summary>
    public void Begin(RColor cleared, IReadOnlyList<RectF> openClips)
    {
        _commands.Clear();
        _frameClips.Clear();
        _clipIds.Clear();
        AddOpenClips(openClips);
        _cleared = cleared;
        _clearedIntact = true;
        IsRecording = true;
    }

    /// <summary>Records a primitive under the innermost clip pushed.</summary>
    public void Record(in DrawCommand command)
    {
        var c = command;
        c.Clip = _clipIds.Count > 0 ? _clipIds[^1] : -1;
        _commands.Add(c);
    }

    public void PushClip(RectF px)
    {
        _frameClips.Add(px);
        _clipIds.Add(_frameClips.Count - 1);
    }

    public void PopClip()
    {
        if (_clipIds.Count > 0)
        {
            _clipIds.RemoveAt(_clipIds.Count - 1);
        }
    }

    /// <summary>Forgets the clips pushed during the frame (ones never popped).</summary>
    public void ForgetClips() => _clipIds.Clear();

    /// <summary>Draws what was recorded, batched; recording goes on until <see cref="StopRecording"/>.</summary>
    public void Draw(int width, int height)
    {
        _batcher.Begin(width, height);
        var commands = CollectionsMarshal.AsSpan(_commands);
        for (int i = 0; i < commands.Length; i++)
        {
            ref DrawCommand c = ref commands[i];
            if (c.Kind == DrawCommandKind.Glyph && c.Atlas is not { Failed: false })
            {
                continue;
            }

            RectF bounds = TouchedPixels(Bounds(c));
            if (bounds.IsEmpty)
            {
                continue;
            }

            int clip = c.Clip;
            if (clip >= 0)
            {
                var (x, y, w, h) = ScissorBox(_frameClips[clip]);
                var box = new RectF(x, y, w, h);
                if (!bounds.Intersects(box))
                {
                    continue;
                }

                // Inside its scissor box a primitive draws the same without one.
                if (bounds.Intersect(box) == bounds)
                {
                    clip = -1;
                }
            }

            // An opaque fill of the cleared colour on pixels nothing has touched changes none of them.
            if (_clearedIntact && c.Kind == DrawCommandKind.Rect && c.Color.Equals(_cleared) && _batcher.Untouched(bounds))
            {
                continue;
            }

            var (kind, texture) = KindOf(c);
            _batcher.Add(i, new BatchKey((int)kind, texture, clip), bounds);
        }

        for (int b = 0; b < _batcher.Count; b++)
        {
            int clip = _batcher.KeyOf(b).Clip;
            if (clip >= 0)
            {
                ApplyClip(_frameClips[clip]);
            }
            else
            {
                ClearClip();
            }

            foreach (int i in _batcher.CommandsOf(b))
            {
                Issue(commands[i]);
            }
        }

        ClearClip();
        _commands.Clear();
        _frameClips.Clear();
    }

    /// <summary>Goes on recording after a <see cref="Draw"/> in mid-frame, under the clips still pushed.</summary>
    public void Resume(IReadOnlyList<RectF> openClips)
    {
        // The pixels drawn so far are no longer known to the batcher: no later fill may count on the cleared colour.
        _clearedIntact = false;
        _clipIds.Clear();
        AddOpenClips(openClips);
    }

    public void StopRecording() => IsRecording = false;

    /// <summary>Stops recording and forgets what was recorded.</summary>
    public void Drop()
    {
        _commands.Clear();
        IsRecording = false;
    }

    /// <summary>The draw calls counted since the last call.</summary>
    public int TakeDrawCalls()
    {
        int calls = _drawCalls;
        _drawCalls = 0;
        _lastDraw = null;
        return calls;
    }

    /// <summary>Counts draw calls made on another batch within this one's frame (a kept picture drawn anew).</summary>
    public void AddDrawCalls(int calls) => _drawCalls += calls;

    /// <summary>Draws what raylib has batched so far, so that a texture it samples can be replaced.</summary>
    public void DrawPending()
    {
        Rlgl.DrawRenderBatchActive();
        _lastDraw = null;
    }

    public void Issue(in DrawCommand c)
    {
        switch (c.Kind)
        {
            case DrawCommandKind.Rect:
                Note(DrawKind.Shapes);
                RL.DrawRectangleRec(ToRaylib(c.Rect), c.Color);
                break;
            case DrawCommandKind.RoundedRect:
                Note(DrawKind.Shapes);
                RL.DrawRectangleRounded(ToRaylib(c.Rect), c.F, c.N, c.Color);
                break;
            case DrawCommandKind.RectLines:
                Note(DrawKind.Shapes);
                RL.DrawRectangleLinesEx(ToRaylib(c.Rect), c.G, c.Color);
                break;
            case DrawCommandKind.RoundedLines:
                Note(DrawKind.Shapes);
                RL.DrawRectangleRoundedLinesEx(ToRaylib(c.Rect), c.F, c.N, c.G, c.Color);
                break;
            case DrawCommandKind.Line:
                Note(DrawKind.Lines);
                RL.DrawLineEx(c.A, c.B, c.G, c.Color);
                break;
            case DrawCommandKind.Circle:
                Note(DrawKind.Shapes);
                RL.DrawCircleV(c.A, c.F, c.Color);
                break;
            case DrawCommandKind.Texture:
                Note(DrawKind.Textured, c.Gpu!.Texture.Id);
                RL.DrawTexturePro(c.Gpu.Texture, ToRaylib(c.Source), ToRaylib(c.Rect), Vector2.Zero, 0f, c.Color);
                break;
            case DrawCommandKind.Picture:
                // The image's rows as an unblended textured quad, texel for pixel. A framebuffer copy costs the same
                // each frame here, but the software rasteriser spends some 40 ms on its first one.
                Note(DrawKind.Textured, c.Gpu!.Texture.Id);
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableColorBlend();
                RL.DrawTexturePro(c.Gpu.Texture, ToRaylib(c.Source), ToRaylib(c.Rect), Vector2.Zero, 0f, c.Color);
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableColorBlend();
                _lastDraw = null;
                break;
            case DrawCommandKind.Glyph:
                Note(DrawKind.Textured, c.Atlas!.Font.Texture.Id);
                RL.DrawTextCodepoint(c.Atlas.Font, c.N, c.A, c.Pixels, c.Color);
                break;
        }
    }

    public void ApplyClip(RectF px)
    {
        if (_appliedClip == px)
        {
            return;
        }

        var (x, y, w, h) = ScissorBox(px);
        RL.BeginScissorMode(x, y, w, h);
        _appliedClip = px;

        // Changing the scissor box draws what raylib has batched so far.
        _lastDraw = null;
    }

    public void ClearClip()
    {
        if (_appliedClip is not null)
        {
            RL.EndScissorMode();
            _appliedClip = null;
            _lastDraw = null;
        }
    }

    /// <summary>The integer scissor box covering a pixel rectangle (edges rounded to the nearest pixel).</summary>
    internal static (int X, int Y, int Width, int Height) ScissorBox(RectF px)
    {
        if (px.IsEmpty)
        {
            return (0, 0, 0, 0);
        }

        int left = (int)MathF.Round(px.Left), top = (int)MathF.Round(px.Top);
        int right = (int)MathF.Round(px.Right), bottom = (int)MathF.Round(px.Bottom);
        return (left, top, Math.Max(0, right - left), Math.Max(0, bottom - top));
    }

    /// <summary>
    /// The whole pixels whose centres lie in <paramref name="bounds"/>, edges included: all a primitive drawn within
    /// it can touch, as the rasteriser fills a pixel when its centre is inside.
    /// </summary>
    internal static RectF TouchedPixels(RectF bounds)
    {
        float left = MathF.Ceiling(bounds.Left - 0.5f), top = MathF.Ceiling(bounds.Top - 0.5f);
        float right = MathF.Floor(bounds.Right - 0.5f) + 1, bottom = MathF.Floor(bounds.Bottom - 0.5f) + 1;
        return right > left && bottom > top ? RectF.FromEdges(left, top, right, bottom) : default;
    }

    private void AddOpenClips(IReadOnlyList<RectF> openClips)
    {
        int first = _frameClips.Count;
        for (int i = 0; i < openClips.Count; i++)
        {
            _frameClips.Add(openClips[i]);
            _clipIds.Add(first + i);
        }
    }

    private static (DrawKind Kind, uint Texture) KindOf(in DrawCommand c) => c.Kind switch
    {
        DrawCommandKind.Line => (DrawKind.Lines, 0),
        DrawCommandKind.Texture or DrawCommandKind.Picture => (DrawKind.Textured, c.Gpu!.Texture.Id),
        DrawCommandKind.Glyph => (DrawKind.Textured, c.Atlas!.Font.Texture.Id),
        _ => (DrawKind.Shapes, 0),
    };

    /// <summary>A rectangle holding all of the primitive's geometry.</summary>
    private static unsafe RectF Bounds(in DrawCommand c)
    {
        RectF r;
        switch (c.Kind)
        {
            case DrawCommandKind.Line:
                float half = c.G / 2;
                r = RectF.FromEdges(MathF.Min(c.A.X, c.B.X) - half, MathF.Min(c.A.Y, c.B.Y) - half, MathF.Max(c.A.X, c.B.X) + half, MathF.Max(c.A.Y, c.B.Y) + half);
                break;
            case DrawCommandKind.Circle:
                r = RectF.FromEdges(c.A.X - c.F, c.A.Y - c.F, c.A.X + c.F, c.A.Y + c.F);
                break;
            case DrawCommandKind.RoundedLines:
                r = c.Rect.Inflate(c.G, c.G);
                break;
            case DrawCommandKind.Glyph:
                // Where raylib's DrawTextCodepoint puts the glyph's quad, padding included.
                Raylib_cs.Font font = c.Atlas!.Font;
                int index = RL.GetGlyphIndex(font, c.N);
                float pad = font.GlyphPadding;
                Rectangle rec = font.Recs[index];
                var glyph = font.Glyphs[index];
                r = new RectF(c.A.X + glyph.OffsetX - pad, c.A.Y + glyph.OffsetY - pad, rec.Width + (2 * pad), rec.Height + (2 * pad));
                break;
            default:
                r = c.Rect;
                break;
        }

        return r;
    }

    /// <summary>Counts a draw call when a primitive cannot join the one before it in raylib's batch.</summary>
    private void Note(DrawKind kind, uint texture = 0)
    {
        if (_lastDraw != (kind, texture))
        {
            _lastDraw = (kind, texture);
            _drawCalls++;
        }
    }

    private static Rectangle ToRaylib(RectF r) => new(r.X, r.Y, r.Width, r.Height);
}
