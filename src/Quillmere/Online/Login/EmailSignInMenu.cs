using Components.Windows;
using Core.Platform.SDK;
using Core.Platform.SDK.Auth;
using Managers;
using Quillmere.Engine;
using Quillmere.Engine.UI;
using Quillmere.Engine.UI.Controls;
using Quillmere.Engine.UI.Look;

namespace Components.TwickExtensions;

/// <summary>
/// The e-mail sign-in: the password grant, which merges the device's guest account into the e-mail account. A
/// refused merge shows the sign-in failure text; a wrong password or an offline device the adapter's text. A
/// signed-in account is announced through the controller's signal, which the login window turns into the sign-in flow.
/// </summary>
public sealed class EmailSignInMenu : AccountPage
{
    public const string TITLE = "Sign in with e-mail";
    public const string INSTRUCTION = "Type the e-mail address and password of your Quillmere account.";
    public const string SIGN_IN_BUTTON = "Sign in";
    public const string MISSING_FIELDS = "Type your e-mail address and password.";
    public const string UNABLE_TO_MERGE = "UnableToMergeError";

    private EmailSignInMenu(TWLoginFlowWindowDisplay window)
        : base(window)
    {
        Title = TITLE;
    }

    public InputField? EmailField { get; private set; }

    public InputField? PasswordField { get; private set; }

    public Label? ErrorLabel { get; private set; }

    public Button? SignInButton { get; private set; }

    public static EmailSignInMenu Build(SceneObject parent, TWLoginFlowWindowDisplay window)
    {
        var page = Create(parent, "EmailSignInMenu", new EmailSignInMenu(window));
        page.Text("InstructionLabel", INSTRUCTION, Theme.Spacing.Large);
        page.EmailField = page.Field("EmailField", "you@example.com", Theme.Spacing.Large);
        page.PasswordField = page.Field("PasswordField", "Password", Theme.Spacing.Medium, password: true);
        page.ErrorLabel = page.Text("ErrorLabel", "", Theme.Spacing.Medium, color: Theme.Palette.Danger);
        page.SignInButton = page.Action("SignInButton", SIGN_IN_BUTTON, Theme.Primary, Theme.Spacing.XLarge);
        return page;
    }

    public override void OnOpened()
    {
        if (ErrorLabel is { } error)
        {
            error.Text = "";
        }

        if (PasswordField is { } password)
        {
            password.Value = "";
        }

        base.OnOpened();
        EmailField?.Focus();
    }

    protected override void Start() => ListenClick(SignInButton, Submit);

    protected override void Update()
    {
        if (Input.WasKeyPressed(Quillmere.Engine.Input.Key.Tab) && EmailField?.IsFocused == true)
        {
            PasswordField?.Focus();
        }
    }

    public override void OnEnterKey() => Submit();

    public void Submit()
    {
        string email = EmailField?.Value.Trim() ?? "", password = PasswordField?.Value ?? "";
        if (email.Length == 0 || password.Length == 0)
        {
            ShowError(MISSING_FIELDS);
            return;
        }

        AudioService.PlayAudio(AudioService.SFX_CLICK_TAP_01);
        ShowError("");
        Window.ShowBusy();
        Tarnforge.Instance
            .FlatMap(facade => facade.AuthService.Login(email, password, mergeGamerTagToAccount: true, customerScoped: false)
                .FlatMap(response => facade.ApplyToken(response))
                .Map(_ => facade.User))
            .Then(SignedIn)
            .Error(Refused);
    }

    private void SignedIn(User user)
    {
        if (IsDestroyed)
        {
            return;
        }

        Window.HideBusy();
        if (PasswordField is { } password)
        {
            password.Value = "";
        }

        if (Manager is { } manager)
        {
            manager.OnUserLoggedIn.InvokeWithTrace(user, SceneObject);
            Window.Adapter?.HandleUserChange(manager, user);
        }
    }

    private void Refused(Exception error)
    {
        if (IsDestroyed)
        {
            return;
        }

        Window.HideBusy();
        ShowError(error is PlatformRequesterException { Error.error: UNABLE_TO_MERGE }
            ? TwickIdentityManager.LOGIN_STATUS_ERROR
            : Window.Adapter?.GetErrorMessage(error) ?? TwickIdentityManager.LOGIN_STATUS_ERROR);
    }

    private void ShowError(string text)
    {
        if (ErrorLabel is { } label)
        {
            label.Text = Label.Escape(text);
            Arrange();
        }
    }
}
