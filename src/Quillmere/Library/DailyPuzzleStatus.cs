/*
 * Keeps per-date puzzle flags on the device and merges in the copy held by the user record.
 * Getters read one bit from the month masks in statusData; setters change one bit and then save.
 * When a user record arrives, UserRecordFetchedHelper unites its masks with the local ones month
 * by month. The type argument decides both the file name and, through its field names, which part
 * of the joined status text is bound.
 */
using System.Globalization;
using Core.Hosting;
using Quillmere.Engine.Platform;

namespace Managers;

/// <summary>The status store of the date-keyed puzzles: dailyStatus.json or plusStatus.json.</summary>
public sealed class DailyPuzzleStatus<T> : BasePuzzleStatus<T>
    where T : DailyStatusData, new()
{
    public DailyPuzzleStatus(IMWApiManager api)
        : base(api)
    {
    }

    public override string FilenameForStatusData() => (typeof(T) == typeof(SecondStatusData) ? "plus" : "daily") + "Status.json";

    public bool GetHideAllAdsForDate(DateTime date) => statusData.GetFlagInListForDate(statusData.GetDailyHideAllAds, date);

    public bool GetViewedMidAdForDate(DateTime date) => statusData.GetFlagInListForDate(statusData.GetDailyViewedMidAd, date);

    public bool GetViewedNearEndAdForDate(DateTime date) => statusData.GetFlagInListForDate(statusData.GetDailyViewedNearEndAd, date);

    public void SetHideAdsForDate(DateTime date, bool flag) => SetAndSave(statusData.GetDailyHideAllAds, date, flag);

    public void SetViewedMidAdForDate(DateTime date, bool flag) => SetAndSave(statusData.GetDailyViewedMidAd, date, flag);

    public void SetViewedNearEndAdForDate(DateTime date, bool flag) => SetAndSave(statusData.GetDailyViewedNearEndAd, date, flag);

    protected override void UserRecordFetchedHelper(ApiUserRecord record)
    {
        // The joined object also holds the other kind's six lists; this record's own fields are all that bind.
        T? remote = RecordJson.FromJsonOrNull<T>(record.puzzleStatusData);
        if (remote is null)
        {
            return;
        }

        // Lists shorter than the month list (or missing) read as 0 from there on.
        remote.Normalize();
        List<string> months = remote.GetDailyMonths;
        List<string> dropped = [];
        for (int i = 0; i < months.Count; i++)
        {
            // A key that is no real month, and bits for days the month lacks, are never stored.
            if (!DailyStatusData.TryParseMonthKey(months[i], out DateTime month))
            {
                dropped.Add("month '" + months[i] + "'");
                continue;
            }

            // Masks the month's real days: February 2023 has 28, so the mask is 0x0FFFFFFF and a
            // bit for day 29 is refused.
            int days = DailyStatusData.DaysMask(month);
            // An unknown month is added to the local month list and all five flag lists at once,
            // so p is a valid index in each call below. A month repeated in the record resolves to
            // the same p, and its masks are united.
            int p = statusData.PositionOf(months[i]);
            Or(statusData.GetDailyUnlocked, remote.GetDailyUnlocked, p, i, days, months[i], dropped);
            Or(statusData.GetDailyCompleted, remote.GetDailyCompleted, p, i, days, months[i], dropped);
            Or(statusData.GetDailyHideAllAds, remote.GetDailyHideAllAds, p, i, days, months[i], dropped);
            Or(statusData.GetDailyViewedMidAd, remote.GetDailyViewedMidAd, p, i, days, months[i], dropped);
            Or(statusData.GetDailyViewedNearEndAd, remote.GetDailyViewedNearEndAd, p, i, days, months[i], dropped);
        }

        if (dropped.Count > 0)
        {
            HostServices.Logger.Warning("Absurd values in the server's " + (typeof(T) == typeof(SecondStatusData) ? "plus" : "daily") + " status dropped: " + string.Join(", ", dropped));
        }
    }

    protected override T? Validated(T? record)
    {
        record?.Normalize();
        return record;
    }

    private static void Or(List<int> local, List<int> remote, int p, int i, int days, string month, List<string> dropped)
    {
        // In range only because the caller normalized the remote record, which made this list as
        // long as its month list.
        int bits = remote[i];
        if ((bits & ~days) != 0)
        {
            dropped.Add("day bits " + (bits & ~days).ToString("X8", CultureInfo.InvariantCulture) + " of " + month);
        }

        // OR can add flags but never clears a local one: local 0101 with remote 0011 gives 0111.
        local[p] |= bits & days;
    }

    private void SetAndSave(List<int> list, DateTime date, bool flag)
    {
        // The list must belong to statusData, since the position comes from its month list. A
        // month not yet recorded is added even when the flag is false.
        statusData.SetFlagInListForDate(list, date, flag);
        Save();
    }
}
