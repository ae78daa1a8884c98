using System.Numerics;

namespace Quillmere.Engine.Rendering;

/// <summary>One call a camera made, with what it depends on: the view, and a texture's pixel version.</summary>
public readonly record struct PictureCall
{
    public PictureCallKind Kind { get; init; }

    public ViewTransform View { get; init; }

    public RectF Rect { get; init; }

    public RectF Source { get; init; }

    public Vector2 From { get; init; }

    public Vector2 To { get; init; }

    /// <summary>A corner or circle radius, or a glyph's size.</summary>
    public float Radius { get; init; }

    public float Thickness { get; init; }

    public Color Color { get; init; }

    public Texture? Texture { get; init; }

    public int TextureVersion { get; init; }

    public FontFace? Font { get; init; }

    public int Codepoint { get; init; }
}
