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
    private const uint Paper = 0xF7F3EBu;

    private static readonly TimeSpan ScreenLimit = TimeSpan.FromSeconds(40);

    private readonly string _work = Directory.CreateTempSubdirectory("quillmere-e2e-app-").FullName;

    private string DataFolder => Path.Combine(_work, "data");

    public void Dispose() => Directory.Delete(_work, recursive: true);

    [DisplayFact]
    public async Task A_first_launch_on_a_phone_reaches_home_as_a_guest_and_a_second_launch_goes_straight_home()
    {
        await FirstLaunchToLeave("phone");

        await using var second = RunningDesktop.Start(output, DataFolder, "--size", "phone");
        await second.WaitForLine("Screen ready: HomeScene", ScreenLimit);
        Keep(await second.Screenshot(), "app-phone-home-second-launch.png");
        Assert.DoesNotContain(second.Lines, l => l.Contains("Screen ready: LoginScene", StringComparison.Ordinal));
        Assert.Equal(0, await second.Quit());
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
        await using var app = RunningDesktop.Start(output, DataFolder, "--size", size);
        await app.WaitForLine("Screen ready: ProgressScene", ScreenLimit);

        // A quarter of the way: the bar's fill and track both show.
        await Task.Delay(TimeSpan.FromSeconds(2));
        PngImage loading = Keep(await app.Screenshot(), $"app-{size}-loading.png");
        Assert.True(Count(loading, Accent) > 300, "no accent-coloured fill in the loading bar");
        Assert.True(Count(loading, Track) > 600, "no track of the loading bar");
        Assert.DoesNotContain(app.Lines, l => l.Contains("Screen ready: LoginScene", StringComparison.Ordinal));

        await app.WaitForLine("Screen ready: LoginScene", ScreenLimit);

        // A first launch shows the coach marks over the login screen; the player skips them with the Skip pill
        // (the one unveiled control in the sunken colour), which also counts the home tutorial as seen.
        await Task.Delay(TimeSpan.FromSeconds(1.5));
        PngImage coachMarks = Keep(await app.Screenshot(), $"app-{size}-login-coach-marks.png");
        await app.ClickColour(coachMarks, Track);
        await Task.Delay(TimeSpan.FromSeconds(0.5));
        PngImage login = Keep(await app.Screenshot(), $"app-{size}-login.png");
        Assert.True(Count(login, Accent) > 6000, "no accent-coloured guest button on the login screen");

        await app.ClickColour(login, Accent);
        await app.WaitForLine("Screen ready: HomeScene", ScreenLimit);
        PngImage home = Keep(await app.Screenshot(), $"app-{size}-home.png");

        await app.PressKey("Escape");
        await Task.Delay(TimeSpan.FromSeconds(1));
        PngImage exit = Keep(await app.Screenshot(), $"app-{size}-exit-window.png");
        // The home screen's own cards are surface-coloured too, so the window shows as a card over a veiled screen.
        Assert.True(Count(exit, Surface) > 20000, "no exit window card over the home screen");
        Assert.True(Count(exit, Paper) < Count(home, Paper) / 2, "no veil over the home screen under the exit window");
        Assert.True(Count(exit, Accent) > 4000, "no accent-coloured Leave button on the exit window");

        await app.ClickColour(exit, Accent);
        Assert.Equal(0, await app.WaitForExit());
        Assert.DoesNotContain(app.Lines, l => l.Contains(" ERROR ", StringComparison.Ordinal));
    }

    private static int Count(PngImage image, uint rgb) => image.CountColours().GetValueOrDefault(rgb);

    /// <summary>Reads a screenshot and keeps a copy in TestResults/screenshots of the repository for people to look at.</summary>
    private PngImage Keep(string path, string name)
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Quillmere.sln")))
        {
            dir = dir.Parent;
        }

        if (dir is not null)
        {
            string folder = Directory.CreateDirectory(Path.Combine(dir.FullName, "TestResults", "screenshots")).FullName;
            File.Copy(path, Path.Combine(folder, name), overwrite: true);
            output.WriteLine("Screenshot kept at " + Path.Combine(folder, name));
        }

        return PngImage.Read(File.ReadAllBytes(path));
    }
}
