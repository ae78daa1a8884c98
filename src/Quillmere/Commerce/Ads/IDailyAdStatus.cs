namespace Managers;

/// <summary>The per-date ad marks kept with a daily or plus puzzle's status: ads switched off, mid ad seen, near-end ad seen.</summary>
public interface IDailyAdStatus
{
    bool ShouldHideAdsWithDate(DateTime date);

    bool HasViewedMidMidWithDate(DateTime date);

    bool HasViewedNearEndAdWithDate(DateTime date);

    void SetViewedMidAdForDate(DateTime date, bool flag);

    void SetViewedNearEndAdForDate(DateTime date, bool flag);
}
