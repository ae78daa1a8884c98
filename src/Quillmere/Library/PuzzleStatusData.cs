/*
 * Stores the daily flags in public fields, which are what JSON carries, and exposes them through
 * the getters that the shared bitmask logic in DailyStatusData works on.
 */
using System.Text.Json.Serialization;

namespace Managers;

/// <summary>The daily puzzles' flags; its field names keep it apart from the plus record in the joined status text.</summary>
public sealed class PuzzleStatusData : DailyStatusData
{
    public List<string> dailyMonths = [];
    public List<int> dailyUnlocked = [];
    public List<int> dailyCompleted = [];
    public List<int> dailyHideAllAds = [];
    public List<int> dailyViewedMidAd = [];
    public List<int> dailyViewedNearEndAd = [];

    /// <summary>
    /// Ignored because the field already holds the list; the getter names are the same in the plus
    /// record and would collide in the joined text.
    /// </summary>
    [JsonIgnore]
    public override List<string> GetDailyMonths => dailyMonths;

    [JsonIgnore]
    public override List<int> GetDailyUnlocked => dailyUnlocked;

    [JsonIgnore]
    public override List<int> GetDailyCompleted => dailyCompleted;

    [JsonIgnore]
    public override List<int> GetDailyHideAllAds => dailyHideAllAds;

    [JsonIgnore]
    public override List<int> GetDailyViewedMidAd => dailyViewedMidAd;

    [JsonIgnore]
    public override List<int> GetDailyViewedNearEndAd => dailyViewedNearEndAd;

    /// <summary>
    /// Plus entries of the shared reset list are filtered out here, so they leave the daily flags
    /// alone.
    /// </summary>
    public override void OverrideLocally() => ClearCompletedOf(PuzzleManager.GetPuzzlesResetLocally().Where(PuzzleManager.IsLocalDaily));

    internal override void Normalize()
    {
        dailyMonths ??= [];
        dailyMonths.RemoveAll(m => m is null);
        int n = dailyMonths.Count;
        // With three months and one mask, two zeros are appended; surplus masks are cut from the
        // end.
        FitTo(dailyUnlocked ??= [], n);
        FitTo(dailyCompleted ??= [], n);
        FitTo(dailyHideAllAds ??= [], n);
        FitTo(dailyViewedMidAd ??= [], n);
        FitTo(dailyViewedNearEndAd ??= [], n);
    }
}
