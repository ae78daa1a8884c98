using System.Text.Json;
using Crossword;
using Xunit.Abstractions;

namespace Quillmere.EndToEnd;

/// <summary>
/// Two devices of one player, two windows on one local service, driven by the pointer and keys only: the first, a
/// guest, creates an account with an e-mail address in the login window and solves today's puzzle; the second, a
/// guest of its own, signs in with that address and becomes the same player, with the first one's coins and solve.
/// Screenshots of the login window's pages and of the signed-in profile are kept in TestResults/screenshots.
/// </summary>
[Collection(DrivenWindowCollection.Name)]
public sealed class SignInWindowTests(ITestOutputHelper output) : IDisposable
{
    private const uint Accent = SolveSteps.Accent;
    private const uint Secondary = 0xEDE7DCu;
    private const string Password = "crossword42";

    private readonly SolveSteps _steps = new(output);
    private readonly string _work = Directory.CreateTempSubdirectory("quillmere-e2e-signin-").FullName;
    private readonly string _email = "sam-" + Guid.NewGuid().ToString("N")[..8] + "@example.test";

    public void Dispose() => Directory.Delete(_work, recursive: true);

    [DisplayFact]
    public async Task An_account_made_in_one_window_follows_its_player_into_the_other()
    {
        await using var service = await PublisherService.Start();
        string firstId, firstData = Path.Combine(_work, "first"), secondData = Path.Combine(_work, "second");
        int coins;
        await using (var first = await GuestSteps.StartToHome(output, firstData, "phone", null, "--publisher-url", service.Url))
        {
            firstId = UserId(firstData);
            await OpenLoginWindow(first, "signin-home-guest.png");
            PngImage main = Keep(await first.Screenshot(), "signin-window-main.png");
            Assert.True(main.Regions(Accent, 2000).Count == 1, "the main page has not one e-mail sign-in button");

            // "Create an account": the topmost of the secondary buttons on the card.
            PixelRect create = SecondaryButtons(main)[0];
            await first.Then(() => first.ClickPixel(main, create.Centre), "Account page shown: RegistrationMenu");
            Keep(await first.Screenshot(), "signin-window-register.png");
            await first.TypeText(_email, TimeSpan.FromMilliseconds(30));
            await first.PressKey("Tab");
            await first.TypeText(Password, TimeSpan.FromMilliseconds(30));
            Keep(await first.Screenshot(), "signin-window-register-filled.png");
            await first.Then(() => first.PressKey("Return"), "Platform sign-in finished");
            await first.WaitForLine("Account page shown: AccountMainMenu");
            Keep(await first.Screenshot(), "signin-window-signed-in.png");
            Assert.Equal(firstId, UserId(firstData));

            // Continue (Enter) closes the window, and the sign-in reward's window follows.
            int closed = first.Mark;
            await first.Then(() => first.PressKey("Return"), "Window closed: TWLoginFlowWindow");
            await first.WaitForLineAfter(closed, "Window shown: RewardWindow");
            await first.Then(() => first.PressKey("Return"), "Window closed: RewardWindow");
            Assert.DoesNotContain(first.Lines, l => l.Contains(_email, StringComparison.Ordinal) || l.Contains(Password, StringComparison.Ordinal));

            var (_, daily, _) = await _steps.Home(first, "signin-home-signed-in.png");
            PngImage home = PngImage.Read(File.ReadAllBytes(await first.Screenshot()));
            await first.ClickPixel(home, daily.Centre);
            int opened = first.Mark;
            await _steps.OpenSolving(first, "signin-daily.png", firstVisit: true);

            // Signed in, the player is given the tutorial's reward as its coach marks end.
            await first.WaitForLineAfter(opened, "Window shown: RewardWindow");
            await first.Then(() => first.PressKey("Return"), "Window closed: RewardWindow");
            AnswerPlan plan = await SolveSteps.Plan(service, Puzzle.CrosswordPuzzleType.Daily, "daily", DateTime.Today);
            await _steps.TypeEveryAnswer(first, plan, stepOffRevealed: false);
            await first.WaitForLine("Results shown");
            PngImage results = Keep(await first.Screenshot(), "signin-daily-results.png");
            PixelRect panel = results.Bounds(SolveSteps.Surface)!.Value;
            PixelRect next = results.Regions(Accent, 2000).First(panel.Contains);

            // Next grants the solve's reward, signed in as the player now is, over the calendar; then home.
            int leaving = first.Mark;
            await first.Then(() => first.ClickPixel(results, next.Centre), "Calendar month shown: ");
            await first.WaitForLineAfter(leaving, "Window shown: RewardWindow");
            await first.Then(() => first.PressKey("Return"), "Window closed: RewardWindow");
            await first.Then(() => first.PressKey("1"), "Screen ready: HomeScene");
            await _steps.Home(first, "signin-home-solved.png", dailySolved: true);
            await first.Then(() => first.PressKey("4"), "Profile screen shown");
            Keep(await first.Screenshot(), "signin-profile-signed-in.png");
            coins = await service.Coins(firstId);
            await first.QuitCleanly();
        }

        await using var second = await GuestSteps.StartToHome(output, secondData, "phone", null, "--publisher-url", service.Url);
        Assert.NotEqual(firstId, UserId(secondData));
        await OpenLoginWindow(second, "signin-second-home.png");
        PngImage start = PngImage.Read(File.ReadAllBytes(await second.Screenshot()));
        await second.Then(() => second.ClickColour(start, Accent), "Account page shown: EmailSignInMenu");
        Keep(await second.Screenshot(), "signin-window-email.png");
        await second.TypeText(_email, TimeSpan.FromMilliseconds(30));
        await second.PressKey("Tab");
        await second.TypeText(Password, TimeSpan.FromMilliseconds(30));
        int signedIn = second.Mark;
        await second.Then(() => second.PressKey("Return"), "Platform sign-in finished");

        // Home takes the new player's state: the first completed achievement is introduced over the window.
        await second.WaitForLineAfter(signedIn, "Home screen settled");
        if (second.HasLineAfter(signedIn, "Message window: "))
        {
            await second.WaitForLineAfter(signedIn, "Window shown: ");
            PngImage introduction = Keep(await second.Screenshot(), "signin-second-introduction.png");
            await second.Then(() => second.ClickPixel(introduction, introduction.Regions(Accent, 2000)[0].Centre), "Window closed: ");
        }

        Keep(await second.Screenshot(), "signin-second-signed-in.png");
        int closing = second.Mark;
        await second.Then(() => second.PressKey("Return"), "Window closed: TWLoginFlowWindow");

        // The account was signed in before on the first device: no second sign-in reward, a welcome back instead.
        await second.WaitForLineAfter(closing, "Window shown: WelcomeBackWindow");
        PngImage welcome = Keep(await second.Screenshot(), "signin-second-welcome-back.png");
        PixelRect welcomeCard = welcome.Bounds(SolveSteps.Surface)!.Value;
        await second.Then(() => second.ClickPixel(welcome, welcome.Regions(Accent, 2000).First(welcomeCard.Contains).Centre), "Window closed: WelcomeBackWindow");

        Assert.Equal(firstId, UserId(secondData));
        Assert.Equal(coins, CachedCoins(secondData));
        PngImage secondHome = Keep(await second.Screenshot(), "signin-second-home-solved.png");
        PixelRect card = secondHome.Regions(SolveSteps.Surface, 5000)[0];
        PixelRect plus = Assert.Single(secondHome.Regions(Accent, 3000), card.Contains);
        var solvedDaily = new PixelRect(card.Left + card.Right - plus.Right, plus.Top, card.Left + card.Right - plus.Left, plus.Bottom);
        Assert.True(secondHome.Count(SolveSteps.Success, solvedDaily) > 100, "the second device's home does not show today's puzzle solved");
        await second.Then(() => second.PressKey("4"), "Profile screen shown");
        Keep(await second.Screenshot(), "signin-second-profile.png");
        await second.QuitCleanly();
    }

    /// <summary>The login window's pages on the other window shapes: the main page, then the registration and e-mail pages by their buttons and the back arrow.</summary>
    [DisplayTheory]
    [InlineData("tablet")]
    [InlineData("landscape")]
    public async Task The_login_window_s_pages_fit_every_window_shape(string size)
    {
        await using var service = await PublisherService.Start();
        await using var app = await GuestSteps.StartToHome(output, Path.Combine(_work, size), size, null, "--publisher-url", service.Url);
        await OpenLoginWindow(app, $"signin-{size}-home.png");
        PngImage main = Keep(await app.Screenshot(), $"signin-{size}-window-main.png");
        await app.Then(() => app.ClickPixel(main, SecondaryButtons(main)[0].Centre), "Account page shown: RegistrationMenu");
        PngImage register = Keep(await app.Screenshot(), $"signin-{size}-window-register.png");

        // The back arrow, mirrored from the close button into the card's top-left corner.
        PixelRect card = register.Regions(SolveSteps.Surface, 20000)[0];
        await app.Then(() => app.ClickPixel(register, (card.Left + (card.Right - card.Left) / 14, card.Top + (card.Right - card.Left) / 14)), "Account page shown: AccountMainMenu");
        PngImage back = PngImage.Read(File.ReadAllBytes(await app.Screenshot()));
        await app.Then(() => app.ClickColour(back, Accent), "Account page shown: EmailSignInMenu");
        Keep(await app.Screenshot(), $"signin-{size}-window-email.png");

        // Escape steps back a page, and from the main page closes the window.
        await app.Then(() => app.PressKey("Escape"), "Account page shown: AccountMainMenu");
        await app.Then(() => app.PressKey("Escape"), "Window closed: TWLoginFlowWindow");

        // The social button: the window goes and the network's own sign-in dialog comes over the busy overlay.
        await OpenLoginWindow(app, $"signin-{size}-home-again.png");
        PngImage again = PngImage.Read(File.ReadAllBytes(await app.Screenshot()));
        int social = app.Mark;
        await app.ClickPixel(again, SecondaryButtons(again)[1].Centre);
        await app.WaitForLineAfter(social, "Window closed: TWLoginFlowWindow");
        await app.WaitForLineAfter(social, "Social sign-in dialog shown");
        await app.TypeText("pat", TimeSpan.FromMilliseconds(30));
        await app.PressKey("Tab");
        await app.TypeText("pat@example.test", TimeSpan.FromMilliseconds(30));
        Keep(await app.Screenshot(), $"signin-{size}-social-dialog.png");
        await app.Then(() => app.PressKey("Return"), "Social sign-in finished");
        await app.WaitForLineAfter(social, "Home screen settled");
        Keep(await app.Screenshot(), $"signin-{size}-home-social.png");
        await app.QuitCleanly();
    }

    /// <summary>The log-in block's sign-in pill at the top left: its person icon is the accent colour in that corner.</summary>
    private async Task OpenLoginWindow(RunningDesktop app, string name)
    {
        PngImage home = Keep(await app.Screenshot(), name);
        var icon = home.Regions(Accent, 20).Where(r => r.Right < home.Width / 2 && r.Bottom < home.Height / 6).OrderBy(r => r.Top).FirstOrDefault();
        Assert.True(icon.Area > 0, "no sign-in pill at the top left of the home screen");
        await app.Then(() => app.ClickPixel(home, icon.Centre), "Window shown: TWLoginFlowWindow");
    }

    /// <summary>The secondary buttons on the window's card, top first.</summary>
    private static List<PixelRect> SecondaryButtons(PngImage shot)
    {
        PixelRect card = shot.Regions(SolveSteps.Surface, 20000)[0];
        var buttons = shot.Regions(Secondary, 2000).Where(card.Contains).OrderBy(r => r.Top).ToList();
        Assert.True(buttons.Count >= 1, "no secondary buttons on the login window");
        return buttons;
    }

    /// <summary>The publisher id the device uses, as its preferences hold it (saved at once on every change).</summary>
    private static string UserId(string dataFolder) => Preferences(dataFolder).GetProperty("strings").GetProperty("MWAPI_UserID").GetString()!;

    private static JsonElement Preferences(string dataFolder)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(dataFolder, "Preferences", "preferences.kv")));
        return doc.RootElement.Clone();
    }

    private static int CachedCoins(string dataFolder) =>
        Preferences(dataFolder).GetProperty("ints").TryGetProperty("CurrentCoins", out JsonElement coins) ? coins.GetInt32() : -1;

    private PngImage Keep(string path, string name) => KeptScreenshots.Keep(output, path, name);
}
