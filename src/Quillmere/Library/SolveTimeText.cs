using System.Globalization;

namespace Stats;

/// <summary>Solve times as the player reads them.</summary>
public static class SolveTimeText
{
    /// <summary>"mm:ss" below an hour, "hh:mm:ss" from an hour on: 125 reads 02:05, 3725 reads 01:02:05.</summary>
    public static string ConvertSecondsToShortTime(int seconds)
    {
        CultureInfo culture = CultureInfo.InvariantCulture;
        if (seconds < 3600)
        {
            return string.Format(culture, "{0:00}:{1:00}", seconds / 60, seconds % 60);
        }

        return string.Format(culture, "{0:00}:", seconds / 3600) + string.Format(culture, "{0:00}:{1:00}", seconds % 3600 / 60, seconds % 60);
    }

    /// <summary>Whole minutes (every hour included) and seconds: 59 reads 0:59, 3725 reads 62:05.</summary>
    public static string MinutesAndSeconds(int seconds) => string.Format(CultureInfo.InvariantCulture, "{0}:{1:00}", seconds / 60, seconds % 60);
}
