using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace Quillmere.EndToEnd;

/// <summary>
/// The store with the house ads on, in the real window: home under its banner with the card's pass offer, a
/// rewarded video from the store's free-coins button paid for by the service, then the pass bought in the desktop
/// store's dialog, after which the banner is gone from home and stays gone on the next screens.
/// </summary>
[Collection(DrivenWindowCollection.Name)]
public sealed partial class PassAndVideoWindowTests(ITestOutputHelper output) : IDisposable
{
    private const string PassId = "com.merrowick.quillmere.thirty_day_pass";
    private const int PassSlot = 5;
    private const int FreeVideoSlot = 6;

    private readonly SolveSteps _steps = new(output);
    private readonly string _work = Directory.CreateTempSubdirectory("quillmere-e2e-pass-").FullName;

    private string DataFolder => Path.Combine(_work, "data");

    public void Dispose() => Directory.Delete(_work, recursive: true);

    [DisplayTheory]
    [InlineData("phone")]
    [InlineData("tablet")]
    [InlineData("landscape")]
    public async Task A_video_earns_ten_coins_and_a_pass_bought_in_the_store_takes_the_banner_away(string size)
    {
        Assert.True(RunningDesktop.XdotoolAvailable(), "xdotool is needed to drive the window (it is in .ci/packages; ./test.sh installs it)");
        await using var service = await PublisherService.Start();
        await using var app = RunningDesktop.StartWithAds(output, DataFolder, "--size", size, "--publisher-url", service.Url);
        await app.WaitForLine("Screen ready: LoginScene");
        string userId = NewUserId().Match(app.LineWith("Generated new user id: ") ?? "").Groups[1].Value;
        await app.SkipFirstLaunchCoachMarks();
        int arrival = app.Mark;
        await app.ClickColour(PngImage.Read(File.ReadAllBytes(await app.Screenshot())), SolveSteps.Accent);
        await app.WaitForLineAfter(arrival, "Screen ready: HomeScene");
        await app.WaitForLineAfter(arrival, "Ad shown: banner");

        // Home under its banner, the card's pass offer a gold strip across it, as wide as its two solve buttons.
        var (home, daily, plus) = await _steps.Home(app, $"pass-{size}-home.png");
        var top = new PixelRect(0, 0, home.Width, home.Height / 12);
        Assert.True(home.Count(SolveSteps.Surface, top) > top.Area / 3, "no banner strip across the top of home");
        PixelRect strip = PassBand(daily, plus);
        Assert.True(home.Count(SolveSteps.Gold, strip) > strip.Area / 4, "no pass offer between the card's text and its solve buttons");

        // The store from the coin pill (its gold coin, at the top right): the free video first.
        int before = await service.Coins(userId);
        PixelRect coin = home.Regions(SolveSteps.Gold, 100).Where(r => r.Bottom < home.Height / 4 && r.Top > top.Bottom).OrderByDescending(r => r.Left).First();
        await app.Then(() => app.ClickPixel(home, coin.Centre), "Window shown: CoinStoreWindow");
        PngImage store = Keep(await app.Screenshot(), $"pass-{size}-store.png");
        List<PixelRect> buttons = CardAccents(store);
        Assert.True(buttons.Count == 7, $"the store shows {buttons.Count} accent buttons, not six prices and the free video");
        int mark = app.Mark;
        await app.Then(() => app.ClickPixel(store, buttons[FreeVideoSlot].Centre), "Ad shown: rewarded");
        PngImage video = Keep(await app.Screenshot(), $"pass-{size}-rewarded.png");
        // The video covers the store: of its seven price and video buttons only the ad's own action is left.
        Assert.True(video.Regions(SolveSteps.Accent, 400).Count == 1, "the rewarded video does not cover the store");
        await app.WaitForLineAfter(mark, "Ad can be closed: rewarded");
        Assert.False(app.HasLineAfter(mark, "App message window: You got 10 more coins."), "the coins were announced before the video ended");
        await app.Then(() => app.PressKey("Escape"), "Ad closed: rewarded");
        await app.WaitForLineAfter(mark, "App message window: You got 10 more coins.");
        Assert.Equal(before + 10, await service.Coins(userId));
        Keep(await app.Screenshot(), $"pass-{size}-video-coins.png");
        await app.Then(() => app.PressKey("Return"), "Window closed: AppMessageWindow");

        // The pass from the store's row, confirmed in the store's dialog.
        store = PngImage.Read(File.ReadAllBytes(await app.Screenshot()));
        buttons = CardAccents(store);
        mark = app.Mark;
        await app.Then(() => app.ClickPixel(store, buttons[PassSlot].Centre), "Store dialog shown: " + PassId);
        await app.Then(() => app.PressKey("Return"), "Store dialog closed: " + PassId + " bought");
        await app.WaitForLineAfter(mark, "App message window: 30-Day Pass received!");
        await app.WaitForLineAfter(mark, "Inventory updated: a thirty-day pass is active, 29 days left");
        await app.Then(() => app.PressKey("Return"), "Window closed: AppMessageWindow");

        // The banner went with the store and does not come back: not on home, nor on the next screens; the card's
        // strip now counts the pass's days.
        int gone = mark;
        await app.Then(() => app.PressKey("2"), "Screen ready: CalendarScene");
        await app.Then(() => app.PressKey("4"), "Profile screen shown");
        await app.Then(() => app.PressKey("1"), "Home screen settled");
        var (after, afterDaily, afterPlus) = await _steps.Home(app, $"pass-{size}-home-pass-active.png");
        Assert.False(app.HasLineAfter(gone, "Ad shown: banner"), "the banner came back after the pass");
        Assert.True(after.Count(SolveSteps.Surface, top) < top.Area / 3, "a banner strip is still across the top of home");
        strip = PassBand(afterDaily, afterPlus);
        Assert.True(after.Count(SolveSteps.Gold, strip) < strip.Area / 20, "the card still offers the pass");
        Assert.True(after.Count(SolveSteps.Success, strip) > 30, "the card does not show the pass's days");
        await app.QuitCleanly();
    }

    /// <summary>The band of home's card just above its solve buttons and as wide as both: where the pass strip lies.</summary>
    private static PixelRect PassBand(PixelRect daily, PixelRect plus) =>
        new(daily.Left, daily.Top - (daily.Height / 5), plus.Right, daily.Top - (daily.Height / 20));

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
