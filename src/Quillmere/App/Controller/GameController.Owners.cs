using Managers.AchievementSystem;
using Managers.AchievementSystem.State;

namespace Managers;

/// <summary>
/// The controller as the owner of the stores the publisher client and the identity manager work on: the texts of
/// the user record, the content files, and the stores of one identity. Managers that start-up has not created yet
/// give empty texts and reset nothing.
/// </summary>
public sealed partial class GameController : IUserRecordSources, IPublisherContentOwners, IIdentityDataOwners
{
    public int CurrentCoins => coinMgr?.CurrentCoins ?? CoinManager.NO_BALANCE;

    public string GetStatsJson() => statsMgr?.GetJsonData() ?? string.Empty;

    public string MergeDailyAndSecondJson() =>
        dailyPuzzleMgr is { } daily && secondPuzzleMgr is { } plus ? PuzzleManager.MergeDailyAndSecondJson(daily.GetJsonData(), plus.GetJsonData()) : string.Empty;

    public string GetBonusPuzzleStatusJson() => bonusPuzzleMgr?.bonusPuzzleStatus.GetJsonData() ?? string.Empty;

    public string GetUserAchievementsJson() => UserAchievementsDataManager.Instance.GetJsonData();

    public string FilenameForFeaturedSetData() => FeaturedPuzzleManager.FilenameForFeaturedSetData();

    public string FilenameForInterstitialFlagData() => Managers.ServerFlags.InterstitialUsageManager.FilenameForInterstitialFlagData();

    public void SetBonusSetsOrderCollectionFromAPI(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        bonusPuzzleMgr?.SetBonusSetsOrderCollectionFromAPI(text);
    }

    public bool WriteAchievementDefinitions(string text, Action onSuccess) => AchievementDefinitionsConfigLoader.Instance.WriteServerDataLocally(text, onSuccess);

    public void ResetDailyPuzzleData() => dailyPuzzleMgr?.ResetAllData();

    public void ResetPlusPuzzleData() => secondPuzzleMgr?.ResetAllData();

    public void ResetBonusPuzzleData() => bonusPuzzleMgr?.ResetAllData();

    public void ResetStats() => statsMgr?.ResetAllData();

    public void ResetCoinsForNewIdentity() => coinMgr?.ResetAllDataForNewIdentity();

    public void ResetAchievements() => AchievementManager.Instance.ResetAllData();

    public void UpdateAllAchievementProgress() => AchievementManager.Instance.UpdateAllAchievementProgress();
}
