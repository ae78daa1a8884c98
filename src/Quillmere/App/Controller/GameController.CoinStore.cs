using Quillmere.App;

namespace Managers;

// The coin store, opened from any screen.
public sealed partial class GameController
{
    public const string GAME_OPEN_COINSTORE = "GAME_OPEN_COINSTORE";

    /// <summary>
    /// Opens the coin store from <paramref name="sceneName"/>; <paramref name="onClose"/> runs when it has closed.
    /// The store lists no purchases until the purchase layer exists, so there is no layer to initialise first.
    /// </summary>
    public void OpenCoinStore(string sceneName, bool isTallScreen, Action? onClose)
    {
        AnalyticsService.TrackEvent(GAME_OPEN_COINSTORE, new Dictionary<string, object?> { ["Scene"] = sceneName });
        sysMessageWinMgr?.ContinueOpenCoinStore(onClose, isTallScreen);
    }
}
