using Components.Windows;
using Core.Platform.SDK.Auth;
using Managers;
using Quillmere.Engine;
using Quillmere.Engine.UI;
using Quillmere.Engine.UI.Controls;
using Quillmere.Engine.UI.Look;

namespace Components.TwickExtensions;

/// <summary>
/// An account page that asks for an e-mail address and a password: the instruction, the two fields, an error line
/// and the submit button. Tab moves from the address to the password, Enter submits, and the password is never kept
/// once the page is opened again or the account is in.
/// </summary>
public abstract class CredentialsPage : AccountPage
{
    protected CredentialsPage(TWLoginFlowWindowDisplay window, string title)
        : base(window)
    {
        Title = title;
    }

    public InputField? EmailField { get; private set; }

    public InputField? PasswordField { get; private set; }

    public Label? ErrorLabel { get; private set; }

    protected Button? SubmitButton { get; private set; }

    /// <summary>Builds the page's rows; <paramref name="submitName"/> names the submit button's object.</summary>
    protected static T BuildForm<T>(SceneObject parent, string name, T page, string instruction, string submitName, string submitText)
        where T : CredentialsPage
    {
        Create(parent, name, page);
        page.Text("InstructionLabel", instruction, Theme.Spacing.Large);
        page.EmailField = page.Field("EmailField", "you@example.com", Theme.Spacing.Large);
        page.PasswordField = page.Field("PasswordField", "Password", Theme.Spacing.Medium, password: true);
        page.ErrorLabel = page.Text("ErrorLabel", "", Theme.Spacing.Medium, color: Theme.Palette.Danger);
        page.SubmitButton = page.Action(submitName, submitText, Theme.Primary, Theme.Spacing.XLarge);
        return page;
    }

    public override void OnOpened()
    {
        if (ErrorLabel is { } error)
        {
            error.Text = "";
        }

        ClearPassword();
        base.OnOpened();
        EmailField?.Focus();
    }

    protected override void Start() => ListenClick(SubmitButton, Submit);

    protected override void Update()
    {
        if (Input.WasKeyPressed(Quillmere.Engine.Input.Key.Tab) && EmailField?.IsFocused == true)
        {
            PasswordField?.Focus();
        }
    }

    public override void OnEnterKey() => Submit();

    public abstract void Submit();

    protected string TypedEmail => EmailField?.Value.Trim() ?? "";

    protected string TypedPassword => PasswordField?.Value ?? "";

    /// <summary>The account is in: the password goes and the sign-in is announced to the window's flow.</summary>
    protected void AccountEntered(User user)
    {
        Window.HideBusy();
        ClearPassword();
        if (Manager is { } manager)
        {
            manager.OnUserLoggedIn.InvokeWithTrace(user, SceneObject);
            Window.Adapter?.HandleUserChange(manager, user);
        }
    }

    protected void ShowError(string text)
    {
        if (ErrorLabel is { } label)
        {
            label.Text = Label.Escape(text);
            Arrange();
        }
    }

    private void ClearPassword()
    {
        if (PasswordField is { } password)
        {
            password.Value = "";
        }
    }
}
