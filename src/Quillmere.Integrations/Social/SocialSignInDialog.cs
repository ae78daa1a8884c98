/*
 * Builds a sign-in card out of scene objects and turns clicks and keys into one of two callbacks.
 * Show creates the controls and adds the component with both callbacks stored in it; Start then
 * connects the buttons and focuses the name field. From there a click or an intercepted key leads
 * to SignIn or Cancel. Both take their callback, call Close and then invoke it, and Close clears
 * both callbacks, so a later call finds nothing left to answer.
 */
using System.Numerics;
using Quillmere.Engine;
using Quillmere.Engine.Input;
using Quillmere.Engine.Platform;
using Quillmere.Engine.UI;
using Quillmere.Engine.UI.Controls;
using Quillmere.Engine.UI.Look;

namespace Quillmere.Integrations.Social;

/// <summary>
/// The desktop network's own sign-in screen: a card over everything (the app's busy overlay included) asking for a
/// name and an e-mail address, with Sign in and Cancel. Enter signs in, Escape cancels. It destroys itself once
/// answered, and answers exactly once.
/// </summary>
public sealed class SocialSignInDialog : Component, IKeyInterceptor
{
    public const string Title = "Sign in to Quillnet";
    public const string Instruction = "Your name and e-mail address make your Quillnet account.";
    public const string MissingFields = "Type your name and an e-mail address.";
    public const string SignInText = "Sign in";
    public const string CancelText = "Cancel";

    /// <summary>Above the app's busy overlay, as the network's own screen would be.</summary>
    public const int PanelDepth = 200_000;

    private const float Width = 880, Padding = 64;

    /// <summary>
    /// Not null while the dialog waits for an answer; Close sets both callbacks to null, which
    /// marks it as answered.
    /// </summary>
    private Action<string, string>? _signedIn;
    private Action? _cancelled;

    /// <summary>
    /// Set by Show together with the other controls. A component made in another way has nulls
    /// here, so the methods below test the controls before they use them.
    /// </summary>
    public InputField? NameField { get; private set; }

    public InputField? EmailField { get; private set; }

    public Label? ErrorLabel { get; private set; }

    public Button? SignInButton { get; private set; }

    public Button? CancelButton { get; private set; }

    /// <summary>Builds the dialog under <paramref name="parent"/> (an object under a UI root); it answers one of the two callbacks.</summary>
    public static SocialSignInDialog Show(SceneObject parent, Action<string, string> signedIn, Action cancelled)
    {
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentNullException.ThrowIfNull(signedIn);
        ArgumentNullException.ThrowIfNull(cancelled);
        var root = parent.CreateChild("SocialSignInDialog");
        root.AddComponent(new Panel { Depth = PanelDepth });

        var scrim = root.CreateChild("Blocker").AddComponent(new Box { Color = Theme.Palette.BusyVeil, Depth = 0 });
        // The veil follows the size of the UI root when there is one above the parent; without it
        // a fixed square of 4320 units has to cover the view.
        if (parent.GetComponentInParent<UIRoot>() is { } uiRoot)
        {
            scrim.SetAnchor(uiRoot.SceneObject);
        }
        else
        {
            scrim.Size = new Vector2(4320);
        }

        scrim.SceneObject.AddComponent(new WidgetCollider());

        const float height = 1040;
        var card = root.CreateChild("Card").AddComponent(new Box
        {
            Color = Theme.Palette.Surface,
            CornerRadius = Theme.Radius.Window,
            Size = new Vector2(Width, height),
            Depth = 1,
        });
        card.SceneObject.AddComponent(new WidgetCollider());
        // The text and controls are placed by their distance from the card's top edge, and y grows
        // downwards. With a height of 1040 the top is -520, so the title at 64 lands at -456; the
        // inner width is 880 - 2 * 64 = 752.
        float inner = Width - (2 * Padding), top = -height / 2;

        // The pivot at the top centre makes y the upper edge of the text, so a longer text grows
        // downwards from it.
        Label Text(string name, string text, float size, bool bold, Quillmere.Engine.Rendering.Color color, float y)
        {
            var label = root.CreateChild(name).AddComponent(new Label(Theme.Labels.Paragraph with { FontSize = size, Bold = bold, Color = color })
            {
                Text = text,
                Width = inner,
                Pivot = new Vector2(0.5f, 0),
                Depth = 2,
            });
            label.SceneObject.LocalPosition = new Vector2(0, top + y);
            return label;
        }

        InputField Field(string name, string placeholder, float y)
        {
            var field = root.CreateChild(name).AddComponent(new InputField
            {
                Placeholder = placeholder,
                Size = new Vector2(inner, Theme.Metrics.ControlHeight),
                Pivot = new Vector2(0.5f, 0),
                MaxLength = 254,
                Depth = 3,
            });
            field.SceneObject.LocalPosition = new Vector2(0, top + y);
            return field;
        }

        // The button is placed by its middle, so half its height is added to let y mean the upper
        // edge here too.
        Button Action(string text, Theme.ControlLook look, float y)
        {
            var button = ControlBuilder.Button(root, text, look, new Vector2(inner, Theme.Metrics.ControlHeight), depth: 3);
            button.SceneObject.Name = text + " Button";
            button.SceneObject.LocalPosition = new Vector2(0, top + y + (Theme.Metrics.ControlHeight / 2));
            return button;
        }

        Text("Title", Title, Theme.Type.Title, true, Theme.Palette.Ink, Padding);
        Text("Instruction", Instruction, Theme.Type.Body, false, Theme.Palette.InkMuted, 180);
        var name = Field("NameField", "Your name", 330);
        var email = Field("EmailField", "you@example.com", 480);
        // Starts empty and keeps its place between the fields and the buttons, so nothing moves
        // when SignIn writes an error into it.
        var error = Text("ErrorLabel", "", Theme.Type.Caption, false, Theme.Palette.Danger, 620);
        var signIn = Action(SignInText, Theme.Primary, 700);
        var cancel = Action(CancelText, Theme.Secondary, 700 + Theme.Metrics.ControlHeight + Theme.Spacing.Medium);
        // Added last, with the callbacks and controls set in the initializer, so they are in place
        // before the component's Start can run.
        return root.AddComponent(new SocialSignInDialog
        {
            _signedIn = signedIn,
            _cancelled = cancelled,
            NameField = name,
            EmailField = email,
            ErrorLabel = error,
            SignInButton = signIn,
            CancelButton = cancel,
        });
    }

    protected override void Start()
    {
        ListenClick(SignInButton, SignIn);
        ListenClick(CancelButton, Cancel);
        NameField?.Focus();
        Logger.Info("Social sign-in dialog shown");
    }

    /// <summary>The network's screen is above the app: its keys come to it before any window of the app sees them.</summary>
    public int KeyPriority => int.MaxValue;

    /// <summary>
    /// Handles at most one action per call, with Escape before Enter. The single | is deliberate in
    /// effect: both Enter keys are consumed even when the first was pressed, whereas || would leave
    /// the second for others. Tab is consumed just while the name field has the focus; otherwise it
    /// stays unconsumed.
    /// </summary>
    public void InterceptKeys(InputState input)
    {
        ArgumentNullException.ThrowIfNull(input);
        if (input.ConsumeKeyPress(Key.Escape))
        {
            Cancel();
        }
        else if (input.ConsumeKeyPress(Key.Enter) | input.ConsumeKeyPress(Key.KeypadEnter))
        {
            SignIn();
        }
        else if (NameField is { IsFocused: true } && EmailField is { } email && input.ConsumeKeyPress(Key.Tab))
        {
            email.Focus();
        }
    }

    public void SignIn()
    {
        string name = NameField?.Value.Trim() ?? "", email = EmailField?.Value.Trim() ?? "";
        if (name.Length == 0 || !email.Contains('@', StringComparison.Ordinal) || email.StartsWith('@') || email.EndsWith('@'))
        {
            if (ErrorLabel is { } label)
            {
                label.Text = MissingFields;
            }

            return;
        }

        // Taken before Close, which clears the field. After an earlier answer it is null, and the
        // call below does nothing.
        var answer = _signedIn;
        Close();
        answer?.Invoke(name, email);
    }

    /// <summary>
    /// Reached from the button and from Escape; it follows the same order as SignIn: take the
    /// callback, close, then answer.
    /// </summary>
    public void Cancel()
    {
        var answer = _cancelled;
        Close();
        answer?.Invoke();
    }

    /// <summary>
    /// Clears both callbacks first, so answering one way also rules out the other. The test of
    /// IsDestroying keeps a repeated call, or one during the scene's own teardown, from destroying
    /// the object twice.
    /// </summary>
    private void Close()
    {
        _signedIn = null;
        _cancelled = null;
        if (!SceneObject.IsDestroying)
        {
            SceneObject.Destroy();
        }
    }
}
