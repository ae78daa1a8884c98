using System.Numerics;

namespace Quillmere.Tools;

/// <summary>
/// The signed distance functions the generated art is drawn from (negative inside, in pixels), and the
/// one-pixel anti-aliasing that turns a distance into coverage.
/// </summary>
public static class Shapes
{
    public static float RoundedBox(Vector2 p, Vector2 centre, Vector2 half, float radius)
    {
        Vector2 q = Vector2.Abs(p - centre) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - radius;
    }

    public static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        Vector2 pa = p - a;
        Vector2 ba = b - a;
        float h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0, 1);
        return (pa - (ba * h)).Length();
    }

    public static float Triangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        float d = MathF.Min(Segment(p, a, b), MathF.Min(Segment(p, b, c), Segment(p, c, a)));
        bool inside = Side(p, a, b) == Side(p, b, c) && Side(p, b, c) == Side(p, c, a);
        return inside ? -d : d;
    }

    /// <summary>A pointed leaf along the x axis: the overlap of two discs.</summary>
    public static float Leaf(Vector2 p, float halfLength, float halfWidth)
    {
        float r = ((halfLength * halfLength) + (halfWidth * halfWidth)) / (2 * halfWidth);
        float upper = Vector2.Distance(p, new(0, halfWidth - r)) - r;
        float lower = Vector2.Distance(p, new(0, r - halfWidth)) - r;
        return MathF.Max(upper, lower);
    }

    public static Vector2 Rotate(Vector2 p, float angle)
    {
        float c = MathF.Cos(angle);
        float s = MathF.Sin(angle);
        return new Vector2((c * p.X) - (s * p.Y), (s * p.X) + (c * p.Y));
    }

    /// <summary>Coverage of a pixel by a shape at signed distance d: one pixel of anti-aliasing.</summary>
    public static float Cover(float d) => Math.Clamp(0.5f - d, 0, 1);

    public static float SmoothStep(float edge0, float edge1, float x)
    {
        float t = Math.Clamp((x - edge0) / (edge1 - edge0), 0, 1);
        return t * t * (3 - (2 * t));
    }

    public static Vector3 Hex(int rgb) => new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f);

    private static bool Side(Vector2 p, Vector2 a, Vector2 b) => ((b.X - a.X) * (p.Y - a.Y)) - ((b.Y - a.Y) * (p.X - a.X)) >= 0;
}
