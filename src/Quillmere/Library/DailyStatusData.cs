using System.Globalization;

namespace Managers;

/// <summary>
/// Per-date flags as month bitmasks: month keys "yyyy-MM" and, parallel to them, one 32-bit mask per flag list
/// with day d at bit d - 1.
/// </summary>
public abstract class DailyStatusData : IDailyPuzzleStatusData
{
    public abstract List<string> GetDailyMonths { get; }

    public abstract List<int> GetDailyUnlocked { get; }

    public abstract List<int> GetDailyCompleted { get; }

    public abstract List<int> GetDailyHideAllAds { get; }

    public abstract List<int> GetDailyViewedMidAd { get; }

    public abstract List<int> GetDailyViewedNearEndAd { get; }

    internal IEnumerable<List<int>> FlagLists =>
        [GetDailyUnlocked, GetDailyCompleted, GetDailyHideAllAds, GetDailyViewedMidAd, GetDailyViewedNearEndAd];

    public static string MonthKey(DateTime date) => date.ToString("yyyy-MM", CultureInfo.InvariantCulture);

    public static int DayBit(DateTime date) => 1 << (date.Day - 1);

    /// <summary>Whether the key names a real month, written exactly as <see cref="MonthKey"/> writes it.</summary>
    public static bool TryParseMonthKey(string? key, out DateTime month)
    {
        month = default;
        return key is { Length: 7 }
            && DateTime.TryParseExact(key, "yyyy-MM", CultureInfo.InvariantCulture, DateTimeStyles.None, out month)
            && MonthKey(month) == key;
    }

    /// <summary>The mask of the days the month has: bits 0..days - 1, never the sign bit.</summary>
    public static int DaysMask(DateTime month) => (int)((1L << DateTime.DaysInMonth(month.Year, month.Month)) - 1);

    public int AddNewMonth(string month)
    {
        GetDailyMonths.Add(month);
        foreach (List<int> list in FlagLists)
        {
            list.Add(0);
        }

        return GetDailyMonths.Count - 1;
    }

    public bool GetFlagInListForDate(List<int> list, DateTime date)
    {
        ArgumentNullException.ThrowIfNull(list);
        int position = GetDailyMonths.IndexOf(MonthKey(date));
        return position >= 0 && position < list.Count && (list[position] & DayBit(date)) != 0;
    }

    public void SetFlagInListForDate(List<int> list, DateTime date, bool flag)
    {
        ArgumentNullException.ThrowIfNull(list);
        int position = PositionOf(MonthKey(date));
        list[position] = flag ? list[position] | DayBit(date) : list[position] & ~DayBit(date);
    }

    public bool GetPuzzleCompleted(string puzzleID) => GetFlagInListForDate(GetDailyCompleted, puzzleID.ToPuzzleDate());

    public void SetPuzzleCompleted(string puzzleID, bool flag) => SetFlagInListForDate(GetDailyCompleted, puzzleID.ToPuzzleDate(), flag);

    public bool GetPuzzleUnlocked(string puzzleID) => GetFlagInListForDate(GetDailyUnlocked, puzzleID.ToPuzzleDate());

    public void SetPuzzleUnlocked(string puzzleID, bool flag) => SetFlagInListForDate(GetDailyUnlocked, puzzleID.ToPuzzleDate(), flag);

    /// <summary>Clears the completed flag of every puzzle of this kind that the player reset on this device.</summary>
    public abstract void OverrideLocally();

    /// <summary>The month's position, adding the month when it is not recorded.</summary>
    internal int PositionOf(string month)
    {
        int position = GetDailyMonths.IndexOf(month);
        return position >= 0 ? position : AddNewMonth(month);
    }

    /// <summary>Makes a record read from a file or the server safe to use: every flag list as long as the month list, missing masks as 0.</summary>
    internal abstract void Normalize();

    protected static void FitTo(List<int> list, int count)
    {
        if (list.Count > count)
        {
            list.RemoveRange(count, list.Count - count);
        }

        while (list.Count < count)
        {
            list.Add(0);
        }
    }

    protected void ClearCompletedOf(IEnumerable<string> puzzleIDs)
    {
        foreach (string id in puzzleIDs)
        {
            if (DailyPuzzleExtensions.TryToPuzzleDate(id, out DateTime date))
            {
                SetFlagInListForDate(GetDailyCompleted, date, false);
            }
        }
    }
}
