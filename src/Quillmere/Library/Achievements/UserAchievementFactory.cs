/*
 * Turns an achievement definition into an AchievementSolver by joining it with the player's stored
 * state, a text form and a function that measures progress. CreateUserAchievement checks the kind,
 * the levels and the state in that order and gives null at the first one missing. The states must
 * be loaded in UserAchievementsDataManager beforehand, because until then each state lookup finds
 * nothing. Kind only selects the measure function, which reads the statistics when it is invoked.
 */
using Core.Hosting;
using Managers.AchievementSystem.Definitions;
using Managers.AchievementSystem.State;
using Quillmere.Engine.Platform;

namespace Managers.AchievementSystem.Achievements;

/// <summary>Makes the achievement of a definition: its measure and text form by kind.</summary>
public static class UserAchievementFactory
{
    /// <summary>The achievement, or null for an unknown kind, a definition without levels or a kind without a state.</summary>
    public static UserAchievementBase? CreateUserAchievement(AchievementDefinition definition, AchievementSources sources)
    {
        ArgumentNullException.ThrowIfNull(definition);
        ArgumentNullException.ThrowIfNull(sources);
        if (Kind(definition.AchievementType) is not { } kind)
        {
            return null;
        }

        if (definition.Levels is not { Count: > 0 })
        {
            // Every lookup of the current level needs a level to land on.
            HostServices.Logger.Warning("Achievement definition without levels skipped: " + definition.AchievementType);
            return null;
        }

        // The lookup logs its own warning when there is no state, so nothing is logged here.
        if (UserAchievementsDataManager.Instance.GetStateForAchievementType(definition.AchievementType) is not { } state)
        {
            return null;
        }

        return new AchievementSolver(definition, state, sources, kind.Form, kind.Measure);
    }

    /// <summary>
    /// A kind without an arm here falls to the last one and gets no achievement, so a new enum
    /// member needs its own arm. Daily and Plus may be null and then measure 0, while Stats must be
    /// present.
    /// </summary>
    private static (AchievementTextForm Form, Func<AchievementSources, AchievementMeasure> Measure)? Kind(AchievementType type) => type switch
    {
        AchievementType.Solver => (AchievementTextForm.Base, s => new(s.Stats.GetTotalSolves())),
        AchievementType.ThemedSolver => (AchievementTextForm.Themed, MostSolvedWeekday),
        AchievementType.TimedSolver => (AchievementTextForm.Timed, s => new(s.Stats.GetSecondsForBestSolve(1))),
        AchievementType.WeeklySolver => (AchievementTextForm.Base, s => new(s.Daily?.MaxCountSolvedWithinAWeek() ?? 0)),
        AchievementType.MonthlySolver => (AchievementTextForm.Monthly, s => Month(s.Daily?.MaxCountSolvedWithinAMonth())),
        AchievementType.YearlySolver => (AchievementTextForm.Yearly, s => Year(s.Daily?.MaxCountSolvedWithinAYear())),
        AchievementType.DedicatedWeeklySolver => (AchievementTextForm.Base, s => new(s.Daily?.CountFullWeeksCompleted() ?? 0)),
        AchievementType.DedicatedMonthlySolver => (AchievementTextForm.Base, s => new(s.Daily?.CountFullMonthsCompleted() ?? 0)),
        AchievementType.DedicatedYearlySolver => (AchievementTextForm.Base, s => new(s.Daily?.CountFullYearsCompleted() ?? 0)),
        AchievementType.BonusSolver => (AchievementTextForm.Base, s => new(s.Stats.GetTotalBonusSolves())),
        AchievementType.PlusSolver => (AchievementTextForm.Base, s => new(s.Stats.GetTotalSecondSolves())),
        AchievementType.TimedPlusSolver => (AchievementTextForm.Timed, s => new(s.Stats.GetSecondsForBestSecondSolve(1))),
        AchievementType.WeeklyPlusSolver => (AchievementTextForm.Base, s => new(s.Plus?.MaxCountSolvedWithinAWeek() ?? 0)),
        AchievementType.MonthlyPlusSolver => (AchievementTextForm.Monthly, s => Month(s.Plus?.MaxCountSolvedWithinAMonth())),
        AchievementType.YearlyPlusSolver => (AchievementTextForm.Yearly, s => Year(s.Plus?.MaxCountSolvedWithinAYear())),
        _ => null,
    };

    /// <summary>The weekday with the most daily solves; the earliest wins a tie and Sunday stands when all are 0.</summary>
    private static AchievementMeasure MostSolvedWeekday(AchievementSources s)
    {
        int most = 0;
        DayOfWeek day = DayOfWeek.Sunday;
        for (int d = 0; d < 7; d++)
        {
            int count = s.Stats.GetSolvesForDayOfWeek(d);
            // The strict comparison keeps the earlier day on a tie: counts of 2, 5, 5, 0, 0, 0, 0
            // from Sunday on give 5 and Monday. The cast works because DayOfWeek also numbers
            // Sunday as 0.
            if (count > most)
            {
                (most, day) = (count, (DayOfWeek)d);
            }
        }

        return new AchievementMeasure(most, Day: day);
    }

    /// <summary>
    /// The array must hold count, month and year in that order, so {12, 3, 2021} becomes 12 solves
    /// in month 3 of 2021. Null or fewer than three items gives the default measure, and items
    /// after the third are ignored.
    /// </summary>
    private static AchievementMeasure Month(int[]? best) => best is [int count, int month, int year, ..] ? new(count, month, year) : default;

    /// <summary>
    /// Here the year is the second item, not the third, and it is passed by name because the second
    /// position of the measure is the month.
    /// </summary>
    private static AchievementMeasure Year(int[]? best) => best is [int count, int year, ..] ? new(count, Year: year) : default;
}
