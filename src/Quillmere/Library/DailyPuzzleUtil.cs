using System.Globalization;
using Core.Hosting;

namespace Managers;

/// <summary>Weekday themes and the calendar arithmetic of the date counts.</summary>
public static class DailyPuzzleUtil
{
    private static readonly string[] Titles =
        ["Book Smarts", "TV Time", "Music Boxes", "Wildcards", "Remember When", "Movie Madness", "Sports and Games"];

    public static string TitleForDayOfWeek(int day) => day >= 0 && day < Titles.Length ? Titles[day] : "Untitled";

    public static string TitleForDate(DateTime date) => TitleForDayOfWeek((int)date.DayOfWeek);

    /// <summary>The resource name of the weekday's icon sprite.</summary>
    public static string IconForDayOfWeek(int day) => "Icons/" + TitleForDayOfWeek(day);

    public static string IconForDate(DateTime date) => IconForDayOfWeek((int)date.DayOfWeek);

    /// <summary>The date's midnight, stepped back to the player's first day of the week (a display choice, so the locale decides).</summary>
    public static DateTime FirstDayOfAWeek(DateTime date)
    {
        DayOfWeek first = CultureInfo.CurrentCulture.DateTimeFormat.FirstDayOfWeek;
        DateTime day = date.Date;
        while (day.DayOfWeek != first)
        {
            day = day.AddDays(-1);
        }

        return day;
    }

    public static int NumDaysInAYear(DateTime date) => DateTime.IsLeapYear(date.Year) ? 366 : 365;

    /// <summary>Days from 1 January of the date's year to the earlier of 31 December and today, the first day not counted.</summary>
    public static int NumDaysInAYearUpTillToday(DateTime date)
    {
        var start = new DateTime(date.Year, 1, 1);
        var end = new DateTime(date.Year, 12, 31);
        DateTime today = Today;
        DateTime until = today < end ? today : end;
        return (until - start).Days;
    }

    /// <summary>The local date on the host's clock.</summary>
    internal static DateTime Today => HostServices.Now.Date;
}
