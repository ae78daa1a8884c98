using System.Text.Json.Serialization;
using Core.Hosting;
using Quillmere.Engine.Platform;

namespace Managers;

/// <summary>
/// The catalogue of bonus collections, read from the built-in resource "Crossword/BonusPuzzles/BonusPuzzles": the
/// content of every collection, its store listing, and an optional order of listings.
/// </summary>
public sealed class BonusPuzzleCollections
{
    public const string RESOURCE_NAME = "Crossword/BonusPuzzles/BonusPuzzles";

    public List<PuzzleCollection> PuzzleCollections = [];
    public List<CollectionListing> CollectionListings = [];

    /// <summary>When set and not empty, the listings shown and their order; otherwise listings go by sort order.</summary>
    public List<BonusSetsOrder>? CollectionOrder;

    /// <summary>The listings, put in order first: the order's listings when it has entries, else all by sort order, highest first.</summary>
    [JsonIgnore]
    public List<CollectionListing> GetCollectionListings
    {
        get
        {
            if (CollectionOrder is { Count: > 0 } order)
            {
                // Listings the order does not name leave this copy for good.
                CollectionListings = [.. order
                    .Select(o => CollectionListings.LastOrDefault(l => l.CollectionId == o.CollectionId))
                    .OfType<CollectionListing>()];
            }
            else
            {
                CollectionListings = [.. CollectionListings.OrderByDescending(l => l.SortOrder)];
            }

            return CollectionListings;
        }
    }

    [JsonIgnore]
    public List<PuzzleCollection> GetPuzzleCollections => PuzzleCollections;

    /// <summary>A new catalogue from the built-in resource; a missing or unreadable one is logged and gives an empty catalogue.</summary>
    public static BonusPuzzleCollections LoadBonusPuzzleCollectionData()
    {
        string? text = HostServices.Resources.Exists(RESOURCE_NAME)
            ? HostServices.Resources.ReadText(RESOURCE_NAME)
            : HostServices.Resources.ReadText(RESOURCE_NAME + ".json");
        if (text is null)
        {
            HostServices.Logger.Error("The bonus catalogue " + RESOURCE_NAME + " is missing.");
            return new BonusPuzzleCollections();
        }

        BonusPuzzleCollections? read = Parse(text);
        if (read is null)
        {
            HostServices.Logger.Error("The bonus catalogue " + RESOURCE_NAME + " is not readable.");
            return new BonusPuzzleCollections();
        }

        return read;
    }

    /// <summary>A catalogue from its JSON text, with missing lists as empty and entries without an id dropped; null when the text is not a catalogue.</summary>
    public static BonusPuzzleCollections? Parse(string json)
    {
        BonusPuzzleCollections? read = RecordJson.FromJsonOrNull<BonusPuzzleCollections>(json);
        if (read is null)
        {
            return null;
        }

        read.PuzzleCollections = [.. (read.PuzzleCollections ?? []).Where(c => c?.CollectionId is not null)];
        foreach (PuzzleCollection c in read.PuzzleCollections)
        {
            c.puzzles = [.. (c.puzzles ?? []).Where(p => p is not null)];
            c.collections = [.. (c.collections ?? []).Where(p => p is not null)];
        }

        read.CollectionListings = [.. (read.CollectionListings ?? []).Where(l => l?.CollectionId is not null)];
        foreach (CollectionListing l in read.CollectionListings)
        {
            l.Title ??= "";
            l.Description ??= "";
            l.Image ??= "";
        }

        read.CollectionOrder = read.CollectionOrder is null ? null : [.. read.CollectionOrder.Where(o => o?.CollectionId is not null)];
        return read;
    }

    /// <summary>The first content entry with exactly this id, or null.</summary>
    public PuzzleCollection? GetPuzzleCollection(string? id) => PuzzleCollections.FirstOrDefault(c => c.CollectionId == id);

    /// <summary>The first listing with this id, or an empty listing with zeros when the catalogue lacks it.</summary>
    public CollectionListing GetCollectionListing(string? id) =>
        CollectionListings.FirstOrDefault(l => l.CollectionId == id) ?? new CollectionListing();

    public List<string> GetCollectionsShallow(string id) => GetPuzzleCollection(id)?.collections ?? [];

    public List<string> GetPuzzlesShallow(string id) => GetPuzzleCollection(id)?.puzzles ?? [];

    /// <summary>A new list of the collection's own puzzles; empty for an id the catalogue lacks.</summary>
    public List<string> GetPuzzleIDsShallow(string id) => [.. GetPuzzlesShallow(id)];

    /// <summary>
    /// The collection's own puzzles, then the deep list of each sub-collection in order; duplicates stay.
    /// A collection that reaches itself raises <see cref="CircularCollectionReferenceException"/>.
    /// </summary>
    public List<string> GetPuzzleIDsDeep(string id)
    {
        List<string> deep = [];
        WalkDeep(id, c => deep.AddRange(c.puzzles));
        return deep;
    }

    /// <summary>Every collection, in catalogue order, whose deep list holds the puzzle: a parent set and its sub-collection both.</summary>
    public List<string> GetCollectionsContainingPuzzle(string puzzleId) =>
        [.. PuzzleCollections.Where(c => GetPuzzleIDsDeep(c.CollectionId).Contains(puzzleId)).Select(c => c.CollectionId)];

    /// <summary>The collection's first puzzle; with no id, the first entry's; null for an empty entry or an unknown id.</summary>
    public string? GetFirstPuzzleID(string? id = null)
    {
        PuzzleCollection? entry = string.IsNullOrEmpty(id) ? PuzzleCollections.FirstOrDefault() : GetPuzzleCollection(id);
        return entry?.GetFirstPuzzle();
    }

    /// <summary>
    /// Visits the collection and then, depth first in order, every collection under it, each with its own content.
    /// The path from the top is tracked so a cycle of any length raises instead of recursing without end; the walk
    /// keeps its own stack, so a deep catalogue cannot overflow the thread's. A sub-collection id without an entry
    /// is logged and visited as an empty collection.
    /// </summary>
    public void WalkDeep(string id, Action<PuzzleCollection> visit)
    {
        ArgumentNullException.ThrowIfNull(visit);
        Dictionary<string, PuzzleCollection> byId = new(StringComparer.Ordinal);
        foreach (PuzzleCollection c in PuzzleCollections)
        {
            byId.TryAdd(c.CollectionId, c);
        }

        PuzzleCollection top = (id is not null ? byId.GetValueOrDefault(id) : null) ?? new PuzzleCollection { CollectionId = id ?? "" };
        HashSet<string> path = new(StringComparer.Ordinal) { top.CollectionId };
        Stack<(PuzzleCollection Collection, int Next)> stack = new();
        visit(top);
        stack.Push((top, 0));
        while (stack.Count > 0)
        {
            (PuzzleCollection collection, int next) = stack.Pop();
            if (next >= collection.collections.Count)
            {
                path.Remove(collection.CollectionId);
                continue;
            }

            stack.Push((collection, next + 1));
            string subId = collection.collections[next];
            if (!path.Add(subId))
            {
                throw new CircularCollectionReferenceException(subId);
            }

            PuzzleCollection? sub = byId.GetValueOrDefault(subId);
            if (sub is null)
            {
                HostServices.Logger.Warning($"Bonus collection \"{collection.CollectionId}\" names the sub-collection \"{subId}\", which the catalogue lacks; it reads as empty.");
                sub = new PuzzleCollection { CollectionId = subId };
            }

            visit(sub);
            stack.Push((sub, 0));
        }
    }
}
