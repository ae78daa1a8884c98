/*
 * Holds a corner and a size and derives edges, centre and overlaps from them, in whatever unit the
 * caller uses. Operations return new values, and a width or height of zero or less counts as
 * empty.
 */
using System.Numerics;

namespace Quillmere.Engine.Rendering;

/// <summary>An axis-aligned rectangle; y grows downwards, as on the screen.</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public static readonly RectF Empty = default;

    public float Left => X;

    public float Top => Y;

    public float Right => X + Width;

    public float Bottom => Y + Height;

    public Vector2 Position => new(X, Y);

    public Vector2 Size => new(Width, Height);

    public Vector2 Center => new(X + (Width / 2), Y + (Height / 2));

    public bool IsEmpty => Width <= 0 || Height <= 0;

    public static RectF FromEdges(float left, float top, float right, float bottom) => new(left, top, right - left, bottom - top);

    public static RectF FromCenter(Vector2 center, Vector2 size) => new(center.X - (size.X / 2), center.Y - (size.Y / 2), size.X, size.Y);

    /// <summary>
    /// Right and bottom edges are outside, so a point on the edge shared by two adjoining
    /// rectangles belongs to one only.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X < Right && p.Y >= Y && p.Y < Bottom;

    public bool Intersects(RectF o) => o.X < Right && o.Right > X && o.Y < Bottom && o.Bottom > Y;

    public RectF Intersect(RectF o)
    {
        float l = MathF.Max(X, o.X), t = MathF.Max(Y, o.Y), r = MathF.Min(Right, o.Right), b = MathF.Min(Bottom, o.Bottom);
        // Rectangles that merely touch give Empty at (0, 0): x spans 0 to 10 and 10 to 15 make l
        // and r both 10.
        return r > l && b > t ? FromEdges(l, t, r, b) : Empty;
    }

    public RectF Inflate(float dx, float dy) => new(X - dx, Y - dy, Width + (2 * dx), Height + (2 * dy));

    public RectF Offset(Vector2 d) => this with { X = X + d.X, Y = Y + d.Y };
}
