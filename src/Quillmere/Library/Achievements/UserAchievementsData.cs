#pragma warning disable CA1002, CA2227 // Plain record of the state file and the user record's achievement text.

using Managers.AchievementSystem.Definitions;

namespace Managers.AchievementSystem.State;

/// <summary>One state per kind of achievement: the state file and the user record's userAchievementsData.</summary>
public sealed class UserAchievementsData
{
    public List<AchievementStateBase> AchievementStates { get; set; } = [];

    public AchievementStateBase? FindStateByAchievementType(AchievementType type) => AchievementStates.FirstOrDefault(s => s.AchievementType == type);

    /// <summary>One new state per definition, in definition order.</summary>
    public void InitFromDefinitions(IEnumerable<AchievementDefinition> definitions)
    {
        ArgumentNullException.ThrowIfNull(definitions);
        foreach (AchievementDefinition definition in definitions)
        {
            AchievementStates.Add(new AchievementStateBase(definition.AchievementType));
        }
    }

    /// <summary>A new state for every defined kind that has none; states of kinds no longer defined stay.</summary>
    public void ValidateOrCreateFromDefinitions(IEnumerable<AchievementDefinition> definitions)
    {
        ArgumentNullException.ThrowIfNull(definitions);
        foreach (AchievementDefinition definition in definitions)
        {
            if (FindStateByAchievementType(definition.AchievementType) is null)
            {
                AchievementStates.Add(new AchievementStateBase(definition.AchievementType));
            }
        }
    }

    /// <summary>Drops states that could not have been written by the app (none, or null entries of a damaged text).</summary>
    internal UserAchievementsData Validated()
    {
        AchievementStates = [.. (AchievementStates ?? []).OfType<AchievementStateBase>()];
        return this;
    }
}
