/*
 * Draws five fixed pictures into the folder named by the first argument, or the current one. Main
 * gives Draw a size, a tint and an emblem function; Draw layers ground, squares and emblem for
 * each pixel, and Write picks the encoder by file extension. Emblem functions take a point
 * measured from the centre, y downwards, with half the shorter side as 1, and return a distance in
 * that unit, negative inside.
 */
using System.Numerics;
using static Quillmere.Tools.Shapes;
using StbImageWriteSharp;

namespace Quillmere.Tools.Announcements;

/// <summary>
/// Draws the announcement pictures in the app's palette: a paper ground shading into a colour, a scatter of
/// crossword squares, and one emblem from signed distance functions (a pixel of anti-aliasing on each edge).
/// </summary>
internal static class Program
{
    private static readonly Vector3 Paper = Hex(0xF7F3EB);
    private static readonly Vector3 Surface = Hex(0xFFFDF9);
    private static readonly Vector3 Ink = Hex(0x221F1B);
    private static readonly Vector3 Accent = Hex(0x2F5F8F);
    private static readonly Vector3 Success = Hex(0x3D7A4F);
    private static readonly Vector3 Gold = Hex(0xE0A526);
    private static readonly Vector3 Danger = Hex(0xB4483B);

    private static int Main(string[] args)
    {
        string outDir = args.Length > 0 ? args[0] : ".";
        Directory.CreateDirectory(outDir);
        Write(outDir, "welcome.png", Draw(800, 400, Accent, Quill));
        Write(outDir, "coins.jpg", Draw(800, 450, Gold, Coin));
        Write(outDir, "streak.png", Draw(600, 600, Danger, Flame));
        Write(outDir, "friends.jpg", Draw(800, 400, Success, TwoSquares));
        Write(outDir, "video-still.jpg", Draw(640, 360, Ink, PlayMark));
        return 0;
    }

    /// <summary>
    /// A name without a lowercase .png ending is written as JPEG. An existing file is replaced.
    /// </summary>
    private static void Write(string dir, string name, (int W, int H, byte[] Rgb) image)
    {
        string path = Path.Combine(dir, name);
        if (name.EndsWith(".png", StringComparison.Ordinal))
        {
            File.WriteAllBytes(path, PngEncoder.Encode(image.W, image.H, 3, image.Rgb));
        }
        else
        {
            using var file = File.Create(path);
            new ImageWriter().WriteJpg(image.Rgb, image.W, image.H, ColorComponents.RedGreenBlue, file, 90);
        }

        Console.WriteLine(path);
    }

    private static (int, int, byte[]) Draw(int w, int h, Vector3 tint, Func<Vector2, float> emblem)
    {
        var rgb = new byte[w * h * 3];
        float scale = Math.Min(w, h) / 2f;
        var centre = new Vector2(w / 2f, h / 2f);
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                // Runs from 0 at the top left to nearly 1 at the bottom right. On 800×400, pixel
                // (400, 200) gives 500 / 1000 = 0.5.
                float t = (x + (0.5f * y)) / (w + (0.5f * h));
                Vector3 c = Vector3.Lerp(Paper, Vector3.Lerp(Paper, tint, 0.55f), t);

                // The squares of a grid, shown on a fixed pseudo-random pattern and fading in to the right.
                int cell = Math.Max(12, Math.Min(w, h) / 10);
                int cx = x / cell, cy = y / cell;
                // Both factors leave 4 modulo 5, so a cell is filled where cx + cy is a multiple
                // of 5: one in five, along diagonals.
                bool filled = ((cx * 7919) + (cy * 104729)) % 5 == 0;
                float inset = Math.Min(x % cell, y % cell);
                // Keeps squares off the cell's border: a 40-pixel cell shows pixels 3 to 37.
                if (filled && inset > 2 && x % cell < cell - 2 && y % cell < cell - 2)
                {
                    c = Vector3.Lerp(c, Surface, 0.5f * t);
                }

                // The emblem: inside where the distance is negative, edged with ink.
                var p = (new Vector2(x + 0.5f, y + 0.5f) - centre) / scale;
                // Back in pixels, so the edge widths below are the same at every picture size.
                float d = emblem(p) * scale;
                float fill = Math.Clamp(0.5f - d, 0, 1);
                // Full within half a pixel of d = -3 and gone 1.5 pixels away, which keeps the
                // line inside the outline; d = -2 gives 0.5.
                float edge = Math.Clamp(1.5f - Math.Abs(d + 3), 0, 1);
                c = Vector3.Lerp(c, tint, fill);
                c = Vector3.Lerp(c, Ink, edge * 0.8f);
                int i = ((y * w) + x) * 3;
                rgb[i] = (byte)Math.Clamp(c.X * 255, 0, 255);
                rgb[i + 1] = (byte)Math.Clamp(c.Y * 255, 0, 255);
                rgb[i + 2] = (byte)Math.Clamp(c.Z * 255, 0, 255);
            }
        }

        return (w, h, rgb);
    }

    private static float Circle(Vector2 p, Vector2 c, float r) => (p - c).Length() - r;

    private static float Box(Vector2 p, Vector2 c, Vector2 half)
    {
        var d = Vector2.Abs(p - c) - half;
        return Vector2.Max(d, Vector2.Zero).Length() + Math.Min(Math.Max(d.X, d.Y), 0);
    }

    private static float Quill(Vector2 p)
    {
        // A feather: a long ellipse leaning to the right, with a thin shaft below.
        var q = new Vector2((p.X * 0.8f) + (p.Y * 0.6f), (-p.X * 0.6f) + (p.Y * 0.8f));
        // Scaling by the short radius is exact only across the feather. Towards the tips it
        // understates the distance, so the ink line widens there.
        float vane = (new Vector2(q.X / 0.22f, (q.Y + 0.1f) / 0.6f).Length() - 1) * 0.22f;
        float shaft = Box(q, new Vector2(0, 0.55f), new Vector2(0.02f, 0.25f));
        return Math.Min(vane, shaft);
    }

    /// <summary>
    /// A ring from 0.42 to 0.6 around a core of 0.3, with the ground showing between. The var
    /// patterns always match and just name the distances.
    /// </summary>
    private static float Coin(Vector2 p) => Math.Max(Circle(p, Vector2.Zero, 0.6f), -Circle(p, Vector2.Zero, 0.42f)) is var ring && Circle(p, Vector2.Zero, 0.3f) is var core ? Math.Min(ring, core) : 0;

    private static float Flame(Vector2 p)
    {
        float body = Circle(p, new Vector2(0, 0.15f), 0.45f);
        // Turning the point by 45 degrees stands the box on a corner, whose top at about y = -0.46
        // rises above the disc's at -0.3.
        float tip = Box(new Vector2((p.X * 0.7f) - (p.Y * 0.7f), (p.X * 0.7f) + (p.Y * 0.7f)), new Vector2(-0.05f, -0.05f), new Vector2(0.32f));
        return Math.Min(body, tip);
    }

    /// <summary>
    /// The squares end at -0.05 and 0.05, leaving a gap of 0.1.
    /// </summary>
    private static float TwoSquares(Vector2 p) =>
        Math.Min(Box(p, new Vector2(-0.35f, 0), new Vector2(0.3f)), Box(p, new Vector2(0.35f, 0), new Vector2(0.3f)));

    private static float PlayMark(Vector2 p)
    {
        // A triangle pointing right inside a ring.
        float ring = Math.Abs(Circle(p, Vector2.Zero, 0.6f)) - 0.05f;
        // The left side is at x = -0.2 and the tip at x = 0.4; the absolute y mirrors one slanted
        // edge into two.
        float tri = Math.Max(Math.Max(-p.X - 0.2f, (p.X * 0.5f) + (Math.Abs(p.Y) * 0.866f) - 0.2f), -1);
        return Math.Min(ring, tri);
    }
}
