using Quillmere.LocalServices;
using Xunit.Abstractions;

namespace Quillmere.EndToEnd;

/// <summary>
/// The featured sets in the real window against the embedded local services: the home screen's featured block,
/// the featured sets window it opens, and a whole set bought from one of its tiles, which opens that puzzle. The
/// screenshots are kept in TestResults/screenshots.
/// </summary>
[Collection(DrivenWindowCollection.Name)]
public sealed class FeaturedWindowTests(ITestOutputHelper output) : IDisposable
{
    private const uint Accent = 0x2F5F8Fu;

    private const uint Success = 0x3D7A4Fu;

    /// <summary>The weekday icon of a locked tile.</summary>
    private const uint InkFaint = 0xA69E92u;

    private const string ListAtRest = "Featured sets list at rest";

    private readonly string _work = Directory.CreateTempSubdirectory("quillmere-e2e-featured-").FullName;

    private string DataFolder => Path.Combine(_work, "data");

    public void Dispose() => Directory.Delete(_work, recursive: true);

    [DisplayFact]
    public async Task On_a_phone_the_featured_block_opens_the_sets_window_and_a_tile_sells_its_set()
    {
        await using var service = await LocalServicesHost.StartAsync(new LocalServicesOptions { DataFolder = Path.Combine(_work, "service"), Port = 0, ServeAnnouncements = false });
        // The new player's record is made on the service before the guest start finds it, with coins for a set and
        // the four Sundays of "sunday-reads" (June 2017: the 4th, 11th, 18th and 25th) already solved.
        const string Record = "{\"coins\": 100, \"puzzleStatusData\": \"{\\\"dailyMonths\\\":[\\\"2017-06\\\"],\\\"dailyUnlocked\\\":[0],\\\"dailyCompleted\\\":[16909320]}\"}";
        await using var app = await GuestSteps.StartToHome(output, DataFolder, "phone", started => GuestSteps.SeedNewPlayer(started, service, Record), GuestSteps.ServiceArgs(service));
        Keep(await app.Screenshot(), "featured-home-block.png");

        // The phone body is 1215 by 1940 design units; the featured block's invitation card is centred at (607, 907).
        await app.Then(() => app.Click(0.5f, 907f / 2160), "Window shown: FeaturedPuzzleWindow");
        PngImage window = Keep(await app.Screenshot(), "featured-sets-window.png");

        // The finished set is listed last: a drag up brings it into view with its stamp, and one from just inside the
        // list's top (the window's title above it does not scroll) back down again.
        await app.Then(() => app.Drag(0.5f, 0.85f, 0.5f, 0.2f), ListAtRest);
        PngImage finished = Keep(await app.Screenshot(), "featured-sets-window-finished.png");
        Assert.True(finished.CountColours().GetValueOrDefault(Success) > 300, "no finished set with its stamp at the end of the list");
        await app.Then(() => app.Drag(0.5f, 0.25f, 0.5f, 0.9f), ListAtRest);
        Keep(await app.Screenshot(), "featured-sets-window-back.png");

        // The first locked tile of the first row: the top-left weekday icon.
        PixelRect tile = window.Regions(InkFaint, 60).OrderBy(r => r.Top / 8).ThenBy(r => r.Left).First();
        await app.Then(() => app.ClickPixel(window, ((tile.Left + tile.Right) / 2, (tile.Top + tile.Bottom) / 2)), "Window shown: FeaturedSpendCoinsWindow");
        PngImage spend = Keep(await app.Screenshot(), "featured-spend-window.png");
        Assert.True(spend.CountColours().GetValueOrDefault(Accent) > 2000, "no spend window with its accent-coloured set button");

        await app.Then(() => app.ClickColour(spend, Accent), "Window shown: SolvingIntroWindow");
        Keep(await app.Screenshot(), "featured-solving.png");
        await app.QuitCleanly();
        string events = string.Concat(Directory.GetFiles(DataFolder, "analytics-*.jsonl").Select(File.ReadAllText));
        Assert.Contains("FEATURED_BUY_SET", events, StringComparison.Ordinal);

        // The next launch goes straight home, where the block now shows the bought set, its puzzles ready to solve.
        await using var again = RunningDesktop.Start(output, DataFolder, ["--size", "phone", .. GuestSteps.ServiceArgs(service)]);
        await again.WaitForLine("Screen ready: HomeScene");
        if ((await again.WaitForAnyAfter(0, ["Window shown: ", "Home screen settled"])).Text != "Home screen settled")
        {
            await again.Then(() => again.PressKey("Return"), "Home screen settled");
        }

        PngImage home = Keep(await again.Screenshot(), "featured-home-block-set.png");
        Assert.True(home.Regions(Accent, 60).Count >= 7, "the block does not show the set's seven solve-now pictures");
        await again.QuitCleanly();
    }

    private PngImage Keep(string path, string name) => KeptScreenshots.Keep(output, path, name);
}
