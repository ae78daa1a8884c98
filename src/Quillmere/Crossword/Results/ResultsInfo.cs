using System.Numerics;
using Components.Windows;
using Quillmere.Engine;
using Quillmere.Engine.Rendering;
using Quillmere.Engine.UI;
using Quillmere.Engine.UI.Controls;
using Quillmere.Engine.UI.Look;
using Quillmere.Engine.UI.Text;
using Quillmere.Engine.UI.Tweens;

namespace Crossword.Results;

/// <summary>
/// A results panel over the solved or full grid: a card that grows in, the puzzle's header (date, title and author,
/// or the bonus header), two result headings and a closing part, each growing in on its own tween, and the panel's
/// buttons, which report through <see cref="ClickButtonAction"/>. A tap beside the card reports through
/// <see cref="BackgroundPressed"/>.
/// </summary>
public abstract class ResultsInfo : Component
{
    /// <summary>Seconds each part takes to grow in.</summary>
    public const float DURATION_PER_TWEEN = 0.3f;

    public const float CARD_WIDTH = 960;

    public const string IconCalendar = "\uE878";

    private readonly List<WindowChrome.Row> _rows = [];

    public enum ButtonType
    {
        BACK = 0,
        BONUS = 1,
        NEXT = 2,
        CONTINUE = 3,
    }

    public event Action<ButtonType>? ClickButtonAction;

    public event Action? BackgroundPressed;

    public TweenScale? windowTween { get; protected set; }

    /// <summary>The header icon of a dated puzzle.</summary>
    public Label? iconSprite { get; protected set; }

    public Label? dateLabel { get; protected set; }

    public Label? titleLabel { get; protected set; }

    public Label? creatorLabel { get; protected set; }

    public TweenScale? resultTween01 { get; protected set; }

    public TweenScale? resultTween02 { get; protected set; }

    public TweenScale? NoStreakTween { get; protected set; }

    /// <summary>Shown instead of the icon, date, title and author for a bonus puzzle.</summary>
    public Label? BonusHeader { get; protected set; }

    public Box? Card { get; protected set; }

    public IReadOnlyList<Button> Buttons => _buttons;

    private readonly List<Button> _buttons = [];

    protected UIResources? Resources { get; private set; }

    public void OnClickBackButton() => ClickButtonAction?.Invoke(ButtonType.BACK);

    public void OnClickBonusButton() => ClickButtonAction?.Invoke(ButtonType.BONUS);

    public void OnClickNextButton() => ClickButtonAction?.Invoke(ButtonType.NEXT);

    public void OnClickContinueButton() => ClickButtonAction?.Invoke(ButtonType.CONTINUE);

    /// <summary>The panel's bonus form: the bonus header instead of the dated puzzle's icon, date, title and author.</summary>
    public virtual void SetFailState()
    {
        iconSprite?.SceneObject.SetActive(false);
        dateLabel?.SceneObject.SetActive(false);
        titleLabel?.SceneObject.SetActive(false);
        creatorLabel?.SceneObject.SetActive(false);
        BonusHeader?.SceneObject.SetActive(true);
        Arrange();
    }

    public void Show(bool shown) => SceneObject.SetActive(shown);

    /// <summary>Lays the card's rows out from its top and sizes the card to them.</summary>
    public void Arrange()
    {
        if (Card is null)
        {
            return;
        }

        // The shown buttons share the card's inner width.
        Button[] shown = [.. _buttons.Where(b => b.SceneObject.ActiveSelf)];
        float inner = CARD_WIDTH - (2 * Theme.Metrics.WindowPadding);
        float width = (inner - (Theme.Spacing.Medium * Math.Max(0, shown.Length - 1))) / Math.Max(1, shown.Length);
        foreach (Button button in shown)
        {
            ((Box)button.Target!).Size = new Vector2(width, Theme.Metrics.ControlHeight);
            if (button.Label is { } caption)
            {
                caption.Size = new Vector2(Math.Max(1, width - (2 * Theme.Spacing.Medium)), Theme.Metrics.ControlHeight);
            }
        }

        float padding = Theme.Metrics.WindowPadding;
        float height = padding + _rows.Where(r => r.Height() > 0).Sum(r => r.GapBefore + r.Height()) + padding;
        Card.Size = new Vector2(CARD_WIDTH, height);
        float top = (-height / 2) + padding;
        foreach (WindowChrome.Row row in _rows.Where(r => r.Height() > 0))
        {
            top += row.GapBefore;
            row.PlaceAt(top);
            top += row.Height();
        }

        Card.SceneObject.GetComponentInParent<WindowFit>()?.Fit();
    }

    /// <summary>Builds the scrim, the card with its tween and the header under <paramref name="root"/> (the results layer).</summary>
    protected void BuildFrame(SceneObject root, string bonusHeader)
    {
        ArgumentNullException.ThrowIfNull(root);
        Resources = UIResources.For(root.Host);
        var scrim = SceneObject.CreateChild("Background").AddComponent(new Box { Color = Theme.Palette.Scrim, Depth = 0 });
        WindowChrome.FillScreen(scrim, SceneObject);
        scrim.SceneObject.AddComponent(new WidgetCollider());
        scrim.SceneObject.AddComponent(new EventTrigger()).OnClick += _ => BackgroundPressed?.Invoke();

        var fit = SceneObject.CreateChild("Fit");
        var window = fit.CreateChild("Window");
        windowTween = Grow(window);
        Card = window.CreateChild("Card").AddComponent(new Box { Color = Theme.Palette.Surface, CornerRadius = Theme.Radius.Window, Size = new Vector2(CARD_WIDTH, 600), Depth = 2 });
        Card.SceneObject.AddComponent(new WidgetCollider());
        fit.AddComponent(new WindowFit { Card = Card });

        iconSprite = Text(window, "Icon", IconCalendar, Theme.Metrics.Icon, Theme.Palette.Accent);
        iconSprite.Typeface = Resources.IconTypeface;
        dateLabel = Text(window, "Date", "", Theme.Type.Caption, Theme.Palette.InkMuted);
        titleLabel = Text(window, "Title", "", Theme.Type.Title, Theme.Palette.Ink, bold: true);
        creatorLabel = Text(window, "Creator", "", Theme.Type.Caption, Theme.Palette.InkMuted);
        BonusHeader = Text(window, "BonusHeader", bonusHeader, Theme.Type.Title, Theme.Palette.Accent, bold: true);
        BonusHeader.SceneObject.SetActive(false);
        AddRow(iconSprite);
        AddRow(BonusHeader);
        AddRow(dateLabel, Theme.Spacing.XSmall);
        AddRow(titleLabel, Theme.Spacing.XSmall);
        AddRow(creatorLabel, Theme.Spacing.XSmall);
    }

    /// <summary>A part of the card that grows in on its own tween.</summary>
    protected SceneObject Part(string name, out TweenScale tween)
    {
        var part = Card!.SceneObject.Parent!.CreateChild(name);
        tween = Grow(part);
        return part;
    }

    protected static Label Text(SceneObject parent, string name, string text, float size, Color color, bool bold = false) =>
        parent.CreateChild(name).AddComponent(new Label(Theme.Labels.Paragraph with { FontSize = size, Bold = bold, Color = color })
        {
            Text = text,
            Width = CARD_WIDTH - (2 * Theme.Metrics.WindowPadding),
            Pivot = new Vector2(0.5f, 0),
            Depth = 4,
        });

    /// <summary>A row that takes a label's height while it is shown.</summary>
    protected void AddRow(Label label, float gapBefore = 0) =>
        _rows.Add(new WindowChrome.Row(() => label.SceneObject.ActiveSelf ? label.Height : 0, top => label.SceneObject.LocalPosition = new Vector2(0, top), gapBefore));

    /// <summary>A row of fixed height whose content <paramref name="placeAt"/> puts at the top edge it is given.</summary>
    protected void AddRow(float height, Action<float> placeAt, float gapBefore = 0, Func<bool>? shown = null) =>
        _rows.Add(new WindowChrome.Row(() => shown is null || shown() ? height : 0, placeAt, gapBefore));

    /// <summary>A row whose height is read at each arrangement; 0 leaves it out.</summary>
    protected void AddLiveRow(Func<float> height, Action<float> placeAt, float gapBefore = 0) =>
        _rows.Add(new WindowChrome.Row(height, placeAt, gapBefore));

    /// <summary>The panel's buttons side by side, in the order given, at the foot of the card.</summary>
    protected void AddButtons(params (string Name, string Text, Theme.ControlLook Look, Action OnClick)[] buttons)
    {
        var window = Card!.SceneObject.Parent!;
        float width = (CARD_WIDTH - (2 * Theme.Metrics.WindowPadding) - (Theme.Spacing.Medium * (buttons.Length - 1))) / buttons.Length;
        foreach ((string name, string text, Theme.ControlLook look, Action onClick) in buttons)
        {
            var button = ControlBuilder.Button(window, text, look, new Vector2(width, Theme.Metrics.ControlHeight), depth: 5);
            button.SceneObject.Name = name;
            button.OnClick.Add(onClick);
            _buttons.Add(button);
        }

        Button[] all = [.. _buttons];
        _rows.Add(WindowChrome.Buttons(Theme.Spacing.XLarge, all));
    }

    private static TweenScale Grow(SceneObject target)
    {
        var tween = target.AddComponent(new TweenScale { From = Vector2.Zero, To = Vector2.One, Duration = DURATION_PER_TWEEN, Easing = Easing.EaseOut });
        tween.Enabled = false;
        return tween;
    }
}
