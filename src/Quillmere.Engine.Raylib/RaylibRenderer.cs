using System.Numerics;
using Quillmere.Engine.Platform;
using Quillmere.Engine.Rendering;
using EngineColor = Quillmere.Engine.Rendering.Color;
using EngineTexture = Quillmere.Engine.Rendering.Texture;
using RColor = Raylib_cs.Color;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Quillmere.Engine.Raylib;

/// <summary>
/// Draws through raylib in window pixels. Everything arrives in world units and is mapped through <see cref="View"/>
/// here, so glyphs come from an atlas rasterised at their final pixel size (<see cref="GlyphAtlasCache"/>); textures
/// are uploaded on first use (<see cref="TextureCache"/>). None of the draw calls allocate once their resources exist.
/// <para>
/// Between <see cref="BeginFrame"/> and <see cref="Flush"/> the primitives are only recorded (<see cref="DrawBatch"/>).
/// The flush first builds the atlases the frame lacks with just the glyphs it draws, then draws the primitives in
/// batches, the picture the same as drawn in order. Outside a frame each primitive is drawn at once.
/// </para>
/// </summary>
public sealed class RaylibRenderer : IPictureRenderer, IOffscreenDrawing, IDisposable
{
    private const int MaxGlyphPixels = 1024;

    private readonly ILogger _logger;
    private readonly List<RectF> _clips = [];
    private readonly DrawBatch _frameBatch = new();
    private readonly DrawBatch _pictureBatch = new();
    private readonly Dictionary<CameraPicture, KeptPicture> _pictures = [];
    private KeptPicture? _spare;
    private DrawBatch _batch;
    private RColor _cleared;
    private EngineColor _clearedColor;
    private readonly GlyphAtlasCache _atlases;
    private readonly TextureCache _textures;
    private bool _disposed;

    public RaylibRenderer(ILogger logger)
    {
        ArgumentNullException.ThrowIfNull(logger);
        _logger = logger;
        _batch = _frameBatch;
        _atlases = new GlyphAtlasCache(logger, () => _batch.DrawPending());
        _textures = new TextureCache(logger);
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
        _cleared = ToRaylib(cleared);
        _clearedColor = cleared;
        _batch.Begin(_cleared, _clips);
    }

    /// <summary>
    /// Draws a kept picture: as its calls while they change, then from its image, drawn on the picture's own batch
    /// the first frame they stay the same, so the frame recorded around it is untouched. Inside a recorded frame only.
    /// </summary>
    public void DrawPicture(CameraPicture picture)
    {
        ArgumentNullException.ThrowIfNull(picture);
        int width = RL.GetScreenWidth(), height = RL.GetScreenHeight();
        if (!_batch.IsRecording || width <= 0 || height <= 0)
        {
            picture.Replay(this);
            return;
        }

        // A picture that changes is drawn as it is (an animation would pay for the image each frame); the first
        // frame it stays the same draws it into its image, and the frames after copy the image.
        if (picture.Changed)
        {
            picture.Replay(this);
            if (_pictures.TryGetValue(picture, out KeptPicture? stale))
            {
                stale.Used = true;
            }

            return;
        }

        if (!_pictures.TryGetValue(picture, out KeptPicture? kept) || kept.Width != width || kept.Height != height)
        {
            kept?.Unload();
            kept = TakeSpare(width, height) ?? KeptPicture.Load(width, height);
            _pictures[picture] = kept;
        }

        kept.Used = true;
        if (kept.Version != picture.Version)
        {
            RenderPicture(picture, kept);
        }

        // Only the bands that hold more than the window's clear colour are copied, without blending (the image is
        // opaque): a software rasteriser's time goes with the pixels it touches.
        RectF area = DrawBatch.TouchedPixels(picture.PixelRect).Intersect(new RectF(0, 0, width, height));
        foreach ((float top, float bottom) in picture.Bands(_clearedColor, area))
        {
            var px = RectF.FromEdges(area.Left, top, area.Right, bottom);

            // A render texture's rows run bottom up: the source is flipped.
            var source = new RectF(px.X, height - px.Y - px.Height, px.Width, -px.Height);
            Submit(new DrawCommand { Kind = DrawCommandKind.Picture, Rect = px, Source = source, Gpu = kept.Gpu, Color = ToRaylib(EngineColor.White) });
        }
    }

    /// <summary>
    /// Draws <paramref name="host"/>'s frame into the window's back buffer between two of the window's frames: every
    /// frame the window shows clears that buffer first, so it is never seen, and it meets the same rasteriser state
    /// the window's own frames do. A second call on an unchanged host meets its kept pictures as a steady frame does,
    /// drawing them into their images; those images are then kept spare for the window's own pictures.
    /// </summary>
    public void DrawOffscreen(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (_batch.IsRecording)
        {
            throw new InvalidOperationException("An off-screen frame is drawn between the window's frames");
        }

        var before = new HashSet<CameraPicture>(_pictures.Keys);
        try
        {
            BeginFrame(EngineColor.White);
            host.Draw(this);
            Flush();
            Rlgl.DrawRenderBatchActive();
        }
        finally
        {
            // The other host's pictures are not drawn again: their images go spare at once.
            foreach (CameraPicture picture in _pictures.Keys.Where(p => !before.Contains(p)).ToArray())
            {
                _spare?.Unload();
                _spare = _pictures[picture];
                _pictures.Remove(picture);
            }

            _batch.Drop();
            _clips.Clear();
            _batch.ForgetClips();
            _batch.ClearClip();
            _batch.TakeDrawCalls();
        }
    }

    /// <summary>
    /// Records <paramref name="host"/>'s frame with every camera drawn as it is (its kept pictures untouched) and builds
    /// the glyph atlases it lacks, then drops it: a new screen's first frame split in two between the window's frames.
    /// </summary>
    public void PrepareOffscreen(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (_batch.IsRecording)
        {
            throw new InvalidOperationException("An off-screen frame is prepared between the window's frames");
        }

        try
        {
            BeginFrame(EngineColor.White);
            host.Draw(new DirectDrawing(this));
            AttachAtlases();
        }
        finally
        {
            _batch.Drop();
            _clips.Clear();
            _batch.ForgetClips();
            _batch.ClearClip();
        }
    }

    /// <summary>Draws what was recorded since <see cref="BeginFrame"/>; later primitives are drawn at once.</summary>
    public void Flush()
    {
        if (!_batch.IsRecording)
        {
            return;
        }

        DrawRecorded();
        _batch.StopRecording();
    }

    public void FillRect(RectF rect, EngineColor color)
    {
        RectF px = View.ToPixels(rect);
        if (!px.IsEmpty)
        {
            Submit(new DrawCommand { Kind = DrawCommandKind.Rect, Rect = px, Color = ToRaylib(color) });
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
            Submit(new DrawCommand { Kind = DrawCommandKind.Rect, Rect = px, Color = ToRaylib(color) });
            return;
        }

        Submit(new DrawCommand { Kind = DrawCommandKind.RoundedRect, Rect = px, F = Roundness(px.Width, px.Height, r), N = CornerSegments(r), Color = ToRaylib(color) });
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
            Submit(new DrawCommand { Kind = DrawCommandKind.RectLines, Rect = px, G = t, Color = ToRaylib(color) });
            return;
        }

        Submit(new DrawCommand { Kind = DrawCommandKind.RoundedLines, Rect = inner, F = Roundness(inner.Width, inner.Height, innerRadius), N = CornerSegments(r), G = t, Color = ToRaylib(color) });
    }

    public void Line(Vector2 from, Vector2 to, float thickness, EngineColor color)
    {
        // A hairline narrower than a pixel would flicker in and out as the layout moves.
        float t = MathF.Max(1f, thickness * View.Scale);
        Submit(new DrawCommand { Kind = DrawCommandKind.Line, A = View.ToPixels(from), B = View.ToPixels(to), G = t, Color = ToRaylib(color) });
    }

    public void FillCircle(Vector2 center, float radius, EngineColor color)
    {
        float r = radius * View.Scale;
        if (r > 0)
        {
            Submit(new DrawCommand { Kind = DrawCommandKind.Circle, A = View.ToPixels(center), F = r, Color = ToRaylib(color) });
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

        Submit(new DrawCommand { Kind = DrawCommandKind.Texture, Rect = px, Source = source, Gpu = gpu, Color = ToRaylib(tint) });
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
            Submit(new DrawCommand { Kind = DrawCommandKind.RectLines, Rect = box, G = MathF.Max(1f, pixels / 16f), Color = ToRaylib(color) });
            return;
        }

        // The atlas measures glyph tops from the line's top, ascent (truncated to whole pixels) above the baseline.
        Submit(new DrawCommand { Kind = DrawCommandKind.Glyph, A = new Vector2(o.X, o.Y - (int)font.Ascent(pixels)), N = codepoint, Pixels = pixels, Face = font, Color = ToRaylib(color) });
    }

    public void PushClip(RectF rect)
    {
        RectF px = View.ToPixels(rect);
        if (_clips.Count > 0)
        {
            px = px.Intersect(_clips[^1]);
        }

        _clips.Add(px);
        if (_batch.IsRecording)
        {
            _batch.PushClip(px);
        }
        else
        {
            _batch.ApplyClip(px);
        }
    }

    public void PopClip()
    {
        if (_clips.Count == 0)
        {
            throw new InvalidOperationException("PopClip without a matching PushClip");
        }

        _clips.RemoveAt(_clips.Count - 1);
        if (_batch.IsRecording)
        {
            _batch.PopClip();
            return;
        }

        if (_clips.Count > 0)
        {
            _batch.ApplyClip(_clips[^1]);
        }
        else
        {
            _batch.ClearClip();
        }
    }

    /// <summary>Called by the host after each drawn frame: lets go of atlases beyond the cap and of textures no one holds.</summary>
    public void EndFrame()
    {
        if (_batch.IsRecording)
        {
            _logger.Warning("A frame was recorded and never flushed; it is dropped");
            _batch.Drop();
        }

        DrawCallsLastFrame = _batch.TakeDrawCalls();
        if (_clips.Count > 0)
        {
            _logger.Warning($"{_clips.Count} clip(s) were pushed and never popped this frame");
            _clips.Clear();
            _batch.ForgetClips();
        }

        _batch.ClearClip();
        _atlases.EndFrame();
        _textures.EndFrame();
        ReleaseUnusedPictures();
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        foreach (KeptPicture kept in _pictures.Values)
        {
            kept.Unload();
        }

        _pictures.Clear();
        _spare?.Unload();
        _spare = null;
        _atlases.Dispose();
        _textures.Dispose();
        PreparedGlyphs.FreeUntaken();
    }

    /// <summary>Gives one glyph atlas made with part of its set the whole set; answers whether one was left. Between frames.</summary>
    public bool CompleteOneGlyphAtlas()
    {
        if (_batch.IsRecording)
        {
            throw new InvalidOperationException("Atlases are completed between the window's frames");
        }

        return _atlases.CompleteOne();
    }

    private void RenderPicture(CameraPicture picture, KeptPicture kept)
    {
        // A texture whose pixels changed is uploaded while the frame's own batch is current (see Upload).
        foreach (PictureCall call in picture.Calls)
        {
            if (call.Texture is { } texture)
            {
                Upload(texture);
            }
        }

        DrawBatch frame = _batch;
        RectF[] frameClips = [.. _clips];
        ViewTransform view = View;
        _clips.Clear();
        _batch = _pictureBatch;
        try
        {
            _batch.Begin(_cleared, _clips);
            picture.Replay(this);
            AttachAtlases();
            RL.BeginTextureMode(kept.Target);
            RL.ClearBackground(_cleared);
            _batch.Draw(kept.Width, kept.Height);
            RL.EndTextureMode();
            kept.Version = picture.Version;
        }
        finally
        {
            _batch.Drop();
            _batch.ForgetClips();
            _batch.ClearClip();
            frame.AddDrawCalls(_batch.TakeDrawCalls());
            _batch = frame;
            _clips.Clear();
            _clips.AddRange(frameClips);
            View = view;
        }
    }

    private KeptPicture? TakeSpare(int width, int height)
    {
        if (_spare is not { } spare || spare.Width != width || spare.Height != height)
        {
            return null;
        }

        _spare = null;
        spare.Version = 0;
        return spare;
    }

    /// <summary>A kept picture no camera drew in the frame is let go (its screen closed, or its camera stopped keeping it).</summary>
    private void ReleaseUnusedPictures()
    {
        List<CameraPicture>? unused = null;
        foreach (var (picture, kept) in _pictures)
        {
            if (!kept.Used)
            {
                // One image is kept spare: the next screen that keeps its picture at this size takes it, as the first
                // open takes the one the warm-up made, rather than making a new one.
                _spare?.Unload();
                _spare = kept;
                (unused ??= []).Add(picture);
            }

            kept.Used = false;
        }

        foreach (CameraPicture picture in unused ?? [])
        {
            _pictures.Remove(picture);
        }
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

    internal static bool IsBlank(int codepoint) => codepoint is ' ' or '\t' or '\n' or '\r' or 0xA0 or 0x200B or 0x2009 or 0x202F or 0x3000;

    private void Submit(in DrawCommand command)
    {
        if (_batch.IsRecording)
        {
            _batch.Record(command);
        }
        else
        {
            DrawNow(command);
        }
    }

    /// <summary>A primitive outside a recorded frame: its atlas as before the frames were recorded (the whole set).</summary>
    private void DrawNow(DrawCommand command)
    {
        if (command.Kind == DrawCommandKind.Glyph)
        {
            GlyphAtlas atlas = _atlases.For(command.Face!, command.Pixels, command.N);
            if (atlas.Failed)
            {
                return;
            }

            command.Atlas = atlas;
        }

        _batch.Issue(command);
    }

    private void DrawRecorded()
    {
        AttachAtlases();
        _batch.Draw(RL.GetScreenWidth(), RL.GetScreenHeight());
    }

    /// <summary>Draws the part of the frame recorded so far and goes on recording, the pushed clips kept.</summary>
    private void DrawRecordedSoFar()
    {
        if (!_batch.IsRecording || _batch.Recorded.IsEmpty)
        {
            return;
        }

        DrawRecorded();
        _batch.Resume(_clips);
    }

    /// <summary>Builds the atlases the recorded glyphs need (new ones with just those glyphs) and gives each glyph its own.</summary>
    private void AttachAtlases()
    {
        foreach (ref DrawCommand c in _batch.Recorded)
        {
            if (c.Kind == DrawCommandKind.Glyph)
            {
                _atlases.Want(c.Face!, c.Pixels, c.N);
            }
        }

        _atlases.BuildWanted();
        foreach (ref DrawCommand c in _batch.Recorded)
        {
            if (c.Kind == DrawCommandKind.Glyph)
            {
                c.Atlas = _atlases.Existing(c.Face!, c.Pixels);
            }
        }
    }

    private GpuTexture Upload(EngineTexture texture)
    {
        GpuTexture gpu = _textures.For(texture);
        if (gpu.IsOutOfDate(texture))
        {
            // What was recorded before the change shows the old pixels, as it would drawn in order.
            DrawRecordedSoFar();
            gpu.Refresh(texture);
        }

        return gpu;
    }

    private static RColor ToRaylib(EngineColor c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RColor(r, g, b, a);
    }
}
