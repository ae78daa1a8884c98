/*
 * Exercises `BonusPuzzleCollections`, the catalogue of puzzle collections that can hold other
 * collections. The tests parse small catalogues built by `MiniCatalogue` and query them, covering
 * nested lookups, cycles, shared and unknown children, very deep nesting and malformed text.
 * `Parse` is used directly for most cases, while `LoadBonusPuzzleCollectionData` reads the
 * resource installed in the host's services. Log lines from both are read back from `_host.Log`.
 */
using Managers;
using Quillmere.Engine.Platform;
using Quillmere.Tests.Support;

namespace Quillmere.Tests.Library.Bonus;

public sealed class BonusCatalogueTests : IDisposable
{
    private readonly TestHost _host = new(new DateTime(2024, 3, 15));

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The listings are left empty, since these cases concern nesting and not titles or prices.
    /// </summary>
    private static BonusPuzzleCollections Parse(params string[] entries) =>
        BonusPuzzleCollections.Parse(MiniCatalogue.Catalogue(entries, []))!;

    [Fact]
    public void The_mini_catalogue_answers_its_queries()
    {
        BonusPuzzleCollections c = BonusPuzzleCollections.Parse(MiniCatalogue.Json)!;

        // A collection's own puzzles come first, followed by those of its children in their listed
        // order.
        Assert.Equal([.. MiniCatalogue.Puzzles("p", 10), .. MiniCatalogue.Puzzles("a", 10), .. MiniCatalogue.Puzzles("b", 10)], c.GetPuzzleIDsDeep("P"));
        // Parents count as containing what their children hold: b04 sits in B, and P is reported
        // because it includes B.
        Assert.Equal(["P", "B"], c.GetCollectionsContainingPuzzle("b04"));
        Assert.Equal(["D"], c.GetCollectionsContainingPuzzle("d1"));
        Assert.Equal(["A", "B"], c.GetCollectionsShallow("P"));
        Assert.Empty(c.GetCollectionsShallow("missing"));
        Assert.Empty(c.GetPuzzlesShallow("missing"));
        Assert.Equal(("p01", "c1", (string?)null), (c.GetFirstPuzzleID(), c.GetFirstPuzzleID("C"), c.GetFirstPuzzleID("missing")));

        // E has an entry but no listing. The answer is a blank listing and not null, so callers
        // can read its fields without a check.
        CollectionListing none = c.GetCollectionListing("E");
        Assert.Equal(("", "", 0, 0, 0), (none.CollectionId, none.Title, none.SortOrder, none.CoinsPerPuzzle, none.DiscountPercent));
    }

    /// <summary>
    /// The three shapes are a loop of two, a collection holding itself, and a loop between U and V
    /// that the starting collection T is not part of. The last one fails if a walk only watches for
    /// a return to its start.
    /// </summary>
    public static TheoryData<string[], string> Cycles => new()
    {
        { [MiniCatalogue.Entry("X", ["x1"], "Y"), MiniCatalogue.Entry("Y", ["y1"], "X")], "X" },
        { [MiniCatalogue.Entry("S", ["s1"], "S")], "S" },
        { [MiniCatalogue.Entry("T", ["t1"], "U"), MiniCatalogue.Entry("U", [], "V"), MiniCatalogue.Entry("V", [], "U")], "T" },
    };

    [Theory]
    [MemberData(nameof(Cycles))]
    public void A_cycle_of_any_length_raises_the_catalogue_error_instead_of_overflowing(string[] entries, string top)
    {
        BonusPuzzleCollections catalogue = Parse(entries);
        // Built outside the assertions, so creating a status over a cyclic catalogue must itself
        // succeed.
        var status = new BonusPuzzleStatus(new FakeApi(), catalogue);

        // Three separate walks have to detect the loop. The id "nowhere" matches no puzzle, so
        // that search cannot end early on a hit.
        foreach (Action call in new Action[]
        {
            () => catalogue.GetPuzzleIDsDeep(top),
            () => catalogue.GetCollectionsContainingPuzzle("nowhere"),
            () => status.SetCollectionUnlocked(top, true),
        })
        {
            var e = Assert.Throws<CircularCollectionReferenceException>(call);
            Assert.Equal("Circular Reference Detected in Collection Definition", e.Message);
        }
    }

    [Fact]
    public void A_shared_sub_collection_is_not_a_cycle_and_an_unknown_one_reads_as_empty()
    {
        BonusPuzzleCollections c = Parse(
            MiniCatalogue.Entry("A", ["a"], "B", "C", "gone"),
            MiniCatalogue.Entry("B", ["b"], "D"),
            MiniCatalogue.Entry("C", ["c"], "D"),
            MiniCatalogue.Entry("D", ["d"]));

        // D is reached through both B and C, so d appears twice. Cycle detection must therefore
        // look at the current path and not at whether a collection was visited before. The unknown
        // child adds nothing but a warning.
        Assert.Equal(["a", "b", "d", "c", "d"], c.GetPuzzleIDsDeep("A"));
        Assert.True(_host.Log.Has(LogLevel.Warning, "\"gone\""));
    }

    [Fact]
    public void A_deep_chain_is_walked_without_the_threads_stack()
    {
        // A recursive walk this deep would risk a stack overflow, which ends a .NET process and
        // cannot be caught. The last entry gets no child, which ends the chain.
        const int depth = 100_000;
        string[] entries = [.. Enumerable.Range(0, depth).Select(i => MiniCatalogue.Entry("k" + i, ["q" + i], i + 1 < depth ? ["k" + (i + 1)] : []))];

        Assert.Equal(depth, Parse(entries).GetPuzzleIDsDeep("k0").Count);
    }

    /// <summary>
    /// The rows are text that is not JSON, JSON with the wrong root, and an object where the list
    /// of collections belongs.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[]")]
    [InlineData("{\"PuzzleCollections\":{}}")]
    public void An_unreadable_catalogue_resource_gives_an_empty_catalogue_and_a_log_line(string text)
    {
        MiniCatalogue.Install(_host.Services, text);

        BonusPuzzleCollections c = BonusPuzzleCollections.LoadBonusPuzzleCollectionData();

        Assert.Empty(c.PuzzleCollections);
        Assert.Empty(c.GetCollectionListings);
        Assert.True(_host.Log.Has(LogLevel.Error, BonusPuzzleCollections.RESOURCE_NAME));
    }

    [Fact]
    public void Entries_with_missing_lists_read_as_empty()
    {
        // The null entry is dropped, so one collection remains. A missing puzzle list reads as
        // empty and a null title as an empty string.
        BonusPuzzleCollections c = BonusPuzzleCollections.Parse("{\"PuzzleCollections\":[{\"CollectionId\":\"A\"},null],\"CollectionListings\":[{\"CollectionId\":\"A\",\"Title\":null}]}")!;

        Assert.Empty(c.GetPuzzleIDsDeep("A"));
        Assert.Equal("", c.GetCollectionListing("A").Title);
        Assert.Single(c.PuzzleCollections);
    }
}
