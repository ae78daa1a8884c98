using Xunit.Abstractions;

namespace Quillmere.EndToEnd;

/// <summary>
/// The app in its real window against the embedded local services, in the phone, tablet and landscape window sizes:
/// the loading bar, the login screen with its first-launch coach marks skipped, the guest start with real pointer input, Escape on the home screen and the exit
/// window's Leave; and a second launch that goes straight home. The loading bar takes its eight seconds of real time
/// here, so each size is launched once. The screenshots are kept in TestResults/screenshots.
/// </summary>
[Collection(DrivenWindowCollection.Name)]
public sealed class AppWindowTests(ITestOutputHelper output) : IDisposable
{
    private const uint Accent = 0x2F5F8Fu;
    private const uint Track = 0xEDE7DCu;
    private const uint Surface = 0xFFFDF9u;

    private readonly string _work = Directory.CreateTempSubdirectory("quillmere-e2e-app-").FullName;

    private string DataFolder => Path.Combine(_work, "data");

    public void Dispose() => Directory.Delete(_work, recursive: true);

    [DisplayFact]
    public async Task A_first_launch_on_a_phone_reaches_home_as_a_guest_and_a_second_launch_goes_straight_home()
    {
        await FirstLaunchToLeave("phone");

        await using var second = RunningDesktop.Start(output, DataFolder, "--size", "phone");
        await second.WaitForLine("Screen ready: HomeScene");
        Keep(await second.Screenshot(), "app-phone-home-second-launch.png");
        Assert.DoesNotContain(second.Lines, l => l.Contains("Screen ready: LoginScene", StringComparison.Ordinal));
        await second.QuitCleanly();
    }

    [DisplayTheory]
    [InlineData("tablet")]
    [InlineData("landscape")]
    public Task A_first_launch_reaches_home_as_a_guest_in_other_window_sizes(string size) => FirstLaunchToLeave(size);

    /// <summary>
    /// One launch: the loading bar, the login screen, "Play as guest" (the one button in the accent colour), the home
    /// screen, Escape for the exit window, and its Leave, which ends the program.
    /// </summary>
    private async Task FirstLaunchToLeave(string size)
    {
        Assert.True(RunningDesktop.XdotoolAvailable(), "xdotool is needed to drive the window (it is in .ci/packages; ./test.sh installs it)");
        await using var app = RunningDesktop.Start(output, DataFolder, ["--size", size, .. DesktopProgram.FullLoading]);
        await app.WaitForLine("Screen ready: ProgressScene");

        // A quarter of the way: the bar's fill and track both show.
        await app.WaitForLine("Loading bar at 25%");
        PngImage loading = Keep(await app.Screenshot(), $"app-{size}-loading.png");
        Assert.True(Count(loading, Accent) > 300, "no accent-coloured fill in the loading bar");
        Assert.True(Count(loading, Track) > 600, "no track of the loading bar");
        Assert.DoesNotContain(app.Lines, l => l.Contains("Screen ready: LoginScene", StringComparison.Ordinal));

        await app.WaitForLine("Screen ready: LoginScene");

        // A first launch shows the coach marks over the login screen; the player skips them with the Skip pill
        // (the one unveiled control in the sunken colour), which also counts the home tutorial as seen.
        Keep(await app.SkipFirstLaunchCoachMarks(), $"app-{size}-login-coach-marks.png");
        PngImage login = Keep(await app.Screenshot(), $"app-{size}-login.png");
        Assert.True(Count(login, Accent) > 6000, "no accent-coloured guest button on the login screen");

        await app.Then(() => app.ClickColour(login, Accent), "Home screen settled");
        PngImage home = Keep(await app.Screenshot(), $"app-{size}-home.png");

        await app.Then(() => app.PressKey("Escape"), "Window shown: ExitWindow");
        PngImage exit = Keep(await app.Screenshot(), $"app-{size}-exit-window.png");

        // The popup layer dims everything under the window, the home screen's own cards and buttons too, so the one
        // area left in the plain surface colour is the exit window's card, and its one accent button is Leave.
        PixelRect? card = exit.Bounds(Surface);
        Assert.True(card is { Area: > 40000 } && exit.Count(Surface, card.Value) > card.Value.Area / 2, "no exit window card over the home screen");
        Assert.True(exit.Brightness(4, 4) < home.Brightness(4, 4) - 30, "the home screen is not dimmed under the exit window");
        var buttons = exit.Regions(Accent, 500);
        Assert.True(buttons.Count == 1 && buttons[0].Area > 4000 && card.Value.Contains(buttons[0]), "no accent-coloured Leave button on the exit window");

        await app.ClickPixel(exit, buttons[0].Centre);
        await app.ExitsCleanly();
    }

    private static int Count(PngImage image, uint rgb) => image.CountColours().GetValueOrDefault(rgb);

    private PngImage Keep(string path, string name) => KeptScreenshots.Keep(output, path, name);
}
