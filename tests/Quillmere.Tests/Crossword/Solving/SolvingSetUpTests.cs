/*
 * Checks what the solving state looks like right after a puzzle is opened: restored letters, first
 * word and typing position, intro, clock and lookup by square index. A test first puts saved
 * letters, completion or an unlock on the rig, because opening builds the state from them, and
 * then reads the state, the stored progress and the log. Grid indexes count solid squares too,
 * while saved values are counted per letter square, so the two drift apart after the first solid
 * square.
 */
using Crossword.Solving;
using Quillmere.Engine.Platform;
using Quillmere.Tests.Fixtures;
using Quillmere.Tests.Support;
using static Crossword.Word;

namespace Quillmere.Tests.Crossword.Solving;

public sealed class SolvingSetUpTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each theory row, so each row opens its own rig and Dispose
    /// ends it.
    /// </summary>
    private readonly SolvingRig _rig = SolvingRig.Of();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// The grid has 23 letter squares, so 22 or 24 saved values are dropped as a whole, with a
    /// warning. With the right count a bad value costs only its own square: in the last row '[' and
    /// 'a' come back blank while P, N and G stay.
    /// </summary>
    [Theory]
    // saved values (one per letter square), warned, letters shown on the grid
    [InlineData(null, false, ".......................")]
    [InlineData("PANG...................", false, "PANG...................")]
    [InlineData("PANG..................", true, ".......................")]
    [InlineData("PANG....................", true, ".......................")]
    [InlineData("P[NG.......a...........", false, "P.NG...................")]
    public void Saved_progress_is_restored_square_by_square_or_reset_when_its_size_differs(string? saved, bool warned, string shown)
    {
        if (saved is not null)
        {
            _rig.Save(saved);
        }

        SolvingState s = _rig.Open();

        Assert.Equal(shown, new string([.. s.gridCells.Where(c => !c.IsSolid).Select(c => c.IsEmpty ? '.' : c.EnteredLetter[0])]));
        Assert.Equal(warned, _rig.Host.Log.Has(LogLevel.Warning, SolvingState.MESSAGE_PROGRESS_RESET));
        // After a reset there is still one value per letter square.
        Assert.Equal(23, _rig.Progress.GetNumberOfCellValues());
    }

    [Fact]
    public void Squares_know_their_letter_index_words_numbers_and_circles()
    {
        GridSquare c = _rig.Open().gridCells[12];
        // Square 12 is the middle of the grid. One solid square, the top left corner, lies before
        // it, which makes its letter index 11.
        Assert.Equal(("6A", "2D", true, "", 11), (SolvingRig.Name(c.AcrossWord), SolvingRig.Name(c.DownWord), c.Circled, c.Number, c.LetterIndex));

        using SolvingRig big = SolvingRig.Of(FixtureText.Grid15);
        SolvingState s = big.Open();
        Assert.Equal(225, s.gridCells.Count);
        Assert.Equal(16, s.gridCells.Where(x => !x.IsSolid).ElementAt(16).LetterIndex);
        big.Place("13A", 1);
        big.Type("Q");
        // Square 16 follows the twelve letter squares of the first row and square 15.
        Assert.Equal("Q", big.Progress.cellValues![13]);
    }

    [Theory]
    // saved letters, first word, its typing position
    [InlineData(".......................", "1A", 0)]
    [InlineData("PA.G...................", "1A", 2)]
    [InlineData("PANGCORALALIKERISENTOE.", "8A", 3)]
    [InlineData("PANGCORALALIKERISENTOED", "1A", 0)]
    public void The_first_word_is_the_first_across_word_with_an_empty_square(string saved, string word, int position)
    {
        _rig.Save(saved);
        _rig.Open();

        // PA.G leaves position 2 of 1-Across blank, and TOE. leaves only position 3 of 8-Across. A
        // full grid has no blank to find and falls back to the start of 1-Across.
        Assert.Equal((word, position, ACROSS), (_rig.Selected, _rig.Position, _rig.State.CurPuzzleDir));
        Assert.Equal([word], _rig.State.wordHistory.Select(SolvingRig.Name));
    }

    [Fact]
    public void A_grid_without_across_words_starts_on_its_first_down_word()
    {
        using SolvingRig rig = SolvingRig.FromXml("""
            <crossword-compiler><title>T</title><creator>C</creator>
            <crossword><grid width="2" height="2">
            <cell x="1" y="1" solution="A" number="1"/><cell x="2" y="1" solution="B" number="2"/><cell x="1" y="2" solution="C"/><cell x="2" y="2" solution="D"/>
            </grid><word id="1" x="1" y="1-2"/><word id="2" x="2" y="1-2"/>
            <clues><title>Down</title><clue word="1" number="1">First</clue><clue word="2" number="2">Second</clue></clues></crossword></crossword-compiler>
            """);

        rig.Open();

        Assert.Equal(("1D", DOWN), (rig.Selected, rig.State.CurPuzzleDir));
        rig.Type("A");
        Assert.Equal("A.", rig.Letters(rig.W("1D")));
    }

    [Fact]
    public void A_completed_puzzle_shows_its_solution_and_never_starts_the_clock()
    {
        _rig.Daily.SetPuzzleCompleted(SolvingRig.PuzzleId, true);

        // No letters were saved, so the ones shown can only come from the solution.
        SolvingState s = _rig.Open();
        s.IntroPopupDone();
        _rig.Advance(2);

        Assert.Equal("PANGCORALALIKERISENTOED", string.Concat(s.gridCells.Where(c => !c.IsSolid).Select(c => c.EnteredLetter)));
        Assert.Equal(("1A", false, 0f), (_rig.Selected, s.isTimerActive, s.ElapsedSeconds));
        Assert.True(s.puzzleDone && s.puzzleCorrect);
    }

    [Theory]
    [InlineData(".......................", true)]
    [InlineData("P......................", false)]
    public void The_intro_opens_first_only_on_a_puzzle_without_a_letter(string saved, bool intro)
    {
        _rig.Daily.UnlockPuzzle(SolvingRig.PuzzleId);
        _rig.Save(saved);

        Assert.Equal(intro, _rig.Open().ShowsIntro);
    }

    [Theory]
    [InlineData(-1, false)]
    [InlineData(-25, false)]
    [InlineData(25, false)]
    [InlineData(0, true)]
    [InlineData(24, true)]
    public void GetGridCellByIndex_refuses_indexes_outside_the_grid(int index, bool found)
    {
        SolvingState s = _rig.Open();

        // The 25 squares have indexes 0 to 24. Anything else gives null and an error in the log
        // instead of an exception.
        GridSquare? square = s.GetGridCellByIndex(index);

        Assert.Equal(found, square is not null);
        Assert.Equal(!found, _rig.Host.Log.Has(LogLevel.Error, SolvingState.MESSAGE_INVALID_CELL_INDEX));
    }
}
