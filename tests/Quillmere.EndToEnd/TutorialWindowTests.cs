using Xunit.Abstractions;

namespace Quillmere.EndToEnd;

/// <summary>
/// The first launch's coach marks in the real window: the login tutorial stepped through with its buttons, then the
/// home tutorial, skipped. Screenshots of the coach-mark pages are kept in TestResults/screenshots.
/// </summary>
[Collection(DrivenWindowCollection.Name)]
public sealed class TutorialWindowTests(ITestOutputHelper output) : IDisposable
{
    private const uint Accent = 0x2F5F8Fu;
    private const uint Sunken = 0xEDE7DCu;
    private const uint Surface = 0xFFFDF9u;
    private const uint Paper = 0xF7F3EBu;
    private const uint Gold = 0xE0A526u;

    private readonly string _work = Directory.CreateTempSubdirectory("quillmere-e2e-tutorial-").FullName;

    public void Dispose() => Directory.Delete(_work, recursive: true);

    [DisplayFact]
    public async Task A_first_launch_walks_through_the_login_coach_marks_then_shows_the_home_ones_which_skip()
    {
        Assert.True(RunningDesktop.XdotoolAvailable(), "xdotool is needed to drive the window (it is in .ci/packages; ./test.sh installs it)");
        await using var app = RunningDesktop.Start(output, Path.Combine(_work, "data"), "--size", "phone");
        await app.WaitForLine("Screen ready: LoginScene");

        // Page one: a card over the veiled screen, whose one unveiled accent is its Next button.
        await app.WaitForLine("Coach marks shown: LoginScene page 1");
        PngImage first = KeptScreenshots.Keep(output, await app.Screenshot(), "tutorial-login-page1.png");
        Assert.True(Count(first, Surface) > 20000, "no coach-mark card on the login screen");
        Assert.True(Count(first, Paper) < 1000, "the login screen is not veiled under the coach marks");
        await app.Then(() => app.ClickColour(first, Accent), "Coach marks shown: LoginScene page 2");

        // Page two ends the tutorial with "Got it", the accent one of its two buttons.
        PngImage second = KeptScreenshots.Keep(output, await app.Screenshot(), "tutorial-login-page2.png");
        await app.Then(() => app.ClickColour(second, Accent), "Coach marks ended: LoginScene");
        PngImage login = KeptScreenshots.Keep(output, await app.Screenshot(), "tutorial-login-finished.png");
        Assert.True(Count(login, Paper) > 50000, "the veil stayed after the last page");

        await app.Then(() => app.ClickColour(login, Accent), "Coach marks shown: HomeScene page 1");
        PngImage home = KeptScreenshots.Keep(output, await app.Screenshot(), "tutorial-home-page1.png");
        Assert.True(Count(home, Surface) > 20000, "no coach-mark card on the home screen");
        Assert.True(Count(home, Sunken) > 2000, "no Skip button over the home screen");

        await app.Then(() => app.ClickColour(home, Sunken), "Coach marks ended: HomeScene");
        PngImage skipped = KeptScreenshots.Keep(output, await app.Screenshot(), "tutorial-home-skipped.png");
        Assert.True(Count(skipped, Paper) > 50000, "the home screen stayed veiled after Skip");
        await app.QuitCleanly();
    }

    /// <summary>
    /// Every coach-mark page of a new player's first day, in each window shape: the login tour, the home tour after
    /// "Play as guest", and the solving tour after the first puzzle's intro, each page stepped on with a tap on the
    /// dimmer. Each page shows its card and a gold arrow; the screenshots are kept for review.
    /// </summary>
    [DisplayTheory]
    [InlineData("phone")]
    [InlineData("tablet")]
    [InlineData("landscape")]
    public async Task Every_coach_mark_page_of_the_first_day_shows_its_card_and_an_arrow(string size)
    {
        Assert.True(RunningDesktop.XdotoolAvailable(), "xdotool is needed to drive the window (it is in .ci/packages; ./test.sh installs it)");
        await using var app = RunningDesktop.Start(output, Path.Combine(_work, "data"), "--size", size);
        await app.WaitForLine("Screen ready: LoginScene");
        await Tour(app, "LoginScene", size);

        PngImage login = PngImage.Read(File.ReadAllBytes(await app.Screenshot()));
        int home = app.Mark;
        await app.ClickColour(login, Accent);
        await app.WaitForLineAfter(home, "Screen ready: HomeScene");
        await Tour(app, "HomeScene", size);
        await new SolveSteps(output).SettleHome(app, $"tutorial-{size}-home.png");

        int solving = app.Mark;
        await app.PressKey("d");
        await app.WaitForLineAfter(solving, "Window shown: SolvingIntroWindow");
        await app.Then(() => app.PressKey("Return"), "Window closed: SolvingIntroWindow");
        await Tour(app, "SolvingScene", size);
        await app.QuitCleanly();
    }

    /// <summary>Steps through a screen's coach marks with taps on the dimmer, keeping a screenshot of every page.</summary>
    private async Task Tour(RunningDesktop app, string screen, string size)
    {
        int mark = app.Mark;
        for (int page = 1; ; page++)
        {
            string shown = $"Coach marks shown: {screen} page {page.ToString(System.Globalization.CultureInfo.InvariantCulture)}";
            var (text, next) = await app.WaitForAnyAfter(mark, [shown, "Coach marks ended: " + screen]);
            if (text != shown)
            {
                Assert.True(page > 1, $"the {screen} coach marks ended before their first page");
                return;
            }

            mark = next;
            PngImage shot = KeptScreenshots.Keep(output, await app.Screenshot(), $"tutorial-{size}-{screen}-page{page}.png");
            Assert.True(Count(shot, Surface) > 20000, $"no coach-mark card on {screen} page {page}");
            Assert.True(Count(shot, Gold) > 100, $"no arrow on {screen} page {page}");
            var (x, y) = DimmerPoint(shot);
            await app.Click(x, y);
        }
    }

    /// <summary>A point of the dimmer clear of the card, the arrows and the Skip pill: one of the corners or edge middles.</summary>
    private static (float X, float Y) DimmerPoint(PngImage shot)
    {
        (float X, float Y)[] candidates = [(0.97f, 0.97f), (0.03f, 0.97f), (0.97f, 0.03f), (0.97f, 0.5f), (0.03f, 0.5f), (0.5f, 0.97f)];
        foreach (var (fx, fy) in candidates)
        {
            int cx = (int)(fx * shot.Width), cy = (int)(fy * shot.Height);
            var area = new PixelRect(Math.Max(0, cx - 12), Math.Max(0, cy - 12), Math.Min(shot.Width, cx + 12), Math.Min(shot.Height, cy + 12));
            if (shot.Count(Gold, area) == 0 && shot.Count(Surface, area) == 0 && shot.Count(Sunken, area) == 0)
            {
                return (fx, fy);
            }
        }

        Assert.Fail("no free point of the dimmer to tap");
        return default;
    }

    private static int Count(PngImage image, uint rgb) => image.CountColours().GetValueOrDefault(rgb);
}
