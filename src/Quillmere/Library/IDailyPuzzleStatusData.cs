/*
 * Extends the status contract with month-keyed bitmasks: a month's index in GetDailyMonths selects
 * its mask in each flag list, so they must grow together.
 */
namespace Managers;

public interface IDailyPuzzleStatusData : IPuzzleStatusData
{
    List<string> GetDailyMonths { get; }

    List<int> GetDailyUnlocked { get; }

    List<int> GetDailyCompleted { get; }

    List<int> GetDailyHideAllAds { get; }

    List<int> GetDailyViewedMidAd { get; }

    List<int> GetDailyViewedNearEndAd { get; }

    int AddNewMonth(string month);

    bool GetFlagInListForDate(List<int> list, DateTime date);

    void SetFlagInListForDate(List<int> list, DateTime date, bool flag);
}
