namespace Quillmere.Integrations.Purchasing;

/// <summary>What the store says about a product in the player's market: its price as text and as a number, the currency's ISO code, title and description.</summary>
public sealed record ProductMetadata(string LocalizedPriceString, decimal LocalizedPrice, string IsoCurrencyCode, string LocalizedTitle, string LocalizedDescription)
{
    /// <summary>The metadata of a product the store does not sell.</summary>
    public static readonly ProductMetadata None = new("", 0m, "", "", "");
}
