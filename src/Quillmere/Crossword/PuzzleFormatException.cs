namespace Crossword;

/// <summary>A crossword text that cannot be laid out as a grid the player can solve.</summary>
public sealed class PuzzleFormatException : FormatException
{
    public PuzzleFormatException()
    {
    }

    public PuzzleFormatException(string message)
        : base(message)
    {
    }

    public PuzzleFormatException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
