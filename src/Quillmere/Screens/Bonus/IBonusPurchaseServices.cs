namespace Components.Bonus;

/// <summary>What buying a bonus collection asks of the app: the price and the balance, the spend, the windows and the lists.</summary>
public interface IBonusPurchaseServices
{
    int CurrentCoins { get; }

    /// <summary>The whole collection, parts included, at its discounted price.</summary>
    int CollectionPrice(string collectionId);

    void SpendCoins(int amount, Action success, Action failure);

    /// <summary>Marks the collection, its puzzles and its parts owned.</summary>
    void UnlockCollection(string collectionId);

    /// <summary>Posts the user record, without waiting for the answer.</summary>
    void PostUserData();

    /// <summary>The buy window of a collection: <paramref name="buy"/> is its buy button, <paramref name="openStore"/> its store button.</summary>
    void OpenBuyWindow(string collectionId, Action buy, Action openStore);

    void CloseBuyWindow();

    /// <summary>The not-enough-coins window; <paramref name="onStoreClosed"/> runs when the store it leads to closes.</summary>
    void OpenMoreCoinsWindow(Action onStoreClosed);

    /// <summary>The coin store from the buy window's store button.</summary>
    void OpenCoinStore();

    void OpenMessage(string message);

    void ShowBusyOverlay();

    void HideBusyOverlay();

    void PlayClick();

    /// <summary>The balance pill shows the balance again.</summary>
    void RefreshCoins();

    void Track(string eventName, Dictionary<string, object?> parameters);

    /// <summary>Opens what was bought: a parent set's list of parts, or a collection's puzzle grid.</summary>
    void ShowCollection(string collectionId, bool isSubCollection);
}
