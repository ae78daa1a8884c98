namespace Quillmere.Integrations.Purchasing;

/// <summary>The products the game asks a purchasing service for, in the order they were added.</summary>
public sealed class StoreCatalog
{
    private readonly List<CatalogProduct> _products = [];

    public IReadOnlyList<CatalogProduct> Products => _products;

    /// <summary>Adds a product; <paramref name="storeIds"/> maps a store's name to the id it knows the product by.</summary>
    public StoreCatalog AddProduct(string id, ProductType type, IReadOnlyDictionary<string, string>? storeIds = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(id);
        if (_products.Any(p => p.Id == id))
        {
            throw new ArgumentException($"The product '{id}' is in the catalogue already", nameof(id));
        }

        _products.Add(new CatalogProduct(id, type, storeIds is null ? new Dictionary<string, string>() : new Dictionary<string, string>(storeIds)));
        return this;
    }
}
