using System.Globalization;
using System.Numerics;
using Managers;
using Quillmere.Engine;
using Quillmere.Engine.Rendering;
using Quillmere.Engine.UI;
using Quillmere.Engine.UI.Images;
using Quillmere.Engine.UI.Look;
using Quillmere.Engine.UI.Text;

namespace Components;

/// <summary>
/// One cell of the calendar grid. It paints its background in the day, neighbour, disabled or selected colour,
/// shows the day number, the date's emoji and a short call to action from its daily and plus progress, and plays
/// the press, release and highlight-flash effects. The grid decides every state; the cell only renders it.
/// </summary>
public sealed class CalendarDateComponent : Component
{
    public const string SPRITE_NAME_BACKGROUND = "Background";
    public const string MESSAGE_CONTINUE = "CONTINUE SOLVING";
    public const string MESSAGE_START = "START SOLVING";
    public const string MESSAGE_SOLVE_PLUS = "SOLVE PLUS PUZZLE";
    public const string MESSAGE_SOLVE_QUILL = "SOLVE QUILL PUZZLE";

    public const float OVERLAY_ALPHA = 0.75f;

    public static readonly Color ON_DAY_BACKGROUND_COLOR = Color.FromRgb(214, 250, 192);
    public static readonly Color OFF_DAY_BACKGROUND_COLOR = Color.FromRgb(104, 217, 200);
    public static readonly Color DISABLE_DAY_BACKGROUND_COLOR = Color.FromRgb(169, 204, 147);
    public static readonly Color EFFECT_BACKGROUND_COLOR = Color.FromRgb(49, 122, 181);
    public static readonly Color SELECTED_BACKGROUND_COLOR = Color.White;

    private float _speedAnimate;
    private bool _isAnimating;
    private Color _currentColor = ON_DAY_BACKGROUND_COLOR;
    private bool _isSelected;
    private bool _isNotMonthDay;

    /// <summary>Raised with the cell by <see cref="Tap"/>.</summary>
    public event Action<CalendarDateComponent>? PointTapEvent;

    public Box? Background { get; init; }

    public Label? DayLabel { get; init; }

    public Label? MessageLabel { get; init; }

    public Sprite? EmojiImage { get; init; }

    public Box? OverlayImage { get; init; }

    public CalendarDateVO Date { get; set; } = new();

    public float SpeedAnimateComplete { get; } = 0.8f;

    public bool IsAnimating => _isAnimating;

    public bool IsActive { get; set; }

    /// <summary>The cell shows the selection.</summary>
    public bool Selected => _isSelected;

    public bool isNotMonthDay => _isNotMonthDay;

    /// <summary>The painted background; the overlay takes the same hue at <see cref="OVERLAY_ALPHA"/>.</summary>
    public Color spriteColor
    {
        get => Background?.Color ?? _currentColor;
        set
        {
            if (Background is { } background)
            {
                background.Color = value;
            }

            if (OverlayImage is { } overlay)
            {
                overlay.Color = value.WithAlpha(OVERLAY_ALPHA);
            }
        }
    }

    /// <summary>Builds a cell of <paramref name="size"/> under <paramref name="parent"/>; its object's position is its centre.</summary>
    public static CalendarDateComponent Build(SceneObject parent, string name, float size)
    {
        ArgumentNullException.ThrowIfNull(parent);
        Atlas emoji = UIResources.For(parent.Host).Atlas(EmojiManager.EMOJI_ATLAS);
        var obj = parent.CreateChild(name);
        var background = obj.AddComponent(new Box { Size = new Vector2(size), Color = ON_DAY_BACKGROUND_COLOR, CornerRadius = Theme.Radius.Small, Depth = 3 });
        obj.AddComponent(new WidgetCollider());
        var image = obj.CreateChild("Emoji").AddComponent(new Sprite { Atlas = emoji, Depth = 4 });
        Inset(image, obj, 0.22f, 0.2f, 0.22f, 0.24f);
        var overlay = obj.CreateChild("Overlay").AddComponent(new Box { Color = ON_DAY_BACKGROUND_COLOR.WithAlpha(OVERLAY_ALPHA), CornerRadius = Theme.Radius.Small, Depth = 5 });
        overlay.SetAnchor(obj);
        var day = obj.CreateChild("Day").AddComponent(new Label(Theme.Labels.BoldLineLeft
            with { FontSize = Theme.Type.Caption, MinFontSize = Theme.Type.Caption * 0.5f, VerticalAlignment = TextVerticalAlignment.Top })
        {
            Depth = 6,
        });
        Inset(day, obj, 0.08f, 0.05f, 0.1f, 0.55f);
        var message = obj.CreateChild("Message").AddComponent(new Label(Theme.Labels.BoldLine
            with { FontSize = Theme.Type.Caption * 0.5f, MinFontSize = Theme.Type.Caption * 0.3f, Color = Theme.Palette.Accent, MaxLines = 2 })
        {
            Depth = 6,
        });
        Inset(message, obj, 0.04f, 0.3f, 0.04f, 0.06f);
        return obj.AddComponent(new CalendarDateComponent
        {
            Background = background,
            DayLabel = day,
            MessageLabel = message,
            EmojiImage = image,
            OverlayImage = overlay,
        });
    }

    /// <summary>Anchors a widget inside the cell by shares of its size (left, top, right, bottom).</summary>
    private static void Inset(Widget widget, SceneObject cell, float left, float top, float right, float bottom)
    {
        widget.SetAnchor(cell, (left, 0), (top, 0), (1 - right, 0), (1 - bottom, 0));
        widget.UpdateAnchors();
    }

    /// <summary>
    /// The call to action of a date, first match: nothing on a neighbour or disabled cell; before the plus series
    /// only the daily puzzle counts; nothing when both are locked or both solved; then the open one of the two.
    /// </summary>
    public static string MessageFor(bool notMonthDay, bool beforePlus, BasePuzzleProgress? daily, BasePuzzleProgress? plus)
    {
        bool Locked(BasePuzzleProgress? p) => p is null || !p.IsUnlocked();
        bool Done(BasePuzzleProgress? p) => p is not null && p.IsCompleted();
        bool Started(BasePuzzleProgress? p) => p is not null && p.PercentComplete != 0;
        if (notMonthDay)
        {
            return "";
        }

        if (beforePlus)
        {
            return Locked(daily) || Done(daily) ? "" : Started(daily) ? MESSAGE_CONTINUE : MESSAGE_START;
        }

        if ((Locked(daily) && Locked(plus)) || (Done(daily) && Done(plus)))
        {
            return "";
        }

        return Done(daily) ? MESSAGE_SOLVE_PLUS
            : Done(plus) ? MESSAGE_SOLVE_QUILL
            : Started(daily) || Started(plus) ? MESSAGE_CONTINUE
            : MESSAGE_START;
    }

    public void SetSize(int width, int height)
    {
        if (Background is { } background)
        {
            background.Size = new Vector2(width, height);
        }

        // The parts are anchored by shares of the cell, so they follow its new size.
        foreach (Widget? part in new Widget?[] { EmojiImage, OverlayImage, DayLabel, MessageLabel })
        {
            part?.UpdateAnchors();
        }
    }

    public bool isSelected(bool selected, bool changeBackground)
    {
        _isSelected = selected;
        if (changeBackground)
        {
            spriteColor = selected ? SELECTED_BACKGROUND_COLOR : ON_DAY_BACKGROUND_COLOR;
            if (!selected)
            {
                _currentColor = ON_DAY_BACKGROUND_COLOR;
            }
        }

        return selected;
    }

    public void SetToOtherDays()
    {
        _currentColor = OFF_DAY_BACKGROUND_COLOR;
        spriteColor = _currentColor;
        _isNotMonthDay = true;
    }

    public void SetDisableFutureDay()
    {
        _currentColor = DISABLE_DAY_BACKGROUND_COLOR;
        spriteColor = _currentColor;
        _isNotMonthDay = true;
    }

    /// <summary>Clears the neighbour mark; the grid's layout sets it again where it belongs.</summary>
    public void ResetCell() => _isNotMonthDay = false;

    public void PressEffect()
    {
        _currentColor = spriteColor;
        spriteColor = SELECTED_BACKGROUND_COLOR;
    }

    public void ReleaseEffect() => spriteColor = _isSelected ? SELECTED_BACKGROUND_COLOR : _currentColor;

    /// <summary>The highlight: from the effect colour to white over <see cref="SpeedAnimateComplete"/> seconds, then back.</summary>
    public void ClickEffect()
    {
        _currentColor = spriteColor;
        spriteColor = SELECTED_BACKGROUND_COLOR;
        _speedAnimate = 0;
        _isAnimating = true;
    }

    /// <summary>The cell's tap as its own trigger reports it.</summary>
    public void Tap() => PointTapEvent?.Invoke(this);

    /// <summary>Shows the emoji (always in the debug view) and the call to action of the cell's record.</summary>
    public void UpdateProgress(bool isDebug)
    {
        BasePuzzleProgress? daily = Date.puzzleProgress, plus = Date.secondPuzzleProgress;
        bool beforePlus = GameController.Instance.secondPuzzleMgr?.IsBeforeFirstDate(Date.date) ?? true;
        bool emoji = isDebug || (daily is not null && daily.IsCompleted());
        string message = MessageFor(_isNotMonthDay, beforePlus, daily, plus);
        EmojiImage?.SceneObject.SetActive(emoji);
        if (MessageLabel is { } label)
        {
            label.Text = message;
        }

        OverlayImage?.SceneObject.SetActive(emoji && message.Length > 0);
        if (DayLabel is { } day)
        {
            day.Text = Date.date.Day.ToString(CultureInfo.CurrentCulture);
        }
    }

    protected override void Update()
    {
        if (!_isAnimating)
        {
            return;
        }

        _speedAnimate += Clock.DeltaTime;
        float t = Math.Min(1, _speedAnimate / SpeedAnimateComplete);
        spriteColor = Color.Lerp(EFFECT_BACKGROUND_COLOR, SELECTED_BACKGROUND_COLOR, t);
        if (t >= 1)
        {
            _isAnimating = false;
            spriteColor = _isSelected ? SELECTED_BACKGROUND_COLOR : _currentColor;
        }
    }
}
