using System.Globalization;
using System.Text.Json;
using Crossword;
using Managers;
using Xunit.Abstractions;
using static Crossword.Word;

namespace Quillmere.EndToEnd;

/// <summary>
/// Letters typed in the real window survive a SIGKILL: once the program logs that it wrote the progress, the test
/// kills it the hard way (no quit hooks), and the next launch on the same data folder opens the puzzle with them.
/// </summary>
[Collection(DrivenWindowCollection.Name)]
public sealed class ProgressKillWindowTests(ITestOutputHelper output) : IDisposable
{
    private const string SavedLine = "Progress saved: ";
    private static readonly TimeSpan KeyPace = TimeSpan.FromMilliseconds(70);

    private readonly SolveSteps _steps = new(output);
    private readonly string _work = Directory.CreateTempSubdirectory("quillmere-e2e-kill-").FullName;

    private string DataFolder => Path.Combine(_work, "data");

    public void Dispose() => Directory.Delete(_work, recursive: true);

    [DisplayFact]
    public async Task Letters_typed_before_a_kill_are_on_the_grid_at_the_next_launch()
    {
        await using var service = await PublisherService.Start();
        DateTime today = DateTime.Today;
        string[] args = ["--size", "phone", "--publisher-url", service.Url];
        var puzzle = new Puzzle(Puzzle.CrosswordPuzzleType.Daily);
        puzzle.LoadData(await service.Puzzle("daily", today));
        Word first = puzzle.wordsDicts[ACROSS].Values.MinBy(w => w.startCellIndex)!;
        Word firstOpen = puzzle.wordsDicts[ACROSS].Values.OrderBy(w => w.startCellIndex).Skip(1).First();

        // A first launch sees the solving screen's coach marks and quits politely, so the preferences that would
        // show them again are on disk before the kill.
        await using (var app = await GuestSteps.StartToHome(output, DataFolder, "phone", null, args[2..]))
        {
            await OpenDaily(app, "kill-first-visit.png", intro: true, firstVisit: true);
            await app.QuitCleanly();
        }

        await using (var app = RunningDesktop.Start(output, DataFolder, args))
        {
            await app.WaitForLine("Screen ready: HomeScene");
            await OpenDaily(app, "kill-before-typing.png", intro: true, firstVisit: false);
            int mark = app.Mark;
            await app.TypeLetters(first.word, KeyPace);
            await app.WaitForLineAfter(mark, SavedLine + today.ToPuzzleID());
            KeptScreenshots.Keep(output, await app.Screenshot(), "kill-typed.png");

            await app.Kill();
            Assert.Equal(128 + 9, await app.WaitForExit());
        }

        Assert.Equal(first.word, SavedLetters(puzzle, first, today), ignoreCase: true);

        await using (var app = RunningDesktop.Start(output, DataFolder, args))
        {
            await app.WaitForLine("Screen ready: HomeScene");
            int mark = app.Mark;
            // With letters on it the puzzle opens without its intro, on the first across word that still has a blank.
            await OpenDaily(app, "kill-after-relaunch.png", intro: false, firstVisit: false);
            string? selected = app.Lines.Skip(mark).FirstOrDefault(l => l.Contains("Word selected: ", StringComparison.Ordinal));
            Assert.Contains(SolveSteps.Selection(firstOpen), selected ?? "no word selected", StringComparison.Ordinal);
            await app.QuitCleanly();
        }
    }

    /// <summary>Today's daily puzzle from home's solve button; answers once the screen is ready (and its intro closed when it shows one).</summary>
    private async Task OpenDaily(RunningDesktop app, string name, bool intro, bool firstVisit)
    {
        var (home, daily, _) = await _steps.Home(app, name.Replace(".png", "-home.png", StringComparison.Ordinal));
        if (intro)
        {
            await app.ClickPixel(home, daily.Centre);
            await _steps.OpenSolving(app, name, firstVisit);
            return;
        }

        await app.Then(() => app.ClickPixel(home, daily.Centre), "Screen ready: SolvingScene");
        KeptScreenshots.Keep(output, await app.Screenshot(), name);
    }

    /// <summary>The letters the month's progress file holds for the word's squares.</summary>
    private string SavedLetters(Puzzle puzzle, Word word, DateTime date)
    {
        string file = Path.Combine(DataFolder, string.Create(CultureInfo.InvariantCulture, $"progress_{date.Year}-{date.Month:00}.json"));
        using JsonDocument month = JsonDocument.Parse(File.ReadAllText(file));
        output.WriteLine("Saved progress: " + month.RootElement);
        JsonElement values = month.RootElement.GetProperty("puzzleProgress")[date.Day - 1].GetProperty("cellValues");
        int firstLetter = puzzle.gridLetters.Take(word.startCellIndex).Count(l => l != Puzzle.SOLID_MARKER);
        return string.Concat(Enumerable.Range(firstLetter, word.Length).Select(i => values[i].GetString()));
    }
}
