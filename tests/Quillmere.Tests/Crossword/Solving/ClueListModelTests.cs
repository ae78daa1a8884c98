/*
 * Exercises the clue list's model against a puzzle held by a solving rig: its rows, their
 * strike-through, the highlighted pair and the choice of a row. Each test builds a ClueListModel
 * from the rig's puzzle, drives the solving state by typing, tapping or picking, and then reads
 * the rows back. RowOf and Highlights are static and are not handed the list, so the model has to
 * be built before they are asked.
 */
using Crossword.Solving;
using Quillmere.Tests.Fixtures;
using Quillmere.Tests.Support;
using static Crossword.Solving.ClueListItem;
using static Crossword.Word;

namespace Quillmere.Tests.Crossword.Solving;

public sealed class ClueListModelTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so this rig is never shared; tests
    /// that need another grid open a local one.
    /// </summary>
    private readonly SolvingRig _rig = SolvingRig.Of();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void Rows_follow_the_clue_order_and_show_the_clue_literally()
    {
        string xml = FixtureText.ReadWith(FixtureText.Mini, ">Reef builder<", ">Reef [b]builder<");
        using SolvingRig rig = SolvingRig.FromXml(xml);
        var list = new ClueListModel(rig.Puzzle);

        Assert.Equal(["1", "5", "6", "7", "8"], list.AcrossRows.Select(r => r.NumberText));
        Assert.Equal(["1", "2", "3", "4", "5"], list.DownRows.Select(r => r.NumberText));
        // The clue's own opening bracket comes out as "[[]", so that a label shows "[b]" as text
        // instead of reading it as a bold tag.
        Assert.Equal("Reef [[]b]builder", list.AcrossRows[1].Text);
        Assert.Same(list.DownRows[4], ClueListModel.RowOf(rig.Puzzle.wordsDicts[DOWN][5]));
    }

    [Theory]
    // grid, word, its letters, strike-through
    [InlineData(FixtureText.Mini, "5A", "CORAL", SlashKind.OneDigit)]
    [InlineData(FixtureText.Mini, "5A", "CORA", SlashKind.None)]
    [InlineData(FixtureText.Grid15, "13A", "ARE", SlashKind.TwoDigit)]
    [InlineData(FixtureText.Grid15, "1A", "CAT", SlashKind.OneDigit)]
    public void A_full_word_is_struck_through_by_its_number_of_digits(string grid, string word, string letters, SlashKind slash)
    {
        using SolvingRig rig = SolvingRig.Of(grid);
        SolvingState s = rig.Open();
        var list = new ClueListModel(rig.Puzzle);
        rig.Settings.SkipTypingEnabled = false;
        s.SelectFromClueList(rig.W(word));

        rig.Type(letters);

        Assert.Equal(slash, ClueListModel.RowOf(rig.W(word))!.Slash);
        // Counting over the whole across list shows that no other row was struck by the same
        // typing.
        Assert.Equal(slash == SlashKind.None ? 0 : 1, list.Rows(ACROSS).Count(r => r.Slash != SlashKind.None));
    }

    [Fact]
    public void Erasing_a_letter_of_a_full_word_takes_its_strike_through_away()
    {
        // The saved text has one character per open square, row by row. The four dots are 1A, so
        // CORAL fills 5A, the second across row.
        _rig.Save("....CORAL..............");
        SolvingState s = _rig.Open();
        var list = new ClueListModel(_rig.Puzzle);
        Assert.Equal(SlashKind.OneDigit, list.AcrossRows[1].Slash);

        _rig.Place("5A", 2);
        s.ProcessKeyInput(SolvingState.KEY_BACKSPACE);

        Assert.Equal(SlashKind.None, list.AcrossRows[1].Slash);
    }

    [Theory]
    // tapped square, main row, cross row
    [InlineData(12, "6A", "2D")]
    [InlineData(5, "5A", "5D")]
    [InlineData(4, "1A", "4D")]
    public void The_bars_mark_the_selected_word_and_the_word_crossing_the_typing_square(int square, string main, string cross)
    {
        SolvingState s = _rig.Open();
        _ = new ClueListModel(_rig.Puzzle);

        // These indices count solid squares too: 1A covers squares 1 to 4, so square 4 is its last
        // and the first of 4D.
        s.TapSquare(s.gridCells[square]);

        (ClueListItem? m, ClueListItem? c) = ClueListModel.Highlights(s);
        Assert.Equal((main, cross), (SolvingRig.Name(m?.Word), SolvingRig.Name(c?.Word)));
    }

    [Fact]
    public void A_square_of_one_word_only_has_no_cross_row()
    {
        using SolvingRig rig = SolvingRig.FromXml("""
            <crossword-compiler><title>T</title><creator>C</creator>
            <crossword><grid width="2" height="1"><cell x="1" y="1" solution="A" number="1"/><cell x="2" y="1" solution="B"/></grid>
            <word id="1" x="1-2" y="1"/><clues><title>Across</title><clue word="1" number="1">Only</clue></clues></crossword></crossword-compiler>
            """);
        SolvingState s = rig.Open();
        _ = new ClueListModel(rig.Puzzle);

        Assert.Equal(("1A", "none"), (SolvingRig.Name(ClueListModel.Highlights(s).Main?.Word), SolvingRig.Name(ClueListModel.Highlights(s).Cross?.Word)));
    }

    [Theory]
    [InlineData(true, 2)]
    [InlineData(false, 0)]
    public void Choosing_a_down_row_while_across_turns_down_onto_its_first_empty_square(bool skip, int position)
    {
        _rig.Settings.SkipTypingEnabled = skip;
        // The two letters are the first two squares of 3D. Skipping filled squares therefore lands
        // on position 2, and without skipping the cursor stands at 0.
        _rig.Save("..X....X...............");
        SolvingState s = _rig.Open();
        var list = new ClueListModel(_rig.Puzzle);
        // Typing in 1A makes across the current direction and puts 1A in the word history before
        // the down row is picked.
        _rig.Run("1A@1=P");

        ClueListModel.Pick(s, list.DownRows[2]);

        Assert.Equal(("3D", DOWN, position), (_rig.Selected, s.CurPuzzleDir, _rig.Position));
        Assert.Equal(["1A", "3D"], s.wordHistory.Select(SolvingRig.Name));
    }
}
