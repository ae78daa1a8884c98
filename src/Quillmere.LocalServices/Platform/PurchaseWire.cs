/*
 * Checks the JSON of a purchase report and keeps only the four values the backend records, giving
 * null as soon as one check fails. Read tests the fields in one chain of conditions and hands the
 * two grant lists to Each, which applies a predicate to every entry. The grants are validated but
 * do not end up in the record.
 */
using System.Text.Json;

namespace Quillmere.LocalServices.Platform;

/// <summary>A purchase report as the backend keeps it.</summary>
internal sealed record PurchaseReport(string PurchaseId, string SkuName, double Price, string Currency);

/// <summary>Reads a purchase report body against its shape; anything of the wrong type or out of range gives null.</summary>
internal static class PurchaseWire
{
    private const int MaxText = 256;
    private const int MaxCurrencySymbol = 8;
    private const int MaxEntries = 100;

    public static PurchaseReport? Read(JsonElement root)
    {
        // The chain stops at the first failure. A null never matches a length pattern, so it is
        // refused even for the optional texts; a price of 0 passes.
        if (JsonFields.Text(root, "purchaseId") is not { Length: > 0 and <= MaxText } purchaseId
            || JsonFields.Text(root, "skuName") is not { Length: > 0 and <= MaxText } skuName
            || JsonFields.OptionalText(root, "skuProductId") is not { Length: <= MaxText }
            || JsonFields.OptionalText(root, "store") is not { Length: <= MaxText }
            || JsonFields.Number(root, "priceInLocalCurrency") is not { } price || price < 0
            || JsonFields.OptionalText(root, "isoCurrencySymbol") is not { Length: <= MaxCurrencySymbol } currency
            || !Each(root, "obtainCurrency", IsCurrencyGrant)
            || !Each(root, "obtainItems", IsItemGrant))
        {
            return null;
        }

        return new PurchaseReport(purchaseId, skuName, price, currency);
    }

    /// <summary>
    /// Without an array the answer is false; an empty array passes, as All is true when there is
    /// nothing to test.
    /// </summary>
    private static bool Each(JsonElement root, string name, Func<JsonElement, bool> isValid) =>
        JsonFields.Member(root, name, JsonValueKind.Array) is { } list && list.GetArrayLength() <= MaxEntries && list.EnumerateArray().All(isValid);

    private static bool IsCurrencyGrant(JsonElement grant) =>
        JsonFields.Text(grant, "symbol") is { Length: > 0 and <= MaxText }
        && JsonFields.Whole(grant, "amount") is >= 0 and <= InventoryWire.MaxCurrencyAmount;

    /// <summary>
    /// "properties" may be left out, but once present it must be an array, so a JSON null is
    /// refused. A property's value may be empty, its name may not.
    /// </summary>
    private static bool IsItemGrant(JsonElement grant) =>
        JsonFields.Text(grant, "contentId") is { Length: > 0 and <= MaxText }
        && (!grant.TryGetProperty("properties", out var properties)
            || (properties.ValueKind == JsonValueKind.Array && properties.GetArrayLength() <= MaxEntries
                && properties.EnumerateArray().All(p => JsonFields.Text(p, "name") is { Length: > 0 and <= MaxText } && JsonFields.Text(p, "value") is { Length: <= 4096 })));
}
