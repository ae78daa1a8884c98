using System.Text.Json;
using Crossword;
using Xunit.Abstractions;

namespace Quillmere.EndToEnd;

/// <summary>
/// The achievements in the real window on a phone, against a local publisher service the test runs itself: a new
/// guest solves today's daily puzzle by typing its answers and goes home, where the solve's achievements badge the
/// Profile tab; the profile screen, its achievements list, a claim, the
/// reward window and the risen balance; then the scores screen. Screenshots are kept in TestResults/screenshots.
/// </summary>
[Collection(DrivenWindowCollection.Name)]
public sealed class ProfileWindowTests(ITestOutputHelper output) : IDisposable
{
    private const uint Accent = SolveSteps.Accent;
    private const uint Danger = 0xB4483Bu;
    private const uint Gold = SolveSteps.Gold;

    private readonly SolveSteps _steps = new(output);

    private readonly string _work = Directory.CreateTempSubdirectory("quillmere-e2e-profile-").FullName;

    private string DataFolder => Path.Combine(_work, "data");

    public void Dispose() => Directory.Delete(_work, recursive: true);

    [DisplayFact]
    public async Task A_solve_badges_the_profile_tab_and_a_claimed_level_adds_its_coins()
    {
        Assert.True(RunningDesktop.XdotoolAvailable(), "xdotool is needed to drive the window (it is in .ci/packages; ./test.sh installs it)");
        await using var service = await PublisherService.Start();
        await using var app = RunningDesktop.Start(output, DataFolder, "--size", "phone", "--publisher-url", service.Url);
        await app.WaitForLine("Screen ready: LoginScene");

        await app.SkipFirstLaunchCoachMarks();
        await app.ClickColour(PngImage.Read(File.ReadAllBytes(await app.Screenshot())), Accent);
        await app.WaitForLine("Screen ready: HomeScene");
        var (first, daily, _) = await _steps.Home(app, "profile-home.png");
        Assert.True(Count(first, Danger) < 150, "a badge on the Profile tab before any solve");

        await app.ClickPixel(first, daily.Centre);
        PngImage solving = await _steps.OpenSolving(app, "profile-daily.png", firstVisit: true);
        AnswerPlan plan = await SolveSteps.Plan(service, Puzzle.CrosswordPuzzleType.Daily, "daily", DateTime.Today);
        await _steps.TypeEveryAnswer(app, plan, stepOffRevealed: false);
        await _steps.SolvedOnScreen(app, solving, "profile-daily-solved.png");
        await _steps.ResultsToHome(app, "profile-daily-results.png");
        int arrival = app.MarkOfLast("Screen ready: HomeScene");
        await SkipCoachMarks(app, arrival);

        // The first completed achievement is introduced once, over the home screen, as its arrival settles.
        await app.WaitForLineAfter(arrival, "Home screen settled");
        Assert.True(app.HasLineAfter(arrival, "Message window: "), "home opened no introduction of the first completed achievement");
        await app.WaitForLineAfter(arrival, "Window shown: ");
        PngImage introduction = Keep(await app.Screenshot(), "profile-home-introduction.png");
        Assert.True(Count(introduction, Accent) > 4000, "no introduction window with its Continue button");
        await app.Then(() => app.PressKey("Escape"), "Window closed: ");
        PngImage home = Keep(await app.Screenshot(), "profile-home-badge.png");
        Assert.True(Count(home, Danger) > 150, "no badge on the Profile tab after the solve");

        await app.Then(() => app.PressKey("4"), "Profile screen shown");
        PngImage profile = Keep(await app.Screenshot(), "profile-screen.png");
        Assert.True(Count(profile, Danger) > Count(home, Danger), "no badge on the achievements button");
        int before = Coins();

        // The achievements button: the one large accent-coloured face in the lower half, above the tab bar.
        var button = Centre(profile, Accent, 0.55f, 0.72f, 0f, 1f);
        Assert.True(button is not null, "no achievements button");
        await app.Then(() => app.Click(button.Value.X, button.Value.Y), "Window shown: AchievementsListWindow");
        PngImage list = Keep(await app.Screenshot(), "profile-achievements-list.png");

        // The first row's claim button: the topmost accent face at the right of the list.
        var claim = TopmostBlock(list, Accent, 0.62f);
        Assert.True(claim is not null, "no claim button in the achievements list");
        await app.Then(() => app.Click(claim.Value.X, claim.Value.Y), "Window shown: RewardWindow");
        PngImage reward = Keep(await app.Screenshot(), "profile-reward-window.png");
        Assert.True(Count(reward, Gold) > 3000, "no reward window with its coin");
        Assert.True(Coins() > before, $"the balance stayed at {before}");

        await app.Then(() => app.PressKey("Escape"), "Window closed: RewardWindow");

        // The theme panel slides in after half a second.
        await app.Then(() => app.PressKey("5"), "Theme panel shown");
        PngImage scores = Keep(await app.Screenshot(), "scores-screen.png");
        Assert.True(Count(scores, Accent) > 4000, "no SOLVE NOW buttons on the scores screen");
        await app.QuitCleanly();
    }

    /// <summary>Coach marks, should a later build show them on home after a solve: their skip or close is pressed with Escape.</summary>
    private static async Task SkipCoachMarks(RunningDesktop app, int arrival)
    {
        if (app.HasLineAfter(arrival, "Coach marks shown: HomeScene"))
        {
            await app.Then(() => app.PressKey("Escape"), "Coach marks ended: HomeScene");
        }
    }

    /// <summary>The cached balance in the preferences file.</summary>
    private int Coins()
    {
        string path = Path.Combine(DataFolder, "Preferences", "preferences.kv");
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        return doc.RootElement.GetProperty("ints").TryGetProperty("CurrentCoins", out JsonElement coins) ? coins.GetInt32() : -1;
    }

    private static int Count(PngImage image, uint rgb) => image.CountColours().GetValueOrDefault(rgb);

    /// <summary>The middle, as fractions of the window, of the pixels of one colour inside a band of the picture.</summary>
    private static (float X, float Y)? Centre(PngImage image, uint rgb, float top, float bottom, float left, float right)
    {
        long sx = 0, sy = 0, n = 0;
        for (int y = (int)(image.Height * top); y < (int)(image.Height * bottom); y++)
        {
            for (int x = (int)(image.Width * left); x < (int)(image.Width * right); x++)
            {
                if (image.Pixel(x, y) >> 8 == rgb)
                {
                    (sx, sy, n) = (sx + x, sy + y, n + 1);
                }
            }
        }

        return n < 200 ? null : ((float)sx / n / image.Width, (float)sy / n / image.Height);
    }

    /// <summary>The topmost solid run of a colour right of <paramref name="left"/>: rows with many such pixels, from the first to the first gap.</summary>
    private static (float X, float Y)? TopmostBlock(PngImage image, uint rgb, float left)
    {
        int first = -1, last = -1;
        int from = (int)(image.Width * left);
        for (int y = 0; y < image.Height; y++)
        {
            int run = 0;
            for (int x = from; x < image.Width; x++)
            {
                run += image.Pixel(x, y) >> 8 == rgb ? 1 : 0;
            }

            bool solid = run > image.Width / 10;
            if (solid && first < 0)
            {
                first = y;
            }
            else if (!solid && first >= 0)
            {
                last = y;
                break;
            }
        }

        return first < 0 ? null : Centre(image, rgb, (float)first / image.Height, (float)Math.Max(last, first + 1) / image.Height, left, 1f);
    }

    private PngImage Keep(string path, string name) => KeptScreenshots.Keep(output, path, name);
}
