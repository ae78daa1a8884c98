using System.Globalization;
using System.Numerics;
using Managers;
using Quillmere.Engine;
using Quillmere.Engine.Rendering;
using Quillmere.Engine.UI;
using Quillmere.Engine.UI.Controls;
using Quillmere.Engine.UI.Look;
using Quillmere.Engine.UI.Text;

namespace Components.Windows;

/// <summary>
/// Asks for a rating: five stars and "Rate now". Pressing a star lights the stars up to it; letting go closes the
/// window with that rating: four or five stars open the store page, any star brings the thanks. "Rate now" (or
/// Enter) does both. Closing without a rating (cancel, beside the card, Escape) only ends the request.
/// </summary>
public sealed class RateWindowDisplay : ClickingWindowPanel
{
    public const string WINDOW_NAME = "RateWindow";
    public const string STAR_NAME_PREFIX = "Stars";
    public const string IconStar = "\uE838";
    public const int STAR_COUNT = 5;

    /// <summary>A star's count is the character at this index of its object's name.</summary>
    public const int STAR_DIGIT_INDEX = 5;

    private const float StarSize = 132;

    public Button[] StarButtons { get; } = new Button[STAR_COUNT];

    public Button? RateNowButton { get; private set; }

    public Button? CancelButton { get; private set; }

    public Button? CloseXButton { get; private set; }

    public bool SendToAppStore { get; private set; }

    public bool ShowThanksPopup { get; private set; }

    /// <summary>What the window asks of the prompt once it has closed; set by the manager that made it.</summary>
    public RateAppManager? Manager { get; set; }

    /// <summary>Builds the window, hidden, under <paramref name="parent"/>.</summary>
    public static RateWindowDisplay Build(SceneObject parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var window = new RateWindowDisplay { WindowName = WINDOW_NAME };
        var frame = WindowChrome.Build(parent, "RateWindowPopup", window);
        var title = WindowChrome.Title(frame, "Enjoying Quillmere?");
        var message = WindowChrome.Body(frame, "Message", "Tap a star to rate the app. Your rating helps other solvers find us!");
        var row = frame.Window.CreateChild("StarRow");
        for (int i = 0; i < STAR_COUNT; i++)
        {
            window.StarButtons[i] = Star(row, frame, i + 1);
        }

        float half = WindowChrome.HalfWidth(frame);
        window.CancelButton = WindowChrome.Action(frame, "CancelButton", "Not now", Theme.Secondary, half);
        window.RateNowButton = WindowChrome.Action(frame, "RateNowButton", "Rate now", Theme.Primary, half);
        window.CloseXButton = WindowChrome.CloseButton(frame);
        float gap = Theme.Spacing.Small;
        float rowWidth = (STAR_COUNT * StarSize) + ((STAR_COUNT - 1) * gap);
        WindowChrome.Stack(
            frame,
            [
                WindowChrome.Text(title),
                WindowChrome.Text(message, Theme.Spacing.Medium),
                WindowChrome.Custom(StarSize, top =>
                {
                    row.LocalPosition = new Vector2(0, top + (StarSize / 2));
                    for (int i = 0; i < STAR_COUNT; i++)
                    {
                        window.StarButtons[i].SceneObject.LocalPosition = new Vector2((-rowWidth / 2) + (StarSize / 2) + (i * (StarSize + gap)), 0);
                    }
                }, Theme.Spacing.Large),
                WindowChrome.Buttons(Theme.Spacing.XLarge, window.CancelButton, window.RateNowButton),
            ],
            window.CloseXButton);
        frame.Root.SetActive(false);
        return window;
    }

    /// <summary>The star count its object's name carries.</summary>
    public static int StarCount(SceneObject star)
    {
        ArgumentNullException.ThrowIfNull(star);
        return star.Name.Length > STAR_DIGIT_INDEX && char.IsAsciiDigit(star.Name[STAR_DIGIT_INDEX])
            ? star.Name[STAR_DIGIT_INDEX] - '0'
            : 0;
    }

    /// <summary>Lights the stars up to the pressed one: their first child, the empty outline, is hidden.</summary>
    public void OnPressStarButton(SceneObject star)
    {
        int n = StarCount(star);
        for (int i = 0; i < STAR_COUNT; i++)
        {
            StarButtons[i].SceneObject.Children[0].SetActive(i >= n);
        }
    }

    public void OnReleaseStarButton(SceneObject star)
    {
        int n = StarCount(star);
        SendToAppStore = n > 3;
        ShowThanksPopup = true;
        ShowPanel = false;
    }

    public void OnClickRateNow()
    {
        SendToAppStore = true;
        ShowThanksPopup = true;
        ShowPanel = false;
    }

    public void OnClickCancel() => CloseWithClick();

    protected override void Start()
    {
        base.Start();
        SetEnterKeyAction(OnClickRateNow);
        SendToAppStore = false;
        ShowThanksPopup = false;
        foreach (Button star in StarButtons)
        {
            ListenClick(star, () => OnReleaseStarButton(star.SceneObject));
            if (star.SceneObject.GetComponent<EventTrigger>() is { } trigger)
            {
                ListenTrigger(trigger, press: _ => OnPressStarButton(star.SceneObject));
            }
        }

        ListenClick(RateNowButton, OnClickRateNow);
        ListenClick(CancelButton, OnClickCancel);
        ListenClick(CloseXButton, OnClickCancel);
    }

    protected override void OnClosePanel()
    {
        foreach (Button star in StarButtons)
        {
            star.SceneObject.Children[0].SetActive(true);
        }

        bool store = SendToAppStore;
        bool thanks = ShowThanksPopup;
        SendToAppStore = false;
        ShowThanksPopup = false;
        AudioService.PlayAudio(AudioService.SFX_CLICK_TAP_01);
        RateAppManager manager = Manager ?? RateAppManager.Instance;
        if (store)
        {
            manager.OpenStorePage();
        }

        if (thanks)
        {
            manager.StartThanks();
        }
        else
        {
            manager.RatingRequestComplete();
        }
    }

    private static Button Star(SceneObject row, WindowChrome.Frame frame, int count)
    {
        var star = row.CreateChild(STAR_NAME_PREFIX + count.ToString(CultureInfo.InvariantCulture));

        // First child: the empty star over the lit one; hiding it lights the star.
        star.CreateChild("Empty").AddComponent(StarLabel(frame, Theme.Palette.Rule, 6));
        star.CreateChild("Lit").AddComponent(StarLabel(frame, Theme.Palette.Gold, 5));
        var hit = star.AddComponent(new Box { Size = new Vector2(StarSize), Color = Theme.Palette.Surface.WithAlpha(0), Depth = 4 });
        star.AddComponent(new WidgetCollider());
        star.AddComponent(new EventTrigger());
        return star.AddComponent(new Button { Target = hit, NormalColor = hit.Color, HoverColor = hit.Color, PressedColor = hit.Color, DisabledColor = hit.Color });
    }

    private static Label StarLabel(WindowChrome.Frame frame, Color color, int depth) => new(Theme.Labels.Paragraph with { FontSize = StarSize * 0.9f, Color = color })
    {
        Text = IconStar,
        Typeface = frame.Resources.IconTypeface,
        Overflow = TextOverflow.ResizeFreely,
        Depth = depth,
    };
}
