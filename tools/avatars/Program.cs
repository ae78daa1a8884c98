/*
 * Renders a fixed table of avatars to PNG files and writes a small JSON index beside them. Main
 * passes each table entry's tint and emblem function to Draw, which evaluates every pixel on its
 * own, and Png turns the resulting float colours into bytes for the encoder. An emblem is a
 * function from a point to a signed distance, so shapes combine by arithmetic: the minimum joins
 * two, and the maximum with a negated one cuts it away. Coordinates are pixels from the badge's
 * centre, with y growing downwards. No state is kept between avatars.
 */
using System.Numerics;
using static Quillmere.Tools.Shapes;

namespace Quillmere.Tools.Avatars;

/// <summary>
/// Draws the avatars a player can pick for the profile, in the app's palette: a round badge shading from a light
/// rim into its colour, and one emblem in paper white drawn from signed distance functions (one pixel of
/// anti-aliasing on every edge). Outside the badge the picture is transparent. The first is the default, shown
/// for a player who picked none.
/// </summary>
internal static class Program
{
    private const int Size = 256;
    /// <summary>
    /// Half the image is 128 pixels, so this leaves a 4-pixel margin for the softened edge.
    /// </summary>
    private const float Radius = 124;

    private static readonly Vector3 Paper = Hex(0xFFFDF9);
    private static readonly Vector3 Ink = Hex(0x221F1B);
    private static readonly Vector3 Stone = Hex(0x8A8178);
    private static readonly Vector3 Accent = Hex(0x2F5F8F);
    private static readonly Vector3 Success = Hex(0x3D7A4F);
    private static readonly Vector3 Warning = Hex(0xC2852A);
    private static readonly Vector3 Danger = Hex(0xB4483B);
    private static readonly Vector3 Night = Hex(0x27345C);

    private static int Main(string[] args)
    {
        string outDir = args.Length > 0 ? args[0] : ".";
        Directory.CreateDirectory(outDir);
        // Order matters: the first entry becomes the default in the index. Names serve as file
        // names and as JSON strings.
        var avatars = new (string Name, Vector3 Tint, Func<Vector2, float> Emblem)[]
        {
            ("default", Stone, Person),
            ("quill", Accent, Quill),
            ("grid", Success, Grid),
            ("owl", Warning, Owl),
            ("star", Danger, Star),
            ("moon", Night, Moon),
        };
        foreach (var (name, tint, emblem) in avatars)
        {
            File.WriteAllBytes(Path.Combine(outDir, name + ".png"), Png(Draw(tint, emblem)));
        }

        // The default is left out of the list and named separately. Names go in unescaped, so they
        // must stay free of quotes and backslashes.
        string list = string.Join(",", avatars.Skip(1).Select(a => "\"" + a.Name + "\""));
        File.WriteAllText(Path.Combine(outDir, "avatars.json"), "{\"default\":\"" + avatars[0].Name + "\",\"avatars\":[" + list + "]}\n");
        Console.WriteLine($"Wrote {avatars.Length} avatars to {Path.GetFullPath(outDir)}");
        return 0;
    }

    private static Vector4[] Draw(Vector3 tint, Func<Vector2, float> emblem)
    {
        // Pixels the loop skips keep the zero vector, which is fully transparent.
        var image = new Vector4[Size * Size];
        var centre = new Vector2(Size / 2f);
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                // Sampling at pixel centres keeps the badge symmetric: x runs from -127.5 to
                // 127.5.
                var p = new Vector2(x + 0.5f, y + 0.5f) - centre;
                float disc = p.Length() - Radius;
                if (disc > 1)
                {
                    continue;
                }

                // Lighter towards the top left, as if lit from there; a thin light ring inside the edge.
                float light = SmoothStep(-Radius, Radius, -(p.X + p.Y) * 0.7f);
                // The factor 0.7 is close to 1/√2, so light follows the distance along the
                // diagonal: at the top left rim p is about (-87.7, -87.7), giving 122.8, almost
                // the full Radius.
                Vector3 c = Vector3.Lerp(tint * 0.82f, Vector3.Lerp(tint, Paper, 0.18f), light);
                // A band 4.4 pixels wide, centred 7 pixels inside the rim.
                float ring = Cover(MathF.Abs(disc + 7) - 2.2f);
                c = Vector3.Lerp(c, Vector3.Lerp(tint, Paper, 0.55f), ring * 0.8f);

                // The emblem in paper white with a soft ink shadow below and to the right of it.
                float shadow = Cover(emblem(p - new Vector2(3, 4)) - 1.5f) * 0.28f;
                // The shadow goes down before the emblem, which then hides all but the offset
                // edge.
                c = Vector3.Lerp(c, Ink, shadow);
                c = Vector3.Lerp(c, Paper, Cover(emblem(p)));
                // Coverage of the rim goes into alpha alone; the colour is not multiplied by it.
                image[(y * Size) + x] = new Vector4(c, Cover(disc));
            }
        }

        return image;
    }

    // Emblems, centred on the badge; negative inside, in pixels.

    private static float Person(Vector2 p)
    {
        float head = Vector2.Distance(p, new(0, -28)) - 34;
        // The shoulders are a circle cut flat at y = 60. Its top is at y = 12 and the head ends at
        // y = 6, which leaves a 6-pixel neck gap.
        float body = MathF.Max(Vector2.Distance(p, new(0, 78)) - 66, p.Y - 60);
        return MathF.Min(head, body);
    }

    private static float Quill(Vector2 p)
    {
        // From here the feather lies along the x axis, with the nib towards positive x.
        var q = Rotate(p - new Vector2(4, -4), MathF.PI / 4);
        float vane = Leaf(q - new Vector2(-10, 0), 72, 30);
        float groove = Segment(q, new(-78, 0), new(54, 0)) - 2;
        float barb = Segment(q, new(-44, -24), new(-30, 0)) - 1.6f;
        float stem = Segment(q, new(-96, 0), new(-70, 0)) - 4;
        float nib = Triangle(q, new(58, -6), new(58, 6), new(84, 0));
        // Groove and barb are cut from the vane only; stem and nib are joined afterwards, so the
        // cuts cannot reach them.
        return MathF.Min(MathF.Max(vane, -MathF.Min(groove, barb)), MathF.Min(stem, nib));
    }

    private static float Grid(Vector2 p)
    {
        const float cell = 36;
        const float gap = 6;
        float d = float.MaxValue;
        for (int row = -1; row <= 1; row++)
        {
            for (int col = -1; col <= 1; col++)
            {
                // Two squares stay shaded, as the black squares of a crossword.
                if ((row, col) is (-1, 1) or (1, -1))
                {
                    continue;
                }

                // Centres fall at -42, 0 and 42, so the grid spans -60 to 60.
                d = MathF.Min(d, RoundedBox(p, new Vector2(col, row) * (cell + gap), new Vector2(cell / 2), 5));
            }
        }

        return d;
    }

    private static float Owl(Vector2 p)
    {
        float face = RoundedBox(p, new(0, 8), new(64, 60), 40);
        float ears = MathF.Min(Triangle(p, new(-64, -30), new(-30, -52), new(-62, -72)), Triangle(p, new(64, -30), new(30, -52), new(62, -72)));
        float eyes = MathF.Min(Vector2.Distance(p, new(-26, -2)) - 20, Vector2.Distance(p, new(26, -2)) - 20);
        // Set 2 pixels inwards and down from the eyes' centres, yet still wholly within them.
        float pupils = MathF.Min(Vector2.Distance(p, new(-24, 0)) - 8, Vector2.Distance(p, new(24, 0)) - 8);
        float beak = Triangle(p, new(-10, 22), new(10, 22), new(0, 40));
        float owl = MathF.Min(face, ears);
        // Taking the pupils out of the holes leaves them paper white inside the cut eyes.
        float holes = MathF.Min(MathF.Max(eyes, -pupils), beak);
        return MathF.Max(owl, -holes);
    }

    private static float Star(Vector2 p)
    {
        const int points = 5;
        float d = float.MaxValue;
        var outline = new Vector2[points * 2];
        for (int k = 0; k < outline.Length; k++)
        {
            // Starts at -π/2, so the first tip points up; even steps are tips and odd ones
            // notches.
            float angle = (k * MathF.PI / points) - (MathF.PI / 2);
            float r = k % 2 == 0 ? 84 : 36;
            // Moving down by 6 balances the height: tips reach from y = -78 to about 74, instead
            // of -84 to 68.
            outline[k] = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * r + new Vector2(0, 6);
        }

        bool inside = false;
        // Starting prev at the last vertex closes the outline.
        for (int k = 0, prev = outline.Length - 1; k < outline.Length; prev = k++)
        {
            d = MathF.Min(d, Segment(p, outline[prev], outline[k]));
            Vector2 a = outline[k];
            Vector2 b = outline[prev];
            // Even-odd test: each edge crossed by a ray from p towards positive x flips the flag.
            // Comparing strictly on both ends counts a shared vertex consistently and rejects
            // horizontal edges, so the division never meets a zero height.
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < ((b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y)) + a.X)
            {
                inside = !inside;
            }
        }

        // Rounded tips: the outline grown by a little.
        return (inside ? -d : d) - 3;
    }

    private static float Moon(Vector2 p)
    {
        // A disc of radius 66 minus one of radius 56 set up and to the right, leaving a crescent
        // about 47 pixels thick at its widest.
        float crescent = MathF.Max(Vector2.Distance(p, new(-10, 4)) - 66, -(Vector2.Distance(p, new(22, -14)) - 56));
        float sparks = MathF.Min(Vector2.Distance(p, new(58, 42)) - 7, MathF.Min(Vector2.Distance(p, new(36, 74)) - 4.5f, Vector2.Distance(p, new(74, 6)) - 4));
        return MathF.Min(crescent, sparks);
    }

    private static byte[] Png(Vector4[] image)
    {
        var pixels = new byte[Size * Size * 4];
        for (int i = 0, o = 0; i < image.Length; i++)
        {
            // Clamping first keeps each product within 0 to 255, so the byte casts cannot
            // overflow; 0.5 becomes 127.5 and rounds to 128.
            Vector4 c = Vector4.Clamp(image[i], Vector4.Zero, Vector4.One) * 255;
            pixels[o++] = (byte)MathF.Round(c.X);
            pixels[o++] = (byte)MathF.Round(c.Y);
            pixels[o++] = (byte)MathF.Round(c.Z);
            pixels[o++] = (byte)MathF.Round(c.W);
        }

        return PngEncoder.Encode(Size, Size, 4, pixels);
    }
}
