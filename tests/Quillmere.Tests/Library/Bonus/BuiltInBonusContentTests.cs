/*
 * Checks the shipped bonus content for consistency, so that a bad catalogue, puzzle text or cover
 * fails a test run. The constructor points in-memory platform services at the Resources folder
 * beside the test binaries, attaches them as the host and then builds the bonus manager the tests
 * share. Most tests walk the manager's catalogue and follow its ids to puzzle texts, prices or
 * cover images. The grid test parses the texts directly through Read instead of loading them
 * through the manager. The last test reads a separate set-order file from the Content folder.
 */
using System.Globalization;
using System.Text.Json;
using Core.Hosting;
using Crossword;
using Managers;
using Quillmere.Engine.Hosting;
using Quillmere.Engine.Platform;
using Quillmere.Engine.Rendering;
using Quillmere.Engine.Time;
using Quillmere.Tests.Support;
using static Crossword.Word;

namespace Quillmere.Tests.Library.Bonus;

/// <summary>The bonus catalogue, puzzles and covers that ship with the app, read from the copied resources as the app reads them.</summary>
public sealed class BuiltInBonusContentTests : IDisposable
{
    private static readonly string ResourceRoot = Path.Combine(AppContext.BaseDirectory, "Resources");
    private static readonly char[] ForbiddenInIds = [',', ':', '/', '\\'];

    private readonly PlatformServices _services;
    private readonly AppRun _run = new("bonus content");
    private readonly IDisposable _attachment;
    private readonly BonusPuzzleManager _bonus;

    public BuiltInBonusContentTests()
    {
        // Only the resources come from disk, through FolderResources; the other services are the
        // in-memory ones.
        _services = PlatformServices.CreateInMemory(logger: new MemoryLogger(), resources: new FolderResources(ResourceRoot));
        _run.Enter();
        // The clock stands at noon UTC on a fixed day, so no result depends on when or in which
        // time zone the tests run.
        _attachment = HostServices.Attach(_services, new Clock(new ManualTimeSource(new DateTime(2024, 3, 15, 12, 0, 0, DateTimeKind.Utc), TimeZoneInfo.Utc)));
        // Built last because the manager reads its catalogue from the attached host's resources.
        _bonus = new BonusPuzzleManager(new FakeApi());
    }

    public void Dispose()
    {
        // Detaches the host before the services it was given are disposed; the run, entered first,
        // ends last.
        _attachment.Dispose();
        _services.Dispose();
        _run.Dispose();
    }

    private BonusPuzzleCollections Catalogue => _bonus.allBonusPuzzleCollections;

    /// <summary>
    /// Runs the query anew at each use, in catalogue order. It takes the puzzles each collection
    /// lists itself and does not descend into sub-collections, so a parent adds no second copy of
    /// its parts' puzzles.
    /// </summary>
    private IEnumerable<string> PuzzleIds => Catalogue.PuzzleCollections.SelectMany(c => c.puzzles);

    /// <summary>
    /// Parses the text without the manager, so the grid test sees the puzzle as its file describes
    /// it. The id is set before LoadData, and the grid test checks that loading leaves it in place.
    /// </summary>
    private static Puzzle Read(string id)
    {
        var puzzle = new Puzzle(Puzzle.CrosswordPuzzleType.Bonus) { PuzzleID = id };
        puzzle.LoadData(File.ReadAllText(Path.Combine(ResourceRoot, BonusPuzzleManager.PuzzleResourceName(id))));
        return puzzle;
    }

    /// <summary>
    /// Uses the clue's own distinct non-letters as separators, after upper-casing to match the
    /// grid's words: "Don't stop!" gives DON, T and STOP. A clue of letters alone gives an empty
    /// separator array, for which Split falls back to white space, so it stays one word.
    /// </summary>
    private static string[] ClueWords(string clue) =>
        clue.ToUpperInvariant().Split([.. clue.Where(c => !char.IsAsciiLetter(c)).Distinct()], StringSplitOptions.RemoveEmptyEntries);

    [Fact]
    public void Catalogue_lists_every_collection_once_with_content_and_no_cycle()
    {
        List<string> entries = [.. Catalogue.PuzzleCollections.Select(c => c.CollectionId)];
        List<string> listings = [.. Catalogue.CollectionListings.Select(l => l.CollectionId)];

        Assert.NotEmpty(entries);
        Assert.Equal(entries.Count, entries.Distinct().Count());
        Assert.Equal(listings.Count, listings.Distinct().Count());
        // Comparing the sorted lists works both ways: an entry without a listing fails, and so
        // does a listing without an entry.
        Assert.Equal(entries.Order(), listings.Order());
        Assert.All(Catalogue.PuzzleCollections.SelectMany(c => c.collections), sub => Assert.Contains(sub, entries));
        // Ensures there is a parent with at least two parts; without one, the loop in the parent
        // price test would pass without checking anything.
        Assert.Contains(Catalogue.PuzzleCollections, c => c.collections.Count >= 2);
        foreach (string id in entries)
        {
            List<string> deep = Catalogue.GetPuzzleIDsDeep(id);
            Assert.InRange(deep.Count, 3, 6);
            // A puzzle reached by two paths, say from a parent and again from its part, would show
            // up here as a repeat.
            Assert.Equal(deep.Count, deep.Distinct().Count());
        }
    }

    [Fact]
    public void Ids_are_plain_names_that_no_trail_reset_list_or_date_reader_can_mistake()
    {
        List<string> puzzles = [.. PuzzleIds];
        Assert.Equal(puzzles.Count, puzzles.Distinct().Count());
        Assert.InRange(puzzles.Count, 18, 24);

        // Collection ids obey the same rules as puzzle ids, so both go through one loop. The id is
        // passed as the assertion message to name the culprit.
        foreach (string id in Catalogue.PuzzleCollections.Select(c => c.CollectionId).Concat(puzzles))
        {
            Assert.False(id.Length == 0 || id.IndexOfAny(ForbiddenInIds) >= 0 || id.Any(char.IsWhiteSpace), id);
            // The second daily manager's cache names start with "plus", as in "plus2021-03-1", so
            // bonus ids must keep clear of that prefix in any casing.
            Assert.False(id.StartsWith("plus", StringComparison.OrdinalIgnoreCase), id);
            // Daily puzzles are identified by date text, so an id such as "2017-05-15" would be
            // ambiguous. The en-US check below covers that culture's date forms as well.
            Assert.False(DateTime.TryParse(id, CultureInfo.InvariantCulture, DateTimeStyles.None, out _), id);
            Assert.False(DateTime.TryParse(id, new CultureInfo("en-US"), DateTimeStyles.None, out _), id);
            Assert.True(BonusPuzzleManager.IsValidPuzzleId(id), id);
        }
    }

    [Fact]
    public void Every_listed_puzzle_loads_through_the_manager_and_every_shipped_text_is_listed()
    {
        var failed = new List<string>();
        var loaded = new List<string>();
        foreach (string id in PuzzleIds)
        {
            // The success callback records the id of the puzzle that is active at that moment, not
            // the id asked for, so a load that left the wrong puzzle active would show in the
            // comparison below.
            _bonus.LoadPuzzle(id, () => loaded.Add(_bonus.activePuzzle!.PuzzleID), failed.Add);
        }

        Assert.Empty(failed);
        // Equality in order also requires each callback to have run by the end of the loop, with
        // one success for each id.
        Assert.Equal(PuzzleIds, loaded);

        string folder = Path.Combine(ResourceRoot, BonusPuzzleManager.PUZZLE_RESOURCE_FOLDER);
        // File names are compared whole with the ids, so an unlisted file fails just as a missing
        // one does. Both sides are sorted because GetFiles promises no order.
        Assert.Equal(PuzzleIds.Order(), Directory.GetFiles(folder).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void Every_puzzle_is_a_fair_grid_whose_words_cover_every_letter_square()
    {
        foreach (string id in PuzzleIds)
        {
            Puzzle p = Read(id);
            string text = File.ReadAllText(Path.Combine(ResourceRoot, BonusPuzzleManager.PuzzleResourceName(id)));
            // A text must not carry an id element of its own; its file name is what ties it to the
            // catalogue.
            Assert.DoesNotContain("<id>", text, StringComparison.Ordinal);
            Assert.Equal(id, p.PuzzleID);
            Assert.InRange(p.rows, 5, 9);
            Assert.InRange(p.cols, 5, 9);
            Assert.False(string.IsNullOrWhiteSpace(p.providedTitle) || string.IsNullOrWhiteSpace(p.creator), id);

            // A set, because a square where an across and a down word cross is visited twice.
            var covered = new HashSet<int>();
            foreach (Word w in p.wordsDicts.Values.SelectMany(d => d.Values))
            {
                // Grid squares are numbered row by row. With 5 columns, a three-letter down word
                // starting at 7 takes squares 7, 12 and 17, while an across word starting there
                // takes 7, 8 and 9.
                int[] squares = [.. Enumerable.Range(0, w.Length).Select(k => w.startCellIndex + (k * w.Step(p.cols)))];
                Assert.Equal(w.word, string.Concat(squares.Select(i => p.gridLetters[i])));
                Assert.True(w.Length >= 3, $"{id}: {w.word}");
                Assert.False(string.IsNullOrWhiteSpace(w.clueText), $"{id}: {w.word}");
                Assert.DoesNotContain(w.word, ClueWords(w.clueText)); // a clue never gives its answer away
                Assert.Equal(w.clueNumber.ToString(CultureInfo.InvariantCulture), p.gridNumbers[w.startCellIndex]);
                covered.UnionWith(squares);
            }

            int[] letters = [.. Enumerable.Range(0, p.gridLetters.Count).Where(i => p.gridLetters[i] != Puzzle.SOLID_MARKER)];
            // The index range ascends, so only the covered set needs sorting. A letter square
            // outside every word fails here, as does a word that runs over a solid square.
            Assert.Equal(letters, covered.Order());

            // A word that runs on into a neighbour would make its clue wrong.
            foreach (Word w in p.wordsDicts[ACROSS].Values)
            {
                int row = w.startCellIndex / p.cols;
                int first = w.startCellIndex % p.cols;
                // In the first column there is no left neighbour: the index one lower belongs to
                // the end of the previous row, or is -1 at the grid's start.
                Assert.True(first == 0 || p.gridLetters[w.startCellIndex - 1] == Puzzle.SOLID_MARKER, $"{id}: {w.word}");
                // With 5 columns, a three-letter word at 7 has row 1 and first 2, and 2 + 3
                // reaches the edge. Without the edge test, the lookup would read square 10, which
                // begins the next row.
                Assert.True(first + w.Length == p.cols || p.gridLetters[(row * p.cols) + first + w.Length] == Puzzle.SOLID_MARKER, $"{id}: {w.word}");
            }

            foreach (Word w in p.wordsDicts[DOWN].Values)
            {
                // The square just under the last letter. In a 5 by 5 grid, a word of three from 7
                // gives 22, which must be solid; a word of four gives 27, past the 25 squares, so
                // it ends at the bottom edge.
                int below = w.startCellIndex + (w.Length * p.cols);
                Assert.True(w.startCellIndex < p.cols || p.gridLetters[w.startCellIndex - p.cols] == Puzzle.SOLID_MARKER, $"{id}: {w.word}");
                Assert.True(below >= p.gridLetters.Count || p.gridLetters[below] == Puzzle.SOLID_MARKER, $"{id}: {w.word}");
            }
        }
    }

    [Fact]
    public void Every_collection_costs_coins_and_has_its_cover()
    {
        foreach (CollectionListing listing in Catalogue.CollectionListings)
        {
            Assert.True(_bonus.GetCollectionCost(listing.CollectionId, true, true) > 0, listing.CollectionId);
            Assert.False(string.IsNullOrWhiteSpace(listing.Title) || string.IsNullOrWhiteSpace(listing.Description), listing.CollectionId);

            Texture? cover = _services.Resources.LoadTexture(listing.Image);
            Assert.NotNull(cover);
            Assert.Equal((990, 300), (cover.Width, cover.Height));
        }
    }

    [Fact]
    public void Parent_set_is_offered_for_less_than_its_parts()
    {
        foreach (PuzzleCollection parent in Catalogue.PuzzleCollections.Where(c => c.collections.Count > 0))
        {
            // Adds up the prices of the direct sub-collections with both flags off, while the
            // parent is priced with both on. Puzzles the parent lists itself are not part of this
            // sum.
            int parts = parent.collections.Sum(sub => _bonus.GetCollectionCost(sub, false, false));
            Assert.True(_bonus.GetCollectionCost(parent.CollectionId, true, true) < parts, parent.CollectionId);
            Assert.Contains(_bonus.GetStorePuzzleCollections(), l => l.CollectionId == parent.CollectionId);
        }
    }

    [Fact]
    public void Local_service_orders_only_collections_of_the_catalogue()
    {
        string file = Path.Combine(AppContext.BaseDirectory, "Content", "bonussetsorder.json");
        using JsonDocument order = JsonDocument.Parse(File.ReadAllText(file));
        List<string> named = [.. order.RootElement.GetProperty("BonusSetsOrder").EnumerateArray().Select(e => e.GetProperty("CollectionId").GetString()!)];

        Assert.NotEmpty(named);
        Assert.Equal(named.Count, named.Distinct().Count());
        // Checks one direction only: the order file may leave collections out, but may not name
        // one that has no listing.
        Assert.All(named, id => Assert.Contains(Catalogue.CollectionListings, l => l.CollectionId == id));

        _bonus.SetBonusSetsOrderCollectionFromAPI(File.ReadAllText(file));
        // Feeding the same text to the manager must keep the sequence, not just the set of ids.
        Assert.Equal(named, _bonus.CurrentBonusSetsOrders!.BonusSetsOrder.Select(o => o.CollectionId));
    }
}
