using Crossword;
using Quillmere.LocalServices;
using Xunit.Abstractions;

namespace Quillmere.EndToEnd;

/// <summary>
/// The bonus screen in the real window against the embedded local services: from home by its tab, the collections
/// on sale, a collection bought with the guest's coins, its first puzzle solved and the way back to the same grid
/// with that tile at 100 %; and the list in the tablet and landscape window sizes. The places tapped follow from
/// the screen's layout in design units; the screenshots are kept in TestResults/screenshots.
/// </summary>
[Collection(DrivenWindowCollection.Name)]
public sealed class BonusWindowTests(ITestOutputHelper output) : IDisposable
{
    private const uint Accent = SolveSteps.Accent;

    /// <summary>Half the tab bar's thickness, in design units.</summary>
    private const float HalfBar = 110;

    /// <summary>The collection bought: four puzzles at 15 coins, no discount.</summary>
    private const string Collection = "first-steps";
    private const int Price = 60;

    private readonly SolveSteps _steps = new(output);
    private readonly string _work = Directory.CreateTempSubdirectory("quillmere-e2e-bonus-").FullName;

    private string DataFolder => Path.Combine(_work, "data");

    public void Dispose() => Directory.Delete(_work, recursive: true);

    [DisplayFact]
    public async Task On_a_phone_a_bought_collection_opens_and_its_first_puzzle_solved_shows_100_percent()
    {
        await using var service = await LocalServicesHost.StartAsync(new LocalServicesOptions { DataFolder = Path.Combine(_work, "service"), Port = 0, ServeAnnouncements = false });
        await using var app = await ToBonus("phone", 2160, started => GuestSteps.SeedNewPlayer(started, service, GuestSteps.WithCoins(Price)), GuestSteps.ServiceArgs(service));
        Keep(await app.Screenshot(), "bonus-phone-list.png");

        // The phone body is 1215 design units wide: the list starts 180 below its top, rows 589 tall and 40 apart,
        // in the server's order: the parent set, then this collection.
        await app.Then(() => app.Click(0.5f, 1120f / 2160), "Window shown: BonusSpendCoinsDisplay");
        PngImage buy = Keep(await app.Screenshot(), "bonus-phone-buy.png");
        int mark = app.Mark;
        await app.ClickColour(buy, Accent);
        await app.WaitForLineAfter(mark, "Bonus screen shows First Steps: 4 entries");
        await app.WaitForLineAfter(mark, "Bonus list shown: First Steps");
        Keep(await app.Screenshot(), "bonus-phone-grid.png");

        // Tiles are 362 wide with their label line beneath; the first sits at the list's left. A bonus puzzle opens
        // without an intro, straight into the solving screen's coach marks on a first visit.
        await app.Then(() => app.Click(221f / 1215, 405f / 2160), "Screen ready: SolvingScene");
        Keep(await app.SkipCoachMarks("SolvingScene"), "bonus-phone-solving-coach-marks.png");
        PngImage solving = Keep(await app.Screenshot(), "bonus-phone-puzzle.png");

        var puzzle = new Puzzle(Puzzle.CrosswordPuzzleType.Bonus);
        puzzle.LoadData(await File.ReadAllTextAsync(Path.Combine(AppContext.BaseDirectory, "Resources", "Crossword", "BonusPuzzles", "puzzledata", "steps-1")));
        await _steps.TypeEveryAnswer(app, new AnswerPlan(puzzle), stepOffRevealed: false);
        await _steps.SolvedOnScreen(app, solving, "bonus-phone-solved.png");

        // The success panel's accent button leads back to the bonus screen, which reopens the same grid.
        PngImage results = Keep(await app.Screenshot(), "bonus-phone-results.png");
        PixelRect? card = results.Bounds(SolveSteps.Surface);
        PixelRect? next = results.Regions(Accent, 2000).Where(r => card?.Contains(r) == true).Select(r => (PixelRect?)r).LastOrDefault();
        Assert.True(next is not null, "no results panel with its accent button");
        mark = app.Mark;
        await app.ClickPixel(results, next.Value.Centre);
        await app.WaitForLineAfter(mark, "Bonus screen shows First Steps: 4 entries");
        await app.WaitForLineAfter(mark, "Bonus list shown: First Steps");

        // The first solve completed the player's first achievement, whose one-time introduction opens over the grid.
        if (app.HasLineAfter(mark, "Message window: "))
        {
            await app.WaitForLineAfter(mark, "Window shown: ");
            PngImage achievement = Keep(await app.Screenshot(), "bonus-phone-grid-solved-achievement.png");
            PixelRect? proceed = achievement.Regions(Accent, 2000).Select(r => (PixelRect?)r).FirstOrDefault();
            Assert.True(proceed is not null, "no introduction window with its Continue button");
            await app.Then(() => app.ClickPixel(achievement, proceed.Value.Centre), "Window closed: ");
        }

        Keep(await app.Screenshot(), "bonus-phone-grid-solved.png");
        Assert.Contains(app.Lines.Reverse().TakeWhile(l => !l.Contains("Screen ready: SolvingScene", StringComparison.Ordinal)), l => l.Contains("Bonus entry Puzzle 1: 100%", StringComparison.Ordinal));
        await app.QuitCleanly();
    }

    [DisplayTheory]
    [InlineData("tablet", 2160)]
    [InlineData("landscape", 1215)]
    public async Task The_bonus_list_fits_other_window_sizes(string size, float uiHeight)
    {
        await using var app = await ToBonus(size, uiHeight);
        PngImage shot = Keep(await app.Screenshot(), $"bonus-{size}-list.png");
        Assert.True(shot.CountColours().GetValueOrDefault(SolveSteps.Surface) > shot.Width * shot.Height / 10, "no collection cards");

        // The first row's sale badge, below the header's coin, is part of the row: its tap opens the buy window.
        PixelRect badge = shot.Regions(SolveSteps.Gold, 2000).Where(r => r.Top > shot.Height / 8).OrderBy(r => r.Top).First();
        await app.Then(() => app.ClickPixel(shot, badge.Centre), "Window shown: BonusSpendCoinsDisplay");
        PngImage buy = Keep(await app.Screenshot(), $"bonus-{size}-buy.png");
        Assert.True(buy.Regions(Accent, 2000).Count > 0, "no buy window with its accent-coloured button");
        await app.QuitCleanly();
    }

    /// <summary>A first launch to home as a guest, then the Bonus tab.</summary>
    private async Task<RunningDesktop> ToBonus(string size, float uiHeight, Func<RunningDesktop, Task>? beforeGuest = null, params string[] args)
    {
        var app = await GuestSteps.StartToHome(output, DataFolder, size, beforeGuest, args);

        // The middle one of the five tabs along the bottom.
        await app.Then(() => app.Click(0.5f, 1 - (HalfBar / uiHeight)), "Bonus list shown: ALL PUZZLES");
        return app;
    }

    private PngImage Keep(string path, string name) => KeptScreenshots.Keep(output, path, name);
}
