namespace Quillmere.Integrations.Purchasing;

/// <summary>What the store says about a product in the player's market: its price as text and as a number, the currency's ISO code, title and description.</summary>
public sealed record ProductListing(string PriceText, decimal Price, string CurrencyCode, string Title, string Description)
{
    /// <summary>The listing of a product the store does not sell.</summary>
    public static readonly ProductListing None = new("", 0m, "", "", "");
}
