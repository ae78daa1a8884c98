using Xunit.Abstractions;

namespace Quillmere.EndToEnd;

/// <summary>
/// The tabbed screens in the real window in each shape: a new guest goes through them with the digit keys, opens
/// the featured sets window from home and the settings window from the profile's Settings button by a click, clicks
/// the Bonus tab, and opens today's puzzle. Screenshots of every screen are kept in TestResults/screenshots as
/// shape-SIZE-SCREEN.png.
/// </summary>
[Collection(DrivenWindowCollection.Name)]
public sealed class ScreenShapeWindowTests(ITestOutputHelper output) : IDisposable
{
    private const uint Accent = SolveSteps.Accent;

    private readonly string _work = Directory.CreateTempSubdirectory("quillmere-e2e-shapes-").FullName;

    public void Dispose() => Directory.Delete(_work, recursive: true);

    [DisplayTheory]
    [InlineData("landscape", false)]
    [InlineData("landscape", true)]
    [InlineData("phone", false)]
    [InlineData("tablet", false)]
    public async Task The_profiles_Settings_button_and_the_Bonus_tab_answer_a_click(string shape, bool landscapeSetting)
    {
        string data = Path.Combine(_work, "data");
        if (landscapeSetting)
        {
            // The player's landscape setting, stored before the first launch: the tab bar stands at the left.
            Directory.CreateDirectory(Path.Combine(data, "Preferences"));
            File.WriteAllText(Path.Combine(data, "Preferences", "preferences.kv"), "{\"ints\":{},\"strings\":{\"LandscapeEnabled\":\"On\"}}");
        }

        string size = landscapeSetting ? shape + "-setting" : shape;
        await using RunningDesktop app = await GuestSteps.StartToHome(output, data, shape);
        PngImage home = Keep(await app.Screenshot(), size, "home");

        // "See all sets" is the largest face in the sunken colour on home.
        List<PixelRect> sunken = home.Regions(RunningDesktop.SkipPillColour, 2000);
        Assert.True(sunken.Count > 0, "no See all sets button on home");
        await app.Then(() => app.ClickPixel(home, sunken[0].Centre), "Window shown: FeaturedPuzzleWindow");
        Keep(await app.Screenshot(), size, "featured");
        await app.Then(() => app.PressKey("Escape"), "Window closed: FeaturedPuzzleWindow");
        await app.Then(() => app.PressKey("2"), "Screen ready: CalendarScene");
        Keep(await app.Screenshot(), size, "calendar");
        await app.Then(() => app.PressKey("5"), "Theme panel shown");
        Keep(await app.Screenshot(), size, "scores");
        await app.Then(() => app.PressKey("4"), "Profile screen shown");
        PngImage profile = Keep(await app.Screenshot(), size, "profile");

        // Settings is the first of the quiet buttons in accent text on the lowest row above the tab bar (right of it
        // when it stands at the left, where the marked Profile tab is in the accent colour too).
        var settings = LowestAccentRowStart(profile, bottom: 0.86f, left: landscapeSetting ? 0.15f : 0f);
        Assert.True(settings is not null, "no Settings button on the profile");
        await app.Then(() => app.ClickPixel(profile, settings.Value), "Window shown: SettingsWindow");
        Keep(await app.Screenshot(), size, "settings");
        await app.Then(() => app.PressKey("Escape"), "Window closed: SettingsWindow");

        // The Bonus tab is the middle one of the bar, which takes at least the window's lowest (or, at the left, leftmost) tenth.
        int mark = app.Mark;
        await app.Then(() => landscapeSetting ? app.Click(0.04f, 0.5f) : app.Click(0.5f, 0.96f), "Screen ready: BonusFeature");
        await app.WaitForLineAfter(mark, "Bonus list shown: ");
        Keep(await app.Screenshot(), size, "bonus");

        // Today's daily puzzle from home's key: the solving screen under its intro window.
        await app.Then(() => app.PressKey("1"), "Home screen settled");
        mark = app.Mark;
        await app.Then(() => app.PressKey("d"), "Screen ready: SolvingScene");
        await app.WaitForLineAfter(mark, "Window shown: ");
        Keep(await app.Screenshot(), size, "solving");
        await app.QuitCleanly();
    }

    /// <summary>
    /// The middle of the leftmost word of accent pixels on the lowest band of rows holding any, above
    /// <paramref name="bottom"/> and right of <paramref name="left"/> (shares of the height and width).
    /// </summary>
    private static (int X, int Y)? LowestAccentRowStart(PngImage image, float bottom, float left)
    {
        int from = (int)(image.Width * left);
        bool Row(int y) => Enumerable.Range(from, image.Width - from).Any(x => image.Pixel(x, y) >> 8 == Accent);
        int last = (int)(image.Height * bottom);
        while (last > 0 && !Row(last))
        {
            last--;
        }

        int first = last;
        while (first > 0 && Row(first - 1))
        {
            first--;
        }

        if (last <= 0)
        {
            return null;
        }

        // The leftmost run of accent columns in the band, gaps up to a letter's spacing inside it.
        int start = -1, end = -1;
        for (int x = from; x < image.Width; x++)
        {
            bool any = Enumerable.Range(first, last - first + 1).Any(y => image.Pixel(x, y) >> 8 == Accent);
            if (any && start < 0)
            {
                start = end = x;
            }
            else if (any)
            {
                end = x;
            }
            else if (start >= 0 && x - end > image.Width / 40)
            {
                break;
            }
        }

        return start < 0 ? null : ((start + end) / 2, (first + last) / 2);
    }

    private PngImage Keep(string path, string size, string screen) => KeptScreenshots.Keep(output, path, $"shape-{size}-{screen}.png");
}
