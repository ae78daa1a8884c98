using System.Numerics;
using Quillmere.Engine.Rendering;

namespace Quillmere.Engine.UI.Images;

/// <summary>Widths of the four edges of a nine-patch, in atlas pixels.</summary>
public readonly record struct SpriteBorder(float Left, float Top, float Right, float Bottom)
{
    public static readonly SpriteBorder None = default;

    public bool IsZero => Left == 0 && Top == 0 && Right == 0 && Bottom == 0;
}

/// <summary>One named picture of an atlas: its pixel rectangle in the atlas texture and its nine-patch border.</summary>
public sealed record AtlasSprite(string Name, RectF Rect, SpriteBorder Border)
{
    /// <summary>The sprite's natural size in UI units, given the atlas's pixels per unit.</summary>
    public Vector2 SizeIn(Atlas atlas) => Rect.Size / atlas.PixelsPerUnit;
}
