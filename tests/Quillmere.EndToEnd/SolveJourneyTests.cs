using System.Text.Json;
using System.Text.RegularExpressions;
using Crossword;
using Xunit.Abstractions;

namespace Quillmere.EndToEnd;

/// <summary>
/// A new player's first day in the real phone window, driven only by the pointer and the hardware keyboard, against a
/// local publisher service that the test runs itself so that it can read back what the app stored there. The guest
/// opens today's daily puzzle from home, reveals a word, types every other answer, sees the puzzle complete and goes
/// home to find it solved with a streak of one day; a later launch solves today's plus puzzle with a paid reveal.
///
/// Why the paid reveal is on the plus puzzle: a player's first opened daily or plus puzzle makes every hint free, and
/// it stays so until a daily puzzle has been solved (a plus solve is no daily solve, and the daily and plus puzzles of
/// a date share one id), so for a new guest the one puzzle of the day whose hints can cost coins is the plus puzzle
/// after the daily is solved. A guest starts with no coins, so the test gives the record 30 coins on the service
/// (what a purchase does); the app takes the balance from the user record it fetches at start-up, hence the second
/// launch.
/// </summary>
[Collection(DrivenWindowCollection.Name)]
public sealed partial class SolveJourneyTests(ITestOutputHelper output) : IDisposable
{
    private const int MenuSlot = 0;
    private const int RevealWordSlot = 3;
    private const int GrantedCoins = 30;
    private const int RevealWordCost = 10;

    private readonly SolveSteps _steps = new(output);
    private readonly string _work = Directory.CreateTempSubdirectory("quillmere-e2e-journey-").FullName;

    private string DataFolder => Path.Combine(_work, "data");

    public void Dispose() => Directory.Delete(_work, recursive: true);

    [DisplayFact]
    public async Task A_new_guest_solves_todays_daily_with_its_free_hint_then_the_plus_puzzle_with_a_paid_one()
    {
        Assert.True(RunningDesktop.XdotoolAvailable(), "xdotool is needed to drive the window (it is in .ci/packages; ./test.sh installs it)");
        await using var service = await PublisherService.Start();
        DateTime today = DateTime.Today;
        string userId;
        PngImage firstHome;

        await using (var app = RunningDesktop.Start(output, DataFolder, "--size", "phone", "--publisher-url", service.Url))
        {
            await app.WaitForLine("Screen ready: LoginScene");
            userId = NewUserId().Match(app.LineWith("Generated new user id: ") ?? "").Groups[1].Value;
            Assert.NotEqual("", userId);

            Keep(await app.SkipFirstLaunchCoachMarks(), "journey-login-coach-marks.png");
            PngImage login = Keep(await app.Screenshot(), "journey-login.png");
            await app.ClickColour(login, SolveSteps.Accent);

            int homes = app.CountLines("Screen ready: HomeScene");
            await app.WaitForNextLine("Screen ready: HomeScene", homes);
            var (home, daily, _) = await _steps.Home(app, "journey-home.png");
            firstHome = home;
            Assert.Equal(0, await service.Coins(userId));

            // The solving time runs from the intro's close to the solve, inside this.
            var clock = System.Diagnostics.Stopwatch.StartNew();
            await app.ClickPixel(home, daily.Centre);
            PngImage solving = await _steps.OpenSolving(app, "journey-daily-phone.png", firstVisit: true);
            Assert.True(FreeBadges(solving) >= 3, "the hint buttons of the first puzzle do not show that they are free");

            var plan = await SolveSteps.Plan(service, Puzzle.CrosswordPuzzleType.Daily, "daily", today);
            int requestsBefore = (await service.Requests()).Count;
            Assert.False(await RevealWord(app, solving, plan, "journey-daily-reveal-word.png"), "the first puzzle's hint window asks for coins");
            Assert.Equal(0, await service.Coins(userId));
            Assert.DoesNotContain((await service.Requests()).Skip(requestsBefore), r => r.Contains("/user/coins", StringComparison.Ordinal));

            await _steps.TypeEveryAnswer(app, plan, stepOffRevealed: true);
            await _steps.SolvedOnScreen(app, solving, "journey-daily-solved.png");
            clock.Stop();
            // A streak of one day shows on home as the logo, not as a count; the streak itself is read from the service.
            var stats = await ServerStats(app, service, userId, s => s.GetProperty("totalSolves").GetInt32() == 1);
            JsonElement streak = stats.GetProperty("dailyStreak");
            Assert.Equal((today.Year, today.Month, today.Day), (streak.GetProperty("startYear").GetInt32(), streak.GetProperty("startMonth").GetInt32(), streak.GetProperty("startDay").GetInt32()));
            Assert.Equal((today.Year, today.Month, today.Day), (streak.GetProperty("endYear").GetInt32(), streak.GetProperty("endMonth").GetInt32(), streak.GetProperty("endDay").GetInt32()));
            JsonElement solve = Assert.Single(stats.GetProperty("recentDaySolves").EnumerateArray());
            output.WriteLine("The daily solve as the service holds it: " + solve);
            Assert.InRange(solve.GetProperty("totalSeconds").GetInt32(), 1, (int)clock.Elapsed.TotalSeconds + 1);

            await _steps.ResultsToHome(app, "journey-daily-results.png");
            await _steps.Home(app, "journey-home-daily-solved.png", dailySolved: true);

            await service.GrantCoins(userId, GrantedCoins);
            await app.Then(() => app.PressKey("Escape"), "Window shown: ExitWindow");
            PngImage exit = Keep(await app.Screenshot(), "journey-exit-window.png");
            await app.ClickPixel(exit, exit.Regions(SolveSteps.Accent, 500).Single(r => r.Area > 2000).Centre);
            await app.ExitsCleanly();
        }

        await using (var app = RunningDesktop.Start(output, DataFolder, "--size", "phone", "--publisher-url", service.Url))
        {
            await app.WaitForLine("Screen ready: HomeScene");
            var (home, _, plus) = await _steps.Home(app, "journey-home-second-launch.png", dailySolved: true);
            Assert.True(Differs(firstHome, home, CoinCaption(home, below: false)), "the home screen's balance does not show the coins the service gave");
            await app.ClickPixel(home, plus.Centre);
            PngImage solving = await _steps.OpenSolving(app, "journey-plus-phone.png");
            Assert.True(FreeBadges(solving) == 0, "the hint buttons still show that they are free after a daily solve");

            var plan = await SolveSteps.Plan(service, Puzzle.CrosswordPuzzleType.Second, "plus", today);
            Assert.True(await RevealWord(app, solving, plan, "journey-plus-reveal-word.png"), "the hint window does not show the price in coins");
            PngImage paid = Keep(await app.Screenshot(), "journey-plus-revealed.png");
            Assert.True(Differs(solving, paid, CoinCaption(solving, below: true)), "the menu bar's balance did not change with the paid reveal");
            // The reveal follows the spend's reply, so the service holds the new balance by now.
            Assert.Equal(GrantedCoins - RevealWordCost, await service.Coins(userId));
            Assert.Contains(await service.Requests(), r => r == "POST /quillmere/user/coins?amount=-" + RevealWordCost);

            // The solving screen in the other window shapes: a resize lays it out again for the window's class.
            foreach (var (name, width, height) in new[] { ("tablet", 768, 1024), ("landscape", 1280, 720), ("phone", 450, 800) })
            {
                await app.Then(() => app.Resize(width, height), FormattableString.Invariant($"Solving screen laid out for {width}x{height}:"));
                PngImage shaped = Keep(await app.Screenshot(), $"journey-plus-{name}.png");
                Assert.Equal((width, height), (shaped.Width, shaped.Height));
            }

            solving = PngImage.Read(File.ReadAllBytes(await app.Screenshot()));
            await _steps.TypeEveryAnswer(app, plan, stepOffRevealed: true);
            await _steps.SolvedOnScreen(app, solving, "journey-plus-solved.png");
            await ServerStats(app, service, userId, s => s.GetProperty("totalSecondSolves").GetInt32() == 1);
            await LeaveToHome(app, "plus");
            await _steps.SettleHome(app, "journey-home-both-solved.png");
            PngImage bothSolved = Keep(await app.Screenshot(), "journey-home-both-solved.png");
            PixelRect card = bothSolved.Regions(SolveSteps.Surface, 5000)[0];
            Assert.True(!bothSolved.Regions(SolveSteps.Accent, 3000).Any(card.Contains) && bothSolved.Count(SolveSteps.Success, card) > 200, "today's card does not show both puzzles solved");
            await app.QuitCleanly();
        }
    }

    /// <summary>
    /// The menu bar's reveal-word button, then the hint window's one accent button, Continue. Answers whether the
    /// window showed the gold coin of its paid form ("Use 10 coins to") rather than the free form.
    /// </summary>
    private async Task<bool> RevealWord(RunningDesktop app, PngImage solving, AnswerPlan plan, string name)
    {
        await app.Then(() => app.ClickPixel(solving, SolveSteps.MenuBarSlot(solving, RevealWordSlot)), "Window shown: HelperWindow");
        PngImage hint = Keep(await app.Screenshot(), name);
        PixelRect? card = hint.Bounds(SolveSteps.Surface);
        PixelRect? proceed = hint.Regions(SolveSteps.Accent, 2000).FirstOrDefault(r => card?.Contains(r) == true);
        Assert.True(proceed is { Area: > 0 }, "no hint window with its Continue button");
        bool priced = hint.Regions(SolveSteps.Gold, 100).Any(card!.Value.Contains);
        int mark = app.Mark;
        await app.ClickPixel(hint, proceed.Value.Centre);
        plan.RevealSelected();
        await app.WaitForLineAfter(mark, "Window closed: HelperWindow");
        await app.WaitForLineAfter(mark, "Word revealed: ");
        return priced;
    }

    /// <summary>
    /// Closes the results with a tap on their veil, which leaves the player on the solved grid (undimmed again, no
    /// new screen) with its solved bar in the keyboard's place; the bar's See results (its accent button) brings the
    /// results back, as Enter does; then the puzzle is left from the menu (its one accent item).
    /// </summary>
    private async Task LeaveToHome(RunningDesktop app, string series)
    {
        int homes = app.CountLines("Screen ready: HomeScene");
        int mark = app.Mark;
        await app.Then(() => app.Click(0.5f, 0.985f), "Results closed");
        await app.WaitForLineAfter(mark, "Solved grid shown");
        PngImage grid = Keep(await app.Screenshot(), $"journey-{series}-results-closed.png");
        Assert.True(grid.Bounds(SolveSteps.Surface) is null || grid.Bounds(SolveSteps.Surface)!.Value.Height < grid.Height / 2, "the results stayed open after a tap on their veil");
        Assert.Equal(homes, app.CountLines("Screen ready: HomeScene"));
        PixelRect? again = grid.Regions(SolveSteps.Accent, 2000).Where(r => r.Top > grid.Height / 2).OrderByDescending(r => r.Area).Select(r => (PixelRect?)r).FirstOrDefault();
        Assert.True(again is not null, "the solved grid shows no See results button where its keyboard was");
        Assert.True(grid.Regions(SolveSteps.Success, 30).Any(r => r.Top > grid.Height / 2), "the solved grid does not say it is solved");
        await app.Then(() => app.ClickPixel(grid, again.Value.Centre), "Results shown");
        Keep(await app.Screenshot(), $"journey-{series}-results-again.png");
        mark = app.Mark;
        await app.Then(() => app.Click(0.5f, 0.985f), "Results closed");
        await app.WaitForLineAfter(mark, "Solved grid shown");
        await app.Then(() => app.PressKey("Return"), "Results shown");
        mark = app.Mark;
        await app.Then(() => app.Click(0.5f, 0.985f), "Results closed");
        await app.WaitForLineAfter(mark, "Solved grid shown");

        // The solved grid in the other window shapes.
        foreach (var (name, width, height) in new[] { ("tablet", 768, 1024), ("landscape", 1280, 720), ("phone", 450, 800) })
        {
            await app.Then(() => app.Resize(width, height), FormattableString.Invariant($"Solving screen laid out for {width}x{height}:"));
            Keep(await app.Screenshot(), $"journey-{series}-solved-grid-{name}.png");
        }

        grid = PngImage.Read(File.ReadAllBytes(await app.Screenshot()));
        await app.Then(() => app.ClickPixel(grid, SolveSteps.MenuBarSlot(grid, MenuSlot)), "Window shown: BurgerMenu");
        PngImage menu = Keep(await app.Screenshot(), $"journey-{series}-menu.png");
        PixelRect? card = menu.Bounds(SolveSteps.Surface);
        PixelRect? leave = menu.Regions(SolveSteps.Accent, 2000).FirstOrDefault(r => card?.Contains(r) == true);
        Assert.True(leave is { Area: > 0 }, "no menu with its Leave puzzle item");
        await app.ClickPixel(menu, leave.Value.Centre);
        await app.WaitForNextLine("Screen ready: HomeScene", homes);
    }

    /// <summary>
    /// The statistics the app posted with the user record, once they satisfy <paramref name="posted"/>: the post
    /// follows the solve, so the record is read again after each store the app logs.
    /// </summary>
    private async Task<JsonElement> ServerStats(RunningDesktop app, PublisherService service, string userId, Func<JsonElement, bool> posted)
    {
        while (true)
        {
            int mark = app.Mark;
            string text = (await service.UserRecord(userId)).GetProperty("statsData").GetString() ?? "";
            if (text.Length > 0)
            {
                using var json = JsonDocument.Parse(text);
                if (posted(json.RootElement))
                {
                    return json.RootElement.Clone();
                }
            }

            output.WriteLine("The service's statistics before the next store: " + text);
            await app.WaitForLineAfter(mark, "User data stored on the publisher service");
        }
    }

    /// <summary>
    /// Where the balance is written beside the gold coin: to its right in the home screen's pill (at the top right; the
    /// sign-in reward's gold badge is at the top left), under it in the menu bar's coin button.
    /// </summary>
    private static PixelRect CoinCaption(PngImage shot, bool below)
    {
        PixelRect coin = below
            ? shot.Regions(SolveSteps.Gold, 20).Where(r => r.Top > shot.Height / 2).OrderByDescending(r => r.Bottom).First()
            : shot.Regions(SolveSteps.Gold, 20).Where(r => r.Bottom < shot.Height / 4 && r.Left > shot.Width / 2).OrderBy(r => r.Top).First();
        return below
            ? new PixelRect(coin.Left - coin.Width, coin.Bottom + 2, coin.Right + coin.Width, Math.Min(shot.Height, coin.Bottom + (2 * coin.Height)))
            : new PixelRect(coin.Right + 2, coin.Top, Math.Min(shot.Width, coin.Right + (4 * coin.Width)), coin.Bottom);
    }

    /// <summary>Whether some pixels of an area differ between two screenshots of one size.</summary>
    private static bool Differs(PngImage a, PngImage b, PixelRect area)
    {
        int changed = 0;
        for (int y = area.Top; y < area.Bottom; y++)
        {
            for (int x = area.Left; x < area.Right; x++)
            {
                changed += a.Pixel(x, y) != b.Pixel(x, y) ? 1 : 0;
            }
        }

        return changed > 10;
    }

    /// <summary>The green "free" badges on the menu bar's hint buttons.</summary>
    private static int FreeBadges(PngImage shot) => shot.Regions(SolveSteps.Success, 40).Count(r => r.Top > shot.Height * 3 / 4);

    private PngImage Keep(string path, string name) => KeptScreenshots.Keep(output, path, name);

    [GeneratedRegex("Generated new user id: ([0-9a-f]+)")]
    private static partial Regex NewUserId();
}
