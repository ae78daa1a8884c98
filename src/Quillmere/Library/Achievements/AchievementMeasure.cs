namespace Managers.AchievementSystem.Achievements;

/// <summary>What a kind of achievement measures: a count (or a best time in seconds) and, for some kinds, when or where it was reached.</summary>
public readonly record struct AchievementMeasure(int Value, int Month = 0, int Year = 0, DayOfWeek Day = DayOfWeek.Sunday);

/// <summary>The five forms of an achievement's progress text.</summary>
public enum AchievementTextForm
{
    /// <summary>"{0} of {1} Solved".</summary>
    Base,

    /// <summary>"{0} of {1} solved for '{theme}'.", the most solved weekday's theme.</summary>
    Themed,

    /// <summary>A best time against a goal in minutes; no progress text.</summary>
    Timed,

    /// <summary>"{0} of {1} Solved in {month} '{yy}".</summary>
    Monthly,

    /// <summary>"{0} of {1} Solved in {year}".</summary>
    Yearly,
}
