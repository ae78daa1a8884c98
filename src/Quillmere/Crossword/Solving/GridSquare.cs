using Managers;
using static Crossword.Word;

namespace Crossword.Solving;

/// <summary>
/// One square of the grid being solved, without a view: its solution, its two words and the letter the player
/// entered, which is written through to the saved progress while the square is linked to it.
/// </summary>
public sealed class GridSquare
{
    private BasePuzzleProgress? _progress;

    internal GridSquare(int index, string solution, string number, bool circled, int letterIndex)
    {
        Index = index;
        Solution = solution;
        Number = number;
        Circled = circled;
        LetterIndex = letterIndex;
    }

    /// <summary>Row-major index in the grid.</summary>
    public int Index { get; }

    /// <summary>Position among the letter squares in row-major order: the index of this square's saved value.</summary>
    public int LetterIndex { get; }

    /// <summary>The solution letter, or <see cref="Puzzle.SOLID_MARKER"/> for a solid square.</summary>
    public string Solution { get; }

    /// <summary>The printed clue number, "" when none.</summary>
    public string Number { get; }

    public bool Circled { get; }

    public bool IsSolid => Solution == Puzzle.SOLID_MARKER;

    public Word? AcrossWord { get; internal set; }

    public Word? DownWord { get; internal set; }

    /// <summary>The entered letter, "" when the square is blank.</summary>
    public string EnteredLetter { get; private set; } = "";

    public bool IsEmpty => EnteredLetter.Length == 0;

    /// <summary>The letter is drawn red: it was typed wrong while errors were shown.</summary>
    public bool LetterIsWrongColor { get; internal set; }

    /// <summary>A hint wrote the letter: it keeps the revealed colour until the letter changes.</summary>
    public bool LetterIsRevealed { get; internal set; }

    public Word? WordIn(WordDirection dir) => dir == WordDirection.ACROSS ? AcrossWord : DownWord;

    internal void LinkProgress(BasePuzzleProgress? progress) => _progress = progress;

    internal void SetEnteredLetter(string letter)
    {
        EnteredLetter = letter ?? "";
        LetterIsRevealed = false;
        _progress?.SetCellValue(LetterIndex, EnteredLetter);
    }

    public override string ToString() => $"{Solution} #{Index}";
}
