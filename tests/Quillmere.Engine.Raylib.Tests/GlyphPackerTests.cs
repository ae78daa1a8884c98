/*
 * Checks GlyphPacker.Pack by the rules its layout must keep instead of by fixed coordinates. One
 * test rebuilds each glyph's padded cell and compares it with the atlas bounds and with the cells
 * before it, so each pair is compared once. The other bounds the atlas's proportions.
 */
namespace Quillmere.Engine.Raylib.Tests;

public class GlyphPackerTests
{
    public static TheoryData<string, (int, int)[]> Cases => new()
    {
        // Seven large glyphs: raylib's guess of the atlas size drops the last of them.
        { "a wordmark at 86 px", [(53, 64), (40, 48), (12, 66), (12, 66), (66, 48), (44, 48), (30, 47)] },
        { "one glyph", [(90, 120)] },
        { "glyphs without pixels", [(0, 0), (20, 30), (0, 86), (5, 5)] },
        { "a glyph far taller than the rest", [(10, 10), (10, 10), (12, 300), (10, 10)] },
        { "a glyph wider than the usual square", [(900, 20), (10, 10)] },
        { "a whole set at 15 px", [.. Enumerable.Range(0, 335).Select(i => (4 + (i % 9), 8 + (i % 7)))] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_glyph_fits_inside_with_its_padding_clear_of_the_others(string fixture, (int, int)[] sizes)
    {
        const int Padding = 4;
        var layout = GlyphPacker.Pack(sizes, Padding);

        Assert.True(int.IsPow2(layout.Width), fixture);
        var cells = new List<(int Left, int Top, int Right, int Bottom)>();
        for (int i = 0; i < sizes.Length; i++)
        {
            var (w, h) = sizes[i];
            var (x, y) = layout.Positions[i];
            // Positions give the glyph's own corner, so padding is added on all four sides: 53×64
            // at (4, 4) makes the cell (0, 0, 61, 72). A glyph without pixels still claims 8×8.
            var cell = (x - Padding, y - Padding, x + w + Padding, y + h + Padding);
            Assert.True(cell.Item1 >= 0 && cell.Item2 >= 0 && cell.Item3 <= layout.Width && cell.Item4 <= layout.Height, $"{fixture}: glyph {i} at {cell} is outside {layout.Width}×{layout.Height}");
            foreach (var other in cells)
            {
                // Strict comparisons let cells share an edge, which leaves two paddings between
                // neighbouring glyphs.
                bool overlap = cell.Item1 < other.Right && other.Left < cell.Item3 && cell.Item2 < other.Bottom && other.Top < cell.Item4;
                Assert.False(overlap, $"{fixture}: glyph {i} at {cell} overlaps {other}");
            }

            cells.Add(cell);
        }
    }

    [Fact]
    public void The_atlas_stays_near_square_rather_than_one_long_strip()
    {
        var layout = GlyphPacker.Pack([.. Enumerable.Repeat((60, 80), 100)], 4);
        // Padded cells are 68×88; one row of them would be 6800 wide, a ratio near 0.01.
        Assert.InRange((double)layout.Height / layout.Width, 0.25, 1.0);
    }
}
