/*
 * Turns the JSON body of an inventory update into an InventoryChange, or into null with an error
 * text for the caller. Read checks the transaction, then the currencies, then the three item lists
 * through Each, whose reader argument returns null for a bad entry or an action that adds the
 * parsed one. The change fills up as entries are read, but leaves Read only when every check has
 * passed.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Quillmere.LocalServices.Platform;

/// <summary>Reads an inventory change body; anything malformed gives null, so nothing half-read is applied.</summary>
internal static class InventoryWire
{
    /// <summary>
    /// The largest currency balance stored. No item defines a range of its own; the app counts its coins in 32 bits
    /// (its balance and the amounts a purchase grants), so none of its balances goes past this.
    /// </summary>
    public const long MaxCurrencyAmount = int.MaxValue;

    public const string Malformed = "Malformed inventory update";
    /// <summary>
    /// The number repeats MaxCurrencyAmount as text, so the two must change together.
    /// </summary>
    public const string AmountOutOfRange = "A currency amount must be a whole number from 0 to 2147483647";

    /// <summary>
    /// Limits each item list, the properties of one item, and the total across currencies and
    /// items.
    /// </summary>
    private const int MaxEntries = 100;
    private const int MaxText = 256;

    public static InventoryChange? Read(JsonElement root, out string error)
    {
        // Set first so that every plain null return carries it. It stays set on success too, so
        // the text means something only when the result is null.
        error = Malformed;
        if (JsonFields.Text(root, "transaction") is not { Length: > 0 and <= MaxText } transaction)
        {
            return null;
        }

        var change = new InventoryChange(transaction, [], [], [], []);
        // Currencies may be left out, but an explicit null is not an object and is refused.
        if (root.TryGetProperty("currencies", out var currencies))
        {
            if (currencies.ValueKind != JsonValueKind.Object)
            {
                return null;
            }

            foreach (var currency in currencies.EnumerateObject())
            {
                if (Name(currency) is not { } id || currency.Value.ValueKind != JsonValueKind.Number)
                {
                    return null;
                }

                // The value is known to be a number here, so -1, 1.5 and 2147483648 get the range
                // message, while 0 and 2147483647 pass.
                if (!currency.Value.TryGetInt64(out var amount) || amount is < 0 or > MaxCurrencyAmount)
                {
                    error = AmountOutOfRange;
                    return null;
                }

                change.Currencies.Add((id, amount));
            }
        }

        // The lists are read in order and the first failure stops the rest. The total is checked
        // last because lists can pass singly and still be too many together: 60 new and 41 deleted
        // items make 101 and are refused.
        return Each(root, "newItems", e => ContentId(e) is { } c && Properties(e) is { } p ? () => change.NewItems.Add((c, p)) : null)
            && Each(root, "deleteItems", e => ContentId(e) is { } c && ItemId(e) is { } i ? () => change.DeleteItems.Add((c, i)) : null)
            && Each(root, "updateItems", e => ContentId(e) is { } c && ItemId(e) is { } i && Properties(e) is { } p ? () => change.UpdateItems.Add((c, i, p)) : null)
            && change.Currencies.Count + change.NewItems.Count + change.DeleteItems.Count + change.UpdateItems.Count <= MaxEntries
            ? change
            : null;
    }

    /// <summary>
    /// True when the list is absent or every entry was added; false at the first bad entry, with
    /// the earlier ones already added, so the caller must then drop the change.
    /// </summary>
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

    private static string? ContentId(JsonElement e) => JsonFields.Text(e, "contentId") is { } id && IsText(id) ? id : null;

    private static long? ItemId(JsonElement e) => JsonFields.Whole(e, "id");

    /// <summary>The property list re-written compactly, so the stored text is always well-formed.</summary>
    private static string? Properties(JsonElement e)
    {
        // The properties member is required, though an empty array is accepted and gives "[]".
        if (JsonFields.Member(e, "properties", JsonValueKind.Array) is not { } list || list.GetArrayLength() > MaxEntries)
        {
            return null;
        }

        var clean = new JsonArray();
        foreach (var p in list.EnumerateArray())
        {
            // A value may be empty but a name may not. Only these two members are copied, so
            // anything else in the entry is dropped.
            if (JsonFields.Text(p, "name") is not { } name || !IsText(name) || JsonFields.Text(p, "value") is not { Length: <= 4096 } value)
            {
                return null;
            }

            clean.Add(new JsonObject { ["name"] = name, ["value"] = value });
        }

        return clean.ToJsonString();
    }

    /// <summary>A member name as text; an escape with no UTF-16 form (a lone surrogate) gives null.</summary>
    private static string? Name(JsonProperty property)
    {
        try
        {
            return IsText(property.Name) ? property.Name : null;
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    private static bool IsText(string? text) => text is { Length: > 0 and <= MaxText };
}
