using Xunit.Abstractions;

namespace Quillmere.EndToEnd;

/// <summary>
/// The About window in the real window: a guest reaches the profile tab and presses its About button. The screenshot
/// is kept in TestResults/screenshots.
/// </summary>
[Collection(DrivenWindowCollection.Name)]
public sealed class AboutWindowTests(ITestOutputHelper output) : IDisposable
{
    private const uint Accent = 0x2F5F8Fu;
    private const uint Surface = 0xFFFDF9u;

    /// <summary>The achievements button's width and the About button's distance below it, in design units.</summary>
    private const float AchievementsWidth = 720;
    private const float AboutBelowAchievements = 450;

    private readonly string _work = Directory.CreateTempSubdirectory("quillmere-e2e-about-").FullName;

    public void Dispose() => Directory.Delete(_work, recursive: true);

    [DisplayFact]
    public async Task The_profile_tabs_about_button_opens_the_about_window()
    {
        Assert.True(RunningDesktop.XdotoolAvailable(), "xdotool is needed to drive the window (it is in .ci/packages; ./test.sh installs it)");
        await using var app = RunningDesktop.Start(output, Path.Combine(_work, "data"), "--size", "phone");
        await app.WaitForLine("Screen ready: LoginScene");
        await app.SkipFirstLaunchCoachMarks();
        await app.Then(async () => await app.ClickColour(PngImage.Read(File.ReadAllBytes(await app.Screenshot())), Accent), "Home screen settled");

        await app.Then(() => app.PressKey("4"), "Profile screen shown");
        PngImage profile = KeptScreenshots.Keep(output, await app.Screenshot(), "profile-screen-guest.png");

        // The achievements button is the one wide accent face; the About button sits in the row below it, centred.
        PixelRect? achievements = profile.Regions(Accent, 2000).Cast<PixelRect?>().FirstOrDefault(r => r!.Value.Width > 4 * r.Value.Height);
        Assert.True(achievements is not null, "no achievements button on the profile screen");
        float scale = achievements.Value.Width / AchievementsWidth;
        var (x, y) = achievements.Value.Centre;
        await app.Then(() => app.Click((x + 0.5f) / profile.Width, (y + (AboutBelowAchievements * scale)) / profile.Height), "Window shown: AboutWindow");

        PngImage about = KeptScreenshots.Keep(output, await app.Screenshot(), "about-window.png");
        PixelRect? card = about.Regions(Surface, 20000).Cast<PixelRect?>().FirstOrDefault();
        Assert.True(card is not null && card.Value.Width > 800 * scale, "no About window over the profile screen");
        await app.QuitCleanly();
    }
}
