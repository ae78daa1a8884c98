/*
 * Tests FontFace, the fallback chain of a Typeface and GlyphSet against the font files copied
 * beside the tests. Expected numbers are the fonts' own table values, in font units. RenameTable
 * makes altered fonts in memory by changing a tag in the table directory, which lets one test
 * compare two kerning sources of the same font and gives another a font without a character map.
 */
using System.Text;
using Quillmere.Engine.Rendering;
using Quillmere.Engine.UI.Text;

namespace Quillmere.Engine.Tests.Text;

public class FontFaceTests
{
    private static FontFace Regular => Fonts.Text.Regular;

    [Fact]
    public void Metrics_follow_the_files_hhea_and_the_rasterisers_size_convention()
    {
        // NotoSans-Regular: unitsPerEm 1000, hhea ascender 1069, descender −293, advance of "A" 639.
        FontFace face = Regular;
        Assert.Equal(("Noto Sans", "Regular"), (face.FamilyName, face.StyleName));
        Assert.Equal((1000, 1069, -293), (face.UnitsPerEm, face.Ascender, face.Descender));

        // At size ascender − descender one font unit is one world unit.
        const float unitSize = 1069 + 293;
        Assert.Equal(1069f, face.Ascent(unitSize), 3);
        Assert.Equal(293f, face.Descent(unitSize), 3);
        Assert.Equal(639f, face.Advance('A', unitSize), 3);
        // Size spans ascent to descent, not the em square: at 32 the ascent is 32 × 1069 / 1362 ≈
        // 25.12 and the descent ≈ 6.88.
        Assert.Equal(32f, face.Ascent(32) + face.Descent(32), 3);
        Assert.Equal(32f, face.LineHeight(32));
        // Advances scale linearly with size; rounding them to whole units would break this.
        Assert.Equal(face.Advance('A', 20) * 2, face.Advance('A', 40), 4);
    }

    [Fact]
    public void Kerning_from_GPOS_agrees_with_the_kern_table_of_the_same_font()
    {
        // DejaVu Sans carries both tables; hiding GPOS makes the reader fall back to 'kern'.
        byte[] bytes = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Resources", FontLibrary.SymbolFallbackPath));
        var gpos = new FontFace("gpos", bytes);
        var kern = new FontFace("kern", RenameTable(bytes, "GPOS", "XPOS"));

        string[] pairs = ["AV", "To", "LT", "Yo", "Av", "VA", "ab", "P.", "F,", "WA"];
        int kerned = 0;
        foreach (string p in pairs)
        {
            int a = gpos.KerningUnits(gpos.GlyphIndex(p[0]), gpos.GlyphIndex(p[1]));
            int b = kern.KerningUnits(kern.GlyphIndex(p[0]), kern.GlyphIndex(p[1]));
            Assert.True(a == b, $"{p}: GPOS {a}, kern {b}");
            // Pairs where both sides give zero agree without proving anything, so the non-zero
            // ones are counted and at least five are required.
            kerned += a != 0 ? 1 : 0;
        }

        Assert.True(kerned >= 5, "most classic pairs are kerned");
        Assert.True(Regular.Kerning('A', 'V', 100) < 0, "the text face kerns A-V through GPOS");
        Assert.Equal(0f, Regular.Kerning('A', 'A', 100));
    }

    [Fact]
    public void Cmap_maps_BMP_and_supplementary_codepoints_and_reports_missing_glyphs()
    {
        FontFace fallback = Fonts.Text.Fallbacks[0];
        // DejaVu's format-12 map: groups 1D538–1D539 → glyphs 5495–5496 and 1D53B–1D53E; 1D53A falls in the gap.
        Assert.Equal((5495, 5496, 0), (fallback.GlyphIndex(0x1D538), fallback.GlyphIndex(0x1D539), fallback.GlyphIndex(0x1D53A)));
        Assert.True(fallback.HasGlyph(0x1D53B));
        Assert.False(Regular.HasGlyph(0x2713));
        // 0x10FFFF is the last Unicode code point and −1 is no code point, yet both must answer
        // false and not throw.
        Assert.False(Regular.HasGlyph(0x10FFFF));
        Assert.False(Regular.HasGlyph(-1));
        Assert.Equal(Regular.Advance(0x2713, 50), Regular.Advance(0xE000, 50)); // both the missing-glyph box
    }

    [Theory]
    [InlineData(0x2713, "DejaVu Sans")] // ✓
    [InlineData(0x2605, "DejaVu Sans")] // ★
    [InlineData(0x2606, "DejaVu Sans")] // ☆
    [InlineData(0x2192, "DejaVu Sans")] // →
    [InlineData(0x00E9, "Noto Sans")]   // é
    [InlineData(0x201C, "Noto Sans")]   // “
    [InlineData(0x2019, "Noto Sans")]   // ’
    [InlineData(0x0151, "Noto Sans")]   // ő
    public void The_text_family_finds_each_glyph_in_its_chain(int codepoint, string family)
    {
        Assert.True(Fonts.Text.HasGlyph(codepoint));
        // Style must not change the choice of family: a glyph the text face lacks comes from the
        // symbol face even when bold is asked for, and one it has stays there.
        Assert.Equal(family, Fonts.Text.FaceFor(codepoint, bold: true, italic: false).FamilyName);
        Assert.Equal(family, Fonts.Text.FaceFor(codepoint, bold: false, italic: true).FamilyName);
    }

    [Fact]
    public void Styles_pick_their_own_faces_and_every_atlas_codepoint_has_a_glyph()
    {
        Typeface text = Fonts.Text;
        Assert.Equal(["Regular", "Bold", "Italic", "Bold Italic"], new[] { text.Regular, text.Bold, text.Italic, text.BoldItalic }.Select(f => f.StyleName));
        Assert.Same(text.BoldItalic, text.FaceFor('e', true, true));

        // The no-break space (0xA0) and soft hyphen (0xAD) are exempt, so a chain without glyphs
        // for them still passes.
        int[] missing = [.. GlyphSet.Text.Where(c => !text.HasGlyph(c) && c != 0xA0 && c != 0xAD)];
        Assert.Empty(missing);
        Assert.All(new[] { 0x2018, 0x2026, 0x2713, 0x2605, 0x20AC, 0x0141 }, c => Assert.True(GlyphSet.Contains(c)));
        // GlyphSet.For narrows the set to one face: the check mark belongs to the fallback's set
        // and not to the text face's.
        Assert.DoesNotContain(0x2713, GlyphSet.For(text.Regular));
        Assert.Contains(0x2713, GlyphSet.For(text.Fallbacks[0]));

        Assert.True(Fonts.Library.Icons.HasGlyph(0xE5CA), "the icon font has its 'check' icon");
        Assert.Equal("Material Icons", Fonts.Library.Icons.FamilyName);
    }

    public static TheoryData<string, byte[]> NotFonts => new()
    {
        { "empty", [] },
        { "text", Encoding.ASCII.GetBytes("definitely not a font file, just words") },
        { "png", [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R'] },
        { "truncated", File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Resources", FontLibrary.TextRegularPath))[..4000] },
        { "no cmap", RenameTable(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Resources", FontLibrary.TextRegularPath)), "cmap", "xmap") },
    };

    [Theory]
    [MemberData(nameof(NotFonts))]
    public void A_file_that_is_not_a_usable_font_is_rejected(string name, byte[] bytes)
    {
        // The broken inputs run from no bytes at all to a whole font whose cmap is hidden, and
        // each must end in this one exception type.
        var e = Assert.Throws<InvalidDataException>(() => new FontFace(name, bytes));
        Assert.Contains(name, e.Message);
    }

    [Fact]
    public void Loading_a_missing_resource_fails_loudly()
    {
        Assert.Throws<FileNotFoundException>(() => FontFace.Load(FolderResources.Output, "Fonts/Nope.ttf"));
        Assert.Throws<FileNotFoundException>(() => FontLibrary.Load(new FolderResources(Path.GetTempPath())));
        // Fonts.Library calls For on each access, so this proves that repeated calls with the same
        // resources share one library.
        Assert.Same(Fonts.Library, FontLibrary.For(FolderResources.Output));
    }

    /// <summary>
    /// Returns a copy in which one table can no longer be found by its tag; table data, offsets and
    /// checksums stay as they were. Both tags must be four ASCII characters, since a longer one
    /// would overwrite the checksum after it. A tag that is absent gives an unchanged copy.
    /// </summary>
    private static byte[] RenameTable(byte[] font, string from, string to)
    {
        byte[] copy = (byte[])font.Clone();
        // The table count is a big-endian 16-bit number at byte 4.
        int tables = (copy[4] << 8) | copy[5];
        for (int i = 0; i < tables; i++)
        {
            // Records of 16 bytes follow the 12-byte header, each starting with its tag, so record
            // 2 begins at byte 44.
            int at = 12 + (i * 16);
            if (Encoding.ASCII.GetString(copy, at, 4) == from)
            {
                Encoding.ASCII.GetBytes(to).CopyTo(copy, at);
            }
        }

        return copy;
    }
}
