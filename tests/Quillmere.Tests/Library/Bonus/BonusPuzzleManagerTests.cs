/*
 * Tests `BonusPuzzleManager` as the owner of the active bonus puzzle and of what is remembered
 * about it. Loading looks for a cached text before the built-in resource and reports through one
 * of two callbacks, which `Load` records in `_calls`. The remaining tests follow state that
 * outlives a load: progress and completion flags, the working puzzle and breadcrumb in
 * `LocalStorageManager`, and pictures. The constructor installs the catalogue and the text of c1
 * before the manager is created.
 */
using Managers;
using Quillmere.Engine.Platform;
using Quillmere.Engine.Rendering;
using Quillmere.Tests.Fixtures;
using Quillmere.Tests.Support;

namespace Quillmere.Tests.Library.Bonus;

public sealed class BonusPuzzleManagerTests : IDisposable
{
    private readonly TestHost _host = new(new DateTime(2024, 3, 15));
    private readonly FakeApi _api = new();
    private readonly BonusPuzzleManager _bonus;
    private readonly List<string> _calls = [];

    public BonusPuzzleManagerTests()
    {
        MiniCatalogue.Install(_host.Services, MiniCatalogue.Json);
        AddPuzzleText("c1", FixtureText.Read(FixtureText.Mini));
        _bonus = new BonusPuzzleManager(_api);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Registers the text under the name the manager looks up, with the .xml ending added. The cast
    /// is needed to reach `AddText` on the host's in-memory resources.
    /// </summary>
    private void AddPuzzleText(string id, string text) =>
        ((MemoryResources)_host.Services.Resources).AddText(BonusPuzzleManager.PuzzleResourceName(id) + ".xml", text);

    /// <summary>
    /// Success and failure write different words into the same list, so comparing the list proves
    /// which callback ran, how often and in what order.
    /// </summary>
    private void Load(string id) => _bonus.LoadPuzzle(id, () => _calls.Add("ok"), failed => _calls.Add("fail " + failed));

    [Fact]
    public void A_built_in_puzzle_loads_and_loading_it_again_only_calls_success()
    {
        Load("c1");
        global::Crossword.Puzzle first = _bonus.activePuzzle!;
        Load("c1");

        Assert.Equal(["ok", "ok"], _calls);
        // The same instance shows that the second call did not parse the text again, which would
        // have thrown away the puzzle in play.
        Assert.Same(first, _bonus.activePuzzle);
        Assert.Equal(("c1", global::Crossword.Puzzle.CrosswordPuzzleType.Bonus, 23), (first.PuzzleID, first.PuzzleType, first.LetterCount()));
    }

    [Fact]
    public void A_cached_text_is_taken_before_the_built_in_one()
    {
        _bonus.CachePuzzleData("c1", FixtureText.Read(FixtureText.Grid15));
        Load("c1");

        // The cached fixture has 15 rows and the built-in one has 5, so the row count tells which
        // source was read.
        Assert.Equal(15, _bonus.activePuzzle!.rows);
        Assert.True(File.Exists(Path.Combine(_host.PathOf("DataCache"), "bonus_cache_c1")));
    }

    /// <summary>
    /// The rows fail at different stages: no text found, text that is not a crossword, a grid
    /// height that is not a number, an id that steps out of its folder, and a blank id.
    /// </summary>
    [Theory]
    [InlineData("missing")] // no built-in text
    [InlineData("marker")] // not a crossword
    [InlineData("broken")] // a crossword the reader rejects
    [InlineData("../c1")]
    [InlineData("")]
    public void A_puzzle_that_cannot_be_read_reports_failure_only_and_leaves_no_partial_puzzle(string id)
    {
        AddPuzzleText("marker", "<html>NoSuchKey</html>");
        AddPuzzleText("broken", FixtureText.ReadWith(FixtureText.Mini, "<grid width=\"5\" height=\"5\">", "<grid width=\"5\" height=\"x\">"));
        // Loading a good puzzle first proves that a failed load also clears the previous one.
        // Otherwise the player could go on in c1 under another id.
        Load("c1");
        // Drops the "ok" of the first load, so the final comparison covers the failing call alone.
        _calls.Clear();

        Load(id);

        Assert.Equal(["fail " + id], _calls);
        // The active puzzle becomes an empty one and not null, while its progress is null.
        Assert.Equal(("", 0), (_bonus.activePuzzle!.PuzzleID, _bonus.activePuzzle.rows));
        Assert.Null(_bonus.activePuzzleProgress);
    }

    [Fact]
    public void Completing_the_active_puzzle_keeps_its_time_and_drops_its_letters_and_a_reset_posts_the_record()
    {
        _bonus.UnlockCollection("C");
        Load("c1");
        // Held from before completion, so the next assertions look at the same progress object:
        // its time of 42 stays and its two cells are gone.
        BasePuzzleProgress progress = _bonus.activePuzzleProgress!;
        progress.SetNumberOfCellValues(2);
        progress.SetCellValue(0, "A");
        progress.CurrentTotalTime = 42;

        _bonus.CompleteActivePuzzle();
        Assert.True(_bonus.IsPuzzleCompleted("c1"));
        Assert.Equal((42f, 0), (progress.CurrentTotalTime, progress.GetNumberOfCellValues()));

        _bonus.ResetPuzzle("c1");
        Assert.False(_bonus.IsPuzzleCompleted("c1"));
        Assert.Equal(0f, _bonus.bonusPuzzleProgress.GetProgressForPuzzle("c1").CurrentTotalTime);
        // One post is expected for completing and resetting together.
        Assert.Equal(1, _api.Posts);
        // An id left in this list would keep the puzzle unsolved through later merges, so the
        // finished reset must leave it empty.
        Assert.Empty(PuzzleManager.GetPuzzlesResetLocally());
    }

    [Fact]
    public void The_working_puzzle_is_stored_with_the_browsed_collection_and_an_empty_id_asks_about_it()
    {
        _bonus.CurrentPuzzleCollectionId = "C";
        // Browsing to a collection stores nothing yet. Choosing a puzzle then writes the puzzle
        // and its collection together, so the stored pair always matches.
        Assert.False(LocalStorageManager.HasKey(LocalStorageManager.PK_BONUS_WORKING_COLLECTION));

        _bonus.CurrentPuzzleID = "c2";
        _bonus.UnlockPuzzle("c2");
        _bonus.bonusPuzzleStatus.SetPuzzleCompleted("c2", true);

        Assert.Equal(("c2", "C"), (LocalStorageManager.GetString(LocalStorageManager.PK_BONUS_WORKING_PUZZLE, ""), LocalStorageManager.GetString(LocalStorageManager.PK_BONUS_WORKING_COLLECTION, "")));
        // A blank id is read as the working puzzle, here c2.
        Assert.True(_bonus.IsPuzzleCompleted(""));
    }

    [Theory]
    [InlineData(new[] { "A:0", "B:1" }, "A:0,B:1")]
    [InlineData(new string[0], "")]
    public void The_breadcrumb_is_stored_joined_and_read_back(string[] entries, string stored)
    {
        _bonus.SaveBreadcrumb(entries);

        // The default "unset" separates a stored empty string from a missing key. Reading it back
        // must give an empty list and not one blank entry.
        Assert.Equal(stored, LocalStorageManager.GetString(LocalStorageManager.PK_BONUS_NAV_BREADCRUMB, "unset"));
        Assert.Equal(entries, _bonus.LoadBreadcrumb());
    }

    [Fact]
    public void A_full_reset_forgets_the_flags_progress_breadcrumb_and_display_choice()
    {
        Assert.True(_bonus.AreAllCollectionsDisplayed);
        _bonus.AreAllCollectionsDisplayed = false;
        _bonus.UnlockCollection("C");
        _bonus.SaveBreadcrumb(["C:0"]);
        _bonus.bonusPuzzleProgress.GetProgressForPuzzle("c1").CurrentTotalTime = 5;
        // Writes the progress to disk, so that the later check for a missing file has something to
        // prove.
        _bonus.SavePuzzleProgress();
        // The fallback is 1, so reading 0 proves that the choice was really stored.
        Assert.Equal(0, LocalStorageManager.GetInt(LocalStorageManager.PK_ARE_ALL_COLLECTIONS_DISPLAYED, 1));

        _bonus.ResetAllData();

        Assert.True(_bonus.AreAllCollectionsDisplayed);
        Assert.False(_bonus.IsCollectionUnlocked("C"));
        Assert.Empty(_bonus.LoadBreadcrumb());
        Assert.False(File.Exists(_host.PathOf(BonusPuzzleStatus.FILE_NAME)));
        Assert.False(File.Exists(_host.PathOf(BonusMultiProgress.FILE_NAME)));
    }

    [Fact]
    public void The_first_puzzle_of_a_collection_and_the_base_answers()
    {
        Assert.Equal(("c1", (string?)null), (_bonus.GetFirstPuzzleForCollection("C"), _bonus.GetFirstPuzzleForCollection("missing")));
        // The prefix matches the file name bonus_cache_c1 seen in the caching test, so changing it
        // would leave existing cache files unread.
        Assert.Equal((DateTime.MinValue, "/bonus_cache_"), (_bonus.FIRST_PUZZLE_DATE, _bonus.GetCachePrefix()));
    }

    [Fact]
    public void A_puzzle_without_a_shipped_picture_gets_its_grid_picture_drawn_once_and_kept()
    {
        Texture picture = _bonus.LoadSpriteForPuzzle("c1")!;

        Assert.Equal((325, 325), (picture.Width, picture.Height));
        // The same object comes back, so the picture is drawn once and reused.
        Assert.Same(picture, _bonus.LoadSpriteForPuzzle("c1"));
        Assert.Null(_bonus.LoadSpriteForPuzzle("missing"));
        // c1 has a text, but an id carrying a path must not reach it.
        Assert.Null(_bonus.LoadSpriteForPuzzle("../c1"));
    }
}
