/*
 * Sends inventory changes to the backend and keeps one merged view of what the player owns. Writes
 * are gathered in an InventoryUpdateBuilder, turned into a JSON body and sent by Update, which
 * leaves the view alone. OnRefresh folds each reply into the view: it drops the entries the reply
 * covers, writes the new ones, then notifies the touched scopes and their parents. Subscribers all
 * receive that same view object, so they should read it and not change it.
 */
using System.Globalization;
using System.Text;
using Core.Pooling;
using Core.Serialization.SmallerJSON;

namespace Core.Platform.SDK.Inventory;

public sealed class ItemProperty
{
    public string name = "";
    public string value = "";
}

public sealed class InventoryItemRecord
{
    public string id = "";
    public List<ItemProperty> properties = [];
}

public sealed class ItemGroup
{
    public string id = "";
    public List<InventoryItemRecord> items = [];
}

public sealed class Currency
{
    public string id = "";
    public long amount;
}

public sealed class InventoryResponse
{
    public string? scope;
    public List<Currency> currencies = [];
    public List<ItemGroup> items = [];

    /// <summary>
    /// Built on first use and then kept, so a later change to scope isn't seen. "a,b" gives the two
    /// scopes "a" and "b".
    /// </summary>
    private HashSet<string>? scopes;

    /// <summary>The scopes the reply covers; an empty or missing scope gives none.</summary>
    public HashSet<string> Scopes => scopes ??= new HashSet<string>(
        string.IsNullOrEmpty(scope) ? [] : scope.Split(','), StringComparer.Ordinal);
}

public sealed class ItemView
{
    public string id = "";
    public Dictionary<string, string> properties = new(StringComparer.Ordinal);
}

/// <summary>The merged inventory; the same object goes to every subscriber.</summary>
public sealed class InventoryView
{
    public Dictionary<string, long> currencies = new(StringComparer.Ordinal);
    public Dictionary<string, List<ItemView>> items = new(StringComparer.Ordinal);
}

public sealed record ItemCreateRequest(string contentId, Dictionary<string, string> properties);

public sealed record ItemDeleteRequest(string contentId, long itemId);

public sealed record ItemUpdateRequest(string contentId, long itemId, Dictionary<string, string> properties);

/// <summary>One inventory change set.</summary>
public sealed class InventoryUpdateBuilder
{
    /// <summary>
    /// No builder method fills this or updateItems; callers write to these two collections
    /// themselves.
    /// </summary>
    public Dictionary<string, long> currencies { get; } = new(StringComparer.Ordinal);

    public List<ItemCreateRequest> newItems { get; } = [];

    public List<ItemDeleteRequest> deleteItems { get; } = [];

    /// <summary>
    /// Entries added here need a non-null properties dictionary, because ToBody enumerates it.
    /// </summary>
    public List<ItemUpdateRequest> updateItems { get; } = [];

    /// <summary>
    /// Update checks this to avoid sending a request without changes. A currency entry counts even
    /// when its amount is 0.
    /// </summary>
    public bool IsEmpty => currencies.Count == 0 && newItems.Count == 0 && deleteItems.Count == 0 && updateItems.Count == 0;

    public InventoryUpdateBuilder AddItem(string contentId, Dictionary<string, string> properties)
    {
        // Null properties become an empty dictionary here, so ToBody can enumerate them later.
        newItems.Add(new ItemCreateRequest(contentId, properties ?? []));
        return this;
    }

    public InventoryUpdateBuilder DeleteItem(string contentId, long itemId)
    {
        deleteItems.Add(new ItemDeleteRequest(contentId, itemId));
        return this;
    }

    /// <summary>The body: "transaction" always, each list only when it holds something, keys in a fixed order.</summary>
    public string ToBody(string transaction)
    {
        // ArrayDict rather than a plain Dictionary carries the fixed key order into the JSON.
        var body = new ArrayDict { { "transaction", transaction } };
        if (currencies.Count > 0)
        {
            var map = new ArrayDict();
            foreach (var (id, amount) in currencies)
            {
                map.Add(id, amount);
            }

            body.Add("currencies", map);
        }

        if (newItems.Count > 0)
        {
            body.Add("newItems", newItems.Select(i => (object?)new ArrayDict { { "contentId", i.contentId }, { "properties", Properties(i.properties) } }).ToList());
        }

        if (deleteItems.Count > 0)
        {
            body.Add("deleteItems", deleteItems.Select(i => (object?)new ArrayDict { { "contentId", i.contentId }, { "id", i.itemId } }).ToList());
        }

        if (updateItems.Count > 0)
        {
            body.Add("updateItems", updateItems.Select(i => (object?)new ArrayDict { { "contentId", i.contentId }, { "id", i.itemId }, { "properties", Properties(i.properties) } }).ToList());
        }

        return Json.Serialize(body);
    }

    /// <summary>
    /// The backend's form is a list of name and value pairs, not an object: a dictionary with level
    /// = "3" becomes one entry with name "level" and value "3".
    /// </summary>
    private static List<object?> Properties(Dictionary<string, string> properties) =>
        [.. properties.Select(p => (object?)new ArrayDict { { "name", p.Key }, { "value", p.Value } })];
}

/// <summary>Writes the player's inventory and keeps a merged view that subscribers receive by scope.</summary>
public sealed class InventoryService(PlatformService platform, PlatformRequester requester)
    : PlatformSubscribable<InventoryResponse, InventoryView>(platform, requester, "inventory")
{
    /// <summary>
    /// Lives as long as the service and is changed in place, so a reply about one scope leaves
    /// entries outside it untouched.
    /// </summary>
    private readonly InventoryView view = new();

    public Promise<Unit> AddItem(string contentId, Dictionary<string, string> properties, string? transaction = null) =>
        Update(b => b.AddItem(contentId, properties), transaction);

    public Promise<Unit> DeleteItem(string contentId, long itemId, string? transaction = null) =>
        Update(b => b.DeleteItem(contentId, itemId), transaction);

    /// <summary>
    /// Runs the action at once on a new builder, so changes made to that builder after the action
    /// returns aren't sent.
    /// </summary>
    public Promise<Unit> Update(Action<InventoryUpdateBuilder> action, string? transaction)
    {
        ArgumentNullException.ThrowIfNull(action);
        var builder = new InventoryUpdateBuilder();
        action(builder);
        return Update(builder, transaction);
    }

    public Promise<Unit> Update(InventoryUpdateBuilder builder, string? transaction)
    {
        ArgumentNullException.ThrowIfNull(builder);
        // An empty change set succeeds without a request.
        if (builder.IsEmpty)
        {
            return Promise<Unit>.Successful(PromiseBase.Unit);
        }

        // A null transaction gets a new GUID on each call; a caller that must know or repeat the
        // id has to pass its own.
        var body = builder.ToBody(transaction ?? Guid.NewGuid().ToString("D", CultureInfo.InvariantCulture));
        // Success means only that the backend accepted the write. The view changes when a refresh
        // brings the new state.
        return Requester.Request<EmptyResponse>(Method.PUT, CreateRefreshUrl(""), body, true).ToUnit();
    }

    /// <summary>Prefix expansions: "a.b.c" gives "a", "a.b" and "a.b.c".</summary>
    public static IEnumerable<string> Expand(string scope)
    {
        // Yields the shortest prefix first, so a parent scope comes before its children.
        var parts = scope.Split('.');
        for (var i = 1; i <= parts.Length; i++)
        {
            yield return string.Join(".", parts.Take(i));
        }
    }

    protected override void OnRefresh(InventoryResponse data)
    {
        data ??= new InventoryResponse();
        // Currency ids and item group ids are handled alike from here on, since both serve as
        // scope names.
        var replyIds = data.currencies.Select(c => c.id).Concat(data.items.Select(g => g.id)).ToList();
        // Collects the keys to clear from the view. Covered scopes count as well as returned ids,
        // so that something the player no longer has disappears: a reply with scope
        // "currency.gems" and no currencies removes that entry.
        var merge = new HashSet<string>(data.Scopes, StringComparer.Ordinal);
        foreach (var key in view.currencies.Keys.Concat(view.items.Keys))
        {
            if (data.Scopes.Any(s => key == s || key == s + "."))
            {
                merge.Add(key);
            }
        }

        merge.UnionWith(replyIds);
        // The matching keys are copied to a list first, so the loop doesn't walk the dictionary
        // while removing from it.
        foreach (var key in view.currencies.Keys.ToList().Where(merge.Contains))
        {
            view.currencies.Remove(key);
        }

        foreach (var key in view.items.Keys.ToList().Where(merge.Contains))
        {
            view.items.Remove(key);
        }

        foreach (var currency in data.currencies)
        {
            // If the reply repeats an id, the last amount wins.
            view.currencies[currency.id] = currency.amount;
        }

        foreach (var group in data.items)
        {
            // Replaces the whole group instead of adding to it. When an item repeats a property
            // name, the last value wins; the grouping is there because ToDictionary would throw on
            // the duplicate key.
            view.items[group.id] = [.. group.items.Select(item => new ItemView
            {
                id = item.id,
                properties = item.properties.GroupBy(p => p.name).ToDictionary(g => g.Key, g => g.Last().value, StringComparer.Ordinal),
            })];
        }

        // Gathers each scope once, in first-seen order. For "items.sword" and "items.bow" the list
        // is "items", "items.sword", "items.bow", so a subscriber of "items" hears of the reply
        // once.
        var notify = new List<string>();
        foreach (var scope in replyIds.Concat(data.Scopes))
        {
            foreach (var expanded in Expand(scope))
            {
                if (!notify.Contains(expanded))
                {
                    notify.Add(expanded);
                }
            }
        }

        // Runs only after the merge is complete, so no subscriber sees a half-updated view.
        foreach (var scope in notify)
        {
            Notify(scope, view);
        }
    }
}
