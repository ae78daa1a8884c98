using System.Globalization;
using System.Numerics;
using static Quillmere.Tools.Shapes;
using System.Text;

namespace Quillmere.Tools.Atlas;

/// <summary>
/// Draws the UI atlas from signed distance functions: every edge gets exactly one pixel of anti-aliasing, so the
/// sprites are crisp at their natural size. Shapes are white with alpha so widgets tint them with their colour.
/// </summary>
internal static class Program
{
    // An empty margin all round: a sampler that wraps must not pull the far edge's pixels into a sprite's edge.
    private const int Margin = 8;
    private const int Width = 1064 + (2 * Margin);
    private const int Height = 504 + (2 * Margin);

    private static int Main(string[] args)
    {
        string outDir = args.Length > 0 ? args[0] : ".";
        Directory.CreateDirectory(outDir);
        var image = new float[Width * Height];
        var sprites = new List<Entry>();

        // Row 1: 96-pixel cells, 8 pixels apart so filtering never bleeds between sprites.
        Add(image, sprites, "panel", 0, 0, 96, 96, [34, 34, 34, 34], p => Cover(RoundedBox(p, new Vector2(48), new Vector2(48), 32)));
        Add(image, sprites, "panel_outline", 104, 0, 96, 96, [34, 34, 34, 34], p => Cover(MathF.Abs(RoundedBox(p, new Vector2(48), new Vector2(46.5f), 30.5f)) - 1.5f));
        Add(image, sprites, "circle", 208, 0, 96, 96, null, p => Cover(Vector2.Distance(p, new Vector2(48)) - 47));
        Add(image, sprites, "ring", 312, 0, 96, 96, null, p => Cover(MathF.Abs(Vector2.Distance(p, new Vector2(48)) - 40) - 7));
        Add(image, sprites, "check", 416, 0, 96, 96, null, p => Cover(MathF.Min(Segment(p, new(18, 50), new(39, 71)), Segment(p, new(39, 71), new(78, 27))) - 7));

        // Row 2.
        Add(image, sprites, "star", 0, 104, 96, 96, null, p => Cover(Star(p, new Vector2(48, 51), 47, 19.5f) - 0.01f));
        Add(image, sprites, "shadow", 104, 104, 160, 160, [72, 72, 72, 72], p => Shadow(RoundedBox(p, new Vector2(80), new Vector2(40), 32), 14));
        Add(image, sprites, "pill", 272, 104, 128, 32, [16, 16, 16, 16], p => Cover(RoundedBox(p, new Vector2(64, 16), new Vector2(64, 16), 16)));
        Add(image, sprites, "square", 408, 104, 16, 16, null, _ => 1);

        // Beside rows 1 and 2: the coin and the streak's flame, then the seven weekday theme icons.
        Add(image, sprites, "coin", 528, 0, 96, 96, null, Coin);
        Add(image, sprites, "flame", 632, 0, 96, 96, null, Flame);
        Add(image, sprites, "Icons/Book Smarts", 528, 104, 128, 128, null, Book);
        Add(image, sprites, "Icons/TV Time", 664, 104, 128, 128, null, Television);
        Add(image, sprites, "Icons/Music Boxes", 800, 104, 128, 128, null, MusicNote);
        Add(image, sprites, "Icons/Wildcards", 936, 104, 128, 128, null, Card);
        Add(image, sprites, "Icons/Remember When", 528, 240, 128, 128, null, Clock);
        Add(image, sprites, "Icons/Movie Madness", 664, 240, 128, 128, null, FilmStrip);
        Add(image, sprites, "Icons/Sports and Games", 800, 240, 128, 128, null, Ball);

        // Row 4: the solve-now pictures of an unlocked featured puzzle, a disc with its theme's icon cut out.
        (string Title, Func<Vector2, float> Icon)[] themes =
        [
            ("Book Smarts", Book), ("TV Time", Television), ("Music Boxes", MusicNote), ("Wildcards", Card),
            ("Remember When", Clock), ("Movie Madness", FilmStrip), ("Sports and Games", Ball),
        ];
        for (int i = 0; i < themes.Length; i++)
        {
            Func<Vector2, float> icon = themes[i].Icon;
            Add(image, sprites, "SolveNow/" + themes[i].Title, i * 136, 376, 128, 128, null, p => SolveNow(p, icon));
        }

        File.WriteAllBytes(Path.Combine(outDir, "ui.png"), Png(image));
        File.WriteAllText(Path.Combine(outDir, "ui.json"), Json(sprites));
        Console.WriteLine($"Wrote {sprites.Count} sprites to {Path.GetFullPath(outDir)}");
        return 0;
    }

    /// <summary>A disc with a groove near its rim and a star struck through its face.</summary>
    private static float Coin(Vector2 p)
    {
        var c = new Vector2(48);
        float disc = Vector2.Distance(p, c) - 46;
        float groove = MathF.Abs(Vector2.Distance(p, c) - 37) - 2;
        float star = Star(p, new Vector2(48, 50), 23, 10);
        return Cover(MathF.Max(disc, -MathF.Min(groove, star)));
    }

    /// <summary>A flame: a leaning tongue with a smaller one licking up on its left, and a hollow low in its middle.</summary>
    private static float Flame(Vector2 p)
    {
        float main = UnevenCapsule(Lean(p, new Vector2(52, 66), 0.18f), new Vector2(52, 66), 27, 2, 60);
        float side = UnevenCapsule(Lean(p, new Vector2(34, 70), -0.55f), new Vector2(34, 70), 15, 1, 38);
        float inner = UnevenCapsule(Lean(p, new Vector2(50, 76), 0.1f), new Vector2(50, 76), 11, 1, 28);
        return Cover(MathF.Max(SmoothMin(main, side, 6), -inner));
    }

    /// <summary>A disc with the icon, shrunk about the centre, cut out of it, so the tint shows the icon in the paper beneath.</summary>
    private static float SolveNow(Vector2 p, Func<Vector2, float> icon)
    {
        var c = new Vector2(64);
        float disc = Cover(Vector2.Distance(p, c) - 62);
        float cut = icon(((p - c) / 0.62f) + c);
        return disc * (1 - cut);
    }

    /// <summary>Tilts the shape drawn about <paramref name="pivot"/> by <paramref name="angle"/> radians (positive leans it right).</summary>
    private static Vector2 Lean(Vector2 p, Vector2 pivot, float angle) => Rotate(p - pivot, angle) + pivot;

    private static float SmoothMin(float a, float b, float k)
    {
        float h = Math.Clamp(0.5f + (0.5f * (b - a) / k), 0, 1);
        return (b * (1 - h)) + (a * h) - (k * h * (1 - h));
    }

    /// <summary>An open book: two pages with a gutter and three lines of text each.</summary>
    private static float Book(Vector2 p)
    {
        float left = RoundedBox(p, new Vector2(35, 66), new Vector2(27, 38), 6);
        float right = RoundedBox(p, new Vector2(93, 66), new Vector2(27, 38), 6);
        float lines = float.MaxValue;
        for (int i = 0; i < 3; i++)
        {
            float y = 48 + (i * 17);
            lines = MathF.Min(lines, Segment(p, new Vector2(20, y), new Vector2(50, y)) - 3);
            lines = MathF.Min(lines, Segment(p, new Vector2(78, y), new Vector2(108, y)) - 3);
        }

        return Cover(MathF.Max(MathF.Min(left, right), -lines));
    }

    /// <summary>A television: the screen's frame, two antennas and a foot.</summary>
    private static float Television(Vector2 p)
    {
        float frame = MathF.Abs(RoundedBox(p, new Vector2(64, 70), new Vector2(50, 34), 12)) - 6;
        float antennas = MathF.Min(Segment(p, new Vector2(64, 34), new Vector2(42, 10)), Segment(p, new Vector2(64, 34), new Vector2(86, 10))) - 4;
        float foot = Segment(p, new Vector2(40, 116), new Vector2(88, 116)) - 5;
        float dot = Vector2.Distance(p, new Vector2(64, 70)) - 10;
        return Cover(MathF.Min(MathF.Min(frame, antennas), MathF.Min(foot, dot)));
    }

    /// <summary>Two beamed eighth notes.</summary>
    private static float MusicNote(Vector2 p)
    {
        float heads = MathF.Min(Ellipse(p, new Vector2(38, 98), new Vector2(17, 13)), Ellipse(p, new Vector2(90, 86), new Vector2(17, 13)));
        float stems = MathF.Min(Segment(p, new Vector2(52, 96), new Vector2(52, 30)), Segment(p, new Vector2(104, 84), new Vector2(104, 18))) - 4;
        float beam = Segment(p, new Vector2(52, 30), new Vector2(104, 18)) - 9;
        return Cover(MathF.Min(heads, MathF.Min(stems, beam)));
    }

    /// <summary>A tilted playing card with a star cut through it.</summary>
    private static float Card(Vector2 p)
    {
        Vector2 q = Rotate(p - new Vector2(64), -0.22f) + new Vector2(64);
        float card = RoundedBox(q, new Vector2(64), new Vector2(36, 50), 10);
        float star = Star(q, new Vector2(64, 66), 24, 10);
        return Cover(MathF.Max(card, -star));
    }

    /// <summary>A clock: its rim, two hands and the hub.</summary>
    private static float Clock(Vector2 p)
    {
        var c = new Vector2(64);
        float rim = MathF.Abs(Vector2.Distance(p, c) - 50) - 7;
        float hands = MathF.Min(Segment(p, c, new Vector2(64, 28)), Segment(p, c, new Vector2(90, 78))) - 5;
        float hub = Vector2.Distance(p, c) - 9;
        return Cover(MathF.Min(rim, MathF.Min(hands, hub)));
    }

    /// <summary>A strip of film: a frame between two rows of sprocket holes.</summary>
    private static float FilmStrip(Vector2 p)
    {
        float strip = RoundedBox(p, new Vector2(64), new Vector2(56, 44), 8);
        float holes = float.MaxValue;
        for (int i = 0; i < 5; i++)
        {
            float x = 24 + (i * 20);
            holes = MathF.Min(holes, RoundedBox(p, new Vector2(x, 30), new Vector2(5, 5), 2));
            holes = MathF.Min(holes, RoundedBox(p, new Vector2(x, 98), new Vector2(5, 5), 2));
        }

        float window = RoundedBox(p, new Vector2(64), new Vector2(44, 20), 4);
        return Cover(MathF.Max(strip, -MathF.Min(holes, window)));
    }

    /// <summary>A ball with its seams: a cross and two side arcs cut through a disc.</summary>
    private static float Ball(Vector2 p)
    {
        var c = new Vector2(64);
        float disc = Vector2.Distance(p, c) - 54;
        float cross = MathF.Min(MathF.Abs(p.X - 64), MathF.Abs(p.Y - 64)) - 3;
        float arcs = MathF.Min(MathF.Abs(Vector2.Distance(p, new Vector2(-6, 64)) - 52), MathF.Abs(Vector2.Distance(p, new Vector2(134, 64)) - 52)) - 3;
        return Cover(MathF.Max(disc, -MathF.Min(cross, arcs)));
    }

    /// <summary>Approximate signed distance to an axis-aligned ellipse (exact on its axes, close enough for one-pixel edges).</summary>
    private static float Ellipse(Vector2 p, Vector2 center, Vector2 radii)
    {
        Vector2 q = (p - center) / radii;
        float k = q.Length();
        Vector2 g = (p - center) / (radii * radii);
        float gl = g.Length();
        return gl == 0 ? -MathF.Min(radii.X, radii.Y) : k * (k - 1) / gl;
    }

    /// <summary>Signed distance to a round-ended cone pointing up: radius <paramref name="r1"/> at <paramref name="bottom"/>, <paramref name="r2"/> at <paramref name="height"/> above it.</summary>
    private static float UnevenCapsule(Vector2 p, Vector2 bottom, float r1, float r2, float height)
    {
        var q = new Vector2(MathF.Abs(p.X - bottom.X), bottom.Y - p.Y);
        float b = (r1 - r2) / height;
        float a = MathF.Sqrt(1 - (b * b));
        float k = Vector2.Dot(q, new Vector2(-b, a));
        if (k < 0)
        {
            return q.Length() - r1;
        }

        if (k > a * height)
        {
            return (q - new Vector2(0, height)).Length() - r2;
        }

        return Vector2.Dot(q, new Vector2(a, b)) - r1;
    }

    private sealed record Entry(string Name, int X, int Y, int W, int H, int[]? Border);

    private static void Add(float[] image, List<Entry> sprites, string name, int x, int y, int w, int h, int[]? border, Func<Vector2, float> alpha)
    {
        x += Margin;
        y += Margin;
        for (int j = 0; j < h; j++)
        {
            for (int i = 0; i < w; i++)
            {
                // Sample at the pixel's centre, in the sprite's own coordinates.
                image[((y + j) * Width) + x + i] = Math.Clamp(alpha(new Vector2(i + 0.5f, j + 0.5f)), 0, 1);
            }
        }

        sprites.Add(new Entry(name, x, y, w, h, border));
    }

    /// <summary>A blurred shape: the share of a Gaussian of <paramref name="sigma"/> pixels that falls inside it.</summary>
    private static float Shadow(float d, float sigma) => 0.5f * Erfc(d / (sigma * MathF.Sqrt(2)));

    /// <summary>Signed distance to a five-pointed star with its top point up.</summary>
    private static float Star(Vector2 p, Vector2 center, float outer, float inner)
    {
        Span<Vector2> v = stackalloc Vector2[10];
        for (int k = 0; k < 10; k++)
        {
            float angle = (MathF.PI * k / 5) - (MathF.PI / 2);
            float r = k % 2 == 0 ? outer : inner;
            v[k] = center + (new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * r);
        }

        float d = Vector2.DistanceSquared(p, v[0]);
        float s = 1;
        for (int i = 0, j = 9; i < 10; j = i, i++)
        {
            Vector2 e = v[j] - v[i], w = p - v[i];
            Vector2 b = w - (e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0, 1));
            d = MathF.Min(d, Vector2.Dot(b, b));
            bool c1 = p.Y >= v[i].Y, c2 = p.Y < v[j].Y, c3 = (e.X * w.Y) > (e.Y * w.X);
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3))
            {
                s = -s;
            }
        }

        return s * MathF.Sqrt(d);
    }

    /// <summary>Complementary error function (Abramowitz and Stegun 7.1.26, error below 1.5e-7).</summary>
    private static float Erfc(float x)
    {
        double z = Math.Abs(x);
        double t = 1 / (1 + (0.3275911 * z));
        double y = t * (0.254829592 + (t * (-0.284496736 + (t * (1.421413741 + (t * (-1.453152027 + (t * 1.061405429))))))));
        double erfcAbs = y * Math.Exp(-z * z);
        return (float)(x >= 0 ? erfcAbs : 2 - erfcAbs);
    }

    private static string Json(List<Entry> sprites)
    {
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"{{\n  \"format\": 1,\n  \"width\": {Width},\n  \"height\": {Height},\n  \"pixelsPerUnit\": 1,\n  \"sprites\": [\n");
        for (int i = 0; i < sprites.Count; i++)
        {
            Entry s = sprites[i];
            sb.Append(CultureInfo.InvariantCulture, $"    {{ \"name\": \"{s.Name}\", \"x\": {s.X}, \"y\": {s.Y}, \"w\": {s.W}, \"h\": {s.H}");
            if (s.Border is { } b)
            {
                sb.Append(CultureInfo.InvariantCulture, $", \"border\": [{b[0]}, {b[1]}, {b[2]}, {b[3]}]");
            }

            sb.Append(i + 1 < sprites.Count ? " },\n" : " }\n");
        }

        sb.Append("  ]\n}\n");
        return sb.ToString();
    }

    /// <summary>Encodes white pixels with the given alpha as an 8-bit RGBA PNG.</summary>
    private static byte[] Png(float[] alpha)
    {
        var pixels = new byte[Width * Height * 4];
        for (int i = 0, o = 0; i < alpha.Length; i++)
        {
            pixels[o++] = 255;
            pixels[o++] = 255;
            pixels[o++] = 255;
            pixels[o++] = (byte)MathF.Round(alpha[i] * 255);
        }

        return PngEncoder.Encode(Width, Height, 4, pixels);
    }
}
