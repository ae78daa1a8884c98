using Components.Windows;
using Core.Platform.SDK;
using Core.Platform.SDK.Auth;
using Managers;
using Quillmere.Engine;
using Quillmere.Engine.UI.Controls;

namespace Components.TwickExtensions;

/// <summary>
/// The e-mail sign-in: the password grant, which merges the device's guest account into the e-mail account. A
/// refused merge shows the sign-in failure text; a wrong password or an offline device the adapter's text. A
/// signed-in account is announced through the controller's signal, which the login window turns into the sign-in flow.
/// </summary>
public sealed class EmailSignInMenu : CredentialsPage
{
    public const string TITLE = "Sign in with e-mail";
    public const string INSTRUCTION = "Type the e-mail address and password of your Quillmere account.";
    public const string SIGN_IN_BUTTON = "Sign in";
    public const string MISSING_FIELDS = "Type your e-mail address and password.";
    public const string UNABLE_TO_MERGE = "UnableToMergeError";

    private EmailSignInMenu(TWLoginFlowWindowDisplay window)
        : base(window, TITLE)
    {
    }

    public Button? SignInButton => SubmitButton;

    public static EmailSignInMenu Build(SceneObject parent, TWLoginFlowWindowDisplay window) =>
        BuildForm(parent, "EmailSignInMenu", new EmailSignInMenu(window), INSTRUCTION, "SignInButton", SIGN_IN_BUTTON);

    public override void Submit()
    {
        string email = TypedEmail, password = TypedPassword;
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

        AccountEntered(user);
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
}
