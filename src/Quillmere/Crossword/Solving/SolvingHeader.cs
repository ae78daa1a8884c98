using System.Globalization;
using Managers;
using static Crossword.Puzzle;

namespace Crossword.Solving;

/// <summary>The texts of the header a tall phone shows above the grid: the puzzle's kind, its date, its title and author.</summary>
public static class SolvingHeader
{
    public const string DAILY_PUZZLE_TYPE = "DAILY QUILL puzzle";
    public const string PLUS_PUZZLE_TYPE = "QUILL PLUS puzzle";
    public const string DATE_FORMAT = "MMMM d, yyyy";

    /// <summary>The kind of puzzle being solved; a bonus puzzle shows none.</summary>
    public static string PuzzleTypeText(CrosswordPuzzleType type) => type switch
    {
        CrosswordPuzzleType.Daily => DAILY_PUZZLE_TYPE,
        CrosswordPuzzleType.Second => PLUS_PUZZLE_TYPE,
        _ => "",
    };

    /// <summary>A daily or plus puzzle's date as "March 10, 2024"; a bonus puzzle has no date.</summary>
    public static string DateText(Puzzle puzzle)
    {
        ArgumentNullException.ThrowIfNull(puzzle);
        return puzzle.PuzzleType != CrosswordPuzzleType.Bonus && DailyPuzzleExtensions.TryToPuzzleDate(puzzle.PuzzleID, out DateTime date)
            ? date.ToString(DATE_FORMAT, CultureInfo.InvariantCulture)
            : "";
    }

    /// <summary>The title followed by the author, as the results panel credits them ("Title by Author").</summary>
    public static string AuthorText(Puzzle puzzle)
    {
        ArgumentNullException.ThrowIfNull(puzzle);
        return string.IsNullOrWhiteSpace(puzzle.creator) ? puzzle.Title : puzzle.Title + " by " + puzzle.creator;
    }
}
