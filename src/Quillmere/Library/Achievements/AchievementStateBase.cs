using Core.Hosting;
using Quillmere.Engine.Platform;

namespace Managers.AchievementSystem.State;

/// <summary>The saved progress of one kind of achievement.</summary>
public sealed class AchievementStateBase
{
    public AchievementStateBase()
    {
    }

    public AchievementStateBase(AchievementType type)
    {
        AchievementType = type;
        CurrentLevel = 1;
    }

    public AchievementType AchievementType { get; set; }

    /// <summary>Progress towards the current level's goal, 0..100.</summary>
    public int ProgressPercentage { get; set; }

    /// <summary>The raw measure of the kind.</summary>
    public int ProgressValue { get; set; }

    /// <summary>The level being worked on.</summary>
    public int CurrentLevel { get; set; }

    /// <summary>The highest level claimed; 0 when none.</summary>
    public int LastLevelAwarded { get; set; }

    /// <summary>Whether <paramref name="other"/>, of the same kind, is on a higher level, or on this level further along.</summary>
    public bool IsOtherFurtherAlong(AchievementStateBase other)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (other.AchievementType != AchievementType)
        {
            HostServices.Logger.Error("Cannot Compare Achievements of different types! Type: " + AchievementType);
            return false;
        }

        return other.CurrentLevel > CurrentLevel || (other.CurrentLevel == CurrentLevel && other.ProgressPercentage > ProgressPercentage);
    }

    public void CopyOtherProgressDataIntoSelf(AchievementStateBase other)
    {
        ArgumentNullException.ThrowIfNull(other);
        ProgressPercentage = other.ProgressPercentage;
        ProgressValue = other.ProgressValue;
        CurrentLevel = other.CurrentLevel;
        LastLevelAwarded = other.LastLevelAwarded;
    }
}
