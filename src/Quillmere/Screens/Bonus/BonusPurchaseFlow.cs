using Managers;

namespace Components.Bonus;

/// <summary>
/// Buying a bonus collection, without a view: the buy window, then on its button the whole price against the
/// balance. Too few coins close it for the more-coins window, and the buy window comes back when the store opened
/// from there closes; enough coins are spent under the busy overlay, and the collection is then owned, posted and
/// opened. A refused spend says the connection is needed and unlocks nothing.
/// </summary>
public sealed class BonusPurchaseFlow
{
    public const string COIN_SPEND_BONUS_PUZZLE_UNLOCK = "COIN_SPEND_BONUS_PUZZLE_UNLOCK";
    public const string BONUS_BUY_SET = "BONUS_BUY_SET";

    private readonly IBonusPurchaseServices _services;

    public BonusPurchaseFlow(IBonusPurchaseServices services)
    {
        ArgumentNullException.ThrowIfNull(services);
        _services = services;
    }

    /// <summary>Run after a successful purchase when set.</summary>
    public Action? ExitWindowAction { get; set; }

    /// <summary>The collection on offer; null before the first offer.</summary>
    public string? CollectionId { get; private set; }

    /// <summary>The collection on offer is a parent set: buying it opens its list of parts.</summary>
    public bool IsSubCollection { get; private set; }

    /// <summary>Opens the buy window for a collection the player does not own.</summary>
    public void Offer(string collectionId, bool isSubCollection)
    {
        ArgumentNullException.ThrowIfNull(collectionId);
        CollectionId = collectionId;
        IsSubCollection = isSubCollection;
        PurchaseCollection();
    }

    /// <summary>The buy window for the collection on offer.</summary>
    public void PurchaseCollection()
    {
        if (CollectionId is { } id)
        {
            _services.OpenBuyWindow(id, SpendCoinsAction, OpenCoinStore);
        }
    }

    /// <summary>The buy window's button: the whole collection at its discounted price, or the way to more coins.</summary>
    public void SpendCoinsAction()
    {
        _services.PlayClick();
        if (CollectionId is not { } id)
        {
            return;
        }

        int price = _services.CollectionPrice(id);
        if (_services.CurrentCoins < price)
        {
            _services.CloseBuyWindow();
            _services.OpenMoreCoinsWindow(HandleCloseCoinStore);
            return;
        }

        _services.ShowBusyOverlay();
        _services.Track(COIN_SPEND_BONUS_PUZZLE_UNLOCK, new Dictionary<string, object?> { ["CoinAmount"] = price });
        _services.SpendCoins(price, SpendCoinsSetSucceeded, SpendCoinsFailed);
    }

    public void SpendCoinsSetSucceeded()
    {
        _services.RefreshCoins();
        if (CollectionId is not { } id)
        {
            return;
        }

        _services.UnlockCollection(id);
        ExitWindowAction?.Invoke();
        _services.HideBusyOverlay();
        _services.CloseBuyWindow();
        _services.PostUserData();
        _services.Track(BONUS_BUY_SET, new Dictionary<string, object?> { ["BonusPuzzleSet"] = id });
        _services.ShowCollection(id, IsSubCollection);
    }

    public void SpendCoinsFailed()
    {
        _services.HideBusyOverlay();
        _services.OpenMessage(GameModel.MESSAGE_NETWORK_NOT_AVAILABLE_PROCEED);
    }

    /// <summary>The store opened from the more-coins window has closed: the buy window comes back.</summary>
    public void HandleCloseCoinStore()
    {
        _services.RefreshCoins();
        PurchaseCollection();
    }

    public void OpenCoinStore() => _services.OpenCoinStore();
}
