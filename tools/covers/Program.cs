using System.Numerics;
using static Quillmere.Tools.Shapes;

namespace Quillmere.Tools.Covers;

/// <summary>
/// Draws the covers of the bonus collections in the app's palette: warm paper shading into the collection's colour,
/// a scatter of crossword squares fading in from the right, and one emblem drawn from signed distance functions
/// (one pixel of anti-aliasing on every edge). Every cover is 990 × 300 pixels, opaque.
/// </summary>
internal static class Program
{
    private const int Width = 990;
    private const int Height = 300;

    // The kit's palette (Theme.Palette).
    private static readonly Vector3 Paper = Hex(0xF7F3EB);
    private static readonly Vector3 Surface = Hex(0xFFFDF9);
    private static readonly Vector3 Ink = Hex(0x221F1B);
    private static readonly Vector3 Accent = Hex(0x2F5F8F);
    private static readonly Vector3 Success = Hex(0x3D7A4F);
    private static readonly Vector3 Warning = Hex(0xC2852A);
    private static readonly Vector3 Danger = Hex(0xB4483B);
    private static readonly Vector3 Gold = Hex(0xE0A526);

    private static int Main(string[] args)
    {
        string outDir = args.Length > 0 ? args[0] : ".";
        Directory.CreateDirectory(outDir);
        var covers = new (string Name, Vector3 Tint, int Seed, Func<Vector2, float> Emblem)[]
        {
            ("first-steps", Success, 11, Steps),
            ("everyday-words", Warning, 23, Speech),
            ("classic-grids", Accent, 37, Rings),
            ("weekend-challenge", Danger, 41, Sun),
            ("grand-tour", Gold, 53, Compass),
            ("garden-grids", Success, 67, Leaves),
            ("harbour-lights", Accent, 79, Waves),
        };
        foreach (var (name, tint, seed, emblem) in covers)
        {
            File.WriteAllBytes(Path.Combine(outDir, name + ".png"), Png(Draw(tint, seed, emblem)));
        }

        Console.WriteLine($"Wrote {covers.Length} covers to {Path.GetFullPath(outDir)}");
        return 0;
    }

    private static Vector3[] Draw(Vector3 tint, int seed, Func<Vector2, float> emblem)
    {
        var image = new Vector3[Width * Height];
        var squares = Squares(seed);
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);

                // Paper on the left, a soft wash of the collection's colour towards the right.
                float t = SmoothStep(0.15f, 1.1f, (x / (float)Width) + (0.15f * (y / (float)Height)));
                Vector3 c = Vector3.Lerp(Paper, Vector3.Lerp(Paper, tint, 0.35f), t);

                // Crossword squares on a 44-pixel pitch, fading in from the middle.
                c = Squares(c, p, squares, tint);

                // The emblem: a white disc with a thin ink ring, the motif in the collection's colour.
                var centre = new Vector2(190, 150);
                float disc = Vector2.Distance(p, centre) - 108;
                c = Vector3.Lerp(c, Vector3.Lerp(Paper, Ink, 0.10f), Cover(disc - 6) * 0.35f); // soft shadow edge
                c = Vector3.Lerp(c, Surface, Cover(disc));
                c = Vector3.Lerp(c, tint, Cover(MathF.Abs(disc + 9) - 1.5f));
                c = Vector3.Lerp(c, tint, Cover(MathF.Max(emblem(p - centre), disc + 16)));
                image[(y * Width) + x] = c;
            }
        }

        return image;
    }

    /// <summary>Which squares of the pattern are filled: 0 empty, 1 white, 2 ink, 3 tinted.</summary>
    private static int[,] Squares(int seed)
    {
        var random = new Random(seed);
        var kinds = new int[Width / 44 + 2, Height / 44 + 2];
        for (int i = 0; i < kinds.GetLength(0); i++)
        {
            for (int j = 0; j < kinds.GetLength(1); j++)
            {
                float presence = SmoothStep(6, 19, i + (random.NextSingle() * 4));
                double roll = random.NextDouble();
                kinds[i, j] = i < 8 || random.NextDouble() > presence ? 0 : roll < 0.62 ? 1 : roll < 0.86 ? 2 : 3;
            }
        }

        return kinds;
    }

    private static Vector3 Squares(Vector3 c, Vector2 p, int[,] kinds, Vector3 tint)
    {
        const float Pitch = 44;
        int i = (int)(p.X / Pitch);
        int j = (int)((p.Y + 8) / Pitch);
        int kind = kinds[i, j];
        if (kind == 0)
        {
            return c;
        }

        var centre = new Vector2((i + 0.5f) * Pitch, ((j + 0.5f) * Pitch) - 8);
        float box = RoundedBox(p, centre, new Vector2(18), 3);
        Vector3 fill = kind switch { 1 => Surface, 2 => Vector3.Lerp(Ink, tint, 0.25f), _ => tint };
        float strength = kind == 1 ? 0.9f : 0.8f;
        c = Vector3.Lerp(c, Vector3.Lerp(c, Ink, 0.18f), Cover(box - 1) * strength);
        return Vector3.Lerp(c, fill, Cover(box) * strength);
    }

    // Emblems, drawn about the disc's centre (p = 0), within a radius of about 80.

    /// <summary>Three stepping stones climbing to the right.</summary>
    private static float Steps(Vector2 p) =>
        MathF.Min(RoundedBox(p, new(-48, 34), new(24, 14), 6),
        MathF.Min(RoundedBox(p, new(0, 4), new(24, 14), 6), RoundedBox(p, new(48, -26), new(24, 14), 6)));

    /// <summary>Two speech bubbles, one answering the other.</summary>
    private static float Speech(Vector2 p)
    {
        float left = MathF.Min(RoundedBox(p, new(-18, -14), new(40, 26), 14), Triangle(p, new(-40, 6), new(-20, 6), new(-46, 30)));
        float right = MathF.Min(RoundedBox(p, new(24, 30), new(34, 20), 12), Triangle(p, new(40, 44), new(24, 44), new(50, 62)));
        return MathF.Min(MathF.Max(left, -(RoundedBox(p, new(24, 30), new(40, 26), 16))), right);
    }

    /// <summary>A three-by-three grid of squares with one solid corner: the classic puzzle itself.</summary>
    private static float Rings(Vector2 p)
    {
        float d = float.MaxValue;
        for (int i = -1; i <= 1; i++)
        {
            for (int j = -1; j <= 1; j++)
            {
                float cell = RoundedBox(p, new(i * 34, j * 34), new(14), 3);
                d = MathF.Min(d, (i, j) == (1, -1) ? cell : MathF.Abs(cell + 2) - 2.5f);
            }
        }

        return d;
    }

    /// <summary>A sun with twelve rays.</summary>
    private static float Sun(Vector2 p)
    {
        float core = p.Length() - 30;
        float angle = MathF.Atan2(p.Y, p.X);
        float sector = MathF.PI / 6;
        Vector2 q = Rotate(p, -MathF.Round(angle / sector) * sector);
        float ray = Segment(q, new Vector2(42, 0), new Vector2(64, 0)) - 5;
        return MathF.Min(core, ray);
    }

    /// <summary>A compass star of eight points.</summary>
    private static float Compass(Vector2 p)
    {
        float major = Star(p, 72, 15, 4);
        float minor = Star(Rotate(p, MathF.PI / 4), 44, 12, 4);
        return MathF.Max(MathF.Min(major, minor), -(p.Length() - 7));
    }

    /// <summary>Two leaves on a curved stem.</summary>
    private static float Leaves(Vector2 p)
    {
        float stem = MathF.Abs(Vector2.Distance(p, new(-90, 40)) - 96) - 3;
        stem = MathF.Max(stem, MathF.Max(p.Y - 64, -p.X - 40));
        float left = Leaf(Rotate(p - new Vector2(-18, -4), 0.75f), 40, 18);
        float right = Leaf(Rotate(p - new Vector2(28, -30), -0.55f), 34, 15);
        return MathF.Min(stem, MathF.Min(left, right));
    }

    /// <summary>A lighthouse over three waves.</summary>
    private static float Waves(Vector2 p)
    {
        float waves = float.MaxValue;
        for (int k = 0; k < 3; k++)
        {
            float y = 24 + (k * 20) + (6 * MathF.Sin((p.X / 14) + k));
            waves = MathF.Min(waves, MathF.Max(MathF.Abs(p.Y - y) - 3.5f, MathF.Abs(p.X) - 70));
        }

        float tower = Trapezoid(p, new(0, -36), new(0, 12), 10, 18);
        float lamp = RoundedBox(p, new(0, -48), new(12, 9), 3);
        float roof = Triangle(p, new(-15, -57), new(15, -57), new(0, -72));
        return MathF.Min(waves, MathF.Min(MathF.Min(tower, lamp), roof));
    }

    // Distance functions: negative inside, in pixels.

    /// <summary>A tapering tower from <paramref name="top"/> to <paramref name="bottom"/>, half-widths at each end.</summary>
    private static float Trapezoid(Vector2 p, Vector2 top, Vector2 bottom, float topHalf, float bottomHalf)
    {
        float t = Math.Clamp((p.Y - top.Y) / (bottom.Y - top.Y), 0, 1);
        float half = topHalf + ((bottomHalf - topHalf) * t);
        float sides = MathF.Abs(p.X - top.X) - half;
        float ends = MathF.Max(top.Y - p.Y, p.Y - bottom.Y);
        return MathF.Max(sides, ends);
    }

    /// <summary>A star of <paramref name="points"/> points by the distance to its outline's segments.</summary>
    private static float Star(Vector2 p, float outer, float inner, int points)
    {
        float d = float.MaxValue;
        var outline = new Vector2[points * 2];
        for (int k = 0; k < outline.Length; k++)
        {
            float angle = (k * MathF.PI / points) - (MathF.PI / 2);
            float r = k % 2 == 0 ? outer : inner;
            outline[k] = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * r;
        }

        bool inside = false;
        for (int k = 0, prev = outline.Length - 1; k < outline.Length; prev = k++)
        {
            d = MathF.Min(d, Segment(p, outline[prev], outline[k]));
            Vector2 a = outline[k];
            Vector2 b = outline[prev];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < ((b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y)) + a.X)
            {
                inside = !inside;
            }
        }

        return inside ? -d : d;
    }

    private static byte[] Png(Vector3[] image)
    {
        var pixels = new byte[Width * Height * 3];
        for (int i = 0, o = 0; i < image.Length; i++)
        {
            Vector3 c = Vector3.Clamp(image[i], Vector3.Zero, Vector3.One) * 255;
            pixels[o++] = (byte)MathF.Round(c.X);
            pixels[o++] = (byte)MathF.Round(c.Y);
            pixels[o++] = (byte)MathF.Round(c.Z);
        }

        return PngEncoder.Encode(Width, Height, 3, pixels);
    }
}
