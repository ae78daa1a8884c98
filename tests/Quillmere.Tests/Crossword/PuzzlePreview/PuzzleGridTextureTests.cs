/*
 * Checks the small pictures drawn for puzzle grids: how the pixels are shared out, what is
 * painted, how a square is recoloured and how finished pictures are kept by puzzle id. Grid builds
 * a puzzle from strings through the real XML loader, and Squares turns a picture back into strings
 * by sampling one pixel a box. Puzzle rows count from the top and pixel rows from the bottom, so
 * the helpers and expected coordinates have to allow for that flip.
 */
using System.Text;
using Components.PuzzlePreview;
using Crossword;
using Quillmere.Engine.Hosting;
using Quillmere.Engine.Rendering;
using Quillmere.Tests.Fixtures;

namespace Quillmere.Tests.Crossword.PuzzlePreview;

public sealed class PuzzleGridTextureTests
{
    /// <summary>
    /// One colour serves both the lines and the solid squares, so Squares reports a solid square as
    /// ink.
    /// </summary>
    private static readonly Color Ink = PuzzleGridTexture.LineColor;
    private static readonly Color White = PuzzleGridTexture.LetterColor;
    private static readonly Color Clear = Color.Transparent;

    /// <summary>A puzzle of cells only, one string a row from the top, "#" a solid square.</summary>
    private static Puzzle Grid(string id, params string[] rows)
    {
        // The width comes from the first row, so the rows must be equally long: a shorter one
        // leaves a square undescribed and a longer one puts a cell outside the grid, and the
        // loader refuses both.
        var xml = new StringBuilder($"<crossword-compiler><title>t</title><creator>c</creator><crossword><grid width=\"{rows[0].Length}\" height=\"{rows.Length}\">");
        for (int y = 0; y < rows.Length; y++)
        {
            for (int x = 0; x < rows[y].Length; x++)
            {
                // XML coordinates start at 1, so rows[0][0] becomes x=1, y=1.
                xml.Append(rows[y][x] == '#'
                    ? $"<cell x=\"{x + 1}\" y=\"{y + 1}\" type=\"block\"/>"
                    : $"<cell x=\"{x + 1}\" y=\"{y + 1}\" solution=\"{rows[y][x]}\"/>");
            }
        }

        var puzzle = new Puzzle(Puzzle.CrosswordPuzzleType.Bonus) { PuzzleID = id };
        puzzle.LoadData(xml.Append("</grid></crossword></crossword-compiler>").ToString());
        return puzzle;
    }

    private static Puzzle Square(int n) => Grid("square", [.. Enumerable.Repeat(new string('A', n), n)]);

    // Pixels are held from the bottom row.
    private static Color At(Color[] pixels, int size, int x, int y) => pixels[(y * size) + x];

    /// <summary>The colour of each square's box, as rows of the picture from the top: '#' ink, '.' white, ' ' clear.</summary>
    private static string[] Squares(Color[] pixels, PuzzleGridGeometry g) =>
        [.. Enumerable.Range(0, g.Squares).Select(row => string.Concat(Enumerable.Range(0, g.Squares).Select(x =>
        {
            // Flips the row: with 5 squares, text row 0 reads box row 4, the top of the picture.
            var (px, py) = g.BoxOrigin(x, g.Squares - 1 - row);
            Color c = At(pixels, g.TextureSize, px, py);
            // Any other colour becomes '?', so a wrong shade fails the comparison where it occurs.
            return c == Ink ? '#' : c == White ? '.' : c == Clear ? ' ' : '?';
        })))];

    /// <summary>
    /// For 15 squares at 256 with lines of 2, the 14 lines take 28 and leave 228, so boxes are 15
    /// wide with 3 over: 1 for each border and 1 extra.
    /// </summary>
    [Theory]
    [InlineData(15, 256, 2, 15, 1, 1)]
    [InlineData(15, 300, 1, 19, 0, 1)]
    [InlineData(5, 64, 2, 11, 0, 1)]
    [InlineData(5, 68, 1, 12, 2, 0)]
    public void Geometry_splits_the_pixels_into_boxes_lines_and_margin(int n, int size, int line, int box, int border, int extra)
    {
        PuzzleGridGeometry g = PuzzleGridGeometry.For(size, line, n);

        Assert.Equal((box, border, extra), (g.BoxSize, g.BorderWeight, g.Extra));
        // The parts must add up to the whole texture, with no pixel lost or counted twice.
        Assert.Equal(size, (2 * border) + extra + (n * box) + ((n - 1) * line));
    }

    [Fact]
    public void Fifteen_square_grid_at_256_keeps_a_one_pixel_frame_and_clears_the_extra_column_and_row()
    {
        Color[] p = PuzzleGridTexture.DrawPixels(Square(15), 256, 2);

        Assert.Equal(Ink, At(p, 256, 0, 0));
        Assert.Equal(White, At(p, 256, 1, 1));
        Assert.Equal(White, At(p, 256, 15, 15));
        Assert.Equal(Ink, At(p, 256, 16, 1)); // the line between the first two boxes
        Assert.Equal(White, At(p, 256, 253, 253)); // the last box ends at 1 + 14 × 17 + 15 = 254
        Assert.Equal(Ink, At(p, 256, 254, 254)); // frame at the right and top
        // Border, boxes and lines end at 254, the far frame is pixel 254, and pixel 255 is the
        // extra one.
        Assert.All(Enumerable.Range(0, 256), i => Assert.Equal((Clear, Clear), (At(p, 256, 255, i), At(p, 256, i, 255))));
    }

    [Fact]
    public void Margin_wider_than_a_line_leaves_a_frame_one_line_wide_and_clears_outside_it()
    {
        Color[] p = PuzzleGridTexture.DrawPixels(Square(5), 68, 1);

        // Here the border is 2 but a line is 1: pixels 0 and 67 stay clear, 1 and 66 are the
        // frame, and the first box starts at 2.
        Assert.Equal((Clear, Clear, Clear, Clear), (At(p, 68, 0, 30), At(p, 68, 30, 0), At(p, 68, 67, 30), At(p, 68, 30, 67)));
        Assert.Equal((Ink, Ink, Ink, Ink), (At(p, 68, 1, 30), At(p, 68, 30, 1), At(p, 68, 66, 30), At(p, 68, 30, 66)));
        Assert.Equal(White, At(p, 68, 2, 2));
    }

    [Fact]
    public void Fixture_draws_its_top_row_at_the_top_with_solid_squares_in_ink()
    {
        var mini = new Puzzle(Puzzle.CrosswordPuzzleType.Bonus) { PuzzleID = "mini" };
        mini.LoadData(FixtureText.Read(FixtureText.Mini));

        Color[] p = PuzzleGridTexture.DrawPixels(mini, 64, 2);

        // The solid corners are top left and bottom right, so a picture drawn upside down would
        // not match.
        Assert.Equal(["#....", ".....", ".....", ".....", "....#"], Squares(p, PuzzleGridGeometry.For(64, 2, 5)));
    }

    [Theory]
    [InlineData(new[] { "AB#", "#CD", "EFG", "H#I", "JKL" }, new[] { "..###", "#..##", "...##", ".#.##", "...##" })]
    [InlineData(new[] { "ABCD#", "#EFGH", "IJ#KL" }, new[] { "....#", "#....", "..#..", "#####", "#####" })]
    public void Grid_that_is_not_square_reads_its_own_rows_and_pads_the_rest_as_solid(string[] rows, string[] picture)
    {
        Color[] p = PuzzleGridTexture.DrawPixels(Grid("tall", rows), 100, 1);

        // The side is the longer dimension, 5. Three columns are padded on the right and three
        // rows at the bottom.
        Assert.Equal(picture, Squares(p, PuzzleGridGeometry.For(100, 1, 5)));
    }

    [Fact]
    public void Recolouring_shows_at_apply_and_reset_restores_the_first_picture()
    {
        using var run = new AppRun("grid picture");
        using var entered = run.Enter();
        var red = new Color(1, 0, 0);
        Texture texture = PuzzleGridTexture.CreatePuzzleGridSprite(Grid("recolour", "AB", "C#"), 40, 2);
        // Coordinates are column, then row from the bottom: (0, 1) is A at the top left and (1, 0)
        // is the solid square at the bottom right.
        Assert.Equal((White, Ink), (PuzzleGridTexture.GetGridColor(0, 1, texture), PuzzleGridTexture.GetGridColor(1, 0, texture)));

        PuzzleGridTexture.SetGridColor(0, 1, red, texture);
        // A new colour stays pending until ApplyChanges, so reading it back still gives the old
        // one.
        Assert.Equal(White, PuzzleGridTexture.GetGridColor(0, 1, texture));
        PuzzleGridTexture.ApplyChanges(texture);
        Assert.Equal(red, PuzzleGridTexture.GetGridColor(0, 1, texture));

        PuzzleGridTexture.ResetGridColor(texture);
        PuzzleGridTexture.ApplyChanges(texture);
        Assert.Equal(White, PuzzleGridTexture.GetGridColor(0, 1, texture));
    }

    [Fact]
    public void Pictures_are_drawn_once_a_puzzle_id_at_325_pixels()
    {
        var pictures = new PuzzleGridPictures();

        Texture first = pictures.PictureFor(Grid("kept", "AB", "CD"));
        // Same id with an all-solid grid: getting the first texture back shows that the id alone
        // decides and the cells are not compared.
        Texture again = pictures.PictureFor(Grid("kept", "##", "##"));
        Texture other = pictures.PictureFor(Grid("other", "AB", "CD"));

        Assert.Same(first, again);
        Assert.NotSame(first, other);
        Assert.Equal((325, 325, 2), (first.Width, first.Height, pictures.Count));
        Assert.Equal(first.Pixels.ToArray(), other.Pixels.ToArray());
    }
}
