using Core.Hosting;

namespace MWUtils;

public static class DateUtils
{
    /// <summary>Same year, month and day; time of day and kind are ignored.</summary>
    public static bool IsSameDate(DateTime date1, DateTime date2) => date1.Date == date2.Date;

    /// <summary>The date is today's local date (on the host's clock when a host is attached).</summary>
    public static bool IsToday(DateTime date) => IsSameDate(date, HostServices.Now);
}
