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

    private static int Count(PngImage image, uint rgb) => image.CountColours().GetValueOrDefault(rgb);
}
