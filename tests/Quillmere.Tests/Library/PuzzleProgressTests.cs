/*
 * Covers the letters, times and completion state kept per puzzle and stored in one JSON file per
 * month. The tests reach a progress object through the manager's dailyPuzzleProgress, change it,
 * and then check either the object or the month file under the host's data root. Manager and
 * progress are tied together: percentages depend on the manager's unlocked and completed flags,
 * and asking for a puzzle of another month swaps the held month. The plus manager appears where
 * its files or reset entries must stay apart from the daily ones.
 */
using Managers;
using Quillmere.Tests.Support;

namespace Quillmere.Tests.Library;

public sealed class PuzzleProgressTests : IDisposable
{
    private readonly TestHost _host = new(new DateTime(2024, 3, 15));
    private readonly FakeApi _api = new();
    private readonly DailyPuzzleManager<PuzzleStatusData> _daily;

    public PuzzleProgressTests() => _daily = new DailyPuzzleManager<PuzzleStatusData>(_api, loadToday: false);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// A locked puzzle gives 0 and an unlocked, completed one gives 100, whatever is filled in.
    /// Otherwise the share is cut to a whole number, 2 of 3 giving 66, but a started puzzle shows
    /// at least 1: 1 of 200 is 0.5 percent and reads as 1. Zero cells must give 0 and not fail on
    /// the division.
    /// </summary>
    [Theory]
    [InlineData(false, false, 150, 75, 0)]
    [InlineData(false, true, 150, 75, 0)]
    [InlineData(true, true, 150, 0, 100)]
    [InlineData(true, false, 0, 0, 0)]
    [InlineData(true, false, 150, 0, 0)]
    [InlineData(true, false, 200, 1, 1)]
    [InlineData(true, false, 150, 75, 50)]
    [InlineData(true, false, 3, 2, 66)]
    [InlineData(true, false, 3, 3, 100)]
    public void Percent_complete(bool unlocked, bool completed, int cells, int filled, int percent)
    {
        const string id = "05/15/2017";
        if (unlocked)
        {
            _daily.UnlockPuzzle(id);
        }

        // The progress object is fetched before the completed flag is set, so the percentage has
        // to follow the flag's later value.
        BasePuzzleProgress p = _daily.dailyPuzzleProgress.GetProgressForPuzzle(id);
        p.SetNumberOfCellValues(cells);
        for (int i = 0; i < filled; i++)
        {
            p.SetCellValue(i, "A");
        }

        _daily.SetPuzzleCompleted(id, completed);

        Assert.Equal(percent, p.PercentComplete);
    }

    [Fact]
    public void Cell_values_wrap_and_a_completed_list_is_kept()
    {
        BasePuzzleProgress p = _daily.dailyPuzzleProgress.GetProgressForPuzzle("05/15/2017");
        p.SetNumberOfCellValues(3);
        p.SetCellValue(0, "Q");
        p.SetCellValue(2, "Z");
        // Index 3 lies past the three cells, so this write must be ignored without throwing.
        p.SetCellValue(3, "X");

        // The fourth call wraps round to the first cell and gives Q again.
        Assert.Equal(["Q", "", "Z", "Q"], Enumerable.Range(0, 4).Select(_ => p.NextCellValue()));

        _daily.SetPuzzleCompleted("05/15/2017", true);
        p.RemoveCellValues();
        // Once the puzzle is completed, asking for five cells must not bring a list back, so the
        // count stays 0.
        p.SetNumberOfCellValues(5);
        Assert.Equal(0, p.GetNumberOfCellValues());
    }

    [Fact]
    public void The_month_file_holds_31_slots_with_blank_records_for_empty_days()
    {
        BasePuzzleProgress p = _daily.dailyPuzzleProgress.GetProgressForPuzzle("04/02/2017");
        p.SetNumberOfCellValues(2);
        p.SetCellValue(1, "K");
        p.CurrentTotalTime = 12.5f;
        // Touches day 3 but leaves it without letters, so it must be written like a day that was
        // not opened.
        _daily.dailyPuzzleProgress.GetProgressForPuzzle("04/03/2017").RemoveCellValues();
        _daily.SavePuzzleProgress();

        const string blank = "{\"cellValues\":[],\"cellValueIndex\":0,\"totalTime\":0}";
        // Day 1 is blank, day 2 holds the letters, day 3 is blank and 28 more follow: 31 slots,
        // although April has 30 days.
        string expected = "{\"year\":2017,\"month\":4,\"puzzleProgress\":[" + blank
            + ",{\"cellValues\":[\"\",\"K\"],\"cellValueIndex\":0,\"totalTime\":12.5}," + blank + ","
            + string.Join(",", Enumerable.Repeat(blank, 28)) + "]}\n";
        Assert.Equal(expected, File.ReadAllText(_host.PathOf("progress_2017-04.json")));
    }

    [Fact]
    public void A_saved_month_reads_back_bound_to_its_dates()
    {
        BasePuzzleProgress p = _daily.dailyPuzzleProgress.GetProgressForPuzzle("04/02/2017");
        p.SetNumberOfCellValues(2);
        p.SetCellValue(0, "K");
        _daily.SavePuzzleProgress();

        // A second manager has nothing in memory, so what it returns must come from the file.
        var reread = new DailyPuzzleManager<PuzzleStatusData>(_api, loadToday: false);
        BasePuzzleProgress q = reread.dailyPuzzleProgress.GetProgressForPuzzle("04/02/2017");

        Assert.Equal(["K", ""], q.cellValues);
        // The file stores neither id nor date for a slot; both have to be rebuilt from the month
        // and the slot's position.
        Assert.Equal(("04/02/2017", true), (q.PuzzleID, q.IsValid()));
        // Index 30 would be 31 April, which does not exist, so that slot may be null or invalid
        // but not valid.
        Assert.False(reread.dailyPuzzleProgress.currentPFM!.puzzleProgress[30]?.IsValid() ?? false);
    }

    [Fact]
    public void Switching_month_writes_the_held_months_changes_first()
    {
        BasePuzzleProgress p = _daily.dailyPuzzleProgress.GetProgressForPuzzle("04/02/2017");
        p.CurrentTotalTime = 30;

        // No save is called here; asking for a May puzzle must itself write April before the held
        // month is replaced.
        _daily.dailyPuzzleProgress.GetProgressForPuzzle("05/02/2017");

        Assert.Contains("\"totalTime\":30", File.ReadAllText(_host.PathOf("progress_2017-04.json")), StringComparison.Ordinal);
    }

    [Fact]
    public void Switching_month_without_changes_writes_nothing()
    {
        _daily.dailyPuzzleProgress.GetProgressForPuzzle("04/02/2017");
        _daily.dailyPuzzleProgress.GetProgressForPuzzle("05/02/2017");

        Assert.Empty(Directory.EnumerateFiles(_host.DataRoot, "*progress_*"));
    }

    /// <summary>
    /// The cases are text that is no JSON, a year that differs from the one in the file name, and a
    /// number where a letter string belongs.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("{\"year\":2016,\"month\":4,\"puzzleProgress\":[]}")]
    [InlineData("{\"year\":2017,\"month\":4,\"puzzleProgress\":[{\"cellValues\":[1]}]}")]
    public void An_unreadable_or_foreign_month_file_starts_empty(string text)
    {
        File.WriteAllText(_host.PathOf("progress_2017-04.json"), text);
        Assert.Equal(0, _daily.dailyPuzzleProgress.GetProgressForPuzzle("04/02/2017").GetNumberOfCellValues());
    }

    [Fact]
    public void Resetting_one_manager_deletes_only_its_own_month_files()
    {
        var plus = new SecondPuzzleManager<SecondStatusData>(_api, loadToday: false);
        // The daily prefix is contained in the plus file's name, and progressive.json begins with
        // the same letters without being a month file. A loose name pattern would delete too much.
        foreach (string name in new[] { "progress_2021-01.json", "second_progress_2021-01.json", "progressive.json" })
        {
            File.WriteAllText(_host.PathOf(name), "{}");
        }

        plus.ResetAllData();
        Assert.Equal(["progress_2021-01.json", "progressive.json"], Files());

        _daily.ResetAllData();
        Assert.Equal(["progressive.json"], Files());
    }

    [Fact]
    public void Complete_drops_letters_and_the_reset_entry_and_reset_zeroes_the_time_once()
    {
        var plus = new SecondPuzzleManager<SecondStatusData>(_api, loadToday: false);
        plus.LoadPuzzle("01/03/2021", null, null);
        // Answers the latest recorded fetch by hand, which gives the manager an active puzzle to
        // work on.
        _api.PuzzleFetches[^1].Success(Fixtures.FixtureText.Read(Fixtures.FixtureText.Mini));
        plus.SetViewedMidAdForDate(new DateTime(2021, 1, 3), true);
        plus.activePuzzleProgress!.CurrentTotalTime = 40;

        plus.ResetPuzzle("01/03/2021");
        Assert.Equal(["plus01/03/2021"], PuzzleManager.GetPuzzlesResetLocally());
        Assert.Equal(0, plus.activePuzzleProgress!.CurrentTotalTime);
        Assert.False(plus.HasViewedMidMidWithDate(new DateTime(2021, 1, 3)));

        // The id is still on the reset list, so a second reset must leave the new time of 7 alone.
        plus.activePuzzleProgress!.CurrentTotalTime = 7;
        plus.ResetPuzzle("01/03/2021");
        Assert.Equal(7, plus.activePuzzleProgress!.CurrentTotalTime);

        plus.activePuzzleProgress!.SetNumberOfCellValues(4);
        // Completing takes the id off the reset list, which lets a later reset count as a first
        // one again, and drops the letters.
        plus.CompleteActivePuzzle();
        Assert.Empty(PuzzleManager.GetPuzzlesResetLocally());
        Assert.True(plus.IsActivePuzzleCompleted);
        Assert.Null(plus.activePuzzleProgress!.cellValues);
    }

    /// <summary>
    /// Directory enumeration promises no order, so the names are sorted ordinally before they are
    /// compared.
    /// </summary>
    private string[] Files() => [.. Directory.EnumerateFiles(_host.DataRoot, "*prog*").Select(Path.GetFileName).Order(StringComparer.Ordinal)!];
}
