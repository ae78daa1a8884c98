using System.Globalization;
using Core.Hosting;
using Managers;
using static Crossword.Puzzle;
using static Crossword.Word;

namespace Crossword.Solving;

// The end-of-game check, the completed-word count and the time text.
public sealed partial class SolvingState
{
    /// <summary>An end-of-game check of a daily or plus puzzle begins: the ad pacing looks at the completed words.</summary>
    public event Action? EndGameCheckStarted;

    /// <summary>
    /// Tests the grid; when every square is filled it ends the game: a right grid completes the puzzle, saves its
    /// progress, registers the solve and raises <see cref="PuzzleSolved"/>; a wrong one raises
    /// <see cref="WrongGridFound"/> once per visit. Once the puzzle is complete every later call returns at once.
    /// </summary>
    public void CheckEndGame()
    {
        if (IsPuzzleCompleted)
        {
            return;
        }

        if (CurPuzzle.PuzzleType != CrosswordPuzzleType.Bonus)
        {
            EndGameCheckStarted?.Invoke();
        }

        CheckPuzzleState();
        if (!puzzleDone)
        {
            return;
        }

        if (!puzzleCorrect)
        {
            if (showOops)
            {
                showOops = false;
                WrongGridFound?.Invoke();
            }

            return;
        }

        _solvedHere = true;
        isTimerActive = false;
        int seconds = (int)ElapsedSeconds;
        _manager.CompleteActivePuzzle();
        _manager.SavePuzzleProgress();
        DateTime date = CurPuzzle.PuzzleType == CrosswordPuzzleType.Bonus
            ? HostServices.Now.Date
            : DailyPuzzleExtensions.ToPuzzleDate(CurPuzzle.PuzzleID);
        _stats.RegisterSolve(date, seconds, CurPuzzle.StatsID, CurPuzzle.PuzzleType);
        PuzzleSolved?.Invoke();
    }

    /// <summary>Whether at least <paramref name="wordIndex"/> words of either direction are complete.</summary>
    public bool IsPuzzleCompletedAt(int wordIndex) => CompletedWordCount() >= wordIndex;

    public int CompletedWordCount() => AllWords().Count(w => w.completePercentage >= 1);

    /// <summary>The solving time so far as text.</summary>
    public string ElapsedTimeText => CreateTimerText(ElapsedSeconds);

    /// <summary>A time in whole seconds as "mm:ss", or "h:mm:ss" from one hour on.</summary>
    public static string CreateTimerText(float totalTime)
    {
        int t = (int)totalTime;
        int h = t / 3600;
        int m = (t / 60) - (h * 60);
        int s = t % 60;
        return h != 0
            ? string.Format(CultureInfo.InvariantCulture, "{0}:{1:00}:{2:00}", h, m, s)
            : string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", m, s);
    }
}
