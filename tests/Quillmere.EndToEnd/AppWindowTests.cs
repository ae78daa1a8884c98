using Xunit.Abstractions;

namespace Quillmere.EndToEnd;

/// <summary>
/// The app in its real window against the embedded local services: the loading bar, the login screen, the guest
/// start with real pointer input, and a second launch that goes straight home. The loading bar takes its eight
/// seconds of real time here; the screenshots are kept in TestResults/screenshots.
/// </summary>
public sealed class AppWindowTests(ITestOutputHelper output) : IDisposable
{
    private static readonly TimeSpan ScreenLimit = TimeSpan.FromSeconds(40);

    private readonly string _work = Directory.CreateTempSubdirectory("quillmere-e2e-app-").FullName;

    private string DataFolder => Path.Combine(_work, "data");

    public void Dispose() => Directory.Delete(_work, recursive: true);

    [DisplayFact]
    public async Task A_first_launch_shows_the_loading_bar_then_login_the_guest_goes_home_and_a_second_launch_goes_straight_home()
    {
        Assert.True(RunningDesktop.XdotoolAvailable(), "xdotool is needed to drive the window (it is in .ci/packages; ./test.sh installs it)");
        await using (var first = RunningDesktop.Start(output, DataFolder, "--size", "phone"))
        {
            await first.WaitForLine("Screen ready: ProgressScene", ScreenLimit);

            // A quarter of the way: the bar's fill and track both show.
            await Task.Delay(TimeSpan.FromSeconds(2));
            PngImage loading = Keep(await first.Screenshot(), "app-loading.png");
            Assert.True(Count(loading, 0x2F5F8Fu) > 300, "no accent-coloured fill in the loading bar");
            Assert.True(Count(loading, 0xEDE7DCu) > 600, "no track of the loading bar");
            Assert.DoesNotContain(first.Lines, l => l.Contains("Screen ready: LoginScene", StringComparison.Ordinal));

            await first.WaitForLine("Screen ready: LoginScene", ScreenLimit);
            PngImage login = Keep(await first.Screenshot(), "app-login.png");
            Assert.True(Count(login, 0x2F5F8Fu) > 6000, "no accent-coloured guest button on the login screen");

            await first.Click(0.5f, 0.7f);
            await first.WaitForLine("Screen ready: HomeScene", ScreenLimit);
            Keep(await first.Screenshot(), "app-home-first-launch.png");
            Assert.Equal(0, await first.Quit());
            Assert.DoesNotContain(first.Lines, l => l.Contains(" ERROR ", StringComparison.Ordinal));
        }

        await using var second = RunningDesktop.Start(output, DataFolder, "--size", "phone");
        await second.WaitForLine("Screen ready: HomeScene", ScreenLimit);
        Keep(await second.Screenshot(), "app-home-second-launch.png");
        Assert.DoesNotContain(second.Lines, l => l.Contains("Screen ready: LoginScene", StringComparison.Ordinal));
        Assert.Equal(0, await second.Quit());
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
