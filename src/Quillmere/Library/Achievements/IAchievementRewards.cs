namespace Managers.AchievementSystem;

/// <summary>What a claim reaches outside the achievements: the coin grant and the windows around it.</summary>
public interface IAchievementRewards
{
    void AcquireCoins(int quantity, Action onSuccess, Action onFailure);

    void OpenRewardWindow(string headerText, string actionText, string rewardText, Action handleContinue, Action handleCancelClose);

    void OpenAchievements(string sceneName, bool isTallScreen, bool completed);

    void CloseAchievements();

    void OpenMessageWindow(string message, string title);
}
