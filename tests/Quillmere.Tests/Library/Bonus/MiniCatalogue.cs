using Managers;
using Quillmere.Engine.Platform;

namespace Quillmere.Tests.Library.Bonus;

/// <summary>
/// A small catalogue: parent set P (10 puzzles of its own, sub-collections A and B of 10 each), two ordinary
/// collections C and D (D lists d1 twice), and E, an entry without a listing. Sort order C, P, A, B, D.
/// </summary>
internal static class MiniCatalogue
{
    public static readonly string Json = Catalogue(
        [
            Entry("P", Puzzles("p", 10), "A", "B"),
            Entry("A", Puzzles("a", 10)),
            Entry("B", Puzzles("b", 10)),
            Entry("C", ["c1", "c2", "c3"]),
            Entry("D", ["d1", "d2", "d1"]),
            Entry("E", ["e1", "e2"]),
        ],
        [
            Listing("P", sortOrder: 50, coins: 25, discount: 40),
            Listing("A", sortOrder: 40, coins: 25, discount: 0),
            Listing("B", sortOrder: 30, coins: 25, discount: 0),
            Listing("C", sortOrder: 60, coins: 20, discount: 20),
            Listing("D", sortOrder: 10, coins: 10, discount: 0),
        ]);

    /// <summary>Puts the catalogue among the host's built-in resources, where the bonus manager reads it.</summary>
    public static void Install(PlatformServices services, string json)
    {
        ArgumentNullException.ThrowIfNull(services);
        ((MemoryResources)services.Resources).AddText(BonusPuzzleCollections.RESOURCE_NAME + ".json", json);
    }

    public static string[] Puzzles(string prefix, int count) => [.. Enumerable.Range(1, count).Select(i => prefix + i.ToString("00", System.Globalization.CultureInfo.InvariantCulture))];

    public static string Entry(string id, string[] puzzles, params string[] subs) =>
        $"{{\"CollectionId\":\"{id}\",\"puzzles\":[{Quoted(puzzles)}],\"collections\":[{Quoted(subs)}]}}";

    public static string Listing(string id, int sortOrder, int coins, int discount) =>
        $"{{\"CollectionId\":\"{id}\",\"Title\":\"Set {id}\",\"Description\":\"\",\"Image\":\"cover{id}\",\"SortOrder\":{sortOrder},\"CoinsPerPuzzle\":{coins},\"DiscountPercent\":{discount},\"BurstDiscountPercent\":0}}";

    public static string Catalogue(string[] entries, string[] listings) =>
        $"{{\"PuzzleCollections\":[{string.Join(',', entries)}],\"CollectionListings\":[{string.Join(',', listings)}],\"CollectionOrder\":[{{\"CollectionId\":\"D\"}}]}}";

    private static string Quoted(string[] ids) => string.Join(',', ids.Select(i => "\"" + i + "\""));
}
