using Managers;

namespace Mediators;

/// <summary>The bonus screen buying a collection: the buy window, the spend, and the store when coins are short.</summary>
public sealed partial class BonusSceneMediator
{
    public void PurchaseCollection()
    {
        if (currentOriginCollection is { } origin)
        {
            Controller?.sysMessageWinMgr?.OpenBonusSpendWindowPopup(origin.CollectionId, SpendCoinsAction, OpenCoinStore);
        }
    }

    /// <summary>The buy window's button: the whole collection at its discounted price, or the way to more coins.</summary>
    public void SpendCoinsAction()
    {
        OnClickSound();
        if (Controller is not { } controller || _BonusMgr is not { } manager || currentOriginCollection is not { } origin)
        {
            return;
        }

        int price = manager.GetCollectionCost(origin.CollectionId, true, true);
        if (controller.CurrentCoins < price)
        {
            controller.sysMessageWinMgr?.CloseBonusSpendWindowPopup();
            controller.sysMessageWinMgr?.OpenMoreCoinsWindow(TallScreenMode, HandleCloseCoinStore);
            return;
        }

        controller.sysMessageWinMgr?.ShowBusyOverlay(false);
        AnalyticsService.TrackCoinSpendWithEvent(COIN_SPEND_BONUS_PUZZLE_UNLOCK, price);
        if (controller.coinMgr is { } coins)
        {
            coins.SpendCoins(price, SpendCoinsSetSucceeded, SpendCoinsFailed);
        }
        else
        {
            SpendCoinsFailed();
        }
    }

    public void SpendCoinsSetSucceeded()
    {
        UpdateCurrentCoins();
        if (_BonusMgr is not { } manager || currentOriginCollection is not { } origin)
        {
            return;
        }

        manager.UnlockCollection(origin.CollectionId);
        ExitWindowAction?.Invoke();
        Controller?.sysMessageWinMgr?.HideBusyOverlay();
        Controller?.sysMessageWinMgr?.CloseBonusSpendWindowPopup();
        Controller?.mwApiMgr?.UpdateUserData(null, null);
        AnalyticsService.TrackEvent(BONUS_BUY_SET, new Dictionary<string, object?> { ["BonusPuzzleSet"] = origin.CollectionId });
        if (isASubCollection)
        {
            DisplayPurchaseSubCollection();
        }
        else
        {
            DisplayPurchasedCollection();
        }
    }

    public void SpendCoinsFailed()
    {
        Controller?.sysMessageWinMgr?.HideBusyOverlay();
        Controller?.OpenMessage(GameModel.MESSAGE_NETWORK_NOT_AVAILABLE_PROCEED);
    }

    /// <summary>The store opened from the more-coins window has closed: the buy window comes back.</summary>
    public void HandleCloseCoinStore()
    {
        UpdateCurrentCoins();
        PurchaseCollection();
    }

    public void OpenCoinStore() => Controller?.OpenCoinStore(GameController.BONUS_SCENE, TallScreenMode, null);

    /// <summary>The balance pill: the coin store.</summary>
    public void OnCoinStoreClick()
    {
        OnClickSound();
        Controller?.OpenCoinStore(GameController.BONUS_SCENE, TallScreenMode, UpdateCurrentCoins);
    }
}
