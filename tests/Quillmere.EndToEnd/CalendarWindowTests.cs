using System.Globalization;
using Quillmere.LocalServices;
using Xunit.Abstractions;

namespace Quillmere.EndToEnd;

/// <summary>
/// The calendar in the real window against the embedded local services: from home by its tab, a swipe back a
/// month, a locked past date, its unlock for 10 coins and the solving screen; and the calendar in the tablet and
/// landscape window sizes. The places tapped follow from the screens' layout in design units; the screenshots are
/// kept in TestResults/screenshots.
/// </summary>
[Collection(DrivenWindowCollection.Name)]
public sealed class CalendarWindowTests(ITestOutputHelper output) : IDisposable
{
    private const uint Accent = 0x2F5F8Fu;

    /// <summary>Half the tab bar's thickness, in design units.</summary>
    private const float HalfBar = 110;

    private readonly string _work = Directory.CreateTempSubdirectory("quillmere-e2e-calendar-").FullName;

    private string DataFolder => Path.Combine(_work, "data");

    public void Dispose() => Directory.Delete(_work, recursive: true);

    [DisplayFact]
    public async Task On_a_phone_a_swipe_back_and_ten_coins_open_a_locked_past_puzzle()
    {
        // The app's own publisher service, so that the new guest can be given the ten coins the unlock costs.
        await using var service = await LocalServicesHost.StartAsync(new LocalServicesOptions { DataFolder = Path.Combine(_work, "service"), Port = 0, ServeAnnouncements = false });
        await using var app = await ToCalendar("phone", 2160, started => GuestSteps.SeedNewPlayer(started, service, GuestSteps.WithCoins(10)), GuestSteps.ServiceArgs(service));
        Assert.Contains(app.Lines, l => l.Contains("Calendar shows", StringComparison.Ordinal));
        Keep(await app.Screenshot(), "calendar-phone.png");

        // The phone body is 1215 by 1940 design units: the grid's rows start at 360 and are 144 apart.
        // The intro showed the month before too, so it is the next showing of it, once its slide is over, that counts.
        string previous = "Calendar month shown: " + DateTime.Now.AddMonths(-1).ToString("MMMM yyyy", CultureInfo.InvariantCulture).ToUpperInvariant();
        await app.Then(() => app.Drag(0.5f, 723f / 2160, 0.8f, 723f / 2160), previous);
        Keep(await app.Screenshot(), "calendar-phone-previous-month.png");

        // The middle of the third row is a day of that month, so in the past; then the card's daily button.
        await app.Then(() => app.Click(0.5f, 660f / 2160), "Calendar date selected: ");
        await app.Then(() => app.Click(427f / 1215, 1653f / 2160), "Window shown: ");
        PngImage solveNow = Keep(await app.Screenshot(), "calendar-phone-solve-now.png");
        Assert.True(solveNow.CountColours().GetValueOrDefault(Accent) > 4000, "no solve-now window with its accent-coloured button");

        await app.Then(() => app.ClickColour(solveNow, Accent), "Window shown: SolvingIntroWindow");
        Keep(await app.Screenshot(), "calendar-phone-unlocked-puzzle.png");
        await app.QuitCleanly();
    }

    [DisplayTheory]
    [InlineData("tablet", 2160)]
    [InlineData("landscape", 1215)]
    public async Task The_calendar_fits_other_window_sizes(string size, float uiHeight)
    {
        await using var app = await ToCalendar(size, uiHeight);
        PngImage shot = Keep(await app.Screenshot(), $"calendar-{size}.png");
        Assert.True(shot.CountColours().GetValueOrDefault(Accent) > 2000, "no accent-coloured month header");
        await app.QuitCleanly();
    }

    /// <summary>A first launch to home as a guest, then the Calendar tab.</summary>
    private async Task<RunningDesktop> ToCalendar(string size, float uiHeight, Func<RunningDesktop, Task>? beforeGuest = null, params string[] args)
    {
        var app = await GuestSteps.StartToHome(output, DataFolder, size, beforeGuest, args);

        // The second of the five tabs along the bottom; the intro slides from the month before to this one.
        await app.Then(() => app.Click(0.3f, 1 - (HalfBar / uiHeight)), "Calendar month shown: " + DateTime.Now.ToString("MMMM yyyy", CultureInfo.InvariantCulture).ToUpperInvariant());
        return app;
    }

    private PngImage Keep(string path, string name) => KeptScreenshots.Keep(output, path, name);
}
