using Components.Windows;
using Components.Windows.CoinStore;
using Crossword.Hints;
using Quillmere.Engine.Platform;

namespace Managers;

// The openers of the solving flow's windows: the hint window, the review-or-clear window, the more-coins window and
// the coin store it leads to.
public sealed partial class SystemWindowManager
{
    public const string SOLVING_NOCOINS_GET = "SOLVING_NOCOINS_GET";
    public const string CALENDAR_NOCOINS_GET = "CALENDAR_NOCOINS_GET";

    /// <summary>The windows of the solving flow made so far, for tests and tools.</summary>
    public static IEnumerable<ModalWindowPanel> SolvingWindows =>
        new ModalWindowPanel?[] { Refs.helperWindowRef, Refs.reviewClearWindowRef, Refs.moreCoinsWindowRef, Refs.coinStoreWindowRef }.OfType<ModalWindowPanel>();

    public static HelperWindowDisplay? HelperWindow => Refs.helperWindowRef;

    public static ReviewClearWindowDisplay? ReviewClearWindow => Refs.reviewClearWindowRef;

    public static MoreCoinsDisplay? MoreCoinsWindow => Refs.moreCoinsWindowRef;

    public static CoinStoreWindow? CoinStoreWindow => Refs.coinStoreWindowRef;

    /// <summary>
    /// Opens the hint window: the price, then the form (free or paid), then the type, which writes the labels and
    /// arms the cancel action, then the two actions.
    /// </summary>
    public void OpenHelperWindow(HelperWindowDisplay.HelperType hint, int coinsUsed, bool isFirstPuzzle, Action? continueAction, Action? cancelAction)
    {
        Refs.helperWindowRef = Live(Refs.helperWindowRef) ?? HelperWindowDisplay.Build(SysMsgCamera.SceneObject);
        var window = Refs.helperWindowRef;
        Anchor(window);
        window.CoinsToUse = coinsUsed;
        window.LabelIndex = isFirstPuzzle ? 1 : 0;
        window.CurrentHint = hint;
        window.ContinueHintAction = continueAction;
        window.CancelHintAction = cancelAction;
        window.ShowPanel = true;
    }

    /// <summary>The name of the hint window's current type; the type a new window starts with before any opening.</summary>
    public string GetHelperHint() => (Live(Refs.helperWindowRef)?.CurrentHint ?? HelperWindowDisplay.HelperType.RevealTenHint).ToString();

    /// <summary>
    /// Opens the review-or-clear window of a solved puzzle. The chosen action runs once the window has closed: review,
    /// clear (with <paramref name="coinsUsed"/> the price it states), or cancel from its cancel button only.
    /// </summary>
    public void OpenReviewClearWindow(int coinsUsed, Action? reviewAction, Action? clearAction, Action? cancelAction)
    {
        Refs.reviewClearWindowRef = Live(Refs.reviewClearWindowRef) ?? ReviewClearWindowDisplay.Build(SysMsgCamera.SceneObject);
        var window = Refs.reviewClearWindowRef;
        Anchor(window);
        window.CoinsToUse = coinsUsed;
        window.ReviewAction = reviewAction;
        window.ClearAction = clearAction;
        window.CancelAction = cancelAction;
        window.ShowPanel = true;
    }

    /// <summary>
    /// Opens the more-coins window unless it (or the storage-full message) is shown already; its get-coins button
    /// then opens the coin store with these arguments, whose close runs <paramref name="onCloseStore"/>.
    /// </summary>
    public void OpenMoreCoinsWindow(bool isTallScreen, Action? onCloseStore)
    {
        // A spend the service could not store failed for want of disk space, not of coins.
        if (GameController.Instance.StorageFullShowing())
        {
            Logger.Info("More-coins window not opened: the storage-full message is showing");
            return;
        }

        Refs.moreCoinsWindowRef = Live(Refs.moreCoinsWindowRef) ?? MoreCoinsDisplay.Build(SysMsgCamera.SceneObject);
        var window = Refs.moreCoinsWindowRef;
        if (window.ShowPanel)
        {
            return;
        }

        Anchor(window);
        window.ShowPanel = true;
        window.CurrentScene = GameController.Instance.CurrentScene ?? "";
        window.GetCoinsButton?.OnClick.Clear();
        window.GetCoinsButton?.OnClick.Add(() => MoreCoinsOpenStore(isTallScreen, onCloseStore));
    }

    /// <summary>The get-coins button: closes the more-coins window and opens the coin store.</summary>
    public void MoreCoinsOpenStore(bool isTallScreen, Action? onCloseStore)
    {
        AudioService.PlayAudio(AudioService.SFX_CLICK_TAP_01);
        string scene = GameController.Instance.CurrentScene ?? "";
        if (scene == GameController.CALENDAR_SCENE)
        {
            AnalyticsService.TrackEvent(CALENDAR_NOCOINS_GET);
        }
        else if (scene == GameController.SOLVING_SCENE)
        {
            AnalyticsService.TrackEvent(SOLVING_NOCOINS_GET);
        }

        CloseMoreCoinsWindow();
        GameController.Instance.Ads.HideBannerAd();
        if (GameController.Instance is { } controller)
        {
            controller.OpenCoinStore(scene, isTallScreen, onCloseStore);
        }
        else
        {
            ContinueOpenCoinStore(onCloseStore, isTallScreen);
        }
    }

    public void CloseMoreCoinsWindow()
    {
        if (Live(Refs.moreCoinsWindowRef) is { } window)
        {
            window.ShowPanel = false;
        }
    }

    /// <summary>
    /// Opens the coin store; <paramref name="onClose"/> runs when it has closed. Its first opening fills it and waits
    /// a moment; what is earned in it opens the got-coins or got-item window.
    /// </summary>
    public void ContinueOpenCoinStore(Action? onClose, bool isTallScreen)
    {
        HideBusyOverlay();
        var window = Live(Refs.coinStoreWindowRef);
        if (window is null)
        {
            window = Components.Windows.CoinStore.CoinStoreWindow.Build(SysMsgCamera.SceneObject, "CoinStoreSysMsgPopup");
            Refs.coinStoreWindowRef = window;
        }

        if (!window.hasBeenInitialized)
        {
            window.Init(isTallScreen);
            window.OnCoinsEarned = OpenGotCoinsWindow;
            window.OnItemEarned = OpenGotItemWindow;
            Anchor(window);
            window.DelayOpening = true;
        }
        else
        {
            window.DelayOpening = false;
        }

        window.OnClose = onClose;
        window.ShowPanel = true;
    }
}
