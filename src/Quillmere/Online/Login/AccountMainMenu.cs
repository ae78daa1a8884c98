/*
 * Builds the opening account page and keeps it in step with the player's sign-in state. Build
 * creates the label and all four buttons once; Refresh then sets their texts, looks and visibility
 * from two facts, whether the player is signed in and whether a sign-in is running. It runs on
 * opening and on coming back from another page, and has to be called again whenever either fact
 * changes while the page is showing. Clicks either open another menu through the page's manager or
 * go to the window, which handles the social sign-in and the exit.
 */
using Core.Platform.SDK.Menus;
using Components.Windows;
using Managers;
using Quillmere.Engine;
using Quillmere.Engine.UI;
using Quillmere.Engine.UI.Controls;
using Quillmere.Engine.UI.Look;

namespace Components.TwickExtensions;

/// <summary>
/// The first page of the account screens. A guest is offered the e-mail sign-in, an account of their own and the
/// social sign-in; a signed-in player sees who they are signed in as, can sign in with another e-mail or link the
/// social account, and leaves with Continue.
/// </summary>
public sealed class AccountMainMenu : AccountPage
{
    public const string TITLE_GUEST = "Sign in";
    public const string TITLE_SIGNED_IN = "Your account";
    public const string GUEST_TEXT = "Sign in to keep your coins, solves and streak on every device.";
    public const string SIGNED_IN_AS = "Signed in as ";
    public const string EMAIL_BUTTON = "Sign in with e-mail";
    public const string OTHER_EMAIL_BUTTON = "Use another e-mail";
    public const string REGISTER_BUTTON = "Create an account";
    public const string SOCIAL_BUTTON = "Continue with Quillnet";
    public const string CONTINUE_BUTTON = "Continue";
    public const string SIGNING_IN = "Signing in\u2026";

    private AccountMainMenu(TWLoginFlowWindowDisplay window)
        : base(window)
    {
    }

    public Label? StatusLabel { get; private set; }

    public Button? EmailButton { get; private set; }

    public Button? RegisterButton { get; private set; }

    public Button? SocialButton { get; private set; }

    public Button? ContinueButton { get; private set; }

    public static AccountMainMenu Build(SceneObject parent, TWLoginFlowWindowDisplay window)
    {
        var page = Create(parent, "AccountMainMenu", new AccountMainMenu(window));
        page.StatusLabel = page.Text("StatusLabel", GUEST_TEXT, Theme.Spacing.Large);
        page.EmailButton = page.Action("EmailButton", EMAIL_BUTTON, Theme.Primary, Theme.Spacing.XLarge);
        page.RegisterButton = page.Action("RegisterButton", REGISTER_BUTTON, Theme.Secondary, Theme.Spacing.Medium);
        page.SocialButton = page.Action("SocialButton", SOCIAL_BUTTON, Theme.Secondary, Theme.Spacing.Medium);
        page.ContinueButton = page.Action("ContinueButton", CONTINUE_BUTTON, Theme.Primary, Theme.Spacing.Medium);
        return page;
    }

    public override string GetTitleText() => IsSignedIn ? TITLE_SIGNED_IN : TITLE_GUEST;

    public override void OnOpened()
    {
        // Texts and button visibility are brought up to date before the base class does its own
        // opening work.
        Refresh();
        base.OnOpened();
    }

    public override void OnWentBack()
    {
        Refresh();
        base.OnWentBack();
    }

    /// <summary>Shows the page for who the player is now (after a sign-in, say).</summary>
    public void Refresh()
    {
        bool signedIn = IsSignedIn, running = Window.IsSignInRunning;
        if (Window.TitleLabel is { } title)
        {
            title.Text = GetTitleText();
        }

        if (StatusLabel is { } status)
        {
            // A running sign-in takes precedence over the signed-in text. The name can be an
            // e-mail address or a profile name, so it is escaped before it joins the label text.
            status.Text = running ? SIGNING_IN : signedIn ? SIGNED_IN_AS + Label.Escape(SignedInName()) : GUEST_TEXT;
        }

        if (EmailButton is { } emailButton)
        {
            // Signed in, Continue is the one main action; another e-mail steps back.
            emailButton.Look = signedIn ? Theme.Secondary : Theme.Primary;
            if (emailButton.Label is { } email)
            {
                email.Text = signedIn ? OTHER_EMAIL_BUTTON : EMAIL_BUTTON;
            }
        }

        // With no sign-in running, a guest gets e-mail and register, and a signed-in player gets
        // e-mail and Continue. While one runs, all four buttons are hidden, so a second cannot be
        // started from here.
        EmailButton?.SceneObject.SetActive(!running);
        RegisterButton?.SceneObject.SetActive(!signedIn && !running);
        // Does not depend on signedIn: a player signed in by e-mail can still link the social
        // account, as long as it is available and not already logged in.
        SocialButton?.SceneObject.SetActive(!running && FacebookManager.Instance.IsSignInAvailable && !FacebookManager.Instance.IsFBUserLoggedIn);
        ContinueButton?.SceneObject.SetActive(signedIn && !running);
        // Hiding buttons changes what has to be laid out, but an inactive page is left alone.
        if (IsOpen)
        {
            Arrange();
        }
    }

    /// <summary>Enter takes Continue once signed in.</summary>
    public override void OnEnterKey()
    {
        // Refresh sets this active flag, so Enter does nothing for a guest or during a sign-in.
        if (ContinueButton is { SceneObject.ActiveSelf: true })
        {
            Window.OnExitButtonPressed();
        }
    }

    protected override void Start()
    {
        ListenClick(EmailButton, () => Open<EmailSignInMenu>());
        ListenClick(RegisterButton, () => Open<RegistrationMenu>());
        ListenClick(SocialButton, Window.HandleFBLoginOnClick);
        ListenClick(ContinueButton, Window.OnExitButtonPressed);
    }

    private bool IsOpen => SceneObject.ActiveInHierarchy;

    /// <summary>
    /// HasAccounts must be tested first, because IsUserAnonymous throws until the accounts are
    /// attached. One non-anonymous account, SDK or social, is enough to count as signed in.
    /// </summary>
    private static bool IsSignedIn => IdentityManager.Instance.HasAccounts && !IdentityManager.Instance.IsUserAnonymous();

    /// <summary>
    /// Prefers the e-mail address, then a real profile name, then the first eight characters of the
    /// publisher id: an id starting 0123456789ab gives "Solver 01234567". Refresh calls it only
    /// when signed in, so reading Twick cannot throw there.
    /// </summary>
    private static string SignedInName()
    {
        IdentityManager identity = IdentityManager.Instance;
        if (identity.Twick.EmailAddress is { Length: > 0 } email)
        {
            return email;
        }

        string profile = FacebookManager.Instance.ProfileName;
        return profile.Length > 0 && profile != FacebookManager.ANONYMOUS_USERNAME ? profile : "Solver " + IdentityManager.shortUserId;
    }

    private void Open<T>()
        where T : MenuBase
    {
        AudioService.PlayAudio(AudioService.SFX_CLICK_TAP_01);
        // Without a manager the click sound still plays but no page opens.
        Manager?.Show<T>();
    }
}
