namespace Quillmere.Integrations.Purchasing;

/// <summary>
/// A product as the game registers it: its own id, its type, and the id each store knows it by (its own id where a
/// store is not named).
/// </summary>
public sealed record CatalogProduct(string Id, ProductType Type, IReadOnlyDictionary<string, string> StoreIds)
{
    /// <summary>The id the store the service sells through knows the product by.</summary>
    public string StoreSpecificId(string storeName) => StoreIds.TryGetValue(storeName, out var id) ? id : Id;
}
