namespace Managers;

/// <summary>What the platform backend is told of a completed store purchase's product.</summary>
/// <param name="Id">The app's product id.</param>
/// <param name="StoreSpecificId">The id the store knows the product by.</param>
/// <param name="LocalizedPrice">The price the player paid, in <paramref name="IsoCurrencyCode"/>.</param>
public sealed record PurchasedProduct(string Id, string StoreSpecificId, decimal LocalizedPrice, string IsoCurrencyCode);
