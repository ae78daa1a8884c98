/*
 * Builds the home screen's sign-in block from two pills of the same size laid over each other, and
 * shows one or the other through IsLoggedIn. Build makes the object tree and hands the controls to
 * the component; Init then stores the opener's three handlers and picks the pill for the current
 * player. A click opens the login window, whose outcome goes to those handlers only. The pill
 * therefore changes when IsLoggedIn is set or Init runs again, not through the click itself.
 */
using System.Numerics;
using Managers;
using Quillmere.Engine;
using Quillmere.Engine.UI;
using Quillmere.Engine.UI.Controls;
using Quillmere.Engine.UI.Look;
using Quillmere.Engine.UI.Text;

namespace Components;

/// <summary>
/// The home screen's log-in block: a "Sign in" pill that opens the login window (with the sign-in reward's badge
/// beside it while the player is a guest), or, once signed in, a "Signed in" pill in its place.
/// </summary>
public sealed class LoggedInComponent : Component
{
    public const float WIDTH = 330;
    public const float HEIGHT = 110;
    public const string SIGN_IN_TEXT = "Sign in";
    public const string SIGNED_IN_TEXT = "Signed in";

    private const string IconPerson = "\uE7FD";
    private const string IconVerified = "\uE86C";

    private bool _isLoggedIn;
    private bool _tabletMode;

    public Button? LogInButton { get; private set; }

    public Widget? LoggedInImage { get; private set; }

    /// <summary>The sign-in reward's badge; its first child label shows the amount.</summary>
    public Widget? RewardBox { get; private set; }

    public Action? SignInSuccessHandler { get; private set; }

    public Action<string>? SignInFailureHandler { get; private set; }

    public Action? SignInWindowCloseHandler { get; private set; }

    /// <summary>
    /// Switches both pills together, so with both built exactly one is active: true hides the
    /// button and shows the image, false the reverse. The reward badge is not touched here.
    /// </summary>
    public bool IsLoggedIn
    {
        get => _isLoggedIn;
        set
        {
            _isLoggedIn = value;
            LogInButton?.SceneObject.SetActive(!value);
            LoggedInImage?.SceneObject.SetActive(value);
        }
    }

    public static LoggedInComponent Build(SceneObject parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var resources = UIResources.For(parent.Host);
        var obj = parent.CreateChild("Logged In Block");
        var size = new Vector2(WIDTH, HEIGHT);
        obj.AddComponent(new Widget { Size = size });

        // Both pills come from this one recipe, unpositioned and equally large, so swapping them
        // doesn't move the block. Depths rise from 2 for the box to 3 for its icon and text, which
        // keeps them drawn over it.
        Box Pill(string name, string icon, string text, Quillmere.Engine.Rendering.Color iconColor)
        {
            var pill = obj.CreateChild(name).AddComponent(new Box
            {
                Size = size,
                Pill = true,
                Color = Theme.Palette.Surface,
                BorderWidth = Theme.Metrics.FieldBorder,
                BorderColor = Theme.Palette.Rule,
                Depth = 2,
            });
            var glyph = pill.SceneObject.CreateChild("Icon").AddComponent(new Label(Theme.Labels.Glyph with { FontSize = Theme.Type.Title, Color = iconColor })
            {
                Text = icon,
                Typeface = resources.IconTypeface,
                Depth = 3,
            });
            // The icon takes the strip from 20 to 100 from the pill's left edge. The text below
            // starts at 104 and ends 28 before the right edge, so at a width of 330 it has 198 to
            // fit in and shrinks when longer.
            glyph.SetAnchor(pill.SceneObject, (0, 20), (0, 0), (0, 100), (1, 0));
            var label = pill.SceneObject.CreateChild("Label").AddComponent(new Label(Theme.Labels.BoldLineLeft
                with { FontSize = Theme.Type.Control, MinFontSize = Theme.Type.Caption, Overflow = TextOverflow.ShrinkContent })
            {
                Text = text,
                Depth = 3,
            });
            label.SetAnchor(pill.SceneObject, (0, 104), (0, 0), (1, -28), (1, 0));
            return pill;
        }

        var signIn = Pill("LogInButton", IconPerson, SIGN_IN_TEXT, Theme.Palette.Accent);
        // Only this pill gets a button, placed on the pill's own object, so deactivating that
        // object removes the picture and the click together.
        var button = signIn.SceneObject.AddComponent(new Button { Target = signIn, Look = Theme.Secondary with { Normal = Theme.Palette.Surface } });
        var signedIn = Pill("LoggedInImage", IconVerified, SIGNED_IN_TEXT, Theme.Palette.Success);
        signedIn.SceneObject.SetActive(false);

        // The reward badge sits on the pill's top-right corner, over its border.
        var reward = obj.CreateChild("RewardBox").AddComponent(new Box { Size = new Vector2(132, 64), Pill = true, Color = Theme.Palette.Gold, Depth = 4 });
        // With a 330 by 110 block this gives (135, -61) from the centre: 30 inside the right edge
        // and 6 above the top one, as negative y points up.
        reward.SceneObject.LocalPosition = new Vector2((WIDTH / 2) - 30, (-HEIGHT / 2) - 6);
        var amount = reward.SceneObject.CreateChild("Amount").AddComponent(new Label(Theme.Labels.Fitted
            with { FontSize = Theme.Type.Caption, Bold = true, Color = Theme.Palette.Ink })
        {
            Depth = 5,
        });
        amount.SetAnchor(reward.SceneObject, (0, 8), (0, 0), (1, -8), (1, 0));
        // Starts hidden and without an amount. Neither Init nor IsLoggedIn changes that, so
        // whoever fills in the amount also has to switch the badge on and off.
        reward.SceneObject.SetActive(false);
        return obj.AddComponent(new LoggedInComponent { LogInButton = button, LoggedInImage = signedIn, RewardBox = reward });
    }

    public void Init(bool tabletMode, Action success, Action<string> failure, Action windowClosed)
    {
        _tabletMode = tabletMode;
        SignInSuccessHandler = success;
        SignInFailureHandler = failure;
        SignInWindowCloseHandler = windowClosed;
        // A guest's anonymous account counts as signed out: accounts present but anonymous gives
        // false, and the "Sign in" pill stays.
        IsLoggedIn = IdentityManager.Instance.HasAccounts && !IdentityManager.Instance.IsUserAnonymous();
    }

    protected override void Start() => ListenClick(LogInButton, HandleLoginEventClick);

    public void HandleLoginEventClick()
    {
        AudioService.PlayAudio(AudioService.SFX_CLICK_TAP_01);
        GameController controller = GameController.Instance;
        controller.Ads.HideBannerAd();
        // The handlers are looked up when the window reports back, not when it opens, so a later
        // Init also redirects the outcome of a window already open.
        controller.sysMessageWinMgr?.OpenTWLoginFlowWindow(
            _tabletMode,
            () => SignInSuccessHandler?.Invoke(),
            reason => SignInFailureHandler?.Invoke(reason),
            () => SignInWindowCloseHandler?.Invoke());
    }
}
