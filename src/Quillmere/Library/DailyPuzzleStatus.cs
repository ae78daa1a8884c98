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
        for (int i = 0; i < months.Count; i++)
        {
            int p = statusData.PositionOf(months[i]);
            Or(statusData.GetDailyUnlocked, remote.GetDailyUnlocked, p, i);
            Or(statusData.GetDailyCompleted, remote.GetDailyCompleted, p, i);
            Or(statusData.GetDailyHideAllAds, remote.GetDailyHideAllAds, p, i);
            Or(statusData.GetDailyViewedMidAd, remote.GetDailyViewedMidAd, p, i);
            Or(statusData.GetDailyViewedNearEndAd, remote.GetDailyViewedNearEndAd, p, i);
        }
    }

    protected override T? Validated(T? record)
    {
        record?.Normalize();
        return record;
    }

    private static void Or(List<int> local, List<int> remote, int p, int i) => local[p] |= remote[i];

    private void SetAndSave(List<int> list, DateTime date, bool flag)
    {
        statusData.SetFlagInListForDate(list, date, flag);
        Save();
    }
}
