/*
 * Connects a FeaturedPurchaseFlow to the app's managers: views hand it a chosen tile, the flow
 * decides what happens, and it calls back through IFeaturedPurchaseServices, which this class
 * implements explicitly. Each service looks its manager up through the controller at the time of
 * the call, so managers may appear or change after construction. When a manager is missing,
 * queries return a fallback, operations with a failure callback call it, and the rest do nothing.
 */
using Core.Hosting;
using Managers;
using Quillmere.Engine;
using static Crossword.Puzzle;

namespace Components.Featured;

/// <summary>
/// The purchase flow of one featured view (the home block or the sets window), wired to the app: the daily
/// puzzle manager, the publisher, the coin manager, the popup windows and the scene loader.
/// </summary>
public sealed class FeaturedPuzzleMediator : Component, IFeaturedPurchaseServices
{
    /// <summary>
    /// The flow receives this object while it is still being constructed; the screen modes are set
    /// later by the view, so they are not yet meaningful here.
    /// </summary>
    public FeaturedPuzzleMediator() => Flow = new FeaturedPurchaseFlow(this);

    public FeaturedPurchaseFlow Flow { get; }

    public bool TabletMode { get; set; }

    /// <summary>
    /// Copied in by the owning view's CheckForMediator and passed on when the coin windows or the
    /// store open, so it must be current before a purchase begins.
    /// </summary>
    public bool TallScreenMode { get; set; }

    /// <summary>
    /// The sets window stores its own closing method here through CheckForMediator; the home block
    /// has no window to close and leaves it unset.
    /// </summary>
    public Action? ExitWindowAction
    {
        get => Flow.ExitWindowAction;
        set => Flow.ExitWindowAction = value;
    }

    public DateTime SelectedPuzzleDate => Flow.SelectedPuzzleDate;

    public DateTime CurrentActivePuzzleDate => Flow.CurrentActivePuzzleDate;

    private static GameController Controller => GameController.Instance;

    /// <summary>Records the daily manager's active puzzle now; today's date while it has none.</summary>
    public void TakeActivePuzzle() => Flow.SetActivePuzzle(Controller.dailyPuzzleMgr?.activePuzzle?.PuzzleID, HostServices.Now);

    public void OpenSelectedPuzzle(PuzzleSelectComponent tile)
    {
        ArgumentNullException.ThrowIfNull(tile);
        // Only the tile's Choice is passed on, which keeps the flow free of scene components.
        Flow.OpenSelectedPuzzle(tile.Choice);
    }

    /// <summary>Every date of the set is completed; an empty set counts, and without a controller none does.</summary>
    public static bool CheckSetAsCompleted(FeaturedPuzzleSet? set) =>
        Controller.dailyPuzzleMgr is { } daily && FeaturedPurchaseFlow.CheckSetAsCompleted(set, daily.IsPuzzleCompleted);

    bool IFeaturedPurchaseServices.IsPuzzleCompleted(string puzzleID) => Controller.dailyPuzzleMgr?.IsPuzzleCompleted(puzzleID) ?? false;

    bool IFeaturedPurchaseServices.IsPuzzleUnlocked(string puzzleID) => Controller.dailyPuzzleMgr?.IsPuzzleUnlocked(puzzleID) ?? false;

    void IFeaturedPurchaseServices.UnlockPuzzle(string puzzleID) => Controller.dailyPuzzleMgr?.UnlockPuzzle(puzzleID);

    void IFeaturedPurchaseServices.LoadPuzzle(string puzzleID, Action success, Action<string> failure)
    {
        if (Controller.dailyPuzzleMgr is { } daily)
        {
            daily.LoadPuzzle(puzzleID, success, failure);
        }
        else
        {
            // Failure is reported at once, with the same puzzle id, so the flow is not left
            // waiting for a callback. FetchUserRecord and SpendCoins follow the same rule.
            failure(puzzleID);
        }
    }

    void IFeaturedPurchaseServices.FetchUserRecord(Action success, Action failure)
    {
        if (Controller.mwApiMgr is { } api)
        {
            api.FetchUserRecord(success, failure);
        }
        else
        {
            failure();
        }
    }

    void IFeaturedPurchaseServices.PostUserData() => Controller.mwApiMgr?.UpdateUserData(null, null);

    /// <summary>
    /// Without a coin manager the answer is CoinManager.NO_BALANCE, so callers should compare with
    /// that constant before treating the number as a balance.
    /// </summary>
    int IFeaturedPurchaseServices.CurrentCoins => Controller.coinMgr?.CurrentCoins ?? CoinManager.NO_BALANCE;

    void IFeaturedPurchaseServices.SpendCoins(int amount, Action success, Action failure)
    {
        if (Controller.coinMgr is { } coins)
        {
            coins.SpendCoins(amount, success, failure);
        }
        else
        {
            failure();
        }
    }

    void IFeaturedPurchaseServices.OpenReviewWindow(string heading, string message, Action review) =>
        Controller.sysMessageWinMgr?.OpenFunctionWindowPopup(heading, message, review, null);

    /// <summary>
    /// The offer is unpacked by position, so the order here must match the popup's parameters.
    /// Without a window manager nothing opens, and neither spend nor openStore is called.
    /// </summary>
    void IFeaturedPurchaseServices.OpenSpendWindow(FeaturedSpendOffer offer, Action<bool> spend, Action openStore) =>
        Controller.sysMessageWinMgr?.OpenFeatSpendWindowPopup(offer.SetCoins, offer.PuzzleCoins, offer.ThemeTitle, offer.IsFullSet, spend, openStore, offer.SalePercentage, offer.GroupID, offer.IsNotASet);

    void IFeaturedPurchaseServices.CloseSpendWindow() => Controller.sysMessageWinMgr?.CloseFeatSpendWindowPopup();

    void IFeaturedPurchaseServices.OpenMoreCoinsWindow(Action onStoreClosed) => Controller.sysMessageWinMgr?.OpenMoreCoinsWindow(TallScreenMode, onStoreClosed);

    void IFeaturedPurchaseServices.OpenCoinStore() => Controller.OpenCoinStore(GameController.HOME_SCENE, TallScreenMode, null);

    void IFeaturedPurchaseServices.ShowBanner() => Controller.Ads.ShowBannerAd();

    void IFeaturedPurchaseServices.OpenMessage(string message, string title) => Controller.OpenMessage(message, title);

    void IFeaturedPurchaseServices.ShowBusyOverlay() => Controller.sysMessageWinMgr?.ShowBusyOverlay(false);

    void IFeaturedPurchaseServices.HideBusyOverlay() => Controller.sysMessageWinMgr?.HideBusyOverlay();

    void IFeaturedPurchaseServices.PlayClick() => AudioService.PlayAudio(AudioService.SFX_CLICK_TAP_01);

    void IFeaturedPurchaseServices.Track(string eventName, Dictionary<string, object?>? parameters) => AnalyticsService.TrackEvent(eventName, parameters);

    void IFeaturedPurchaseServices.RefreshFeaturedSets() => Controller.featuredPuzzleMgr?.UpdateFeaturedSetData();

    /// <summary>
    /// Writes the key that the home block's CheckAndSetFeatureDisplay reads to pick its set. Saving
    /// at once means the choice is kept even if the app ends while the puzzle is open.
    /// </summary>
    void IFeaturedPurchaseServices.RememberSet(string groupID)
    {
        LocalStorageManager.SetString(LocalStorageManager.PK_MWQMX_GROUP_ID, groupID);
        LocalStorageManager.Save();
    }

    void IFeaturedPurchaseServices.SetHomePuzzle(DateTime date) => GameController.SetHomePuzzle(date);

    /// <summary>
    /// Reads the active puzzle at the moment of the call, so it must be loaded first; with none,
    /// the solving scene is still opened, but with a null request.
    /// </summary>
    void IFeaturedPurchaseServices.OpenSolving()
    {
        GameController controller = Controller;
        controller.LoadNewScene(
            GameController.SOLVING_SCENE,
            controller.dailyPuzzleMgr?.activePuzzle is { } puzzle ? new SolvingRequest(puzzle, CrosswordPuzzleType.Daily) : null);
    }
}
