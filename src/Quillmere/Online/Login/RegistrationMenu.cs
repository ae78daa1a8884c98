/*
 * Registers an e-mail address and password in one asynchronous chain started by Submit. Input is
 * checked locally first, then the service is asked whether the address is free, and only then are
 * the credentials registered. The chain ends in Registered, for a new account or a taken address,
 * or in Failed for an error; both take the busy overlay down and leave the page usable.
 */
using Components.Windows;
using Core.Platform.SDK;
using Core.Platform.SDK.Auth;
using Managers;
using Quillmere.Engine;
using Quillmere.Engine.UI.Controls;

namespace Components.TwickExtensions;

/// <summary>
/// The registration: the address is first checked to be free (the controller's signal says so), then registered
/// with the password as the credentials of the device's own account, which keeps its progress.
/// </summary>
public sealed class RegistrationMenu : CredentialsPage
{
    public const string TITLE = "Create an account";
    public const string INSTRUCTION = "Your e-mail address and a password keep your progress on every device.";
    public const string REGISTER_BUTTON = "Create account";
    public const string INVALID_EMAIL = "Please enter a valid email address.";
    public const string WEAK_PASSWORD = "Use at least 8 characters with a letter and a digit.";
    public const string EMAIL_TAKEN = "That e-mail already has an account. Sign in with it instead.";

    private RegistrationMenu(TWLoginFlowWindowDisplay window)
        : base(window, TITLE)
    {
    }

    public Button? RegisterButton => SubmitButton;

    public static RegistrationMenu Build(SceneObject parent, TWLoginFlowWindowDisplay window) =>
        BuildForm(parent, "RegistrationMenu", new RegistrationMenu(window), INSTRUCTION, "RegisterButton", REGISTER_BUTTON);

    public override void Submit()
    {
        string email = TypedEmail, password = TypedPassword;
        if (!Components.Windows.SubscribeNewsWindowDisplay.IsEmailValid(email))
        {
            ShowError(INVALID_EMAIL);
            return;
        }

        // The adapter decides what counts as strong; WEAK_PASSWORD only words that rule for the
        // player, so the two have to change together.
        if (Window.Adapter is { } adapter && !adapter.IsPasswordStrong(password))
        {
            ShowError(WEAK_PASSWORD);
            return;
        }

        AudioService.PlayAudio(AudioService.SFX_CLICK_TAP_01);
        // Emptying the error also restacks the page, because a text row without content is left
        // out.
        ShowError("");
        Window.ShowBusy();
        Tarnforge.Instance
            .FlatMap(facade => facade.AuthService.IsEmailAvailable(email).FlatMap(available =>
            {
                if (!available)
                {
                    // A taken address is an answer, not an error: null travels down the successful
                    // path, skips registration and lets Registered show its own message.
                    return Promise<User?>.Successful(null);
                }

                Manager?.OnEmailIsAvailable.Invoke(email);
                return facade.AuthService.RegisterTWCredentials(email, password).Map<User?>(user =>
                {
                    // The facade takes in the new user data before its user is read, so the page
                    // announces the facade's current user, not the raw reply.
                    facade.UpdateUserData(user);
                    return facade.User;
                });
            }))
            .Then(Registered)
            .Error(Failed);
    }

    private void Registered(User? user)
    {
        // The reply can arrive after the page is gone, when its labels must no longer be touched.
        if (IsDestroyed)
        {
            return;
        }

        if (user is null)
        {
            // This path never reaches AccountEntered, which otherwise hides the overlay. The typed
            // password stays in its field.
            Window.HideBusy();
            ShowError(EMAIL_TAKEN);
            return;
        }

        AccountEntered(user);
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
}
