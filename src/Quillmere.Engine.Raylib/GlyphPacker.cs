namespace Quillmere.Engine.Raylib;

/// <summary>
/// Places glyph images in one atlas image, in shelves by falling height. raylib's own packing guesses the atlas size
/// from the font size and drops the glyphs that do not fit its guess, which a handful of large glyphs do not; this
/// makes the image as tall as its shelves need.
/// </summary>
internal static class GlyphPacker
{
    /// <summary>The atlas size and, for each glyph, where its top-left pixel goes.</summary>
    public readonly record struct Layout(int Width, int Height, (int X, int Y)[] Positions);

    /// <param name="sizes">Each glyph image's width and height (zero for a glyph without pixels).</param>
    /// <param name="padding">Clear pixels kept around each glyph and inside the image's edges.</param>
    public static Layout Pack(IReadOnlyList<(int Width, int Height)> sizes, int padding)
    {
        ArgumentNullException.ThrowIfNull(sizes);
        ArgumentOutOfRangeException.ThrowIfNegative(padding);
        long area = 0;
        int widest = 0;
        foreach (var (w, h) in sizes)
        {
            area += (long)(w + (2 * padding)) * (h + (2 * padding));
            widest = Math.Max(widest, w + (2 * padding));
        }

        // Near square, a power of two wide; shelves waste a little, hence the margin.
        int width = 64;
        while (width < widest || (long)width * width < area * 5 / 4)
        {
            width *= 2;
        }

        int[] order = [.. Enumerable.Range(0, sizes.Count).OrderByDescending(i => sizes[i].Height).ThenBy(i => i)];
        var positions = new (int X, int Y)[sizes.Count];
        int x = 0, y = 0, shelf = 0;
        foreach (int i in order)
        {
            var (w, h) = sizes[i];
            int cellWidth = w + (2 * padding);
            if (x + cellWidth > width)
            {
                y += shelf;
                x = 0;
                shelf = 0;
            }

            positions[i] = (x + padding, y + padding);
            x += cellWidth;
            shelf = Math.Max(shelf, h + (2 * padding));
        }

        int height = Math.Max(4, (y + shelf + 3) / 4 * 4);
        return new Layout(width, height, positions);
    }
}
