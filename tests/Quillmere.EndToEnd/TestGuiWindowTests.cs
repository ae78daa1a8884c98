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

    private readonly SolveSteps _steps = new(output);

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

        // The puzzles tab (fourth of five across the 600 units, the row under the header) switches the cheat button on.
        await app.Then(() => app.Click(420 * scale / shown.Width, 314 * scale / shown.Height), "Test GUI tab shown: Puz");
        await app.Then(() => app.Click(300 * scale / shown.Width, 626 * scale / shown.Height), "Cheat button enabled");
        await app.Then(() => app.Click(300 * scale / shown.Width, 252 * scale / shown.Height), "Test GUI closed");

        // Today's daily puzzle shows the button at the right edge; it opens the cheat window.
        await app.Then(() => app.PressKey("1"), "Screen ready: HomeScene");
        var (home, daily, _) = await _steps.Home(app, $"testgui-{size}-home.png");
        await app.ClickPixel(home, daily.Centre);
        await _steps.OpenSolving(app, $"testgui-{size}-solving.png", firstVisit: true);
        PngImage solving = KeptScreenshots.Keep(output, await app.Screenshot(), $"testgui-{size}-gem.png");
        PixelRect gem = solving.Regions(Accent, 200).Where(r => r.Left > solving.Width * 3 / 4 && r.Top < solving.Height / 2 && r.Bottom > solving.Height / 2).OrderByDescending(r => r.Right).First();
        await app.Then(() => app.ClickPixel(solving, gem.Centre), "Cheat window shown");
        PngImage window = KeptScreenshots.Keep(output, await app.Screenshot(), $"testgui-{size}-cheats.png");

        // The window of today's puzzle: 300 by 450 units at x 150, as low as 600 while it fits; its rows step down from there.
        float cheatScale = Math.Min(window.Width / 600f, window.Height / 800f);
        float top = Math.Min(600, (window.Height / cheatScale) - 450);
        float Row(float units) => (top + units) * cheatScale / window.Height;
        float middle = 300 * cheatScale / window.Width;
        await app.Then(() => app.Click(middle, Row(412)), "Cheat fill: all");
        KeptScreenshots.Keep(output, await app.Screenshot(), $"testgui-{size}-cheat-filled.png");

        // All but the first blank is filled; revealing the selected word, the first, fills it and ends the puzzle.
        await app.Then(() => app.Click(middle, Row(246)), "Cheat: reveal the selected word");
        await app.WaitForLine("Results shown");
        KeptScreenshots.Keep(output, await app.Screenshot(), $"testgui-{size}-cheat-solved.png");
        await app.QuitCleanly();
    }
}
#endif
