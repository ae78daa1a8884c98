using Core.Hosting;
using Quillmere.Engine.Platform;
using Managers;

namespace Components;

/// <summary>
/// Unlocking a locked past puzzle from the calendar, without a view. The solve-now window's start button checks the
/// balance against the price (too few coins: the more-coins window instead), then, once the window has closed,
/// spends under the busy overlay and opens the selected date's puzzle unlocked; a refused spend says a connection
/// is needed. Its second button leads to the coin store, after which the window comes back once; the store opened
/// from the balance never brings it back.
/// </summary>
public sealed class CalendarUnlockFlow
{
    public const string CALENDAR_SOLVENOW_STARTSOLVING = "CALENDAR_SOLVENOW_STARTSOLVING";
    public const string CALENDAR_SOLVENOW_WATCH = "CALENDAR_SOLVENOW_WATCH";
    public const string COIN_SPEND_CALENDAR_UNLOCK = "COIN_SPEND_CALENDAR_UNLOCK";

    /// <summary>The price of a past puzzle.</summary>
    public const int PRICE = CoinManager.PLAY_COST;

    private readonly ICalendarUnlockServices _services;

    public CalendarUnlockFlow(ICalendarUnlockServices services)
    {
        ArgumentNullException.ThrowIfNull(services);
        _services = services;
    }

    /// <summary>Whether closing the coin store brings the solve-now window back; true until the first store visit ends.</summary>
    public bool ShouldSpendCoinOpen { get; private set; } = true;

    /// <summary>The solve-now window's start button.</summary>
    public void YesMessageRemoveCoinsAction()
    {
        _services.PlayClick();
        _services.Track(CALENDAR_SOLVENOW_STARTSOLVING, null);
        if (_services.CurrentCoins < PRICE)
        {
            _services.HideSolveNowWindow();
            _services.OpenMoreCoinsWindow(HandleCloseCoinStore);
            return;
        }

        if (_services.SelectedDate is not { } date)
        {
            if (GameModel.DEBUG)
            {
                HostServices.Logger.Debug("dateInfo is null - it is set within HandleSelectDatePuzzle");
            }

            return;
        }

        string id = date.ToPuzzleID();
        _services.CloseSolveNowWindowThen(() =>
        {
            _services.Track(COIN_SPEND_CALENDAR_UNLOCK, new Dictionary<string, object?> { ["CoinAmount"] = PRICE });
            _services.ShowBusyOverlay();
            _services.SpendCoins(PRICE, () => _services.OpenUnlockedPuzzle(id), () => _services.ShowError(GameModel.MESSAGE_NETWORK_NOT_AVAILABLE_PROCEED));
        });
    }

    /// <summary>The solve-now window's second button: the coin store, after which the window comes back.</summary>
    public void OpenCoinStore()
    {
        _services.Track(CALENDAR_SOLVENOW_WATCH, null);
        _services.PlayClick();
        _services.HideSolveNowWindow();
        ShouldSpendCoinOpen = true;
        _services.OpenCoinStore(HandleCloseCoinStore);
    }

    /// <summary>The balance button: the coin store, after which the solve-now window does not come back.</summary>
    public void OnCoinStoreClick()
    {
        _services.PlayClick();
        ShouldSpendCoinOpen = false;
        _services.OpenCoinStore(HandleCloseCoinStore);
    }

    /// <summary>A coin store opened from this screen has closed, directly or through the more-coins window.</summary>
    public void HandleCloseCoinStore()
    {
        _services.ShowBanner();
        if (ShouldSpendCoinOpen)
        {
            _services.ShowSolveNowWindow();
            ShouldSpendCoinOpen = false;
        }
    }
}
