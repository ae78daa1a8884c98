namespace Mediators;

/// <summary>One row of the scores list: texts to show and the puzzle date itself, for the emoji and "SOLVE NOW".</summary>
public readonly record struct ScoreDisplayItem(string DayOfWeek, string Date, string Time, bool isCompleted, bool isClickable, DateTime PuzzleDate);
