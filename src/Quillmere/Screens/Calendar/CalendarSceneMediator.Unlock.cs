using Components;
using Managers;

namespace Mediators;

/// <summary>The calendar's side of unlocking a past puzzle: the unlock flow bound to the solve-now window, the coins, the store and the launch.</summary>
public sealed partial class CalendarSceneMediator : ICalendarUnlockServices
{
    private CalendarUnlockFlow? _unlock;

    /// <summary>The rules of unlocking a past puzzle.</summary>
    public CalendarUnlockFlow Unlock => _unlock ??= new CalendarUnlockFlow(this);

    /// <summary>Whether closing the coin store brings the solve-now window back.</summary>
    public bool ShouldSpendCoinOpen => Unlock.ShouldSpendCoinOpen;

    /// <summary>The solve-now window's start button: unlock the selected date's puzzle for its price.</summary>
    public void YesMessageRemoveCoinsAction() => Unlock.YesMessageRemoveCoinsAction();

    /// <summary>The solve-now window's second button: the coin store, after which the window comes back.</summary>
    public void OpenCoinStore() => Unlock.OpenCoinStore();

    public void HandleCloseCoinStore() => Unlock.HandleCloseCoinStore();

    /// <summary>The balance button: the coin store, after which the solve-now window does not come back.</summary>
    public void OnCoinStoreClick() => Unlock.OnCoinStoreClick();

    int ICalendarUnlockServices.CurrentCoins => Controller.CurrentCoins;

    DateTime? ICalendarUnlockServices.SelectedDate => selectedDateInfo?.date;

    void ICalendarUnlockServices.SpendCoins(int amount, Action success, Action failure)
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

    void ICalendarUnlockServices.OpenUnlockedPuzzle(string puzzleID) => SolveButton.LoadSolving(puzzleID, true, false);

    void ICalendarUnlockServices.ShowError(string message) => SolveButton.ShowError(message);

    void ICalendarUnlockServices.ShowSolveNowWindow()
    {
        if (SpendCoinsPopup is { } popup)
        {
            popup.ShowPanel = true;
        }
    }

    void ICalendarUnlockServices.HideSolveNowWindow()
    {
        if (SpendCoinsPopup is { } popup)
        {
            popup.ShowPanel = false;
        }
    }

    void ICalendarUnlockServices.CloseSolveNowWindowThen(Action afterClose) => SpendCoinsPopup?.CalendarSpentCoins(afterClose);

    void ICalendarUnlockServices.OpenMoreCoinsWindow(Action onStoreClosed) => Controller.sysMessageWinMgr?.OpenMoreCoinsWindow(TallScreenMode, onStoreClosed);

    void ICalendarUnlockServices.OpenCoinStore(Action onClosed)
    {
        if (Controller is { } controller)
        {
            controller.Ads.HideBannerAd();
            controller.OpenCoinStore(GameController.CALENDAR_SCENE, TallScreenMode, onClosed);
        }
    }

    void ICalendarUnlockServices.ShowBanner() => ShowBanner();

    void ICalendarUnlockServices.ShowBusyOverlay() => Controller.sysMessageWinMgr?.ShowBusyOverlay(false);

    void ICalendarUnlockServices.PlayClick() => AudioService.PlayAudio(AudioService.SFX_CLICK_TAP_01);

    void ICalendarUnlockServices.Track(string eventName, Dictionary<string, object?>? parameters) => AnalyticsService.TrackEvent(eventName, parameters);
}
