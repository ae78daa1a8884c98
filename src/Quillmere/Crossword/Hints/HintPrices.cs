#pragma warning disable CA1707 // The names are the coin manager's.

namespace Crossword.Hints;

/// <summary>The coins each hint costs: the coin manager's prices, shown in the hint window and spent on confirmation.</summary>
public static class HintPrices
{
    public const int REVEAL_WORD_COST = 10;
    public const int REVEAL_10_COST = 10;
    public const int SHOW_ERRORS_COST = 20;
    public const int REMOVE_ERRORS_COST = 5;
    public const int CLEAR_PUZZLE_COST = 5;
}
