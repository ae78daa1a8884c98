/*
 * Opens a window, reads a puzzle's squares from XML and redraws them at a place given on the
 * command line, timing each frame after a warm-up. Run parses the arguments and has ReadGrid build
 * the Grid before the window exists, then calls Draw once per loop. The font is loaded after
 * InitWindow, because raylib puts its glyphs in a texture of the window's graphics context, and
 * unloaded before CloseWindow for the same reason.
 */
using System.Diagnostics;
using System.Globalization;
using System.Xml.Linq;
using Raylib_cs;

namespace Quillmere.BareWindow;

/// <summary>
/// The least a Raylib-cs window does to draw a puzzle's grid: every square's fill, then every rule line, then every
/// clue number, each kind in one run so raylib batches it into one draw call. Times its steady frames (clear, draw,
/// present) and prints their median as "frame_draw_ms".
/// </summary>
internal static class GridMode
{
    private const string Usage = "Usage: Quillmere.BareWindow grid PUZZLE.xml FONT.ttf WIDTH HEIGHT LEFT TOP SIDE [FRAMES]";
    /// <summary>
    /// Drawn on top of the requested frames and left out of the times: the default of 120 runs 150
    /// frames, timed from index 30 on.
    /// </summary>
    private const int WarmUpFrames = 30;

    public static int Run(string[] args)
    {
        if (args.Length < 7)
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }

        // Takes indexes 2 to 6, in the order of the usage text; the length check above guarantees
        // them. Text that is not a whole number throws.
        int[] n = [.. args[2..7].Select(a => int.Parse(a, CultureInfo.InvariantCulture))];
        int frames = args.Length > 7 ? int.Parse(args[7], CultureInfo.InvariantCulture) : 120;
        var grid = ReadGrid(args[0]);
        int width = n[0], height = n[1], left = n[2], top = n[3], side = n[4];

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(width, height, "Bare window");
        // Zero lifts raylib's frame-rate cap, so EndDrawing adds no wait of its own to the timed
        // span.
        Raylib.SetTargetFPS(0);
        float cell = side / (float)grid.Columns;
        // With a side of 630 and 21 columns a cell is 30 pixels and its number 9; the floor of 6
        // holds for cells under about 20.
        int numberPixels = Math.Max(6, (int)MathF.Round(cell * 0.3f));
        // Only the ten digits get glyphs in the font's atlas, so clue numbers must consist of
        // digits to show.
        int[] digits = [.. "0123456789".Select(c => (int)c)];
        Font font = Raylib.LoadFontEx(args[1], numberPixels, digits, digits.Length);
        var times = new List<double>();
        for (int i = 0; i < WarmUpFrames + frames && !Raylib.WindowShouldClose(); i++)
        {
            long start = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(247, 243, 235, 255));
            Draw(grid, font, numberPixels, left, top, cell);
            Raylib.EndDrawing();
            if (i >= WarmUpFrames)
            {
                times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            }
        }

        times.Sort();
        // An even count takes the upper of the two middle times: 120 frames give index 60 of the
        // sorted list.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"frame_draw_ms {times[times.Count / 2]:F3}"));
        Raylib.UnloadFont(font);
        Raylib.CloseWindow();
        return 0;
    }

    private static void Draw(Grid grid, Font font, int numberPixels, int left, int top, float cell)
    {
        var ink = new Color(33, 33, 33, 255);
        foreach (var square in grid.Squares)
        {
            var rect = new Rectangle(left + (square.Column * cell), top + (square.Row * cell), cell, cell);
            Raylib.DrawRectangleRec(rect, square.Solid ? ink : Color.White);
        }

        // The bound is inclusive because n columns have n + 1 edges: 15 columns need 16 lines.
        for (int i = 0; i <= grid.Columns; i++)
        {
            float x = left + (i * cell), y = top + (i * cell);
            Raylib.DrawLineEx(new(x, top), new(x, top + (grid.Rows * cell)), 1, ink);
            Raylib.DrawLineEx(new(left, y), new(left + (grid.Columns * cell), y), 1, ink);
        }

        foreach (var square in grid.Squares)
        {
            if (square.Number.Length > 0)
            {
                var at = new System.Numerics.Vector2(left + (square.Column * cell) + 2, top + (square.Row * cell) + 1);
                Raylib.DrawTextEx(font, square.Number, at, numberPixels, 0, ink);
            }
        }
    }

    /// <summary>
    /// Expects exactly one grid element, or Single throws. The file counts x and y from 1 and
    /// Square from 0, so x="1" y="3" becomes row 2, column 0. A missing position or size throws,
    /// while a missing type means an open square and a missing number an empty string, which Draw
    /// skips.
    /// </summary>
    private static Grid ReadGrid(string path)
    {
        XNamespace ns = "urn:quillmere:grid";
        var gridElement = XDocument.Load(path).Descendants(ns + "grid").Single();
        var squares = gridElement.Elements(ns + "cell").Select(c => new Square(
            int.Parse((string)c.Attribute("y")!, CultureInfo.InvariantCulture) - 1,
            int.Parse((string)c.Attribute("x")!, CultureInfo.InvariantCulture) - 1,
            (string?)c.Attribute("type") == "block",
            (string?)c.Attribute("number") ?? "")).ToArray();
        return new Grid(int.Parse((string)gridElement.Attribute("height")!, CultureInfo.InvariantCulture), int.Parse((string)gridElement.Attribute("width")!, CultureInfo.InvariantCulture), squares);
    }

    private sealed record Square(int Row, int Column, bool Solid, string Number);

    private sealed record Grid(int Rows, int Columns, Square[] Squares);
}
