using Crossword;
using Quillmere.Engine.Hosting;
using Quillmere.Engine.Rendering;

namespace Components.PuzzlePreview;

/// <summary>
/// Draws a small picture of a crossword's grid into a square texture: lines and solid squares in ink, letter
/// squares white, a transparent outer margin. It keeps the pixels of the last picture so that single squares can
/// be recoloured and the picture restored. Pixels are held row-major from the bottom row, as the box geometry is.
/// </summary>
public static class PuzzleGridTexture
{
    /// <summary>The text of a square that is left out of the picture (transparent).</summary>
    public const string CLEAR_SQUARE = "clear";

    public static readonly Color LineColor = Quillmere.Engine.UI.Look.Theme.Palette.Ink;
    public static readonly Color LetterColor = Color.White;

    private static readonly RunLocal<PerRunState> PerRun = new(static () => new PerRunState());

    /// <summary>
    /// The picture's pixels, size × size, row-major from the bottom row. A grid that is not square is drawn in the
    /// top-left of an n × n picture (n the larger side), read with its own row length; the positions it does not
    /// cover are solid.
    /// </summary>
    public static Color[] DrawPixels(Puzzle puzzle, int textureSize, int lineWeight)
    {
        ArgumentNullException.ThrowIfNull(puzzle);
        int n = Math.Max(puzzle.rows, puzzle.cols);
        PuzzleGridGeometry g = PuzzleGridGeometry.For(textureSize, lineWeight, n);
        var pixels = new Color[textureSize * textureSize];
        Array.Fill(pixels, LineColor);

        for (int i = 0; i < g.Extra; i++)
        {
            FillRect(pixels, textureSize, textureSize - 1 - i, 0, 1, textureSize, Color.Transparent);
            FillRect(pixels, textureSize, 0, textureSize - 1 - i, textureSize, 1, Color.Transparent);
        }

        // A margin wider than a line leaves a frame one line wide round the boxes, the rest transparent.
        if (g.BorderWeight > lineWeight)
        {
            int band = g.BorderWeight - lineWeight;
            int inner = textureSize - g.Extra;
            FillRect(pixels, textureSize, 0, 0, inner, band, Color.Transparent);
            FillRect(pixels, textureSize, 0, inner - band, inner, band, Color.Transparent);
            FillRect(pixels, textureSize, 0, 0, band, inner, Color.Transparent);
            FillRect(pixels, textureSize, inner - band, 0, band, inner, Color.Transparent);
        }

        for (int y = 0; y < n; y++)
        {
            for (int x = 0; x < n; x++)
            {
                var (px, py) = g.BoxOrigin(x, y);
                FillRect(pixels, textureSize, px, py, g.BoxSize, g.BoxSize, SquareColor(puzzle, n - 1 - y, x));
            }
        }

        return pixels;
    }

    /// <summary>Draws the picture into a new texture and keeps its pixels for recolouring.</summary>
    public static Texture CreatePuzzleGridSprite(Puzzle puzzleToDraw, int textureSize, int lineWeight)
    {
        Color[] pixels = DrawPixels(puzzleToDraw, textureSize, lineWeight);
        PuzzleGridGeometry g = PuzzleGridGeometry.For(textureSize, lineWeight, Math.Max(puzzleToDraw.rows, puzzleToDraw.cols));
        Run._lineWeight = g.LineWeight;
        Run._boxSize = g.BoxSize;
        Run._borderWeight = g.BorderWeight;
        Run.gridPixels = pixels;
        Run.initialGridPixels = (Color[])pixels.Clone();
        var texture = Texture.FromPixels(textureSize, textureSize, new byte[textureSize * textureSize * 4]);
        ApplyChanges(texture);
        return texture;
    }

    /// <summary>Fills the box of square (x, y) in the kept pixels; the texture shows it at <see cref="ApplyChanges"/>.</summary>
    public static void SetGridColor(int x, int y, Color color, Texture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        var (px, py) = BoxOrigin(x, y);
        FillRect(Run.gridPixels, texture.Width, px, py, Run._boxSize, Run._boxSize, color);
    }

    /// <summary>The colour of the texture's pixel at the first corner of the box of square (x, y).</summary>
    public static Color GetGridColor(int x, int y, Texture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (!texture.HasPixels)
        {
            throw new ArgumentException("Only a texture made from pixels can be read back", nameof(texture));
        }

        var (px, py) = BoxOrigin(x, y);
        int offset = ((((texture.Height - 1 - py) * texture.Width) + px) * 4);
        ReadOnlySpan<byte> p = texture.Pixels;
        return Color.FromRgb(p[offset], p[offset + 1], p[offset + 2], p[offset + 3]);
    }

    /// <summary>Restores the kept pixels to the picture as first drawn; the texture shows it at <see cref="ApplyChanges"/>.</summary>
    public static void ResetGridColor(Texture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        Run.gridPixels = (Color[])Run.initialGridPixels.Clone();
    }

    /// <summary>Writes the kept pixels into the texture (whose rows run from the top) for the renderer to upload.</summary>
    public static void ApplyChanges(Texture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        int w = texture.Width;
        int h = texture.Height;
        if (Run.gridPixels.Length != w * h)
        {
            throw new InvalidOperationException($"The kept picture is not {w}×{h} pixels");
        }

        byte[] rgba = ToRgba(Run.gridPixels, w, h);
        texture.SetPixels(rgba);
    }

    /// <summary>Pixels held from the bottom row as RGBA bytes from the top row, the texture's order.</summary>
    internal static byte[] ToRgba(Color[] bottomUp, int width, int height)
    {
        var rgba = new byte[width * height * 4];
        for (int row = 0; row < height; row++)
        {
            int from = (height - 1 - row) * width;
            for (int col = 0; col < width; col++)
            {
                var (r, g, b, a) = bottomUp[from + col].ToBytes();
                int o = ((row * width) + col) * 4;
                rgba[o] = r;
                rgba[o + 1] = g;
                rgba[o + 2] = b;
                rgba[o + 3] = a;
            }
        }

        return rgba;
    }

    private static (int X, int Y) BoxOrigin(int x, int y) => (Run._borderWeight + (x * (Run._boxSize + Run._lineWeight)), Run._borderWeight + (y * (Run._boxSize + Run._lineWeight)));

    private static Color SquareColor(Puzzle puzzle, int row, int col)
    {
        if (row >= puzzle.rows || col >= puzzle.cols)
        {
            return LineColor;
        }

        int index = (row * puzzle.cols) + col;
        if (index >= puzzle.gridLetters.Count)
        {
            return LineColor;
        }

        return puzzle.gridLetters[index] switch
        {
            Puzzle.SOLID_MARKER => LineColor,
            CLEAR_SQUARE => Color.Transparent,
            _ => LetterColor,
        };
    }

    private static void FillRect(Color[] pixels, int rowLength, int x, int y, int width, int height, Color color)
    {
        for (int row = y; row < y + height; row++)
        {
            Array.Fill(pixels, color, (row * rowLength) + x, width);
        }
    }

    private static PerRunState Run => PerRun.Value;

    /// <summary>What one run of the shell keeps here.</summary>
    private sealed class PerRunState
    {
        public int _boxSize;

        public int _lineWeight;

        public int _borderWeight;

        public Color[] gridPixels = [];

        public Color[] initialGridPixels = [];
    }
}
