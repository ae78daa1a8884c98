/*
 * Forwards the coin grant and the windows of an achievement claim to the managers held by
 * GameController.Instance. The managers are looked up again on each call, so nothing is cached
 * here. Without a window manager the list and reward window calls do nothing, and neither handler
 * of the reward window runs.
 */
using Core.Hosting;
using Quillmere.Engine.Platform;

namespace Managers.AchievementSystem;

/// <summary>The claim's grant and windows in the running app: the controller's coin manager and window manager.</summary>
public sealed class AppAchievementRewards : IAchievementRewards
{
    private static SystemWindowManager? Windows => GameController.Instance.sysMessageWinMgr;

    public void AcquireCoins(int quantity, Action onSuccess, Action onFailure)
    {
        if (GameController.Instance.coinMgr is { } coins)
        {
            coins.AcquireCoins(quantity, onSuccess, onFailure);
        }
        else
        {
            HostServices.Logger.Warning("No coin manager to grant an achievement reward");
            // Reports the failure at once, before this method returns, so a caller waiting on the
            // two callbacks still gets an answer.
            onFailure();
        }
    }

    public void OpenRewardWindow(string headerText, string actionText, string rewardText, Action handleContinue, Action handleCancelClose) =>
        Windows?.OpenRewardWindowPopup(headerText, actionText, rewardText, handleContinue, handleCancelClose);

    public bool IsTallScreen => GameController.Instance.IsTallMode;

    public void OpenAchievements(string sceneName, bool isTallScreen, bool completed) => Windows?.OpenAchievements(sceneName, isTallScreen, completed);

    public void CloseAchievements() => Windows?.CloseAchievementWindowPopup();

    public void OpenMessageWindow(string message, string title) => GameController.Instance.OpenMessage(message, title);
}
