/*
 * Exercises the store that keeps progress for several bonus puzzles in one JSON file. Tests change
 * the progress object the store hands out, then save, switch puzzle or reset, and compare the
 * file's text. Each test gets its own TestHost, which supplies the file's path and is disposed
 * afterwards.
 */
using Managers;
using Quillmere.Tests.Support;

namespace Quillmere.Tests.Library;

public sealed class BonusProgressTests : IDisposable
{
    private readonly TestHost _host = new(new DateTime(2024, 3, 15));
    private readonly BonusMultiProgress _store;

    public BonusProgressTests() => _store = new BonusMultiProgress(new FlagOwner());

    public void Dispose() => _host.Dispose();

    private string FileText => File.ReadAllText(_host.PathOf(BonusMultiProgress.FILE_NAME));

    [Fact]
    public void The_file_lists_entries_in_the_order_they_were_added()
    {
        _store.GetProgressForPuzzle("b1").CurrentTotalTime = 3;
        _store.SaveProgress();
        _store.GetProgressForPuzzle("b2").SetNumberOfCellValues(1);
        _store.SaveProgress();

        // The whole text is compared, so key order, the one empty cell value and the final line
        // break are all part of the expected format.
        Assert.Equal(
            "{\"BonusProgress\":[{\"puzzleID\":\"b1\",\"puzzleProgress\":{\"cellValues\":[],\"cellValueIndex\":0,\"totalTime\":3}},"
            + "{\"puzzleID\":\"b2\",\"puzzleProgress\":{\"cellValues\":[\"\"],\"cellValueIndex\":0,\"totalTime\":0}}]}\n",
            FileText);
    }

    [Fact]
    public void Asking_for_another_puzzle_writes_the_held_changes_first()
    {
        _store.GetProgressForPuzzle("b1").CurrentTotalTime = 9;
        // No save is called here; the lookup alone must write b1.
        _store.GetProgressForPuzzle("b2");

        Assert.Contains("\"totalTime\":9", FileText, StringComparison.Ordinal);
    }

    [Fact]
    public void A_reset_drops_the_previous_players_entries()
    {
        _store.GetProgressForPuzzle("old").CurrentTotalTime = 9;
        _store.SaveProgress();

        _store.ResetData();
        _store.GetProgressForPuzzle("new").CurrentTotalTime = 1;
        _store.SaveProgress();

        Assert.DoesNotContain("old", FileText, StringComparison.Ordinal);
    }

    [Fact]
    public void A_save_before_any_load_keeps_the_stored_file()
    {
        // Nothing has been looked up yet, so the store holds no entries. This text lacks the final
        // line break that saved files have, so even a rewrite with equal content would be noticed.
        File.WriteAllText(_host.PathOf(BonusMultiProgress.FILE_NAME), "{\"BonusProgress\":[]}");
        _store.SaveProgress();
        Assert.Equal("{\"BonusProgress\":[]}", FileText);
    }
}
