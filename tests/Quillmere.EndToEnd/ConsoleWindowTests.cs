using Xunit.Abstractions;

namespace Quillmere.EndToEnd;

/// <summary>
/// The developer console in the real window, switched on with --console: the back-quote key opens it over the
/// login screen, "help" typed on the keyboard lists the commands, and back-quote closes it again.
/// </summary>
[Collection(DrivenWindowCollection.Name)]
public sealed class ConsoleWindowTests(ITestOutputHelper output) : IDisposable
{
    // The console's input bar.
    private const uint Sunken = 0xEDE7DCu;

    private readonly string _work = Directory.CreateTempSubdirectory("quillmere-e2e-console-").FullName;

    public void Dispose() => Directory.Delete(_work, recursive: true);

    [DisplayTheory]
    [InlineData("phone")]
    [InlineData("tablet")]
    [InlineData("landscape")]
    public async Task Back_quote_opens_the_console_and_help_lists_the_commands(string size)
    {
        Assert.True(RunningDesktop.XdotoolAvailable(), "xdotool is needed to drive the window (it is in .ci/packages; ./test.sh installs it)");
        await using var app = RunningDesktop.Start(output, Path.Combine(_work, "data"), "--size", size, "--console");
        await app.WaitForLine("Screen ready: LoginScene");
        await app.WaitForLine("TWTT 00 =============== INITIALIZED");
        PngImage before = PngImage.Read(File.ReadAllBytes(await app.Screenshot()));

        await app.Then(() => app.PressKey("grave"), "TWTT 00 INSIDE DO SHOW");
        await app.TypeLetters("help", TimeSpan.FromMilliseconds(60));
        await app.Then(() => app.PressKey("Return"), "Listing commands:");
        await app.WaitForLine("CONFIG [list | get <name> | set <name> <value> | reset [name] | usefile [filename]] - Manipulate config values.");
        PngImage shown = KeptScreenshots.Keep(output, await app.Screenshot(), $"console-{size}-help.png");

        // The panel covers the upper part of the window with its input bar at its foot.
        var upper = new PixelRect(0, 0, shown.Width, shown.Height * 6 / 10);
        Assert.True(shown.Count(Sunken, upper) > before.Count(Sunken, upper) + (shown.Width * 10), "no console input bar over the screen");

        await app.Then(() => app.PressKey("grave"), "TT === Toggling Console True");
        await app.QuitCleanly();
    }
}
