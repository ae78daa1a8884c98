using System.Globalization;
using System.Numerics;
using Crossword.Solving;
using Managers;
using Quillmere.Engine;
using Quillmere.Engine.UI;
using Quillmere.Engine.UI.Controls;
using Quillmere.Engine.UI.Look;
using Quillmere.Engine.UI.Text;

namespace Crossword.Hints;

/// <summary>
/// The solving screen's bottom bar: the menu button, the three hint buttons (errors, reveal ten, reveal word) and
/// the coin display, each an icon over a caption. The buttons' object names tell the screen's handler which was
/// pressed. On the player's first puzzle the hint icons take their free form; a pressed hint button plays its burst.
/// </summary>
public sealed class MenuBar : Component
{
    public const string BURGER_NAME = "Burger";
    public const string ERRORS_NAME = "Error";
    public const string REVEAL_TEN_NAME = "Reveal10";
    public const string REVEAL_WORD_NAME = "RevealWord";
    public const string COINS_NAME = "Coins";

    public const string IconMenu = "\uE5D2";
    public const string IconErrors = "\uE8CE";
    public const string IconErrorsBought = "\uE86C";
    public const string IconRevealTen = "\uE65F";
    public const string IconRevealWord = "\uE0F0";
    public const string IconCoins = "\uE263";

    /// <summary>The coin label while no balance is known.</summary>
    public const string NO_BALANCE_TEXT = "–";

    private const float IconShare = 0.34f;
    private const float CaptionShare = 0.17f;

    private readonly List<(Button Button, Label Icon, Label Caption)> _slots = [];

    public string ErrorsOffFreeName { get; } = "showErrorsFree";

    public string Reveal10FreeName { get; } = "reveal10Free";

    public string RevealWordFreeName { get; } = "revealWordFree";

    public Button? burger { get; private set; }

    public Button? errors { get; private set; }

    public Button? reveal10 { get; private set; }

    public Button? revealWord { get; private set; }

    public Button? coins { get; private set; }

    public Label? ErrorsOffSprite { get; private set; }

    public Label? Reveal10Sprite { get; private set; }

    public Label? RevealWordSprite { get; private set; }

    /// <summary>The errors button's faces: errors hidden and not bought, errors shown, errors hidden and bought.</summary>
    public SceneObject? errorsOff { get; private set; }

    public SceneObject? errorsOn { get; private set; }

    public SceneObject? errorsOffOwns { get; private set; }

    public Label? numCoinsLabel { get; private set; }

    public StarTouch? ErrorsStarTouch { get; private set; }

    public StarTouch? Reveal10StarTouch { get; private set; }

    public StarTouch? RevealWordStarTouch { get; private set; }

    /// <summary>The "free" badges of the three hint buttons, shown on the first puzzle.</summary>
    public IReadOnlyList<SceneObject> FreeBadges => _freeBadges;

    private readonly List<SceneObject> _freeBadges = [];

    private Box? _background;
    private CoinManager? _coins;

    /// <summary>Builds the bar's buttons inside <paramref name="background"/>; they follow its size.</summary>
    public static MenuBar Build(Box background)
    {
        ArgumentNullException.ThrowIfNull(background);
        var resources = UIResources.For(background.Host);
        var bar = new MenuBar { _background = background };
        bar.burger = bar.Slot(resources, BURGER_NAME, IconMenu, "Menu", out _);
        bar.errors = bar.Slot(resources, ERRORS_NAME, IconErrors, "Errors", out Label errorsIcon);
        bar.reveal10 = bar.Slot(resources, REVEAL_TEN_NAME, IconRevealTen, "Reveal 10", out Label tenIcon);
        bar.revealWord = bar.Slot(resources, REVEAL_WORD_NAME, IconRevealWord, "Reveal Word", out Label wordIcon);
        bar.coins = bar.Slot(resources, COINS_NAME, IconCoins, NO_BALANCE_TEXT, out Label coinIcon);
        coinIcon.Color = Theme.Palette.Gold;
        bar.numCoinsLabel = bar._slots[^1].Caption;
        bar.numCoinsLabel.Bold = true;
        bar.numCoinsLabel.Color = Theme.Palette.Ink;

        // The errors faces share the icon's place: the off face is the plain icon; on, it turns red on a tinted
        // pill; bought, a small check sits at its corner.
        bar.ErrorsOffSprite = errorsIcon;
        bar.errorsOff = errorsIcon.SceneObject;
        var on = bar.errors.SceneObject.CreateChild("ErrorsOn");
        on.AddComponent(new Box { Color = Theme.Palette.Danger.WithAlpha(0.14f), Pill = true, Depth = 3 });
        on.CreateChild("Icon").AddComponent(IconLabel(resources, IconErrors, Theme.Palette.Danger, 5));
        on.SetActive(false);
        bar.errorsOn = on;
        var owns = bar.errors.SceneObject.CreateChild("ErrorsOffOwns");
        owns.AddComponent(IconLabel(resources, IconErrors, Theme.Palette.InkMuted, 5));
        owns.CreateChild("Bought").AddComponent(IconLabel(resources, IconErrorsBought, Theme.Palette.Success, 6));
        owns.SetActive(false);
        bar.errorsOffOwns = owns;
        bar.Reveal10Sprite = tenIcon;
        bar.RevealWordSprite = wordIcon;

        foreach (Button hint in (ReadOnlySpan<Button>)[bar.errors, bar.reveal10, bar.revealWord])
        {
            var badge = hint.SceneObject.CreateChild("Free");
            badge.AddComponent(new Box { Color = Theme.Palette.Success, Pill = true, Depth = 7 });
            badge.CreateChild("Text").AddComponent(new Label(Theme.Labels.Badge with { Overflow = TextOverflow.ResizeFreely }) { Text = "FREE", Depth = 8 });
            badge.SetActive(false);
            bar._freeBadges.Add(badge);
        }

        bar.ErrorsStarTouch = Burst(bar.errors);
        bar.Reveal10StarTouch = Burst(bar.reveal10);
        bar.RevealWordStarTouch = Burst(bar.revealWord);
        background.SizeChanged += _ => bar.Layout();
        background.SceneObject.AddComponent(bar);
        bar.Layout();
        return bar;
    }

    /// <summary>The burst of a hint button: 1 errors, 2 reveal ten, 3 reveal word; any other id does nothing.</summary>
    public void PlayStarTouch(int id)
    {
        StarTouch? burst = id switch
        {
            HintFlow.STAR_ERRORS => ErrorsStarTouch,
            HintFlow.STAR_REVEAL_TEN => Reveal10StarTouch,
            HintFlow.STAR_REVEAL_WORD => RevealWordStarTouch,
            _ => null,
        };
        burst?.Play();
    }

    /// <summary>The hint icons take their free form: each is renamed to its free name and shows its badge.</summary>
    public void SetupFreeMenuBar()
    {
        if (ErrorsOffSprite is { } e)
        {
            e.SceneObject.Name = ErrorsOffFreeName;
        }

        if (Reveal10Sprite is { } t)
        {
            t.SceneObject.Name = Reveal10FreeName;
        }

        if (RevealWordSprite is { } w)
        {
            w.SceneObject.Name = RevealWordFreeName;
        }

        foreach (SceneObject badge in _freeBadges)
        {
            badge.SetActive(true);
        }
    }

    /// <summary>Shows one face of the errors button; <see cref="HintFlow.ErrorsFace.OffAsIs"/> leaves the off faces alone.</summary>
    public void ShowErrorsFace(HintFlow.ErrorsFace face)
    {
        errorsOn?.SetActive(face == HintFlow.ErrorsFace.On);
        switch (face)
        {
            case HintFlow.ErrorsFace.On:
                errorsOff?.SetActive(false);
                errorsOffOwns?.SetActive(false);
                break;
            case HintFlow.ErrorsFace.OffBought:
                errorsOff?.SetActive(false);
                errorsOffOwns?.SetActive(true);
                break;
            case HintFlow.ErrorsFace.OffNotBought:
                errorsOff?.SetActive(true);
                errorsOffOwns?.SetActive(false);
                break;
            default:
                if (errorsOffOwns is not { ActiveSelf: true })
                {
                    errorsOff?.SetActive(true);
                }

                break;
        }
    }

    /// <summary>Shows the balance now and after every change, until the bar goes.</summary>
    public void BindCoins(CoinManager coins)
    {
        ArgumentNullException.ThrowIfNull(coins);
        if (_coins is not null)
        {
            _coins.CurrentCoinsUpdated -= OnCoinsUpdated;
        }

        _coins = coins;
        coins.CurrentCoinsUpdated += OnCoinsUpdated;
        OnCoinsUpdated();
    }

    /// <summary>The balance in decimal, or a dash while none is known.</summary>
    public void ShowCoins(int balance)
    {
        if (numCoinsLabel is { } label)
        {
            label.Text = balance < 0 ? NO_BALANCE_TEXT : balance.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>Square menu and coin buttons at the ends, the three hint buttons sharing the width between them.</summary>
    public void Layout()
    {
        if (_background is null || _slots.Count == 0)
        {
            return;
        }

        Vector2 size = _background.Size;
        float h = size.Y;
        float middle = SolvingLayout.MenuBarMiddleButtonWidth(size.X, h);
        float gap = Theme.Spacing.XSmall;
        float[] widths = [h, middle, middle, middle, h];
        float total = widths.Sum();
        float x = -total / 2;
        for (int i = 0; i < _slots.Count; i++)
        {
            (Button button, Label icon, Label caption) = _slots[i];
            float w = widths[i];
            var face = (Box)button.Target!;
            face.Size = new Vector2(Math.Max(1, w - gap), Math.Max(1, h - gap));
            button.SceneObject.LocalPosition = new Vector2(x + (w / 2), 0);
            float iconSize = h * IconShare;
            float iconY = -h * 0.13f;
            PlaceIcon(icon, iconSize, iconY);
            caption.FontSize = h * CaptionShare;
            caption.Size = new Vector2(Math.Max(1, w - (2 * gap)), h * 0.26f);
            caption.SceneObject.LocalPosition = new Vector2(0, h * 0.25f);
            if (button == errors)
            {
                if (errorsOn?.GetComponent<Box>() is { } pill)
                {
                    pill.Size = new Vector2(iconSize * 1.9f, iconSize * 1.3f);
                    pill.SceneObject.LocalPosition = new Vector2(0, iconY);
                    PlaceIcon(errorsOn.Children[0].GetComponent<Label>()!, iconSize, 0);
                }

                if (errorsOffOwns is { } owns)
                {
                    PlaceIcon(owns.GetComponent<Label>()!, iconSize, iconY);
                    PlaceIcon(owns.Children[0].GetComponent<Label>()!, iconSize * 0.5f, 0);
                    owns.Children[0].LocalPosition = new Vector2(iconSize * 0.55f, -iconSize * 0.45f);
                }
            }

            x += w;
        }

        for (int i = 0; i < _freeBadges.Count; i++)
        {
            SceneObject badge = _freeBadges[i];
            var box = badge.GetComponent<Box>()!;
            var text = badge.Children[0].GetComponent<Label>()!;
            text.FontSize = h * 0.12f;

            // The word sizes itself: in a small window it keeps its readable size and the badge grows around it.
            box.Size = new Vector2(Math.Max(h * 0.42f, text.Width + Theme.Spacing.Small), Math.Max(h * 0.17f, text.Height + Theme.Spacing.XSmall));
            badge.LocalPosition = new Vector2(h * 0.3f, -h * 0.33f);
        }
    }

    /// <summary>
    /// The three hint buttons act (true) or show that they no longer do (false: the disabled face, faint icon and
    /// caption, no free badge), as on a solved grid. The menu and the coins stay live.
    /// </summary>
    public void ShowHintsEnabled(bool enabled)
    {
        foreach ((Button button, Label icon, Label caption) in _slots)
        {
            if (button != errors && button != reveal10 && button != revealWord)
            {
                continue;
            }

            button.IsEnabled = enabled;
            icon.Color = enabled ? Theme.Palette.InkMuted : Theme.Palette.InkFaint;
            caption.Color = enabled ? Theme.Palette.InkMuted : Theme.Palette.InkFaint;
        }

        if (!enabled)
        {
            errorsOn?.SetActive(false);
            foreach (SceneObject badge in _freeBadges)
            {
                badge.SetActive(false);
            }
        }
    }

    protected override void OnDestroy()
    {
        if (_coins is not null)
        {
            _coins.CurrentCoinsUpdated -= OnCoinsUpdated;
            _coins = null;
        }
    }

    private void OnCoinsUpdated()
    {
        if (_coins is not null)
        {
            ShowCoins(_coins.CurrentCoins);
        }
    }

    private static void PlaceIcon(Label icon, float size, float y)
    {
        icon.FontSize = size;
        icon.Size = new Vector2(size * 1.4f);
        icon.SceneObject.LocalPosition = new Vector2(0, y);
    }

    private static Label IconLabel(UIResources resources, string icon, Quillmere.Engine.Rendering.Color color, int depth) => new()
    {
        Text = icon,
        Typeface = resources.IconTypeface,
        Color = color,
        Alignment = TextAlignment.Center,
        VerticalAlignment = TextVerticalAlignment.Middle,
        Overflow = TextOverflow.ResizeFreely,
        Depth = depth,
    };

    private static StarTouch Burst(Button button)
    {
        var burst = button.SceneObject.CreateChild("StarTouch").AddComponent(new StarTouch { Size = new Vector2(200), Depth = 9 });
        burst.SceneObject.SetActive(false);
        return burst;
    }

    private Button Slot(UIResources resources, string name, string icon, string caption, out Label iconLabel)
    {
        var button = ControlBuilder.Button(_background!.SceneObject, "", Theme.Quiet, new Vector2(100), depth: 2);
        button.SceneObject.Name = name;
        if (button.Label is { } unused)
        {
            unused.SceneObject.SetActive(false);
        }

        iconLabel = button.SceneObject.CreateChild("Icon").AddComponent(IconLabel(resources, icon, Theme.Palette.InkMuted, 4));
        var captionLabel = button.SceneObject.CreateChild("Caption").AddComponent(new Label(Theme.Labels.Line with { Color = Theme.Palette.InkMuted })
        {
            Text = caption,
            Depth = 4,
        });
        _slots.Add((button, iconLabel, captionLabel));
        return button;
    }
}
