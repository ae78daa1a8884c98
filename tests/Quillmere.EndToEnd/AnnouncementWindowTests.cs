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

    /// <summary>A device where a sign-in once succeeded: home asks for announcements.</summary>
    private string SignedInBefore(string name)
    {
        string data = Path.Combine(_work, name);
        Directory.CreateDirectory(Path.Combine(data, "Preferences"));
        File.WriteAllText(Path.Combine(data, "Preferences", "preferences.kv"), "{\"ints\":{\"FirstLoginCompleted\":1},\"strings\":{}}");
        return data;
    }

    /// <summary>From the login screen to home as a guest, up to the first announcement, past home's coach marks and sign-in reward.</summary>
    private static async Task<int> GuestToFirstAnnouncement(RunningDesktop app)
    {
        await app.WaitForLine("Screen ready: LoginScene");
        await app.SkipFirstLaunchCoachMarks();
        int home = app.Mark;
        await app.ClickColour(PngImage.Read(File.ReadAllBytes(await app.Screenshot())), SolveSteps.Accent);
        await app.WaitForLineAfter(home, "Screen ready: HomeScene");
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
        return home;
    }

    [DisplayTheory]
    [InlineData("phone")]
    [InlineData("tablet")]
    [InlineData("landscape")]
    public async Task Home_shows_the_welcome_then_the_video_once_the_store_has_closed(string shape)
    {
        Assert.True(RunningDesktop.XdotoolAvailable(), "xdotool is needed to drive the window (it is in .ci/packages; ./test.sh installs it)");
        await using var app = RunningDesktop.Start(output, SignedInBefore(shape), announcements: true, "--size", shape, "--debug");
        await GuestToFirstAnnouncement(app);
        KeptScreenshots.Keep(output, await app.Screenshot(), $"announcement-{shape}-picture.png");

        int store = app.Mark;
        await app.Then(() => app.PressKey("Return"), "Window shown: CoinStoreWindow");
        Assert.False(app.HasLineAfter(store, "Announcement shown: ann-002"));
        int closed = app.Mark;
        await app.Then(() => app.PressKey("Escape"), "Window closed: CoinStoreWindow");
        await app.WaitForLineAfter(closed, "Window shown: MWA_DisplayVideoOneButton");
        await app.WaitForLineAfter(closed, "Announcement shown: ann-002");
        KeptScreenshots.Keep(output, await app.Screenshot(), $"announcement-{shape}-video.png");

        await app.Then(() => app.PressKey("Escape"), "Home screen settled");
        await app.QuitCleanly();
    }

    [DisplayFact]
    public async Task After_a_solve_the_tips_show_and_the_results_flow_goes_on_to_the_calendar()
    {
        Assert.True(RunningDesktop.XdotoolAvailable(), "xdotool is needed to drive the window (it is in .ci/packages; ./test.sh installs it)");
        await using var service = await PublisherService.Start(announcements: true);
        var steps = new SolveSteps(output);
        await using var app = RunningDesktop.Start(output, SignedInBefore("solve"), "--size", "phone", "--publisher-url", service.Url, "--debug");
        await GuestToFirstAnnouncement(app);
        await app.Then(() => app.PressKey("Escape"), "Window shown: MWA_DisplayVideoOneButton");
        await app.Then(() => app.PressKey("Escape"), "Home screen settled");

        await app.Then(() => app.PressKey("d"), "Screen ready: SolvingScene");
        await steps.OpenSolving(app, "announcement-solve-daily.png", firstVisit: true);
        await steps.TypeEveryAnswer(app, await SolveSteps.Plan(service, Crossword.Puzzle.CrosswordPuzzleType.Daily, "daily", DateTime.Today), stepOffRevealed: false);
        await app.WaitForLine("Results shown");

        // Next (Enter) asks for the solve's announcements before it leaves: the tips, then the calendar.
        int next = app.Mark;
        await app.Then(() => app.PressKey("Return"), "Announcement shown: ann-003");
        await app.WaitForLineAfter(next, "Window shown: MWA_DisplayOneButton");
        Assert.False(app.HasLineAfter(next, "Screen ready: CalendarScene"));
        KeptScreenshots.Keep(output, await app.Screenshot(), "announcement-phone-after-solve.png");
        await app.Then(() => app.PressKey("Escape"), "Screen ready: CalendarScene");
        await app.QuitCleanly();
    }
}
