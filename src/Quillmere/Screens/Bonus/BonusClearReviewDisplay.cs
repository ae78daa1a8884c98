using Crossword.Hints;
using Managers;
using Quillmere.Engine;
using Quillmere.Engine.UI.Controls;
using Quillmere.Engine.UI.Look;

namespace Components.Windows;

/// <summary>
/// The window of a solved bonus puzzle: Review opens it as solved; Clear spends 5 coins, after a confirmation, and
/// starts it afresh. Too few coins lead to the more-coins window, and this window comes back after a store visit
/// started there, as it does when the confirmation is cancelled.
/// </summary>
public sealed class BonusClearReviewDisplay : FunctionalWindowDisplay
{
    public const int CLEAR_COST = CoinManager.CLEAR_PUZZLE_COST;
    public const string COIN_SPEND_BONUS_PUZZLE_CLEAR_RESET = "COIN_SPEND_BONUS_PUZZLE_CLEAR_RESET";

    public Button? ClearNowButton { get; private set; }

    public Action? ClearNowActionEventDel { get; private set; }

    /// <summary>Runs after a paid clear: on the bonus screen, reset the puzzle and open it.</summary>
    public Action? ClearNowFunctionAction { get; set; }

    public bool tallScreenMode { get; private set; }

    public static BonusClearReviewDisplay Build(SceneObject parent, string name = "BonusClearReviewWindowPopup") =>
        Build(new BonusClearReviewDisplay { WindowName = "BonusClearReviewWindow" }, parent, name, ReviewClearWindowDisplay.TITLE, ReviewClearWindowDisplay.MessageFor(CLEAR_COST), "Review", cancelText: null);

    public void Setup(bool isInTallScreenMode) => tallScreenMode = isInTallScreenMode;

    public void Init()
    {
        ClearNowActionEventDel = OnClearNow;
        ListenClick(ClearNowButton, ClearNowActionEventDel);
    }

    /// <summary>Checks the balance first, so a player without 5 coins goes straight to the way of getting more.</summary>
    public void OnClearNow()
    {
        AudioService.PlayAudio(AudioService.SFX_CLICK_TAP_01);
        GameController controller = GameController.Instance;
        int coins = controller.CurrentCoins;
        ShowPanel = false;
        if (controller.sysMessageWinMgr is not { } windows)
        {
            return;
        }

        if (coins < CLEAR_COST)
        {
            windows.CloseBonusSpendWindowPopup();
            windows.OpenMoreCoinsWindow(tallScreenMode, HandleCloseCoinStore);
            return;
        }

        windows.OpenHelperWindow(HelperWindowDisplay.HelperType.ClearPuzzle, CLEAR_COST, false, ClearPuzzleYesCallback, PopupNoCallback);
    }

    public void ClearPuzzleYesCallback()
    {
        GameController controller = GameController.Instance;
        controller.sysMessageWinMgr?.ShowBusyOverlay(false);
        AnalyticsService.TrackCoinSpendWithEvent(COIN_SPEND_BONUS_PUZZLE_CLEAR_RESET, CLEAR_COST);
        if (controller.coinMgr is { } coins)
        {
            coins.SpendCoins(CLEAR_COST, SpendCoinsSetSucceeded, SpendCoinsFailed);
        }
        else
        {
            SpendCoinsFailed();
        }
    }

    public void PopupNoCallback() => ShowPanel = true;

    public void SpendCoinsSetSucceeded()
    {
        GameController.Instance.sysMessageWinMgr?.HideBusyOverlay();
        ClearNowFunctionAction?.Invoke();
        ShowPanel = false;
    }

    public void SpendCoinsFailed()
    {
        GameController controller = GameController.Instance;
        controller.sysMessageWinMgr?.HideBusyOverlay();
        controller.OpenMessage(GameModel.MESSAGE_NETWORK_NOT_AVAILABLE_PROCEED);
    }

    public void HandleCloseCoinStore() => ShowPanel = true;

    protected override void Start()
    {
        base.Start();
        Init();
    }

    protected override void OnDestroy()
    {
        if (ClearNowActionEventDel is not null)
        {
        }

        base.OnDestroy();
    }

    protected override void BuildContent(WindowChrome.Frame frame) =>
        ClearNowButton = WindowChrome.Action(frame, "ClearNowButton", "Clear and solve again", Theme.Secondary);

    protected override void Arrange()
    {
        if (Frame is null || ClearNowButton is null)
        {
            base.Arrange();
            return;
        }

        WindowChrome.Stack(Frame,
        [
            WindowChrome.Text(HeaderLabel!),
            WindowChrome.Text(MessageLabel!, Theme.Spacing.Medium),
            WindowChrome.Buttons(Theme.Spacing.XLarge, ContinueButton!),
            WindowChrome.Buttons(Theme.Spacing.Medium, ClearNowButton),
        ], CloseXButton);
    }
}
