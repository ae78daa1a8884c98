namespace Managers.AchievementSystem;

/// <summary>The kinds of achievement; stored as their numbers in the definitions and the state file.</summary>
public enum AchievementType
{
    Unknown = 0,
    Solver = 1,
    ThemedSolver = 2,
    TimedSolver = 3,
    WeeklySolver = 4,
    MonthlySolver = 5,
    YearlySolver = 6,
    DedicatedWeeklySolver = 7,
    DedicatedMonthlySolver = 8,
    DedicatedYearlySolver = 9,
    BonusSolver = 10,
    PlusSolver = 11,
    TimedPlusSolver = 12,
    WeeklyPlusSolver = 13,
    MonthlyPlusSolver = 14,
    YearlyPlusSolver = 15,
}
