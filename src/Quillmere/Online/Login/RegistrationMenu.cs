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
/// The registration: the address is first checked to be free (the controller's signal says so), then registered
/// with the password as the credentials of the device's own account, which keeps its progress.
/// </summary>
public sealed class RegistrationMenu : AccountPage
{
    public const string TITLE = "Create an account";
    public const string INSTRUCTION = "Your e-mail address and a password keep your progress on every device.";
    public const string REGISTER_BUTTON = "Create account";
    public const string INVALID_EMAIL = "Please enter a valid email address.";
    public const string WEAK_PASSWORD = "Use at least 8 characters with a letter and a digit.";
    public const string EMAIL_TAKEN = "That e-mail already has an account. Sign in with it instead.";

    private RegistrationMenu(TWLoginFlowWindowDisplay window)
        : base(window)
    {
        Title = TITLE;
    }

    public InputField? EmailField { get; private set; }

    public InputField? PasswordField { get; private set; }

    public Label? ErrorLabel { get; private set; }

    public Button? RegisterButton { get; private set; }

    public static RegistrationMenu Build(SceneObject parent, TWLoginFlowWindowDisplay window)
    {
        var page = Create(parent, "RegistrationMenu", new RegistrationMenu(window));
        page.Text("InstructionLabel", INSTRUCTION, Theme.Spacing.Large);
        page.EmailField = page.Field("EmailField", "you@example.com", Theme.Spacing.Large);
        page.PasswordField = page.Field("PasswordField", "Password", Theme.Spacing.Medium, password: true);
        page.ErrorLabel = page.Text("ErrorLabel", "", Theme.Spacing.Medium, color: Theme.Palette.Danger);
        page.RegisterButton = page.Action("RegisterButton", REGISTER_BUTTON, Theme.Primary, Theme.Spacing.XLarge);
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

    protected override void Start() => ListenClick(RegisterButton, Submit);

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
        if (!Components.Windows.SubscribeNewsWindowDisplay.IsEmailValid(email))
        {
            ShowError(INVALID_EMAIL);
            return;
        }

        if (Window.Adapter is { } adapter && !adapter.IsPasswordStrong(password))
        {
            ShowError(WEAK_PASSWORD);
            return;
        }

        AudioService.PlayAudio(AudioService.SFX_CLICK_TAP_01);
        ShowError("");
        Window.ShowBusy();
        Tarnforge.Instance
            .FlatMap(facade => facade.AuthService.IsEmailAvailable(email).FlatMap(available =>
            {
                if (!available)
                {
                    return Promise<User?>.Successful(null);
                }

                Manager?.OnEmailIsAvailable.Invoke(email);
                return facade.AuthService.RegisterTWCredentials(email, password).Map<User?>(user =>
                {
                    facade.UpdateUserData(user);
                    return facade.User;
                });
            }))
            .Then(Registered)
            .Error(Failed);
    }

    private void Registered(User? user)
    {
        if (IsDestroyed)
        {
            return;
        }

        Window.HideBusy();
        if (user is null)
        {
            ShowError(EMAIL_TAKEN);
            return;
        }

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

    private void Failed(Exception error)
    {
        if (IsDestroyed)
        {
            return;
        }

        Window.HideBusy();
        ShowError(Window.Adapter?.GetErrorMessage(error) ?? TwickIdentityManager.LOGIN_STATUS_ERROR);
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
