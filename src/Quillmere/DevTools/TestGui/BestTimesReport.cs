using System.Globalization;
using System.Text;
using Managers;
using Stats;

namespace Components.Windows;

/// <summary>
/// The plain-text report of the player's best solving times: the daily best five of each weekday, then the daily and
/// the bonus best five of all time. Times read as the scores screen shows them.
/// </summary>
public static class BestTimesReport
{
    public const string Rule = "---------------------------";
    public const string NotAvailable = "N/A";

    private static readonly string[] DayNames = ["Sunday", "Monday", "Tuesday", "Wednesday", "Thursday", "Friday", "Saturday"];
    private static readonly string[] Places = ["1st", "2nd", "3nd", "4th", "5th"];

    public static string Build(StatsManager stats)
    {
        ArgumentNullException.ThrowIfNull(stats);
        var report = new StringBuilder();
        Line(report, "Best Times");
        Line(report, Rule);
        Line(report, "Best Time per Day/Theme - Daily");
        for (int day = 0; day < DayNames.Length; day++)
        {
            report.Append(BestSolveDay(stats, day, DayNames[day]));
            Line(report, string.Empty);
        }

        Line(report, Rule);
        Line(report, "Best All Time - Daily");
        AllTime(report, stats.GetDateForBestSolve, stats.GetSecondsForBestSolve);
        Line(report, Rule);
        Line(report, "Best All Time - Bonus");
        AllTime(report, stats.GetDateForBestBonusSolve, stats.GetSecondsForBestBonusSolve);
        return report.ToString();
    }

    /// <summary>Positions 1 to 5 of one weekday's daily best list, a line each; a time of nothing reads "N/A".</summary>
    public static string BestSolveDay(StatsManager stats, int day, string dayName)
    {
        ArgumentNullException.ThrowIfNull(stats);
        var lines = new StringBuilder();
        for (int position = 1; position <= 5; position++)
        {
            string time = SolveTimeText.ConvertSecondsToShortTime(stats.GetSecondsForBestSolve(position, day));
            Line(lines, dayName + " position:" + position.ToString(CultureInfo.InvariantCulture) + " Date: " + Date(stats.GetDateForBestSolve(position, day)) + " Time: " + (time == "00:00" ? NotAvailable : time));
        }

        return lines.ToString();
    }

    private static void AllTime(StringBuilder report, Func<int, DateTime> date, Func<int, int> seconds)
    {
        for (int position = 1; position <= 5; position++)
        {
            Line(report, Places[position - 1] + " Date: " + Date(date(position)) + " " + SolveTimeText.ConvertSecondsToShortTime(seconds(position)));
        }
    }

    // The device's own date separator, as the player's dates read elsewhere on the device.
    private static string Date(DateTime date) => date.ToString("MM/dd/yyyy", CultureInfo.CurrentCulture);

    private static void Line(StringBuilder text, string line) => text.Append(line).Append('\n');
}
