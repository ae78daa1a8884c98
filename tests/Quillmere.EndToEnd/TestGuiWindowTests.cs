#if DEVELOPER_BUILD
using Xunit.Abstractions;

namespace Quillmere.EndToEnd;

/// <summary>
/// The hidden test panel in the real window of a developer build: ten presses of the Profile tab's key on the profile
/// screen open it, collapsed, at the top left; Expand shows its tabs. Only a developer build of this project has the test.
/// </summary>
[Collection(DrivenWindowCollection.Name)]
public sealed class TestGuiWindowTests(ITestOutputHelper output) : IDisposable
{
    private const uint Accent = SolveSteps.Accent;
    private const uint Paper = 0xF7F3EBu;

    private readonly string _work = Directory.CreateTempSubdirectory("quillmere-e2e-testgui-").FullName;

    public void Dispose() => Directory.Delete(_work, recursive: true);

    [DisplayTheory]
    [InlineData("phone")]
    [InlineData("tablet")]
    [InlineData("landscape")]
    public async Task Ten_profile_tab_presses_on_the_profile_screen_open_the_test_panel(string size)
    {
        Assert.True(RunningDesktop.XdotoolAvailable(), "xdotool is needed to drive the window (it is in .ci/packages; ./test.sh installs it)");
        await using RunningDesktop app = await GuestSteps.StartToHome(output, Path.Combine(_work, "data"), size);
        await app.Then(() => app.PressKey("4"), "Profile screen shown");
        PngImage before = PngImage.Read(File.ReadAllBytes(await app.Screenshot()));
        for (int i = 0; i < 9; i++)
        {
            await app.PressKey("4");
        }

        await app.Then(() => app.PressKey("4"), "Test GUI opened");
        PngImage shown = KeptScreenshots.Keep(output, await app.Screenshot(), $"testgui-{size}-collapsed.png");

        // The 600 by 800 layout fills the window's smaller side; its three header buttons sit from y 100 on.
        float scale = Math.Min(shown.Width / 600f, shown.Height / 800f);
        var header = new PixelRect(0, (int)(100 * scale), (int)(600 * scale), (int)(300 * scale));
        Assert.True(shown.Count(Accent, header) > before.Count(Accent, header) + (int)(10000 * scale * scale), "no panel buttons at the top left");

        // Expand: the tabs and the general pane, over a blocker that darkens the whole screen.
        await app.Then(() => app.Click(300 * scale / shown.Width, 128 * scale / shown.Height), "Test GUI expanded");
        PngImage expanded = KeptScreenshots.Keep(output, await app.Screenshot(), $"testgui-{size}-expanded.png");
        var whole = new PixelRect(0, 0, expanded.Width, expanded.Height);
        Assert.True(expanded.Count(Paper, whole) < shown.Count(Paper, whole) / 10, "no blocker behind the expanded panel");
        await app.QuitCleanly();
    }
}
#endif
