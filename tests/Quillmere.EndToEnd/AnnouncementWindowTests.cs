using Xunit.Abstractions;

namespace Quillmere.EndToEnd;

/// <summary>
/// The embedded service's announcements in the real window, on a device where a sign-in once succeeded: home shows
/// the welcome (a picture popup), its store button opens the coin store, and the video popup follows only once the
/// store has closed. Screenshots of both popups are kept as announcement-SHAPE-KIND.png.
/// </summary>
[Collection(DrivenWindowCollection.Name)]
public sealed class AnnouncementWindowTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _work = Directory.CreateTempSubdirectory("quillmere-e2e-announcements-").FullName;

    public void Dispose() => Directory.Delete(_work, recursive: true);

    [DisplayTheory]
    [InlineData("phone")]
    [InlineData("tablet")]
    [InlineData("landscape")]
    public async Task Home_shows_the_welcome_then_the_video_once_the_store_has_closed(string shape)
    {
        Assert.True(RunningDesktop.XdotoolAvailable(), "xdotool is needed to drive the window (it is in .ci/packages; ./test.sh installs it)");
        string data = Path.Combine(_work, shape);
        Directory.CreateDirectory(Path.Combine(data, "Preferences"));
        File.WriteAllText(Path.Combine(data, "Preferences", "preferences.kv"), "{\"ints\":{\"FirstLoginCompleted\":1},\"strings\":{}}");

        await using var app = RunningDesktop.Start(output, data, announcements: true, "--size", shape, "--debug");
        await app.WaitForLine("Screen ready: LoginScene");
        await app.SkipFirstLaunchCoachMarks();
        int home = app.Mark;
        await app.ClickColour(PngImage.Read(File.ReadAllBytes(await app.Screenshot())), SolveSteps.Accent);
        await app.WaitForLineAfter(home, "Screen ready: HomeScene");

        // Home's coach marks and the sign-in reward come first; the announcements follow them.
        var (first, _) = await app.WaitForAnyAfter(home, ["Coach marks shown: HomeScene", "Window shown: RewardWindow", "Announcement shown: ann-001"]);
        if (first.Contains("Coach marks", StringComparison.Ordinal))
        {
            await app.SkipCoachMarks("HomeScene");
        }

        if ((await app.WaitForAnyAfter(home, ["Window shown: RewardWindow", "Announcement shown: ann-001"])).Text.Contains("RewardWindow", StringComparison.Ordinal))
        {
            await app.Then(() => app.PressKey("Return"), "Announcement shown: ann-001");
        }

        await app.WaitForLineAfter(home, "Window shown: MWA_DisplayTwoButton");
        KeptScreenshots.Keep(output, await app.Screenshot(), $"announcement-{shape}-picture.png");

        int store = app.Mark;
        await app.Then(() => app.PressKey("Return"), "Window shown: StoreWindow");
        Assert.False(app.HasLineAfter(store, "Announcement shown: ann-002"));
        int closed = app.Mark;
        await app.Then(() => app.PressKey("Escape"), "Window closed: StoreWindow");
        await app.WaitForLineAfter(closed, "Window shown: MWA_DisplayVideoOneButton");
        await app.WaitForLineAfter(closed, "Announcement shown: ann-002");
        KeptScreenshots.Keep(output, await app.Screenshot(), $"announcement-{shape}-video.png");

        await app.Then(() => app.PressKey("Escape"), "Home screen settled");
        await app.QuitCleanly();
    }
}
