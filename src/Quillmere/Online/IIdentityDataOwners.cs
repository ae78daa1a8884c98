namespace Managers;

/// <summary>The local stores that belong to one identity and are dropped when the device changes identity.</summary>
public interface IIdentityDataOwners
{
    void ResetDailyPuzzleData();

    void ResetPlusPuzzleData();

    void ResetBonusPuzzleData();

    void ResetStats();

    /// <summary>The local list of granted rewards; the balance itself comes with the next user record.</summary>
    void ResetCoinsForNewIdentity();

    void ResetAchievements();

    void UpdateAllAchievementProgress();
}
