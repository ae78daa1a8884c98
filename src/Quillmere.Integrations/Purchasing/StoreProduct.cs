namespace Quillmere.Integrations.Purchasing;

/// <summary>
/// A product as the store reports it. A purchase is delivered as its own copy with <see cref="TransactionId"/>
/// set, so two purchases of one product in flight keep their ids apart.
/// </summary>
public sealed record StoreProduct(CatalogProduct CatalogEntry, string StoreSpecificId, bool AvailableToPurchase, ProductListing Listing)
{
    /// <summary>The store's id of the purchase this copy stands for; null on the store's product list.</summary>
    public string? TransactionId { get; init; }

    public string Id => CatalogEntry.Id;

    public StoreProduct WithTransaction(string transactionId) => this with { TransactionId = transactionId };
}
