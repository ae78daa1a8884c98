/*
 * Carries out on the live screen the steps that BonusPurchaseFlow decides. PurchaseCollection
 * hands the tapped collection to the flow, which calls back through the explicit
 * IBonusPurchaseServices members to reach the coins, windows, analytics and lists. Several
 * managers may be null; most calls then do nothing, but a price or a spend still gives the flow an
 * answer it can act on.
 */
using Components.Bonus;
using Managers;

namespace Mediators;

/// <summary>The bonus screen's side of buying a collection: the purchase flow bound to the coins, the windows and the lists.</summary>
public sealed partial class BonusSceneMediator : IBonusPurchaseServices
{
    /// <summary>
    /// Created on first use and then kept, because the flow remembers the offered collection while
    /// windows open and close; HandleCloseCoinStore reopens the buy window from that memory.
    /// </summary>
    private BonusPurchaseFlow? _purchase;

    /// <summary>The rules of buying a collection.</summary>
    public BonusPurchaseFlow Purchase => _purchase ??= new BonusPurchaseFlow(this);

    /// <summary>Offers the collection last tapped, which the player does not own.</summary>
    public void PurchaseCollection()
    {
        if (currentOriginCollection is { } origin)
        {
            Purchase.Offer(origin.CollectionId, isASubCollection);
        }
    }

    /// <summary>The balance pill: the coin store.</summary>
    public void OnCoinStoreClick()
    {
        OnClickSound();
        Controller.OpenCoinStore(GameController.BONUS_SCENE, TallScreenMode, UpdateCurrentCoins);
    }

    int IBonusPurchaseServices.CurrentCoins => Controller.CurrentCoins;

    /// <summary>
    /// With no bonus manager the price is int.MaxValue, so a balance of 500 falls short and the
    /// flow turns to the more-coins window instead of unlocking for nothing.
    /// </summary>
    int IBonusPurchaseServices.CollectionPrice(string collectionId) => _BonusMgr?.GetCollectionCost(collectionId, true, true) ?? int.MaxValue;

    void IBonusPurchaseServices.SpendCoins(int amount, Action success, Action failure)
    {
        if (Controller.coinMgr is { } coins)
        {
            coins.SpendCoins(amount, success, failure);
        }
        else
        {
            // The flow has already shown the busy overlay and waits for one of the two callbacks;
            // reporting failure lets SpendCoinsFailed take the overlay down.
            failure();
        }
    }

    void IBonusPurchaseServices.UnlockCollection(string collectionId) => _BonusMgr?.UnlockCollection(collectionId);

    void IBonusPurchaseServices.PostUserData() => Controller.mwApiMgr?.UpdateUserData(null, null);

    void IBonusPurchaseServices.OpenBuyWindow(string collectionId, Action buy, Action openStore) =>
        Controller.sysMessageWinMgr?.OpenBonusSpendWindowPopup(collectionId, buy, openStore);

    void IBonusPurchaseServices.CloseBuyWindow() => Controller.sysMessageWinMgr?.CloseBonusSpendWindowPopup();

    void IBonusPurchaseServices.OpenMoreCoinsWindow(Action onStoreClosed) => Controller.sysMessageWinMgr?.OpenMoreCoinsWindow(TallScreenMode, onStoreClosed);

    void IBonusPurchaseServices.OpenCoinStore() => Controller.OpenCoinStore(GameController.BONUS_SCENE, TallScreenMode, null);

    void IBonusPurchaseServices.OpenMessage(string message) => Controller.OpenMessage(message);

    void IBonusPurchaseServices.ShowBusyOverlay() => Controller.sysMessageWinMgr?.ShowBusyOverlay(false);

    void IBonusPurchaseServices.HideBusyOverlay() => Controller.sysMessageWinMgr?.HideBusyOverlay();

    void IBonusPurchaseServices.PlayClick() => OnClickSound();

    void IBonusPurchaseServices.RefreshCoins() => UpdateCurrentCoins();

    void IBonusPurchaseServices.Track(string eventName, Dictionary<string, object?> parameters) => AnalyticsService.TrackEvent(eventName, parameters);

    void IBonusPurchaseServices.ShowCollection(string collectionId, bool isSubCollection)
    {
        // The flag is the one Offer recorded, so the choice matches the collection as it was
        // offered, even if isASubCollection has changed since.
        if (isSubCollection)
        {
            DisplayPurchaseSubCollection();
        }
        else
        {
            DisplayPurchasedCollection();
        }
    }
}
