/*
 * Holds a streak's first and last day as separate numbers and builds midnight dates from them on
 * request. BeginStreak has to run before ExtendStreak, which leaves the start untouched.
 */
using System.Text.Json.Serialization;
namespace Stats;

/// <summary>A run of days on which that day's daily puzzle was solved; all zero means none.</summary>
public struct StreakRecord
{
    public int startYear;
    public int startMonth;
    public int startDay;
    public int endYear;
    public int endMonth;
    public int endDay;

    [JsonIgnore]
    public readonly bool IsEmpty => startYear == 0 && startMonth == 0 && startDay == 0 && endYear == 0 && endMonth == 0 && endDay == 0;

    public void BeginStreak(DateTime date)
    {
        (startYear, startMonth, startDay) = (date.Year, date.Month, date.Day);
        (endYear, endMonth, endDay) = (date.Year, date.Month, date.Day);
    }

    /// <summary>
    /// Does not check that the date follows the current end; one before the start makes IsValid
    /// false.
    /// </summary>
    public void ExtendStreak(DateTime date) => (endYear, endMonth, endDay) = (date.Year, date.Month, date.Day);

    public readonly DateTime GetStartDate() => new(startYear, startMonth, startDay);

    /// <summary>
    /// Throws on an empty record, since year 0 is no date. An end on the 10th expires at midnight
    /// opening the 12th.
    /// </summary>
    public readonly DateTime GetEndDate() => new(endYear, endMonth, endDay);

    /// <summary>From this day on the streak is over.</summary>
    public readonly DateTime GetExpirationDate() => GetEndDate().AddDays(2);

    internal readonly bool IsValid
    {
        get
        {
            try
            {
                return GetStartDate() <= GetEndDate();
            }
            catch (ArgumentOutOfRangeException)
            {
                // Reached for the all-zero record too, so an empty streak is not valid.
                return false;
            }
        }
    }
}
