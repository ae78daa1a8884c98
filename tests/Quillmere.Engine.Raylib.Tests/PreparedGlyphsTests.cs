using System.Numerics;
using Quillmere.Engine.Rendering;
using RL = Raylib_cs.Raylib;

namespace Quillmere.Engine.Raylib.Tests;

/// <summary>Glyphs rasterised ahead are taken only by the atlas they were drawn for; anything else rasterises anew.</summary>
public class PreparedGlyphsTests
{
    /// <summary>The face and size drawn ("Ab" at 20 px through a view of scale 2, with a space), then what an atlas asks for.</summary>
    public static TheoryData<string, int, string, bool> Cases => new()
    {
        { "the same face, size and glyphs", 20, "Ab", true },
        { "another size", 21, "Ab", false },
        { "fewer glyphs", 20, "A", false },
        { "more glyphs", 20, "Abc", false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public unsafe void An_atlas_takes_the_glyphs_drawn_ahead_only_when_face_size_and_set_match(string fixture, int pixels, string wanted, bool taken)
    {
        FontFace face = Face();
        var prepared = new PreparedGlyphs { View = new ViewTransform(Vector2.Zero, 2f, Vector2.Zero) };
        foreach (char c in "A b")
        {
            prepared.DrawGlyph(face, c, Vector2.Zero, 10, Color.White);
        }

        prepared.Rasterise();
        int[] codepoints = [.. wanted.Select(c => (int)c).Order()];
        var glyphs = PreparedGlyphs.Take(face, pixels, codepoints);
        try
        {
            Assert.True(taken == (glyphs != null), fixture);
            if (taken)
            {
                Assert.True(glyphs[0].Image.Height > 0, "no pixels rasterised for the first glyph");

                // Taken once: a second atlas of the same key rasterises its own.
                Assert.True(PreparedGlyphs.Take(face, pixels, codepoints) == null);
            }
        }
        finally
        {
            if (glyphs != null)
            {
                RL.UnloadFontData(glyphs, codepoints.Length);
            }
        }

        // What was prepared for 20 px waits for the first atlas of that size, which takes it or frees it.
        int[] drawn = [.. "Ab".Select(c => (int)c).Order()];
        var left = PreparedGlyphs.Take(face, 20, drawn);
        Assert.True((left != null) == (pixels != 20), "prepared glyphs left for another size only");
        if (left != null)
        {
            RL.UnloadFontData(left, drawn.Length);
        }
    }

    /// <summary>A face of its own per test, so that cases running side by side never share a key.</summary>
    private static FontFace Face()
    {
        const string Font = "src/Quillmere/Resources/Fonts/NotoSans-Regular.ttf";
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string path = Path.Combine(dir.FullName, Font);
            if (File.Exists(path))
            {
                return new FontFace(path, File.ReadAllBytes(path));
            }
        }

        throw new FileNotFoundException("The shipped text font was not found above the test's folder", Font);
    }
}
