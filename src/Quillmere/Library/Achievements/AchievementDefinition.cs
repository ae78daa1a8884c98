#pragma warning disable CA1002, CA2227 // Plain record of the server's definitions text.

namespace Managers.AchievementSystem.Definitions;

/// <summary>The root of the server's definitions text.</summary>
public sealed class AchievementDefinitionsContainer
{
    public List<AchievementDefinition> Definitions { get; set; } = [];
}

/// <summary>One kind of achievement as the server defines it: its texts and its levels, in ascending order.</summary>
public sealed class AchievementDefinition
{
    public AchievementType AchievementType { get; set; }

    public string Title { get; set; } = "";

    public string Description { get; set; } = "";

    /// <summary>{0} is the current level's goal, {1} its coin reward; "{0:one|many}" picks a word by the count (<see cref="Achievements.CountedWordFormat"/>).</summary>
    public string ParsableDescription { get; set; } = "";

    public List<AchievementLevelDefinition> Levels { get; set; } = [];

    /// <summary>The largest level; -1 when there are none.</summary>
    public int MaxLevel() => Levels is { Count: > 0 } levels ? levels.Max(l => l.Level) : -1;

    /// <summary>The first level at least <paramref name="currentLevel"/>, else the last one; the list must not be empty.</summary>
    public AchievementLevelDefinition GetLevelDefinitionForLevel(int currentLevel)
    {
        if (Levels is not { Count: > 0 } levels)
        {
            throw new InvalidOperationException("The achievement " + AchievementType + " has no levels.");
        }

        return levels.FirstOrDefault(l => l.Level >= currentLevel) ?? levels[^1];
    }

    /// <summary>The first level above <paramref name="currentLevel"/>; null when none is.</summary>
    public AchievementLevelDefinition? FindNextLevelDefinition(int currentLevel) => Levels?.FirstOrDefault(l => l.Level > currentLevel);
}

public sealed class AchievementLevelDefinition
{
    public int Level { get; set; } = 1;

    /// <summary>The goal: a count of puzzles, or minutes for the timed kinds.</summary>
    public int Value { get; set; } = -1;

    public int CoinReward { get; set; }

    public bool Deprecated { get; set; }
}
