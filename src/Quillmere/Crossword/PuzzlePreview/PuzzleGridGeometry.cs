namespace Components.PuzzlePreview;

/// <summary>
/// Where the boxes of an n × n grid picture fall in a square texture: boxes of equal size with lines between
/// them, the pixels left over split into a margin, the odd one added at the right and top.
/// </summary>
public readonly record struct PuzzleGridGeometry(int TextureSize, int LineWeight, int Squares, int BoxSize, int BorderWeight, int Extra)
{
    public static PuzzleGridGeometry For(int textureSize, int lineWeight, int squares)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(squares);
        ArgumentOutOfRangeException.ThrowIfNegative(lineWeight);
        int lines = (squares - 1) * lineWeight;
        int box = (textureSize - lines) / squares;
        if (box < 1)
        {
            throw new ArgumentOutOfRangeException(nameof(textureSize), $"{textureSize} pixels cannot hold {squares} boxes with lines of {lineWeight}");
        }

        int rest = textureSize - lines - (squares * box);
        int border = rest / 2;
        return new PuzzleGridGeometry(textureSize, lineWeight, squares, box, border, rest - (2 * border));
    }

    /// <summary>The lower-left pixel of the box of square (x, y), x from the left and y from the bottom.</summary>
    public (int X, int Y) BoxOrigin(int x, int y) => (BorderWeight + (x * (BoxSize + LineWeight)), BorderWeight + (y * (BoxSize + LineWeight)));
}
