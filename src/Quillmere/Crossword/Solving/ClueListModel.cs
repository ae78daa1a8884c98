using static Crossword.Word;

namespace Crossword.Solving;

/// <summary>
/// The clue list without its view: a row per word in the clue order of the puzzle for each direction, which rows
/// the two highlight bars mark for the current selection, and choosing a row.
/// </summary>
public sealed class ClueListModel
{
    private readonly Dictionary<WordDirection, List<ClueListItem>> _rows = new()
    {
        [ACROSS] = [],
        [DOWN] = [],
    };

    public ClueListModel(Puzzle puzzle)
    {
        ArgumentNullException.ThrowIfNull(puzzle);
        foreach ((WordDirection dir, List<ClueListItem> rows) in _rows)
        {
            foreach (Word word in puzzle.wordsDicts[dir].Values)
            {
                var row = new ClueListItem(word);
                word.clueListItem = row;
                rows.Add(row);
            }
        }
    }

    public IReadOnlyList<ClueListItem> AcrossRows => _rows[ACROSS];

    public IReadOnlyList<ClueListItem> DownRows => _rows[DOWN];

    public IReadOnlyList<ClueListItem> Rows(WordDirection dir) => _rows[dir];

    public static ClueListItem? RowOf(Word? word) => word?.clueListItem as ClueListItem;

    /// <summary>
    /// The main bar marks the selected word's row in the list of the typing direction; the cross bar marks the row
    /// of the typing square's word of the other direction, none when the square has no such word (the bar stays put).
    /// </summary>
    public static (ClueListItem? Main, ClueListItem? Cross) Highlights(SolvingState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        WordDirection crossDir = state.CurPuzzleDir == ACROSS ? DOWN : ACROSS;
        return (RowOf(state.CurSelectedWord), RowOf(state.CurSelectedCell?.WordIn(crossDir)));
    }

    /// <summary>A row was chosen: its word is selected, turning the direction if need be.</summary>
    public static void Pick(SolvingState state, ClueListItem row)
    {
        ArgumentNullException.ThrowIfNull(state);
        ArgumentNullException.ThrowIfNull(row);
        state.SelectFromClueList(row.Word);
    }
}
