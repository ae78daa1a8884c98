namespace Crossword;

/// <summary>One entry of the grid with its clue. Its squares are startCellIndex + k × step, never stored.</summary>
public sealed class Word
{
    public const WordDirection ACROSS = WordDirection.ACROSS;
    public const WordDirection DOWN = WordDirection.DOWN;

    public WordDirection dir;
    public int clueNumber;
    public string clueText = "";
    public int startCellIndex;

    /// <summary>The solution letters in reading order; its length is the word's length in squares.</summary>
    public string word = "";

    public float completePercentage;
    public int NumBlanks;

    /// <summary>The word's row in the clue list; set by the clue list when it builds its rows.</summary>
    public object? clueListItem;

    public enum WordDirection
    {
        ACROSS = 0,
        DOWN = 1,
    }

    public int Length => word.Length;

    /// <summary>Distance between consecutive squares of the word in a grid of <paramref name="cols"/> columns.</summary>
    public int Step(int cols) => dir == WordDirection.ACROSS ? 1 : cols;
}
