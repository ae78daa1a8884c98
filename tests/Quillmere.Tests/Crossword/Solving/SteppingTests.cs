/*
 * Checks which word gets selected next: by the forward and back arrows of the clue bar, by picking
 * a word, by tapping a square and by the automatic advance after a last letter. The rig's Run
 * plays a short script, in which "5A@0=CO" types CO from position 0 of 5-Across, "pick:" selects a
 * word, "tap:" taps a grid index and "wait" lets the pause before the next word pass. Selections
 * go into wordHistory, and wordHistoryIndex marks the current one; the arrows move within it
 * before a new word is searched for.
 */
using Crossword.Solving;
using Quillmere.Tests.Support;
using static Crossword.Word;

namespace Quillmere.Tests.Crossword.Solving;

/// <summary>
/// The 5×5 grid: across 1 PANG, 5 CORAL, 6 ALIKE, 7 RISEN, 8 TOED; down 1 POLIO, 2 ARISE, 3 NAKED, 4 GLEN, 5 CART.
/// </summary>
public sealed class SteppingTests : IDisposable
{
    private const string Blank = ".......................";
    private readonly SolvingRig _rig = SolvingRig.Of();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// In the first row 5-Down already holds the C and has three blanks, against four in 1-Down and
    /// 4-Down and five in 2-Down and 3-Down. Without the smart step the order is across words, then
    /// down words, then 1-Across again. Full words are passed over, as CORAL is, unless the whole
    /// grid is full; then the plain neighbour is taken.
    /// </summary>
    [Theory]
    // smart step, saved letters, steps before the forward step, word reached, direction
    [InlineData(true, Blank, "5A@0=CO", "5D", DOWN)]
    [InlineData(true, Blank, "1D@0=PO 6A@0=A", "1A", ACROSS)]
    [InlineData(true, Blank, "5A@0=C pick:5D", "1A", ACROSS)]
    [InlineData(true, Blank, "5A@0=C 6A@0=A 7A@0=R 8A@0=T", "1D", DOWN)]
    [InlineData(true, Blank, "", "5A", ACROSS)]
    [InlineData(false, Blank, "5A@0=CO", "6A", ACROSS)]
    [InlineData(false, Blank, "pick:8A", "1D", DOWN)]
    [InlineData(false, Blank, "pick:5D", "1A", ACROSS)]
    [InlineData(false, "....CORAL..............", "", "6A", ACROSS)]
    [InlineData(false, "XXXXXXXXXXXXXXXXXXXXXXX", "", "5A", ACROSS)]
    public void Forward_takes_the_smart_step_or_the_next_word_in_grid_order(bool smart, string saved, string before, string reached, WordDirection dir)
    {
        _rig.Settings.SmartStepEnabled = smart;
        _rig.Save(saved);
        _rig.Open();
        _rig.Run(before);

        _rig.State.OnPressWordInfoArrow(SolvingState.CLUE_FORWARD_BUTTON);

        Assert.Equal((reached, dir), (_rig.Selected, _rig.State.CurPuzzleDir));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Forward_with_no_other_word_to_go_to_keeps_the_selection(bool smart)
    {
        using SolvingRig rig = SolvingRig.FromXml("""
            <crossword-compiler><title>T</title><creator>C</creator>
            <crossword><grid width="3" height="1">
            <cell x="1" y="1" solution="A" number="1"/><cell x="2" y="1" solution="B"/><cell x="3" y="1" solution="C"/>
            </grid><word id="1" x="1-3" y="1"/>
            <clues><title>Across</title><clue word="1" number="1">Only</clue></clues></crossword></crossword-compiler>
            """);
        rig.Settings.SmartStepEnabled = smart;
        rig.Open();
        rig.Type("A");

        rig.State.OnPressWordInfoArrow(SolvingState.CLUE_FORWARD_BUTTON);
        // BC completes the word only if the forward step left the typing position behind the A.
        rig.Type("BC");
        rig.Advance(1);

        Assert.Equal(("1A", ACROSS, 2), (rig.Selected, rig.State.CurPuzzleDir, rig.Position));
        Assert.True(rig.State.IsPuzzleCompleted);
    }

    [Fact]
    public void The_history_replays_back_and_forth_and_a_reselected_word_moves_to_its_end()
    {
        _rig.Open();
        _rig.Run("pick:5A pick:6A pick:1D");
        string[] seen = new string[5];
        // Three steps lead from 1-Down back to 1-Across. The fourth finds nothing earlier and
        // stays there.
        for (int i = 0; i < 4; i++)
        {
            _rig.State.OnPressWordInfoArrow(SolvingState.CLUE_BACK_BUTTON);
            seen[i] = _rig.Selected + _rig.State.CurPuzzleDir;
        }

        _rig.State.OnPressWordInfoArrow(SolvingState.CLUE_FORWARD_BUTTON);
        seen[4] = _rig.Selected + _rig.State.CurPuzzleDir;

        Assert.Equal(["6AACROSS", "5AACROSS", "1AACROSS", "1AACROSS", "5AACROSS"], seen);
        Assert.Equal(["1A", "5A", "6A", "1D"], _rig.State.wordHistory.Select(SolvingRig.Name));

        // The history stands at 5-Across here. Picking 1-Across cuts off 6-Across and 1-Down,
        // which lay ahead, and removes the older 1-Across entry, so a word is listed once and the
        // current one is last.
        _rig.Run("pick:1A");
        Assert.Equal(["5A", "1A"], _rig.State.wordHistory.Select(SolvingRig.Name));
        Assert.Equal(1, _rig.State.wordHistoryIndex);
    }

    [Fact]
    public void Typing_a_last_letter_after_going_back_searches_afresh_instead_of_replaying()
    {
        _rig.Open();
        _rig.Run("pick:5A pick:6A");
        // Two steps back return to 1-Across with 5-Across and 6-Across still ahead in the history.
        _rig.State.OnPressWordInfoArrow(SolvingState.CLUE_BACK_BUTTON);
        _rig.State.OnPressWordInfoArrow(SolvingState.CLUE_BACK_BUTTON);

        _rig.Run("1A@0=PANG wait");

        // 4-Down has the fewest blanks of the words crossed; replaying would have gone to 5-Across.
        Assert.Equal("4D", _rig.Selected);
        Assert.Equal(["1A", "4D"], _rig.State.wordHistory.Select(SolvingRig.Name));
    }

    /// <summary>
    /// CCC.. has its first blank at position 3. A full word has none and starts at 0, as does any
    /// word when skipping is off.
    /// </summary>
    [Theory]
    [InlineData(true, "CCC..", 3)]
    [InlineData(true, "CORAL", 0)]
    [InlineData(false, "CCC..", 0)]
    public void Selecting_a_word_puts_the_typing_position_on_its_first_empty_square_when_skipping(bool skip, string word, int position)
    {
        _rig.Settings.SkipTypingEnabled = skip;
        _rig.Save("...." + word + "..............");
        _rig.Open();

        _rig.Run("pick:5A");

        Assert.Equal(position, _rig.Position);
    }

    [Fact]
    public void Tapping_the_selected_square_switches_to_its_other_word()
    {
        _rig.Open();
        _rig.Run("tap:12");
        Assert.Equal(("6A", 2), (_rig.Selected, _rig.Position));

        // The square is already selected, so this tap turns from 6-Across to 2-Down. Both words
        // have it at position 2.
        _rig.Run("tap:12");
        Assert.Equal(("2D", 2, DOWN), (_rig.Selected, _rig.Position, _rig.State.CurPuzzleDir));

        // Square 0 is solid, and tapping it leaves the selection alone.
        _rig.Run("tap:0");
        Assert.Equal("2D", _rig.Selected);
    }
}
