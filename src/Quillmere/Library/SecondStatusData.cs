/*
 * Stores the plus flags under field names of their own, so one joined JSON object can carry both
 * kinds and each record binds only its own lists. The overridden getters hand these lists to the
 * shared logic in DailyStatusData.
 */
using System.Text.Json.Serialization;

namespace Managers;

/// <summary>The plus puzzles' flags; its field names keep it apart from the daily record in the joined status text.</summary>
public sealed class SecondStatusData : DailyStatusData
{
    public List<string> secondMonths = [];
    public List<int> secondUnlocked = [];
    public List<int> secondCompleted = [];
    public List<int> secondHideAllAds = [];
    public List<int> secondViewedMidAd = [];
    public List<int> secondViewedNearEndAd = [];

    [JsonIgnore]
    public override List<string> GetDailyMonths => secondMonths;

    [JsonIgnore]
    public override List<int> GetDailyUnlocked => secondUnlocked;

    [JsonIgnore]
    public override List<int> GetDailyCompleted => secondCompleted;

    [JsonIgnore]
    public override List<int> GetDailyHideAllAds => secondHideAllAds;

    [JsonIgnore]
    public override List<int> GetDailyViewedMidAd => secondViewedMidAd;

    [JsonIgnore]
    public override List<int> GetDailyViewedNearEndAd => secondViewedNearEndAd;

    /// <summary>
    /// The prefix is cut off because ClearCompletedOf skips ids that do not parse as dates:
    /// "plus03/05/2021" becomes "03/05/2021".
    /// </summary>
    public override void OverrideLocally() => ClearCompletedOf(PuzzleManager.GetPuzzlesResetLocally().Where(PuzzleManager.IsLocalSecond).Select(e => e[PuzzleManager.SECOND_LOCAL_PREFIX.Length..]));

    internal override void Normalize()
    {
        // An explicit null in the JSON replaces the field's initial empty list, so each list is
        // restored before it is used.
        secondMonths ??= [];
        secondMonths.RemoveAll(m => m is null);
        int n = secondMonths.Count;
        FitTo(secondUnlocked ??= [], n);
        FitTo(secondCompleted ??= [], n);
        FitTo(secondHideAllAds ??= [], n);
        FitTo(secondViewedMidAd ??= [], n);
        FitTo(secondViewedNearEndAd ??= [], n);
    }
}
