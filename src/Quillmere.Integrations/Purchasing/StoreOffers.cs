using System.Text.Json;
using System.Text.Json.Serialization;
using Quillmere.Engine.Platform;

namespace Quillmere.Integrations.Purchasing;

/// <summary>
/// The desktop store's price list, a resource: one currency for every product and, per product id, its title,
/// description, price and the price as the player reads it.
/// <code>{"currency": "USD", "products": [{"id": "coins_0300", "title": "...", "description": "...", "price": 0.99, "priceText": "$0.99"}]}</code>
/// </summary>
public sealed class StoreOffers
{
    private readonly Dictionary<string, ProductListing> _byId;

    private StoreOffers(Dictionary<string, ProductListing> byId) => _byId = byId;

    public IReadOnlyCollection<string> ProductIds => _byId.Keys;

    public ProductListing? For(string productId) => _byId.GetValueOrDefault(productId);

    /// <summary>The list in the resource; null, with the reason logged, when it is missing or does not read as one.</summary>
    public static StoreOffers? Read(IResources resources, string path, ILogger logger)
    {
        ArgumentNullException.ThrowIfNull(resources);
        ArgumentNullException.ThrowIfNull(logger);
        string? text = resources.ReadText(path);
        if (text is null)
        {
            logger.Warning($"The store's price list '{path}' is missing");
            return null;
        }

        try
        {
            return Parse(text);
        }
        catch (Exception e) when (e is JsonException or InvalidDataException)
        {
            logger.Warning($"The store's price list '{path}' does not read", e);
            return null;
        }
    }

    /// <summary>Throws <see cref="InvalidDataException"/> or <see cref="JsonException"/> for a list that is not whole.</summary>
    public static StoreOffers Parse(string json)
    {
        var file = JsonSerializer.Deserialize<OfferFile>(json, OfferJson.Options) ?? throw new InvalidDataException("The price list is empty");
        string currency = file.Currency ?? "";
        if (currency.Length != 3 || !currency.All(char.IsAsciiLetterUpper))
        {
            throw new InvalidDataException($"'{currency}' is no ISO currency code");
        }

        var byId = new Dictionary<string, ProductListing>(StringComparer.Ordinal);
        foreach (var offer in file.Products ?? throw new InvalidDataException("The price list has no products"))
        {
            if (offer is not { Id.Length: > 0, PriceText.Length: > 0, Title: not null, Price: >= 0 })
            {
                throw new InvalidDataException("A product needs an id, a title, a price of 0 or more and its price text");
            }

            if (!byId.TryAdd(offer.Id, new ProductListing(offer.PriceText, offer.Price, currency, offer.Title, offer.Description ?? "")))
            {
                throw new InvalidDataException($"The product '{offer.Id}' is listed twice");
            }
        }

        return new StoreOffers(byId);
    }

    private sealed record OfferFile(
        [property: JsonPropertyName("currency")] string? Currency,
        [property: JsonPropertyName("products")] List<Offer?>? Products);

    private sealed record Offer(
        [property: JsonPropertyName("id")] string? Id,
        [property: JsonPropertyName("title")] string? Title,
        [property: JsonPropertyName("description")] string? Description,
        [property: JsonPropertyName("price")] decimal Price,
        [property: JsonPropertyName("priceText")] string? PriceText);

    private static class OfferJson
    {
        public static readonly JsonSerializerOptions Options = new() { AllowTrailingCommas = false, ReadCommentHandling = JsonCommentHandling.Disallow };
    }
}
