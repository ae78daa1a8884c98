using System.Text.RegularExpressions;
using Crossword;
using Xunit.Abstractions;

namespace Quillmere.EndToEnd;

/// <summary>
/// The coin store in the real window, driven by the pointer and the keyboard against a local publisher service the
/// test runs itself: a guest without coins asks for a paid hint, goes from the more-coins window to the store, buys
/// a pack in the desktop store's dialog, finds the balance risen by the service's amount and the hint taken; then
/// buys the thirty-day pass from the store and sees it active there. The paid hint is the plus puzzle's after the
/// daily is solved, for the reason <see cref="SolveJourneyTests"/> gives.
/// </summary>
[Collection(DrivenWindowCollection.Name)]
public sealed partial class StoreWindowTests(ITestOutputHelper output) : IDisposable
{
    private const int RevealWordSlot = 3;
    private const int CoinsSlot = 4;
    private const string PassId = "com.merrowick.quillmere.thirty_day_pass";

    private readonly SolveSteps _steps = new(output);
    private readonly string _work = Directory.CreateTempSubdirectory("quillmere-e2e-store-").FullName;

    private string DataFolder => Path.Combine(_work, "data");

    public void Dispose() => Directory.Delete(_work, recursive: true);

    [DisplayFact]
    public async Task A_pack_bought_from_the_more_coins_window_pays_for_the_hint_and_the_pass_shows_active()
    {
        Assert.True(RunningDesktop.XdotoolAvailable(), "xdotool is needed to drive the window (it is in .ci/packages; ./test.sh installs it)");
        await using var service = await PublisherService.Start();
        DateTime today = DateTime.Today;
        await using var app = RunningDesktop.Start(output, DataFolder, "--size", "phone", "--publisher-url", service.Url);
        await app.WaitForLine("Screen ready: LoginScene");
        string userId = NewUserId().Match(app.LineWith("Generated new user id: ") ?? "").Groups[1].Value;
        await app.SkipFirstLaunchCoachMarks();
        int homes = app.CountLines("Screen ready: HomeScene");
        await app.ClickColour(PngImage.Read(File.ReadAllBytes(await app.Screenshot())), SolveSteps.Accent);
        await app.WaitForNextLine("Screen ready: HomeScene", homes);

        // Today's daily first, solved, so that the plus puzzle's hints cost coins.
        var (home, daily, _) = await _steps.Home(app, "store-home.png");
        await app.ClickPixel(home, daily.Centre);
        PngImage solving = await _steps.OpenSolving(app, "store-daily.png", firstVisit: true);
        await _steps.TypeEveryAnswer(app, await SolveSteps.Plan(service, Puzzle.CrosswordPuzzleType.Daily, "daily", today), stepOffRevealed: false);
        await _steps.SolvedOnScreen(app, solving, "store-daily-solved.png");
        await _steps.ResultsToHome(app, "store-daily-results.png");
        var (_, _, plus) = await _steps.Home(app, "store-home-daily-solved.png", dailySolved: true);
        Assert.Equal(0, await service.Coins(userId));

        // The reveal with no coins: the hint window, then the more-coins window, whose Enter opens the store.
        int solvingScreens = app.CountLines("Screen ready: SolvingScene");
        await app.ClickPixel(PngImage.Read(File.ReadAllBytes(await app.Screenshot())), plus.Centre);
        await app.WaitForNextLine("Screen ready: SolvingScene", solvingScreens);
        solving = await _steps.OpenSolving(app, "store-plus.png");
        await app.Then(() => app.ClickPixel(solving, SolveSteps.MenuBarSlot(solving, RevealWordSlot)), "Window shown: HelperWindow");
        PngImage hint = Keep(await app.Screenshot(), "store-hint.png");
        await app.Then(() => app.ClickPixel(hint, CardAccents(hint).First().Centre), "Window shown: MoreCoinsWindow");
        Keep(await app.Screenshot(), "store-more-coins.png");
        await app.Then(() => app.PressKey("Return"), "Window shown: CoinStoreWindow");

        // Five packs and the pass, each with its price on an accent button, and the free video's wide button below.
        PngImage store = Keep(await app.Screenshot(), "store-phone.png");
        var buttons = CardAccents(store);
        Assert.True(buttons.Count == 7, $"the store shows {buttons.Count} accent buttons, not six prices and the free video");
        int mark = app.Mark;
        await app.Then(() => app.ClickPixel(store, buttons[0].Centre), "Store dialog shown: coins_0300");
        Keep(await app.Screenshot(), "store-dialog.png");
        await app.Then(() => app.PressKey("Return"), "Store dialog closed: coins_0300 bought");
        await app.WaitForLineAfter(mark, "App message window: You got 300 more coins.");
        await app.WaitForLineAfter(mark, "Window shown: HelperWindow");
        Assert.Equal(300, await service.Coins(userId));
        Assert.Contains(await service.Requests(), r => r == "POST /quillmere/user/transaction?amount=300");

        // The hint comes back on top of the got-coins window and is paid for now.
        mark = app.Mark;
        await app.Then(() => app.PressKey("Return"), "Word revealed: ");
        await app.WaitForLineAfter(mark, "Window closed: HelperWindow");
        Assert.Equal(290, await service.Coins(userId));
        Assert.Contains(await service.Requests(), r => r == "POST /quillmere/user/coins?amount=-10");
        await app.Then(() => app.PressKey("Return"), "Window closed: AppMessageWindow");

        // The pass, from the store the menu bar's balance opens.
        store = await OpenStoreFromBalance(app, "store-phone-again.png");
        mark = app.Mark;
        await app.Then(() => app.ClickPixel(store, CardAccents(store)[5].Centre), "Store dialog shown: " + PassId);
        await app.Then(() => app.PressKey("Return"), "Store dialog closed: " + PassId + " bought");
        await app.WaitForLineAfter(mark, "App message window: 30-Day Pass received!");
        await app.WaitForLineAfter(mark, "Inventory updated: a thirty-day pass is active, 29 days left");
        Keep(await app.Screenshot(), "store-pass-received.png");
        await app.Then(() => app.PressKey("Return"), "Window closed: AppMessageWindow");
        Assert.Equal(1, app.CountLines("App message window: 30-Day Pass received!"));

        // Its row now says it is active: no price, the green heading instead.
        store = await OpenStoreFromBalance(app, "store-phone-pass-active.png");
        buttons = CardAccents(store);
        Assert.True(buttons.Count == 6, "the pass row still offers the pass");
        PixelRect card = store.Bounds(SolveSteps.Surface)!.Value;
        var passRow = new PixelRect(card.Left, buttons[4].Bottom, card.Right, buttons[5].Top);
        Assert.True(store.Count(SolveSteps.Success, passRow) > 20, "the store does not show the pass as active");

        foreach (var (name, width, height) in new[] { ("tablet", 768, 1024), ("landscape", 1280, 720) })
        {
            await app.Then(() => app.Resize(width, height), FormattableString.Invariant($"Solving screen laid out for {width}x{height}:"));
            PngImage shaped = Keep(await app.Screenshot(), $"store-{name}.png");
            Assert.Equal((width, height), (shaped.Width, shaped.Height));
            Assert.True(CardAccents(shaped).Count == 6, $"the store in the {name} window does not show its buttons");
        }

        await app.QuitCleanly();
    }

    private async Task<PngImage> OpenStoreFromBalance(RunningDesktop app, string name)
    {
        PngImage solving = PngImage.Read(File.ReadAllBytes(await app.Screenshot()));
        int mark = app.Mark;
        await app.ClickPixel(solving, SolveSteps.MenuBarSlot(solving, CoinsSlot));
        await app.WaitForLineAfter(mark, "Window shown: CoinStoreWindow");
        return Keep(await app.Screenshot(), name);
    }

    /// <summary>The accent buttons on the top window's card, from the top down.</summary>
    private static List<PixelRect> CardAccents(PngImage shot)
    {
        PixelRect? card = shot.Bounds(SolveSteps.Surface);
        Assert.True(card is { Area: > 30000 }, "no window card on the screen");
        return [.. shot.Regions(SolveSteps.Accent, 400).Where(card.Value.Contains).OrderBy(r => r.Top)];
    }

    private PngImage Keep(string path, string name) => KeptScreenshots.Keep(output, path, name);

    [GeneratedRegex("Generated new user id: ([0-9a-f]+)")]
    private static partial Regex NewUserId();
}
