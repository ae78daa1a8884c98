/*
 * Checks what happens when the grid fills up, and the solving clock beside it. Open saves a grid,
 * opens it, counts the solved and wrong-grid events and dismisses the intro; the tests then type,
 * let time pass on the rig and read the counters, flags and statistics. Time moves only when the
 * rig advances it, so the expected seconds are exact.
 */
using Crossword.Solving;
using Quillmere.Tests.Support;

namespace Quillmere.Tests.Crossword.Solving;

public sealed class EndGameTests : IDisposable
{
    private readonly SolvingRig _rig = SolvingRig.Of();
    private int _solved;
    private int _wrong;

    public void Dispose() => _rig.Dispose();

    private SolvingState Open(string saved)
    {
        _rig.Save(saved);
        SolvingState s = _rig.Open();
        // The handlers are attached before the intro is dismissed, so nothing raised from then on
        // escapes the counters.
        s.PuzzleSolved += () => _solved++;
        s.WrongGridFound += () => _wrong++;
        s.IntroPopupDone();
        return s;
    }

    [Fact]
    public void A_wrong_full_grid_is_noticed_once_then_fixing_it_solves_the_puzzle_once()
    {
        // Only the last square is empty, position 3 of 8A, so the next letter typed there fills
        // the grid.
        SolvingState s = Open("PANGCORALALIKERISENTOE.");
        _rig.Advance(65.9);

        _rig.Run("8A@3=X wait");
        Assert.Equal((1, 0, true, false), (_wrong, _solved, s.puzzleDone, s.puzzleCorrect));

        // The grid is still full and still wrong, but the wrong grid has already been announced,
        // so the count stays at 1.
        _rig.Run("8A@3=Y wait");
        Assert.Equal((1, 0), (_wrong, _solved));

        _rig.Run("8A@3=D wait");
        // Further checks and five more seconds must neither raise the event again nor record a
        // second solve.
        s.CheckEndGame();
        _rig.Advance(5);
        s.CheckEndGame();

        Assert.Equal((1, 1), (_wrong, _solved));
        // 65.9 s, two pauses of 0.27 s and the last one's 0.25 s: the solve counts whole seconds.
        Assert.Equal((1, 66), (_rig.Stats.GetTotalSolves(), _rig.Stats.GetSecondsForBestSolve(1)));
        Assert.Equal(new DateTime(2024, 3, 10), _rig.Stats.GetDateForBestSolve(1));
        Assert.True(_rig.Daily.IsPuzzleCompleted(SolvingRig.PuzzleId));
        Assert.True(File.Exists(_rig.Host.PathOf(_rig.Daily.dailyPuzzleProgress.FileNameFor(2024, 3))));
        Assert.Equal((false, "01:06"), (s.isTimerActive, s.ElapsedTimeText));
    }

    [Fact]
    public void A_grid_with_an_empty_square_is_not_checked_further()
    {
        // The letters are all wrong, yet one empty square is enough to leave both flags and both
        // counters untouched.
        SolvingState s = Open("XXXXXXXXXXXXXXXXXXXXXX.");

        s.CheckEndGame();

        Assert.Equal((0, 0, false, false), (_wrong, _solved, s.puzzleDone, s.puzzleCorrect));
    }

    [Fact]
    public void The_clock_runs_on_the_host_frames_only_while_solving()
    {
        SolvingState s = Open(".......................");
        s.ToggleTimer(false);
        _rig.Advance(10);
        s.ToggleTimer(true);
        // The ten paused seconds do not count. 3599.5 s drops its fraction and shows 59:59, and
        // the next half second reaches the full hour.
        _rig.Advance(3599.5);

        Assert.Equal("59:59", s.ElapsedTimeText);
        _rig.Advance(0.5);
        Assert.Equal("1:00:00", s.ElapsedTimeText);
    }

    [Theory]
    [InlineData(0f, "00:00")]
    [InlineData(65.9f, "01:05")]
    [InlineData(1799.99f, "29:59")]
    [InlineData(3600f, "1:00:00")]
    [InlineData(3725f, "1:02:05")]
    [InlineData(36000f, "10:00:00")]
    public void Times_show_minutes_and_seconds_and_hours_from_one_hour(float seconds, string text) =>
        Assert.Equal(text, SolvingState.CreateTimerText(seconds));

    [Fact]
    public void Completed_words_are_counted_across_both_directions()
    {
        SolvingState s = Open("PANGC..................");

        // PANG completes 1A and the C only begins 5A. With one word complete the answer is true
        // for 0 and 1 and false for 2.
        Assert.Equal((1, true, true, false), (s.CompletedWordCount(), s.IsPuzzleCompletedAt(0), s.IsPuzzleCompletedAt(1), s.IsPuzzleCompletedAt(2)));
    }
}
