using System.Globalization;
using Managers.AchievementSystem.Definitions;
using Managers.AchievementSystem.State;
using MWUtils;

namespace Managers.AchievementSystem.Achievements;

/// <summary>
/// One achievement: its definition and its state record (shared with the state data, changed in place), the texts
/// of the achievements list and the claim of a completed level. Levels advance only by claiming.
/// </summary>
public abstract class UserAchievementBase
{
    protected UserAchievementBase(AchievementDefinition definition, AchievementStateBase state)
    {
        ArgumentNullException.ThrowIfNull(definition);
        ArgumentNullException.ThrowIfNull(state);
        Definition = definition;
        State = state;
    }

    public AchievementStateBase State { get; }

    public AchievementDefinition Definition { get; }

    /// <summary>The order of the achievements list.</summary>
    public static readonly IComparer<UserAchievementBase> ListOrder = Comparer<UserAchievementBase>.Create((a, b) => a.CompareTo(b));

    /// <summary>A claimable achievement first, then the higher percentage.</summary>
    public virtual int CompareTo(UserAchievementBase? other)
    {
        if (other is null)
        {
            return -1;
        }

        int mine = ClaimableLevelCompletion(), theirs = other.ClaimableLevelCompletion();
        if (mine != theirs)
        {
            return mine > theirs ? -1 : 1;
        }

        return other.State.ProgressPercentage.CompareTo(State.ProgressPercentage);
    }

    /// <summary>Recomputes <see cref="AchievementStateBase.ProgressValue"/> and <see cref="AchievementStateBase.ProgressPercentage"/>.</summary>
    public abstract void UpdateLevelProgress();

    public virtual void UpdateAchievementState(int currentProgress, int currentLevel)
    {
        State.ProgressPercentage = currentProgress;
        State.CurrentLevel = currentLevel;
    }

    public virtual string GetFormattedProgress() =>
        string.Format(CultureInfo.CurrentCulture, "{0} of {1} Solved", Math.Min(State.ProgressValue, GetCurrentLevelProgressGoal()), GetCurrentLevelProgressGoal());

    public AchievementLevelDefinition GetLevelDefinitionForLevel() => Definition.GetLevelDefinitionForLevel(State.CurrentLevel);

    public int GetCurrentLevelProgressGoal() => GetLevelDefinitionForLevel().Value;

    public int GetCurrentLevelProgressValue() => State.ProgressValue;

    public int GetCurrentLevelProgress() => State.ProgressPercentage;

    public int GetCurrentLevel() => State.CurrentLevel;

    public string GetTitle() => Definition.Title;

    public AchievementType GetAchievementType() => Definition.AchievementType;

    public string GetUnformattedDescription() => Definition.Description;

    public string GetFormattedDescription()
    {
        AchievementLevelDefinition level = GetLevelDefinitionForLevel();
        try
        {
            return string.Format(new CountedWordFormat(CultureInfo.CurrentCulture), Definition.ParsableDescription ?? "", level.Value, level.CoinReward);
        }
        catch (FormatException)
        {
            // A server pattern with a stray brace is shown as it stands rather than breaking the list.
            return Definition.ParsableDescription ?? "";
        }
    }

    public string GetFormattedLevelText() => string.Format(CultureInfo.CurrentCulture, "Level {0}", State.CurrentLevel);

    public string GetFormattedCompletedLevelText() =>
        string.Format(
            CultureInfo.CurrentCulture,
            "Completed through Level {0}",
            State.ProgressPercentage < 100 || ClaimableLevelCompletion() == 1 ? State.CurrentLevel - 1 : State.CurrentLevel);

    /// <summary>1 when the current level is reached and not every level is claimed yet, else 0.</summary>
    public int ClaimableLevelCompletion() => State.ProgressPercentage >= 100 && State.LastLevelAwarded < Definition.MaxLevel() ? 1 : 0;

    public bool HasClaimedAnyLevel() => State.LastLevelAwarded > 0;

    public bool HasClaimedAllLevels() => State.LastLevelAwarded >= Definition.MaxLevel();

    /// <summary>
    /// Claims the current level: the reward is asked for first, and only a granted reward records the level (moves
    /// to the next one, saves, reports and posts), so a failed grant leaves the level claimable.
    /// </summary>
    public virtual void ClaimLevelUp(AchievementManager manager)
    {
        ArgumentNullException.ThrowIfNull(manager);
        if (ClaimableLevelCompletion() == 0)
        {
            throw new InvalidOperationException("Attempt to claim a level up invalid.");
        }

        AchievementLevelDefinition level = GetLevelDefinitionForLevel();
        manager.AwardCoinsForAchievementReward(level.CoinReward, Definition.Title, level.Level, () => RecordClaim(manager, level));
    }

    private void RecordClaim(AchievementManager manager, AchievementLevelDefinition level)
    {
        State.LastLevelAwarded = level.Level;
        if (Definition.FindNextLevelDefinition(State.CurrentLevel) is { } next)
        {
            State.CurrentLevel = next.Level;
            UpdateLevelProgress();
        }

        UserAchievementsDataManager.Instance.SaveDataToDisk();
        var parameters = new Dictionary<string, object?>
        {
            ["CoinAmount"] = level.CoinReward,
            ["AchievementName"] = Definition.Title,
            ["AchievementLevel"] = level.Level,
        };
        AnalyticsService.TrackEvent("COIN_ACQUIRE_ACHIEVEMENT", parameters);
        AnalyticsService.TrackEvent("ACHIEVEMENT_COMPLETED", new Dictionary<string, object?>(parameters));
        manager.PostUserData();
    }

    protected void SetProgress(int measure, int goal)
    {
        State.ProgressValue = measure;
        State.ProgressPercentage = MathUtils.ProgressPercentage(measure, goal);
    }
}
