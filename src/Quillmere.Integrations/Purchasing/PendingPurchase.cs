using System.Text.Json.Serialization;

namespace Quillmere.Integrations.Purchasing;

/// <summary>One unconfirmed purchase: the store's transaction id (a GUID), the product, and when it was bought (UTC).</summary>
public sealed record PendingPurchase(
    [property: JsonPropertyName("transactionId")] string TransactionId,
    [property: JsonPropertyName("productId")] string ProductId,
    [property: JsonPropertyName("purchasedUtc")] DateTime PurchasedUtc);
