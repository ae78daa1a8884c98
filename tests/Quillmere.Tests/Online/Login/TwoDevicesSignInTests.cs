using System.Globalization;
using Components.TwickExtensions;
using Components.Windows;
using Core.Config;
using Managers;
using Mediators;
using Quillmere.Engine.Platform;
using Quillmere.Engine.UI.Controls;
using Quillmere.Tests.Support;
using static Crossword.Puzzle;

namespace Quillmere.Tests.Online.Login;

/// <summary>
/// Two devices of one player in one process, each its own app with its own data folder, against one local service
/// (publisher and platform backend): what the first does under an e-mail account the second finds after signing in
/// with it, through the login window's pages.
/// </summary>
public sealed class TwoDevicesSignInTests(LocalPublisher service) : IClassFixture<LocalPublisher>
{
    // The platform backend keeps its accounts across the publisher's reset: each test signs up an address of its own.
    private readonly string Email = "sam-" + Guid.NewGuid().ToString("N")[..8] + "@example.test";
    private const string Password = "crossword42";
    private static readonly DateTime Today = new(2026, 1, 15);

    /// <summary>One device: the whole app with the real platform SDK client, brought home as a guest.</summary>
    private sealed class Device : IDisposable
    {
        private readonly SystemHttpClient _http = new();

        public Device(LocalPublisher service)
        {
            App = new AppRig(_http, service.Root);
            ConfigDatabase.SetString("platform", service.Root, persist: false);
            App.Start(App.DefaultOptions() with { PlatformAccount = new TwickIdentityManager() });
            Assert.True(App.ReachHomeAsGuest(), string.Join(" | ", App.Errors));
            Settle();
        }

        public AppRig App { get; }

        public GameController Controller => App.Controller;

        public TWLoginFlowWindowDisplay OpenLoginWindow()
        {
            App.Click(App.Find<HomeSceneMediator>().loggedInBlock!.LogInButton!);
            App.Headless.Advance(1);
            return Controller.sysMessageWinMgr!.LoginFlowWindow!;
        }

        public void Fill(InputField field, string text)
        {
            App.Click(field);
            App.Headless.TypeText(text);
            App.Headless.Step();
        }

        /// <summary>Clicks and waits until the sign-in flow has ended (the main page says who is signed in).</summary>
        public void SubmitAndWait(TWLoginFlowWindowDisplay window, Button submit)
        {
            App.Click(submit);
            Assert.True(
                App.RunUntil(() => window.TwMenuManagementBehaviour!.Current is AccountMainMenu { ContinueButton.SceneObject.ActiveSelf: true } && !Controller.sysMessageWinMgr!.BusyOverlayIsOpen),
                "page error: " + ((window.TwMenuManagementBehaviour!.Current as EmailSignInMenu)?.ErrorLabel?.Text ?? (window.TwMenuManagementBehaviour.Current as RegistrationMenu)?.ErrorLabel?.Text) + " | " + string.Join(" | ", App.Errors));
        }

        public void Settle() =>
            Assert.True(App.RunUntil(() => !Controller.IsChangingScene && !Controller.sysMessageWinMgr!.BusyOverlayIsOpen && Controller.coinMgr!.CurrentCoins >= 0), string.Join(" | ", App.Errors));

        public void Dispose()
        {
            App.Dispose();
            _http.Dispose();
        }
    }

    [Fact]
    public void An_account_registered_on_one_device_brings_its_coins_and_solves_to_the_other()
    {
        service.Reset();
        using var first = new Device(service);
        string firstId = IdentityManager.userId;

        // The first device registers an e-mail for its own account, keeps its id, and solves today's puzzle.
        var window = first.OpenLoginWindow();
        var main = Assert.IsType<AccountMainMenu>(window.TwMenuManagementBehaviour!.Current);
        first.App.Click(main.RegisterButton!);
        first.App.Headless.Advance(0.5);
        var registration = Assert.IsType<RegistrationMenu>(window.TwMenuManagementBehaviour.Current);
        first.Fill(registration.EmailField!, Email);
        first.Fill(registration.PasswordField!, Password);
        first.SubmitAndWait(window, registration.RegisterButton!);
        Assert.Equal(firstId, IdentityManager.userId);
        Assert.False(IdentityManager.Instance.IsUserAnonymous());
        Assert.Equal(AccountMainMenu.SIGNED_IN_AS + Email, main.StatusLabel!.Text);
        Assert.DoesNotContain(first.App.Log.Entries, e => e.Message.Contains(Email, StringComparison.Ordinal) || e.Message.Contains(Password, StringComparison.Ordinal));

        // Closing the window grants the sign-in reward once.
        int before = first.Controller.coinMgr!.CurrentCoins;
        first.App.Click(main.ContinueButton!);
        Assert.True(first.App.RunUntil(() => first.Controller.coinMgr.CurrentCoins == before + 100), "balance " + first.Controller.coinMgr.CurrentCoins);
        Assert.True(first.App.Find<HomeSceneMediator>().loggedInBlock!.IsLoggedIn);
        Assert.False(first.App.Find<HomeSceneMediator>().RewardBox!.SceneObject.ActiveSelf);

        first.Controller.dailyPuzzleMgr!.SetPuzzleCompleted(Today.ToString("MM/dd/yyyy", CultureInfo.InvariantCulture), true);
        first.Controller.statsMgr!.RegisterSolve(Today, 250, "qul260115", CrosswordPuzzleType.Daily);
        bool posted = false;
        first.Controller.mwApiMgr!.UpdateUserData(() => posted = true, null);
        Assert.True(first.App.RunUntil(() => posted));
        int coins = first.Controller.coinMgr.CurrentCoins;

        // The second device, a guest of its own, signs in with that e-mail and becomes the same player.
        using var second = new Device(service);
        Assert.NotEqual(firstId, IdentityManager.userId);
        window = second.OpenLoginWindow();
        main = Assert.IsType<AccountMainMenu>(window.TwMenuManagementBehaviour!.Current);
        second.App.Click(main.EmailButton!);
        second.App.Headless.Advance(0.5);
        var signIn = Assert.IsType<EmailSignInMenu>(window.TwMenuManagementBehaviour.Current);
        second.Fill(signIn.EmailField!, Email);
        second.Fill(signIn.PasswordField!, Password);
        second.SubmitAndWait(window, signIn.SignInButton!);

        Assert.Equal(firstId, IdentityManager.userId);
        Assert.True(IdentityManager.IsReturningUser());
        Assert.True(second.App.RunUntil(() => second.Controller.coinMgr!.CurrentCoins == coins), "balance " + second.Controller.coinMgr!.CurrentCoins);
        Assert.Equal(1, second.Controller.statsMgr!.GetTotalSolves());
        Assert.True(second.Controller.dailyPuzzleMgr!.IsPuzzleCompleted(Today.ToString("MM/dd/yyyy", CultureInfo.InvariantCulture)));

        // The first device's solve completed an achievement: home introduces it over the login window.
        Assert.True(second.App.RunUntil(() => second.App.Messages.Count > 0));
        second.App.Headless.Advance(1);
        second.App.Headless.PressKey(Quillmere.Engine.Input.Key.Escape);
        second.App.Headless.Advance(1);
        second.App.Click(main.ContinueButton!);
        second.App.Headless.Advance(2);
        Assert.False(window.SceneObject.ActiveSelf);
        var home = second.App.Find<HomeSceneMediator>();
        Assert.Equal(coins.ToString(CultureInfo.CurrentCulture), home.CoinsLabel!.Text);
        Assert.True(home.loggedInBlock!.IsLoggedIn);

        // A returning player is not given the sign-in reward again, but welcomed back.
        Assert.Equal(coins, second.Controller.coinMgr.CurrentCoins);
        Assert.True(second.App.Log.Has(LogLevel.Info, "Window shown: WelcomeBackWindow"));
        second.App.Headless.PressKey(Quillmere.Engine.Input.Key.Escape);
        second.App.Headless.Advance(1);

        // The profile names the account by its e-mail and shows the default avatar; home again shows it signed in.
        second.App.Click(home.NavBarControl!.ProfileBtn!);
        Assert.True(second.App.WaitForScreen(GameController.PROFILE_SCENE), string.Join(" | ", second.App.Errors));
        second.App.Headless.Advance(1);
        var block = second.App.Find<ProfileSceneMediator>().ProfileDescriptControl!;
        Assert.Equal(Email, block.NameLabel!.Text);
        // The avatar comes from the backend's stats: a real reply, so it is waited for rather than assumed after a second.
        Assert.True(second.App.RunUntil(() => block.ProfilePic!.ProfileSprite is not null));
        second.App.Click(second.App.Find<ProfileSceneMediator>().NavBarControl!.HomeBtn!);
        Assert.True(second.App.WaitForScreen(GameController.HOME_SCENE), string.Join(" | ", second.App.Errors));
        second.App.Headless.Advance(1);
        home = second.App.Find<HomeSceneMediator>();
        Assert.True(home.loggedInBlock!.IsLoggedIn);
        Assert.False(home.RewardBox!.SceneObject.ActiveSelf);
        Assert.Empty(first.App.Errors);
        Assert.Empty(second.App.Errors);
    }

    [Fact]
    public void A_refused_merge_shows_the_sign_in_failure_text_on_the_page()
    {
        service.Reset();
        using var device = new Device(service);
        var window = device.OpenLoginWindow();
        var main = Assert.IsType<AccountMainMenu>(window.TwMenuManagementBehaviour!.Current);
        device.App.Click(main.RegisterButton!);
        device.App.Headless.Advance(0.5);
        var registration = Assert.IsType<RegistrationMenu>(window.TwMenuManagementBehaviour.Current);
        device.Fill(registration.EmailField!, Email);
        device.Fill(registration.PasswordField!, Password);
        device.SubmitAndWait(window, registration.RegisterButton!);
        service.RefuseMerge(true);
        try
        {

        device.App.Click(main.EmailButton!);
        device.App.Headless.Advance(0.5);
        var signIn = Assert.IsType<EmailSignInMenu>(window.TwMenuManagementBehaviour.Current);
        device.Fill(signIn.EmailField!, Email);
        device.Fill(signIn.PasswordField!, Password);
        device.App.Click(signIn.SignInButton!);
        Assert.True(device.App.RunUntil(() => signIn.ErrorLabel!.Text.Length > 0), string.Join(" | ", device.App.Errors));

        Assert.Equal(TwickIdentityManager.LOGIN_STATUS_ERROR, signIn.ErrorLabel!.Text);
        Assert.False(device.Controller.sysMessageWinMgr!.BusyOverlayIsOpen);
        Assert.IsType<EmailSignInMenu>(window.TwMenuManagementBehaviour.Current);
        }
        finally
        {
            service.RefuseMerge(false);
        }
    }
}
