using System.Text.Json;
using System.Text.Json.Nodes;

namespace Quillmere.LocalServices.Platform;

/// <summary>Reads an inventory change body; anything malformed gives null, so nothing half-read is applied.</summary>
internal static class InventoryWire
{
    private const int MaxEntries = 100;
    private const int MaxText = 256;

    public static InventoryChange? Read(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("transaction", out var tx)
            || tx.ValueKind != JsonValueKind.String || tx.GetString() is not { Length: > 0 and <= MaxText } transaction)
        {
            return null;
        }

        var change = new InventoryChange(transaction, [], [], [], []);
        if (root.TryGetProperty("currencies", out var currencies))
        {
            if (currencies.ValueKind != JsonValueKind.Object)
            {
                return null;
            }

            foreach (var currency in currencies.EnumerateObject())
            {
                if (!IsText(currency.Name) || !currency.Value.TryGetInt64(out var amount))
                {
                    return null;
                }

                change.Currencies.Add((currency.Name, amount));
            }
        }

        return Each(root, "newItems", e => ContentId(e) is { } c && Properties(e) is { } p ? () => change.NewItems.Add((c, p)) : null)
            && Each(root, "deleteItems", e => ContentId(e) is { } c && ItemId(e) is { } i ? () => change.DeleteItems.Add((c, i)) : null)
            && Each(root, "updateItems", e => ContentId(e) is { } c && ItemId(e) is { } i && Properties(e) is { } p ? () => change.UpdateItems.Add((c, i, p)) : null)
            && change.Currencies.Count + change.NewItems.Count + change.DeleteItems.Count + change.UpdateItems.Count <= MaxEntries
            ? change
            : null;
    }

    private static bool Each(JsonElement root, string name, Func<JsonElement, Action?> read)
    {
        if (!root.TryGetProperty(name, out var list))
        {
            return true;
        }

        if (list.ValueKind != JsonValueKind.Array || list.GetArrayLength() > MaxEntries)
        {
            return false;
        }

        foreach (var element in list.EnumerateArray())
        {
            if (element.ValueKind != JsonValueKind.Object || read(element) is not { } add)
            {
                return false;
            }

            add();
        }

        return true;
    }

    private static string? ContentId(JsonElement e) =>
        e.TryGetProperty("contentId", out var c) && c.ValueKind == JsonValueKind.String && IsText(c.GetString()) ? c.GetString() : null;

    private static long? ItemId(JsonElement e) => e.TryGetProperty("id", out var i) && i.TryGetInt64(out var id) ? id : null;

    /// <summary>The property list re-written compactly, so the stored text is always well-formed.</summary>
    private static string? Properties(JsonElement e)
    {
        if (!e.TryGetProperty("properties", out var list) || list.ValueKind != JsonValueKind.Array || list.GetArrayLength() > MaxEntries)
        {
            return null;
        }

        var clean = new JsonArray();
        foreach (var p in list.EnumerateArray())
        {
            if (p.ValueKind != JsonValueKind.Object || !p.TryGetProperty("name", out var n) || n.ValueKind != JsonValueKind.String
                || !p.TryGetProperty("value", out var v) || v.ValueKind != JsonValueKind.String || !IsText(n.GetString()) || v.GetString()!.Length > 4096)
            {
                return null;
            }

            clean.Add(new JsonObject { ["name"] = n.GetString(), ["value"] = v.GetString() });
        }

        return clean.ToJsonString();
    }

    private static bool IsText(string? text) => text is { Length: > 0 and <= MaxText };
}
