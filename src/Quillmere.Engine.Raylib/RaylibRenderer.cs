using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Quillmere.Engine.Platform;
using Quillmere.Engine.Rendering;
using Quillmere.Engine.UI.Text;
using EngineColor = Quillmere.Engine.Rendering.Color;
using EngineTexture = Quillmere.Engine.Rendering.Texture;
using RColor = Raylib_cs.Color;
using Rectangle = Raylib_cs.Rectangle;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Quillmere.Engine.Raylib;

/// <summary>
/// Draws through raylib in window pixels. Everything arrives in world units and is mapped through <see cref="View"/>
/// here, so glyphs come from an atlas rasterised at their final pixel size. Textures and atlases are made on first
/// use and cached; none of the draw calls allocate once their resources exist.
/// <para>
/// Between <see cref="BeginFrame"/> and <see cref="Flush"/> the primitives are only recorded. The flush first builds
/// the atlases the frame lacks with just the glyphs it draws (rasterising a face's whole glyph set at each new size
/// would hold a new screen's first frame up; an atlas takes the whole set at the first glyph it then lacks), then
/// draws the primitives in batches of one kind and texture (<see cref="DrawBatcher"/>): only draws that share no pixel
/// change places, a scissor box is left out where a primitive lies inside it anyway, and an opaque fill of the
/// cleared colour on pixels nothing has touched yet is left out. The picture is the same as drawn in order, in far
/// fewer raylib draw calls. Outside a frame each primitive is drawn at once.
/// </para>
/// </summary>
public sealed class RaylibRenderer : IRenderer, IDisposable
{
    /// <summary>Atlases up to this pixel size hold the whole text glyph set; larger ones only what was drawn.</summary>
    internal const int FullAtlasMaxPixels = 128;

    /// <summary>Text sizes animate; the least recently used atlases beyond this many are let go.</summary>
    internal const int MaxAtlases = 48;

    private const int MaxGlyphPixels = 1024;
    private const int SweepInterval = 600;

    private readonly ILogger _logger;
    private readonly List<RectF> _clips = [];
    private readonly List<int> _clipIds = [];
    private readonly List<RectF> _frameClips = [];
    private readonly List<Command> _commands = [];
    private readonly DrawBatcher _batcher = new();
    private readonly Dictionary<(FontFace Face, int Pixels), GlyphAtlas> _atlases = [];
    private readonly Dictionary<FontFace, FaceCodepoints> _faces = [];
    private readonly ConditionalWeakTable<EngineTexture, GpuTexture> _textures = [];
    private readonly List<GpuTexture> _uploaded = [];
    private readonly Dictionary<(FontFace Face, int Pixels), HashSet<int>> _wanted = [];
    private GlyphAtlas? _lastAtlas;
    private RectF? _appliedClip;
    private (DrawKind Kind, uint Texture)? _lastDraw;
    private int _drawCalls;
    private bool _recording;
    private RColor _cleared;
    private bool _clearedIntact;
    private long _frame;
    private bool _disposed;

    public RaylibRenderer(ILogger logger)
    {
        ArgumentNullException.ThrowIfNull(logger);
        _logger = logger;
    }

    public ViewTransform View { get; set; } = ViewTransform.Identity;

    /// <summary>Glyph atlases currently held (for diagnostics and tests of the cache policy).</summary>
    public int AtlasCount => _atlases.Count;

    /// <summary>
    /// The draw calls the last finished frame cost, as raylib's batch splits them: one per run of primitives that
    /// share a texture and a primitive kind, and one more after each change of the scissor box (for the benchmarks).
    /// </summary>
    public int DrawCallsLastFrame { get; private set; }

    /// <summary>
    /// Starts recording a frame drawn over a window just cleared to <paramref name="cleared"/>; <see cref="Flush"/>
    /// draws it. Call inside raylib's BeginDrawing, after the clear.
    /// </summary>
    public void BeginFrame(EngineColor cleared)
    {
        _commands.Clear();
        _frameClips.Clear();
        _clipIds.Clear();
        for (int i = 0; i < _clips.Count; i++)
        {
            _frameClips.Add(_clips[i]);
            _clipIds.Add(i);
        }

        _cleared = ToRaylib(cleared);
        _clearedIntact = true;
        _recording = true;
    }

    /// <summary>Draws what was recorded since <see cref="BeginFrame"/>; later primitives are drawn at once.</summary>
    public void Flush()
    {
        if (!_recording)
        {
            return;
        }

        DrawRecorded();
        _recording = false;
    }

    public void FillRect(RectF rect, EngineColor color)
    {
        RectF px = View.ToPixels(rect);
        if (!px.IsEmpty)
        {
            Submit(new Command { Kind = CommandKind.Rect, Rect = px, Color = ToRaylib(color) });
        }
    }

    public void FillRoundedRect(RectF rect, float radius, EngineColor color)
    {
        RectF px = View.ToPixels(rect);
        if (px.IsEmpty)
        {
            return;
        }

        float r = radius * View.Scale;
        if (r < 0.5f)
        {
            Submit(new Command { Kind = CommandKind.Rect, Rect = px, Color = ToRaylib(color) });
            return;
        }

        Submit(new Command { Kind = CommandKind.RoundedRect, Rect = px, F = Roundness(px.Width, px.Height, r), N = CornerSegments(r), Color = ToRaylib(color) });
    }

    /// <summary>The outline lies inside <paramref name="rect"/>, its outer edge following the rounded corners.</summary>
    public void StrokeRoundedRect(RectF rect, float radius, float thickness, EngineColor color)
    {
        RectF px = View.ToPixels(rect);
        float t = thickness * View.Scale;
        if (px.IsEmpty || t <= 0)
        {
            return;
        }

        float r = radius * View.Scale;
        RectF inner = px.Inflate(-t, -t);
        if (inner.IsEmpty)
        {
            FillRoundedRect(rect, radius, color);
            return;
        }

        // raylib draws rounded outlines outward from the rectangle it is given.
        float innerRadius = r - t;
        if (innerRadius < 0.5f)
        {
            Submit(new Command { Kind = CommandKind.RectLines, Rect = px, G = t, Color = ToRaylib(color) });
            return;
        }

        Submit(new Command { Kind = CommandKind.RoundedLines, Rect = inner, F = Roundness(inner.Width, inner.Height, innerRadius), N = CornerSegments(r), G = t, Color = ToRaylib(color) });
    }

    public void Line(Vector2 from, Vector2 to, float thickness, EngineColor color)
    {
        // A hairline narrower than a pixel would flicker in and out as the layout moves.
        float t = MathF.Max(1f, thickness * View.Scale);
        Submit(new Command { Kind = CommandKind.Line, A = View.ToPixels(from), B = View.ToPixels(to), G = t, Color = ToRaylib(color) });
    }

    public void FillCircle(Vector2 center, float radius, EngineColor color)
    {
        float r = radius * View.Scale;
        if (r > 0)
        {
            Submit(new Command { Kind = CommandKind.Circle, A = View.ToPixels(center), F = r, Color = ToRaylib(color) });
        }
    }

    public void DrawTexture(EngineTexture texture, RectF source, RectF destination, EngineColor tint)
    {
        ArgumentNullException.ThrowIfNull(texture);
        RectF px = View.ToPixels(destination);
        if (px.IsEmpty || source.IsEmpty)
        {
            return;
        }

        GpuTexture gpu = Upload(texture);
        if (gpu.Failed)
        {
            return;
        }

        Submit(new Command { Kind = CommandKind.Texture, Rect = px, Source = source, Gpu = gpu, Color = ToRaylib(tint) });
    }

    public void DrawGlyph(FontFace font, int codepoint, Vector2 origin, float size, EngineColor color)
    {
        ArgumentNullException.ThrowIfNull(font);
        if (IsBlank(codepoint))
        {
            return;
        }

        int pixels = AtlasPixelSize(size * View.Scale);
        if (pixels < 1)
        {
            return;
        }

        Vector2 o = View.ToPixels(origin);
        o = new Vector2(MathF.Round(o.X), MathF.Round(o.Y));
        if (!font.HasGlyph(codepoint))
        {
            // The placeholder box a font's missing glyph shows: the missing glyph's advance, cap height tall.
            float advance = font.Advance(codepoint, pixels);
            float height = font.Ascent(pixels) * 0.7f;
            float width = MathF.Max(2f, advance * 0.8f);
            var box = new RectF(o.X + ((advance - width) / 2f), o.Y - height, width, height);
            Submit(new Command { Kind = CommandKind.RectLines, Rect = box, G = MathF.Max(1f, pixels / 16f), Color = ToRaylib(color) });
            return;
        }

        // The atlas measures glyph tops from the line's top, ascent (truncated to whole pixels) above the baseline.
        Submit(new Command { Kind = CommandKind.Glyph, A = new Vector2(o.X, o.Y - (int)font.Ascent(pixels)), N = codepoint, Pixels = pixels, Face = font, Color = ToRaylib(color) });
    }

    public void PushClip(RectF rect)
    {
        RectF px = View.ToPixels(rect);
        if (_clips.Count > 0)
        {
            px = px.Intersect(_clips[^1]);
        }

        _clips.Add(px);
        if (_recording)
        {
            _frameClips.Add(px);
            _clipIds.Add(_frameClips.Count - 1);
        }
        else
        {
            ApplyClip(px);
        }
    }

    public void PopClip()
    {
        if (_clips.Count == 0)
        {
            throw new InvalidOperationException("PopClip without a matching PushClip");
        }

        _clips.RemoveAt(_clips.Count - 1);
        if (_recording)
        {
            if (_clipIds.Count > 0)
            {
                _clipIds.RemoveAt(_clipIds.Count - 1);
            }

            return;
        }

        if (_clips.Count > 0)
        {
            ApplyClip(_clips[^1]);
        }
        else
        {
            ClearClip();
        }
    }

    /// <summary>Called by the host after each drawn frame: lets go of atlases beyond the cap and of textures no one holds.</summary>
    public void EndFrame()
    {
        if (_recording)
        {
            _logger.Warning("A frame was recorded and never flushed; it is dropped");
            _commands.Clear();
            _recording = false;
        }

        _frame++;
        DrawCallsLastFrame = _drawCalls;
        _drawCalls = 0;
        _lastDraw = null;
        if (_clips.Count > 0)
        {
            _logger.Warning($"{_clips.Count} clip(s) were pushed and never popped this frame");
            _clips.Clear();
            _clipIds.Clear();
        }

        ClearClip();
        if (_atlases.Count > MaxAtlases)
        {
            EvictAtlases();
        }

        if (_frame % SweepInterval == 0)
        {
            SweepTextures();
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        foreach (var atlas in _atlases.Values)
        {
            atlas.Unload();
        }

        _atlases.Clear();
        foreach (var gpu in _uploaded)
        {
            gpu.Unload();
        }

        _uploaded.Clear();
    }

    // ---- Pure helpers (tested without a window) ----

    /// <summary>raylib's roundness is the corner radius relative to half the shorter side.</summary>
    internal static float Roundness(float width, float height, float radiusPixels)
    {
        float shorter = MathF.Min(width, height);
        return shorter <= 0 ? 0 : Math.Clamp(2f * radiusPixels / shorter, 0f, 1f);
    }

    /// <summary>
    /// Segments per rounded corner. raylib's own choice drops to one (a bevel) for the small radii buttons and cells
    /// use; a few more keep the curve smooth at any radius.
    /// </summary>
    internal static int CornerSegments(float radiusPixels) => Math.Clamp((int)MathF.Ceiling(radiusPixels * 0.6f), 4, 24);

    /// <summary>The atlas size for a glyph drawn at <paramref name="pixelSize"/>: whole pixels, capped.</summary>
    internal static int AtlasPixelSize(float pixelSize) =>
        float.IsFinite(pixelSize) ? (int)MathF.Round(MathF.Min(pixelSize, MaxGlyphPixels)) : 0;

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

    internal static bool IsBlank(int codepoint) => codepoint is ' ' or '\t' or '\n' or '\r' or 0xA0 or 0x200B or 0x2009 or 0x202F or 0x3000;

    private void ClearClip()
    {
        if (_appliedClip is not null)
        {
            RL.EndScissorMode();
            _appliedClip = null;
            _lastDraw = null;
        }
    }

    // ---- Recording and batching ----

    private void Submit(in Command command)
    {
        if (!_recording)
        {
            DrawNow(command);
            return;
        }

        var c = command;
        c.Clip = _clipIds.Count > 0 ? _clipIds[^1] : -1;
        _commands.Add(c);
    }

    /// <summary>A primitive outside a recorded frame: its atlas as before the frames were recorded (the whole set).</summary>
    private void DrawNow(Command command)
    {
        if (command.Kind == CommandKind.Glyph)
        {
            GlyphAtlas atlas = AtlasFor(command.Face!, command.Pixels, command.N);
            if (!atlas.Codepoints.Contains(command.N))
            {
                atlas = Extend(atlas, command.N);
            }

            atlas.LastUsedFrame = _frame;
            if (atlas.Failed)
            {
                return;
            }

            command.Atlas = atlas;
        }

        Issue(command);
    }

    private void DrawRecorded()
    {
        PrepareAtlases();
        _batcher.Begin(RL.GetScreenWidth(), RL.GetScreenHeight());
        var commands = CollectionsMarshal.AsSpan(_commands);
        for (int i = 0; i < commands.Length; i++)
        {
            ref Command c = ref commands[i];
            if (c.Kind == CommandKind.Glyph && c.Atlas is not { Failed: false })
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
            if (_clearedIntact && c.Kind == CommandKind.Rect && c.Color.Equals(_cleared) && _batcher.Untouched(bounds))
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

    /// <summary>Draws the part of the frame recorded so far and goes on recording, the pushed clips kept.</summary>
    private void DrawRecordedSoFar()
    {
        if (!_recording || _commands.Count == 0)
        {
            return;
        }

        DrawRecorded();

        // The pixels drawn so far are no longer known to the batcher: no later fill may count on the cleared colour.
        _clearedIntact = false;
        _frameClips.AddRange(_clips);
        _clipIds.Clear();
        for (int i = 0; i < _clips.Count; i++)
        {
            _clipIds.Add(i);
        }
    }

    /// <summary>Builds the atlases the recorded glyphs need: new ones with just those glyphs, old ones extended.</summary>
    private void PrepareAtlases()
    {
        _wanted.Clear();
        foreach (ref Command c in CollectionsMarshal.AsSpan(_commands))
        {
            if (c.Kind != CommandKind.Glyph)
            {
                continue;
            }

            var key = (c.Face!, c.Pixels);
            if (_atlases.TryGetValue(key, out var atlas))
            {
                if (!atlas.Codepoints.Contains(c.N))
                {
                    Extend(atlas, c.N);
                }

                atlas.LastUsedFrame = _frame;
            }
            else
            {
                if (!_wanted.TryGetValue(key, out var set))
                {
                    set = [];
                    _wanted[key] = set;
                }

                set.Add(c.N);
            }
        }

        foreach (var ((face, pixels), codepoints) in _wanted)
        {
            var atlas = new GlyphAtlas(face, pixels, [.. codepoints]) { Partial = pixels <= FullAtlasMaxPixels, LastUsedFrame = _frame };
            Build(atlas);
            _atlases[(face, pixels)] = atlas;
        }

        _wanted.Clear();
        _lastAtlas = null;
        foreach (ref Command c in CollectionsMarshal.AsSpan(_commands))
        {
            if (c.Kind == CommandKind.Glyph)
            {
                c.Atlas = _atlases[(c.Face!, c.Pixels)];
            }
        }
    }

    private static (DrawKind Kind, uint Texture) KindOf(in Command c) => c.Kind switch
    {
        CommandKind.Line => (DrawKind.Lines, 0),
        CommandKind.Texture => (DrawKind.Textured, c.Gpu!.Texture.Id),
        CommandKind.Glyph => (DrawKind.Textured, c.Atlas!.Font.Texture.Id),
        _ => (DrawKind.Shapes, 0),
    };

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

    /// <summary>A rectangle holding all of the primitive's geometry.</summary>
    private static unsafe RectF Bounds(in Command c)
    {
        RectF r;
        switch (c.Kind)
        {
            case CommandKind.Line:
                float half = c.G / 2;
                r = RectF.FromEdges(MathF.Min(c.A.X, c.B.X) - half, MathF.Min(c.A.Y, c.B.Y) - half, MathF.Max(c.A.X, c.B.X) + half, MathF.Max(c.A.Y, c.B.Y) + half);
                break;
            case CommandKind.Circle:
                r = RectF.FromEdges(c.A.X - c.F, c.A.Y - c.F, c.A.X + c.F, c.A.Y + c.F);
                break;
            case CommandKind.RoundedLines:
                r = c.Rect.Inflate(c.G, c.G);
                break;
            case CommandKind.Glyph:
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

    private void Issue(in Command c)
    {
        switch (c.Kind)
        {
            case CommandKind.Rect:
                Note(DrawKind.Shapes);
                RL.DrawRectangleRec(ToRaylib(c.Rect), c.Color);
                break;
            case CommandKind.RoundedRect:
                Note(DrawKind.Shapes);
                RL.DrawRectangleRounded(ToRaylib(c.Rect), c.F, c.N, c.Color);
                break;
            case CommandKind.RectLines:
                Note(DrawKind.Shapes);
                RL.DrawRectangleLinesEx(ToRaylib(c.Rect), c.G, c.Color);
                break;
            case CommandKind.RoundedLines:
                Note(DrawKind.Shapes);
                RL.DrawRectangleRoundedLinesEx(ToRaylib(c.Rect), c.F, c.N, c.G, c.Color);
                break;
            case CommandKind.Line:
                Note(DrawKind.Lines);
                RL.DrawLineEx(c.A, c.B, c.G, c.Color);
                break;
            case CommandKind.Circle:
                Note(DrawKind.Shapes);
                RL.DrawCircleV(c.A, c.F, c.Color);
                break;
            case CommandKind.Texture:
                Note(DrawKind.Textured, c.Gpu!.Texture.Id);
                RL.DrawTexturePro(c.Gpu.Texture, ToRaylib(c.Source), ToRaylib(c.Rect), Vector2.Zero, 0f, c.Color);
                break;
            case CommandKind.Glyph:
                Note(DrawKind.Textured, c.Atlas!.Font.Texture.Id);
                RL.DrawTextCodepoint(c.Atlas.Font, c.N, c.A, c.Pixels, c.Color);
                break;
        }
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

    private static RColor ToRaylib(EngineColor c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RColor(r, g, b, a);
    }

    private static Rectangle ToRaylib(RectF r) => new(r.X, r.Y, r.Width, r.Height);

    private void ApplyClip(RectF px)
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

    // ---- Glyph atlases ----

    private GlyphAtlas AtlasFor(FontFace face, int pixels, int codepoint)
    {
        if (_lastAtlas is { } last && ReferenceEquals(last.Face, face) && last.Pixels == pixels)
        {
            return last;
        }

        if (!_atlases.TryGetValue((face, pixels), out var atlas))
        {
            FaceCodepoints known = Known(face);
            var set = new HashSet<int>();
            if (pixels <= FullAtlasMaxPixels)
            {
                set.UnionWith(known.Text);
                set.UnionWith(known.Extra);
            }

            if (face.HasGlyph(codepoint))
            {
                set.Add(codepoint);
            }

            atlas = new GlyphAtlas(face, pixels, set);
            Build(atlas);
            _atlases[(face, pixels)] = atlas;
        }

        _lastAtlas = atlas;
        return atlas;
    }

    private GlyphAtlas Extend(GlyphAtlas atlas, int codepoint)
    {
        atlas.Codepoints.Add(codepoint);
        if (atlas.Partial)
        {
            // The first glyph it lacks: from now on it holds the whole set, as atlases made later do.
            FaceCodepoints known = Known(atlas.Face);
            atlas.Codepoints.UnionWith(known.Text);
            atlas.Codepoints.UnionWith(known.Extra);
            atlas.Partial = false;
        }

        if (atlas.Pixels <= FullAtlasMaxPixels && !GlyphSet.Contains(codepoint))
        {
            // Every later atlas of this face starts with it, so an icon costs one rebuild per size at most.
            Known(atlas.Face).Extra.Add(codepoint);
        }

        // Draws already batched may still sample the old atlas texture.
        Rlgl.DrawRenderBatchActive();
        _lastDraw = null;
        atlas.Unload();
        Build(atlas);
        return atlas;
    }

    private FaceCodepoints Known(FontFace face)
    {
        if (!_faces.TryGetValue(face, out var known))
        {
            known = new FaceCodepoints(GlyphSet.For(face));
            _faces[face] = known;
        }

        return known;
    }

    private void Build(GlyphAtlas atlas)
    {
        int[] codepoints = [.. atlas.Codepoints];
        Array.Sort(codepoints);
        atlas.AscentPixels = (int)atlas.Face.Ascent(atlas.Pixels);
        if (codepoints.Length == 0)
        {
            // An empty list would make raylib load its default ASCII range instead.
            atlas.Failed = true;
            return;
        }

        if (LoadAtlas(atlas.Face.FileBytes, atlas.Pixels, codepoints) is not { } font)
        {
            _logger.Error($"Could not build a {atlas.Pixels}px atlas of {atlas.Face}");
            atlas.Failed = true;
            return;
        }

        RL.SetTextureFilter(font.Texture, Raylib_cs.TextureFilter.Bilinear);
        atlas.Font = font;
        atlas.Failed = false;
        atlas.Loaded = true;
    }

    /// <summary>
    /// What raylib's LoadFontFromMemory does, with a packing that fits every glyph: rasterises the glyphs, copies
    /// them into one grey-and-alpha image and uploads it. Everything is allocated through raylib, so UnloadFont frees it.
    /// </summary>
    private static unsafe Raylib_cs.Font? LoadAtlas(byte[] fileBytes, int pixels, int[] codepoints)
    {
        const int Padding = 4; // raylib's own, which its glyph drawing adds around each glyph
        Raylib_cs.GlyphInfo* glyphs;
        fixed (byte* file = fileBytes)
        fixed (int* wanted = codepoints)
        {
            glyphs = RL.LoadFontData(file, fileBytes.Length, pixels, wanted, codepoints.Length, Raylib_cs.FontType.Default);
        }

        if (glyphs == null)
        {
            return null;
        }

        var sizes = new (int Width, int Height)[codepoints.Length];
        for (int i = 0; i < sizes.Length; i++)
        {
            var image = glyphs[i].Image;
            sizes[i] = image.Data == null ? (0, 0) : (image.Width, image.Height);
        }

        var layout = GlyphPacker.Pack(sizes, Padding);
        byte* atlasPixels = (byte*)RL.MemAlloc((uint)(layout.Width * layout.Height * 2)); // zeroed: clear padding
        var recs = (Rectangle*)RL.MemAlloc((uint)(sizes.Length * sizeof(Rectangle)));
        for (int i = 0; i < sizes.Length; i++)
        {
            var (w, h) = sizes[i];
            var (x, y) = layout.Positions[i];
            recs[i] = new Rectangle(x, y, w, h);
            byte* source = (byte*)glyphs[i].Image.Data;
            for (int row = 0; row < h; row++)
            {
                byte* target = atlasPixels + ((((y + row) * layout.Width) + x) * 2);
                for (int col = 0; col < w; col++)
                {
                    target[col * 2] = 255;
                    target[(col * 2) + 1] = source[(row * w) + col];
                }
            }
        }

        var atlasImage = new Raylib_cs.Image
        {
            Data = atlasPixels,
            Width = layout.Width,
            Height = layout.Height,
            Mipmaps = 1,
            Format = Raylib_cs.PixelFormat.UncompressedGrayAlpha,
        };
        var texture = RL.LoadTextureFromImage(atlasImage);
        RL.UnloadImage(atlasImage);
        var font = new Raylib_cs.Font
        {
            BaseSize = pixels,
            GlyphCount = codepoints.Length,
            GlyphPadding = Padding,
            Texture = texture,
            Recs = recs,
            Glyphs = glyphs,
        };
        if (!RL.IsTextureValid(texture))
        {
            RL.UnloadFont(font);
            return null;
        }

        return font;
    }

    private void EvictAtlases()
    {
        var byAge = _atlases.Values.OrderBy(a => a.LastUsedFrame).Take(_atlases.Count - MaxAtlases).ToArray();
        foreach (var atlas in byAge)
        {
            atlas.Unload();
            _atlases.Remove((atlas.Face, atlas.Pixels));
        }

        _lastAtlas = null;
    }

    // ---- Textures ----

    private GpuTexture Upload(EngineTexture texture)
    {
        if (_textures.TryGetValue(texture, out var gpu))
        {
            if (gpu.Version != texture.Version && !gpu.Failed)
            {
                // What was recorded before the change shows the old pixels, as it would drawn in order.
                DrawRecordedSoFar();
                RefreshPixels(texture, gpu);
            }

            return gpu;
        }

        gpu = CreateTexture(texture);
        _textures.Add(texture, gpu);
        _uploaded.Add(gpu);
        return gpu;
    }

    private unsafe GpuTexture CreateTexture(EngineTexture texture)
    {
        var gpu = new GpuTexture(new WeakReference<EngineTexture>(texture), texture.Version);
        if (texture.EncodedBytes is { } encoded)
        {
            var image = RL.LoadImageFromMemory(".png", encoded);
            if (image.Data is null)
            {
                _logger.Error($"Could not decode the image '{texture.ResourcePath}'");
                gpu.Failed = true;
                return gpu;
            }

            gpu.Texture = RL.LoadTextureFromImage(image);
            RL.UnloadImage(image);
        }
        else if (texture.HasPixels)
        {
            fixed (byte* pixels = texture.Pixels)
            {
                var image = new Raylib_cs.Image
                {
                    Data = pixels,
                    Width = texture.Width,
                    Height = texture.Height,
                    Mipmaps = 1,
                    Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8,
                };
                gpu.Texture = RL.LoadTextureFromImage(image);
            }
        }

        if (!RL.IsTextureValid(gpu.Texture))
        {
            _logger.Error($"Could not upload a {texture.Width}×{texture.Height} texture");
            gpu.Failed = true;
            return gpu;
        }

        RL.SetTextureFilter(gpu.Texture, Raylib_cs.TextureFilter.Bilinear);
        gpu.Loaded = true;
        return gpu;
    }

    private static void RefreshPixels(EngineTexture texture, GpuTexture gpu)
    {
        // The batch may hold quads that must show the old pixels.
        Rlgl.DrawRenderBatchActive();
        RL.UpdateTexture(gpu.Texture, texture.Pixels);
        gpu.Version = texture.Version;
    }

    private void SweepTextures()
    {
        for (int i = _uploaded.Count - 1; i >= 0; i--)
        {
            if (!_uploaded[i].Owner.TryGetTarget(out _))
            {
                _uploaded[i].Unload();
                _uploaded.RemoveAt(i);
            }
        }
    }

    private enum CommandKind
    {
        Rect,
        RoundedRect,
        RectLines,
        RoundedLines,
        Line,
        Circle,
        Texture,
        Glyph,
    }

    /// <summary>One recorded primitive in window pixels; which fields it uses depends on its kind.</summary>
    private struct Command
    {
        public CommandKind Kind;
        public RectF Rect;
        public RectF Source;
        public Vector2 A;
        public Vector2 B;

        /// <summary>Roundness, or a circle's radius.</summary>
        public float F;

        /// <summary>Line or outline thickness.</summary>
        public float G;

        /// <summary>Corner segments, or a glyph's codepoint.</summary>
        public int N;

        public int Pixels;
        public int Clip;
        public RColor Color;
        public FontFace? Face;
        public GlyphAtlas? Atlas;
        public GpuTexture? Gpu;
    }

    /// <summary>What raylib batches apart: untextured quads, line strips (triangles) and quads of one texture.</summary>
    private enum DrawKind
    {
        Shapes,
        Lines,
        Textured,
    }

    private sealed class FaceCodepoints(int[] text)
    {
        public int[] Text { get; } = text;

        public HashSet<int> Extra { get; } = [];
    }

    private sealed class GlyphAtlas(FontFace face, int pixels, HashSet<int> codepoints)
    {
        public FontFace Face { get; } = face;

        public int Pixels { get; } = pixels;

        public HashSet<int> Codepoints { get; } = codepoints;

        public Raylib_cs.Font Font { get; set; }

        public int AscentPixels { get; set; }

        public bool Loaded { get; set; }

        public bool Failed { get; set; }

        /// <summary>Holds only what the first frame drew, not yet the whole glyph set of its size.</summary>
        public bool Partial { get; set; }

        public long LastUsedFrame { get; set; }

        public void Unload()
        {
            if (Loaded)
            {
                RL.UnloadFont(Font);
                Loaded = false;
            }
        }
    }

    private sealed class GpuTexture(WeakReference<EngineTexture> owner, int version)
    {
        public WeakReference<EngineTexture> Owner { get; } = owner;

        public int Version { get; set; } = version;

        public Raylib_cs.Texture2D Texture { get; set; }

        public bool Loaded { get; set; }

        public bool Failed { get; set; }

        public void Unload()
        {
            if (Loaded)
            {
                RL.UnloadTexture(Texture);
                Loaded = false;
            }
        }
    }
}
