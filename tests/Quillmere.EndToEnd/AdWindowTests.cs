using Crossword;
using Xunit.Abstractions;

namespace Quillmere.EndToEnd;

/// <summary>
/// The desktop build's ads and rate prompt in the real window, with its house ads: the banner across the top of home,
/// the interstitial the server's pacing asks for before today's daily puzzle, and, after that puzzle is solved as
/// the player's second solve, the rating window.
/// </summary>
[Collection(DrivenWindowCollection.Name)]
public sealed class AdWindowTests(ITestOutputHelper output) : IDisposable
{
    // Only the ad before the puzzle: ads in its middle and near its end would stop the typing.
    private const string BeforeOnly = """{"DailyPuzzleShowBefore": true, "SecondPuzzleShowBefore": true}""";

    // One earlier solve, so that this one is the second, at which the prompt asks.
    private const string OneEarlierSolve = """{"coins": 0, "statsData": "{\"solvesPerDayOfWeek\":[1,0,0,0,0,0,0]}"}""";

    // The stars before one is touched.
    private const uint StarUnlit = 0xDDD5C8u;

    private readonly SolveSteps _steps = new(output);
    private readonly string _work = Directory.CreateTempSubdirectory("quillmere-e2e-ads-").FullName;

    private string DataFolder => Path.Combine(_work, "data");

    public void Dispose() => Directory.Delete(_work, recursive: true);

    [DisplayTheory]
    [InlineData("phone")]
    [InlineData("tablet")]
    [InlineData("landscape")]
    public async Task The_banner_the_paced_interstitial_and_the_rate_window_after_a_second_solve(string size)
    {
        Assert.True(RunningDesktop.XdotoolAvailable(), "xdotool is needed to drive the window (it is in .ci/packages; ./test.sh installs it)");
        await using var service = await PublisherService.Start(new Dictionary<string, string> { ["interstitialflags.json"] = BeforeOnly });
        await using var app = RunningDesktop.StartWithAds(output, DataFolder, "--size", size, "--publisher-url", service.Url);
        await service.SeedNewPlayer(app, OneEarlierSolve);

        await app.WaitForLine("Screen ready: LoginScene");
        await app.SkipFirstLaunchCoachMarks();
        int home = app.Mark;
        await app.ClickColour(PngImage.Read(File.ReadAllBytes(await app.Screenshot())), SolveSteps.Accent);
        await app.WaitForLineAfter(home, "Screen ready: HomeScene");
        await app.WaitForLineAfter(home, "Ad shown: banner");
        await _steps.SettleHome(app, $"ads-{size}-home.png");

        // The banner: a strip of the house ad across the window's top, on the paper of the home screen.
        PngImage banner = Keep(await app.Screenshot(), $"ads-{size}-banner.png");
        var top = new PixelRect(0, 0, banner.Width, banner.Height / 12);
        Assert.True(banner.Count(SolveSteps.Surface, top) > top.Area / 3, "no banner strip across the top of home");

        // Today's daily puzzle from home's key: the interstitial first, closed once its countdown allows.
        int open = app.Mark;
        await app.Then(() => app.PressKey("d"), "Ad shown: interstitial");
        Assert.False(app.HasLineAfter(open, "Screen ready: SolvingScene"), "the puzzle opened before its interstitial");
        PngImage interstitial = Keep(await app.Screenshot(), $"ads-{size}-interstitial.png");
        Assert.True(interstitial.Count(SolveSteps.Accent, new PixelRect(0, 0, interstitial.Width, interstitial.Height)) > 2000, "the interstitial shows no action button");

        // It covers the banner: no banner's play pill is left in the accent colour at the window's top.
        Assert.True(interstitial.Count(SolveSteps.Accent, top) < banner.Count(SolveSteps.Accent, top) / 4, "the banner lies over the interstitial");
        await app.WaitForLineAfter(open, "Ad can be closed: interstitial");
        await app.Then(() => app.PressKey("Escape"), "Ad closed: interstitial");
        PngImage solving = await _steps.OpenSolving(app, $"ads-{size}-solving.png");

        // The solve, this player's second: the results' Next asks for a rating.
        var plan = await SolveSteps.Plan(service, Puzzle.CrosswordPuzzleType.Daily, "daily", DateTime.Today);
        await _steps.TypeEveryAnswer(app, plan, stepOffRevealed: false);
        await _steps.SolvedOnScreen(app, solving, $"ads-{size}-solved.png");
        PngImage results = PngImage.Read(File.ReadAllBytes(await app.Screenshot()));
        PixelRect card = results.Bounds(SolveSteps.Surface)!.Value;
        PixelRect next = results.Regions(SolveSteps.Accent, 2000).First(card.Contains);
        await app.Then(() => app.ClickPixel(results, next.Centre), "Window shown: RateWindow");
        PngImage rate = Keep(await app.Screenshot(), $"ads-{size}-rate-window.png");
        PixelRect? window = rate.Bounds(SolveSteps.Surface);
        Assert.True(window is { } w && w.Width < rate.Width && rate.Regions(StarUnlit, 200).Count(w.Contains) >= 5, "the rate window shows no row of five stars");
        Assert.True(rate.Regions(SolveSteps.Accent, 2000).Any(window!.Value.Contains), "the rate window has no Rate now button");

        // "Not now": the request ends and the app goes on to the calendar.
        await app.Then(() => app.PressKey("Escape"), "Window closed: RateWindow");
        await app.WaitForLine("Calendar month shown: ");
        await app.QuitCleanly();
    }

    private PngImage Keep(string path, string name) => KeptScreenshots.Keep(output, path, name);
}
