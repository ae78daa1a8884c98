using Quillmere.Engine.Rendering;

namespace Quillmere.Engine.UI.Images;

/// <summary>Cuts a nine-patch into the source and target rectangles to draw.</summary>
public static class NineSlice
{
    /// <summary>
    /// The pieces of a sprite with <paramref name="border"/> (in source pixels) drawn into <paramref name="target"/>,
    /// corners scaled by <paramref name="scaleX"/>/<paramref name="scaleY"/> target units per source pixel. When the
    /// target is smaller than its corners, they shrink together so the edges meet. Empty pieces are left out.
    /// </summary>
    public static List<(RectF Source, RectF Target)> Pieces(RectF source, SpriteBorder border, RectF target, float scaleX, float scaleY, bool fillCenter = true)
    {
        float l = border.Left * scaleX, r = border.Right * scaleX, t = border.Top * scaleY, b = border.Bottom * scaleY;
        if (l + r > target.Width && l + r > 0)
        {
            float k = target.Width / (l + r);
            l *= k;
            r *= k;
        }

        if (t + b > target.Height && t + b > 0)
        {
            float k = target.Height / (t + b);
            t *= k;
            b *= k;
        }

        ReadOnlySpan<float> sx = [source.Left, source.Left + border.Left, source.Right - border.Right, source.Right];
        ReadOnlySpan<float> sy = [source.Top, source.Top + border.Top, source.Bottom - border.Bottom, source.Bottom];
        ReadOnlySpan<float> dx = [target.Left, target.Left + l, target.Right - r, target.Right];
        ReadOnlySpan<float> dy = [target.Top, target.Top + t, target.Bottom - b, target.Bottom];

        var pieces = new List<(RectF, RectF)>(9);
        for (int row = 0; row < 3; row++)
        {
            for (int col = 0; col < 3; col++)
            {
                if (row == 1 && col == 1 && !fillCenter)
                {
                    continue;
                }

                var s = RectF.FromEdges(sx[col], sy[row], sx[col + 1], sy[row + 1]);
                var d = RectF.FromEdges(dx[col], dy[row], dx[col + 1], dy[row + 1]);
                if (!s.IsEmpty && !d.IsEmpty)
                {
                    pieces.Add((s, d));
                }
            }
        }

        return pieces;
    }
}
