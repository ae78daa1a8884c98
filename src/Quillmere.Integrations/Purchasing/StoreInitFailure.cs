namespace Quillmere.Integrations.Purchasing;

public enum StoreInitFailure
{
    /// <summary>The store cannot be reached or read.</summary>
    PurchasingUnavailable = 0,

    /// <summary>The store sells none of the catalogue's products.</summary>
    NoProductsAvailable = 1,
}
