/*
 * Answers completion from a set the test fills and reports every puzzle as unlocked. The overrides
 * that would load, reset, unlock, complete or save throw, so a test that strays into them fails
 * there instead of passing silently.
 */
using Managers;
using static Crossword.Puzzle;

namespace Quillmere.Tests.Support;

/// <summary>A puzzle manager that only answers flags, as the owner of progress records whose manager is not under test.</summary>
public sealed class FlagOwner : PuzzleManager
{
    /// <summary>
    /// Matching is exact and case-sensitive; an ID not added here counts as not completed.
    /// </summary>
    public HashSet<string> Completed { get; } = [];

    /// <summary>
    /// The earliest possible date, so no date falls before the first puzzle.
    /// </summary>
    public override DateTime FIRST_PUZZLE_DATE => DateTime.MinValue;

    public override CrosswordPuzzleType puzzleType => CrosswordPuzzleType.Bonus;

    public override string GetCachePrefix() => "/bonus_cache_";

    public override bool IsPuzzleCompleted(string puzzleID) => Completed.Contains(puzzleID);

    public override bool IsPuzzleUnlocked(string puzzleID) => true;

    public override void LoadPuzzle(string puzzleID, Action? successCallback, Action<string>? failureCallback) => throw new NotSupportedException();

    public override void ResetAllData() => throw new NotSupportedException();

    public override void ResetPuzzle(string puzzleID) => throw new NotSupportedException();

    public override void UnlockPuzzle(string puzzleID) => throw new NotSupportedException();

    public override void CompleteActivePuzzle() => throw new NotSupportedException();

    public override void SavePuzzleProgress() => throw new NotSupportedException();

    public override void SavePuzzleProgressInBackground() => throw new NotSupportedException();
}
