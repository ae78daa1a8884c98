/*
 * Turns a reading of the player's progress into an achievement's stored state and its progress
 * text. UpdateLevelProgress runs the measure delegate on the sources, keeps the reading in _last
 * and writes the result to State. GetFormattedProgress builds its text from State and, for the
 * monthly and yearly forms, from that kept reading, so before the first update those two fall back
 * to the base text.
 */
using System.Globalization;
using Managers.AchievementSystem.Definitions;
using Managers.AchievementSystem.State;

namespace Managers.AchievementSystem.Achievements;

/// <summary>
/// Every kind of achievement: a measure read from the player's progress and one of the five text forms. The timed
/// forms compare a best time with the goal in minutes; the others count towards the goal.
/// </summary>
public sealed class AchievementSolver : UserAchievementBase
{
    private readonly Func<AchievementSources, AchievementMeasure> _measure;
    private readonly AchievementSources _sources;
    private AchievementMeasure _last;

    public AchievementSolver(AchievementDefinition definition, AchievementStateBase state, AchievementSources sources, AchievementTextForm form, Func<AchievementSources, AchievementMeasure> measure)
        : base(definition, state)
    {
        ArgumentNullException.ThrowIfNull(sources);
        ArgumentNullException.ThrowIfNull(measure);
        _sources = sources;
        _measure = measure;
        Form = form;
    }

    public AchievementTextForm Form { get; }

    public override void UpdateLevelProgress()
    {
        int goal = GetCurrentLevelProgressGoal();
        _last = _measure(_sources);
        if (Form == AchievementTextForm.Timed)
        {
            // A time of zero or less never counts as reached. With a goal of 5 minutes, 300
            // seconds gives 1 and 100 percent, while 301 gives 0.
            int reached = _last.Value > 0 && _last.Value <= goal * 60 ? 1 : 0;
            State.ProgressValue = reached;
            State.ProgressPercentage = reached * 100;
        }
        else
        {
            SetProgress(_last.Value, goal);
        }
    }

    public override string GetFormattedProgress()
    {
        int goal = GetCurrentLevelProgressGoal();
        // Capped at the goal, so 14 against a goal of 10 reads as 10 of 10.
        int shown = Math.Min(State.ProgressValue, goal);
        CultureInfo culture = CultureInfo.CurrentCulture;
        switch (Form)
        {
            case AchievementTextForm.Timed:
                return "";
            case AchievementTextForm.Themed:
                // The text always names the weekday solved most as things stand now.
                DayOfWeek day = _measure(_sources).Day;
                // The percentage occupies {2}, which the text leaves out, so the title must stay
                // the fourth argument.
                return string.Format(culture, "{0} of {1} solved for '{3}'.", shown, goal, State.ProgressPercentage, DailyPuzzleUtil.TitleForDayOfWeek((int)day));
            // GetMonthName throws on month 0, so an unset month takes the default case.
            case AchievementTextForm.Monthly when _last.Month is >= 1 and <= 12:
                string month = culture.DateTimeFormat.GetMonthName(_last.Month);
                // Two digits: 2007 gives 07.
                string year = _last.Year > 0 ? (_last.Year % 100).ToString("00", culture) : "";
                return string.Format(culture, "{0} of {1} Solved in {2} '{3}", shown, goal, month, year);
            case AchievementTextForm.Yearly when _last.Year != 0:
                return string.Format(culture, "{0} of {1} Solved in {2}", shown, goal, _last.Year);
            default:
                return base.GetFormattedProgress();
        }
    }
}
