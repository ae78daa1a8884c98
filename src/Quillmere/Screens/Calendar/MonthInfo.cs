namespace Components;

/// <summary>One month as the grid lays it out: its name, the weekday of its first day, its length, number and year.</summary>
public readonly record struct MonthInfo(string monthName, DayOfWeek firstDayInMonth, int daysInMonth, int monthIndex, int yearIndex)
{
    public static readonly IReadOnlyList<string> MonthNames =
        ["January", "February", "March", "April", "May", "June", "July", "August", "September", "October", "November", "December"];

    /// <summary>The cell (Sunday first) that holds the 1st.</summary>
    public int firstDayOfMonthIndex => (int)firstDayInMonth;

    public static MonthInfo For(DateTime date)
    {
        var first = new DateTime(date.Year, date.Month, 1);
        return new MonthInfo(MonthNames[date.Month - 1], first.DayOfWeek, DateTime.DaysInMonth(date.Year, date.Month), date.Month, date.Year);
    }
}
