namespace Managers.AchievementSystem;

/// <summary>What a claim reaches outside the achievements: the coin grant and the windows around it.</summary>
public interface IAchievementRewards
{
    void AcquireCoins(int quantity, Action onSuccess, Action onFailure);

    void OpenRewardWindow(string headerText, string actionText, string rewardText, Action handleContinue, Action handleCancelClose);

    /// <summary>Whether the screen is tall, for the achievements list's layout.</summary>
    bool IsTallScreen { get; }

    void OpenAchievements(string sceneName, bool isTallScreen, bool completed);

    void CloseAchievements();

    void OpenMessageWindow(string message, string title);
}
