/*
 * Holds one solve as a plain value: the calendar date split into three integers, a time in
 * seconds, a puzzle id and a kind. The constructor splits a DateTime and Date joins the parts
 * again, while HasValidDate tests them without throwing. Equality compares every stored field,
 * which lets list code recognise exact copies.
 */
using System.Text.Json.Serialization;
using static Crossword.Puzzle;

namespace Stats;

/// <summary>One solve: the puzzle's date (the solving day for bonus puzzles), whole seconds, stats id and kind.</summary>
public struct SolveRecord : IEquatable<SolveRecord>
{
    public int year;
    public int month;
    public int day;
    public int totalSeconds;
    public string PuzzleID;
    public CrosswordPuzzleType PuzzleType;

    public SolveRecord(DateTime date, int totalSeconds, string puzzleID, CrosswordPuzzleType type)
    {
        year = date.Year;
        month = date.Month;
        day = date.Day;
        this.totalSeconds = totalSeconds;
        PuzzleID = puzzleID ?? "";
        PuzzleType = type;
    }

    /// <summary>
    /// Throws when the parts name no real date, as in a default record with year 0, so records of
    /// unknown origin must pass HasValidDate first.
    /// </summary>
    [JsonIgnore]
    public readonly DateTime Date => new(year, month, day);

    /// <summary>Whether year, month and day name a real calendar date.</summary>
    [JsonIgnore]
    public readonly bool HasValidDate =>
        year is >= 1 and <= 9999 && month is >= 1 and <= 12 && day >= 1 && day <= DateTime.DaysInMonth(year, month);

    public static bool operator ==(SolveRecord left, SolveRecord right) => left.Equals(right);

    public static bool operator !=(SolveRecord left, SolveRecord right) => !left.Equals(right);

    public readonly bool Equals(SolveRecord other) =>
        year == other.year && month == other.month && day == other.day && totalSeconds == other.totalSeconds
        && string.Equals(PuzzleID, other.PuzzleID, StringComparison.Ordinal) && PuzzleType == other.PuzzleType;

    public override readonly bool Equals(object? obj) => obj is SolveRecord other && Equals(other);

    /// <summary>
    /// Must combine the same fields as Equals, or equal records could land in different hash
    /// buckets.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(year, month, day, totalSeconds, PuzzleID, PuzzleType);
}
