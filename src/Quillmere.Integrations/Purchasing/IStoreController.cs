namespace Quillmere.Integrations.Purchasing;

/// <summary>What an initialised store offers: its products, starting a purchase and confirming one the game kept pending.</summary>
public interface IStoreController
{
    /// <summary>Every product of the catalogue, in its order; those the store does not sell are not available to purchase.</summary>
    IReadOnlyList<StoreProduct> Products { get; }

    StoreProduct? WithId(string productId);

    /// <summary>Starts a purchase; the listener hears how it ended.</summary>
    void InitiatePurchase(StoreProduct product);

    /// <summary>Ends a purchase the game answered pending: the store forgets its transaction.</summary>
    void ConfirmPendingPurchase(StoreProduct product);
}
