using Quillmere.App;

namespace Managers;

// The coin store, opened from any screen.
public sealed partial class GameController
{
    public const string GAME_OPEN_COINSTORE = "GAME_OPEN_COINSTORE";

    /// <summary>
    /// Opens the coin store from <paramref name="sceneName"/>; <paramref name="onClose"/> runs when it has closed. A
    /// store that could not be initialised is tried again first; when that fails too, the player is told, the store
    /// stays shut and <paramref name="onClose"/> runs at once, so whoever waits for the store goes on.
    /// </summary>
    public void OpenCoinStore(string sceneName, bool isTallScreen, Action? onClose)
    {
        if (purchaseMgr is { IsInitialized: false } purchases)
        {
            sysMessageWinMgr?.ShowBusyOverlay(false);
            purchases.RetryInitialization(
                () => sysMessageWinMgr?.ContinueOpenCoinStore(onClose, isTallScreen),
                () =>
                {
                    sysMessageWinMgr?.HideBusyOverlay();
                    OpenMessage(GameModel.MESSAGE_PURCHASE_FAILED);
                    onClose?.Invoke();
                });
            return;
        }

        AnalyticsService.TrackEvent(GAME_OPEN_COINSTORE, new Dictionary<string, object?> { ["Scene"] = sceneName });
        sysMessageWinMgr?.ContinueOpenCoinStore(onClose, isTallScreen);
    }

    /// <summary>Some product grants more coins than usual or is marked on sale.</summary>
    public bool CheckForSale() => ProductDataManager.Instance.GetProductDataList().Any(p => p.IsSale);
}
