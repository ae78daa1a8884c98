using System.Globalization;
using Managers.AchievementSystem.Definitions;

namespace Managers.AchievementSystem.State;

/// <summary>
/// What a state from the server must hold to merge: a kind the app knows, a level the kind's definition has (any
/// level from 1 when this device has no definition of the kind), a claimed level no higher than the current one,
/// a percentage within 0..100 and a measure that is not negative.
/// </summary>
public static class AchievementStateBounds
{
    /// <summary>Why the state cannot be sound, or null when it can.</summary>
    public static string? WhyAbsurd(AchievementStateBase state, IEnumerable<AchievementDefinition> definitions)
    {
        ArgumentNullException.ThrowIfNull(state);
        ArgumentNullException.ThrowIfNull(definitions);
        if (state.AchievementType == AchievementType.Unknown || !Enum.IsDefined(state.AchievementType))
        {
            return "unknown kind " + ((int)state.AchievementType).ToString(CultureInfo.InvariantCulture);
        }

        string kind = state.AchievementType + " ";
        List<AchievementLevelDefinition>? levels = definitions.FirstOrDefault(d => d.AchievementType == state.AchievementType)?.Levels;
        bool Defined(int level) => levels is not { Count: > 0 } ? level >= 1 : levels.Any(l => l?.Level == level);
        if (!Defined(state.CurrentLevel))
        {
            return kind + "level " + state.CurrentLevel.ToString(CultureInfo.InvariantCulture);
        }

        if (state.LastLevelAwarded < 0 || state.LastLevelAwarded > state.CurrentLevel || (state.LastLevelAwarded != 0 && !Defined(state.LastLevelAwarded)))
        {
            return kind + "claimed level " + state.LastLevelAwarded.ToString(CultureInfo.InvariantCulture);
        }

        if (state.ProgressPercentage is < 0 or > 100)
        {
            return kind + "progress " + state.ProgressPercentage.ToString(CultureInfo.InvariantCulture) + " %";
        }

        return state.ProgressValue < 0 ? kind + "measure " + state.ProgressValue.ToString(CultureInfo.InvariantCulture) : null;
    }
}
