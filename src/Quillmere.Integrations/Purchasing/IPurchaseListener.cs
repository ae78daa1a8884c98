namespace Quillmere.Integrations.Purchasing;

/// <summary>The game's side of a purchasing service. Every call comes on the main thread.</summary>
public interface IPurchaseListener
{
    void OnInitialized(IStoreController controller);

    void OnInitializeFailed(StoreInitFailure reason);

    /// <summary>A bought product, with its transaction id: after the player's purchase, or an unconfirmed one again at start.</summary>
    PurchaseAnswer ProcessPurchase(StoreProduct purchase);

    void OnPurchaseFailed(StoreProduct product, PurchaseFailure reason);
}
