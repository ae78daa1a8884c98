using System.Numerics;
using Quillmere.Engine.Rendering;
using RColor = Raylib_cs.Color;

namespace Quillmere.Engine.Raylib;

internal enum DrawCommandKind
{
    Rect,
    RoundedRect,
    RectLines,
    RoundedLines,
    Line,
    Circle,
    Texture,
    Glyph,

    /// <summary>A kept picture's opaque image, copied without blending.</summary>
    Picture,
}

/// <summary>One recorded primitive in window pixels; which fields it uses depends on its kind.</summary>
internal struct DrawCommand
{
    public DrawCommandKind Kind;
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
