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

    /// <summary>The caption's lines at most: a narrow cell at the readable floor breaks "SOLVE QUILL PUZZLE" into three.</summary>
    public const int CAPTION_LINES = 3;

    // Shares of the cell's width: the margin above the day number, below the caption and at the sides, and the day number's line.
    private const float TOP_PAD = 0.03f;
    private const float BOTTOM_PAD = 0.03f;
    private const float SIDE_PAD = 0.04f;
    private const float DAY_SHARE = 0.3f;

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
        var overlay = obj.CreateChild("Overlay").AddComponent(new Box { Color = ON_DAY_BACKGROUND_COLOR.WithAlpha(OVERLAY_ALPHA), CornerRadius = Theme.Radius.Small, Depth = 5 });
        overlay.SetAnchor(obj);
        var day = obj.CreateChild("Day").AddComponent(new Label(Theme.Labels.BoldLineLeft
            with { FontSize = Theme.Type.Caption, MinFontSize = Theme.Type.Caption * 0.5f, VerticalAlignment = TextVerticalAlignment.Top })
        {
            Depth = 6,
        });
        var message = obj.CreateChild("Message").AddComponent(new Label(Theme.Labels.BoldLine
            with { FontSize = Theme.Type.Caption * 0.5f, MinFontSize = Theme.Type.Caption * 0.3f, Color = Theme.Palette.Accent, MaxLines = CAPTION_LINES })
        {
            Depth = 6,
        });
        var cell = obj.AddComponent(new CalendarDateComponent
        {
            Background = background,
            DayLabel = day,
            MessageLabel = message,
            EmojiImage = image,
            OverlayImage = overlay,
        });
        cell.SetSize((int)size, (int)size);
        return cell;
    }

    /// <summary>
    /// The height a cell of <paramref name="width"/> needs to hold its day number and a three-line caption at
    /// <paramref name="readable"/> (the readable font size in the cell's units): at least its width.
    /// </summary>
    public static float HeightToHold(float width, float readable)
    {
        float lines = Math.Max(readable, MessageLineSize(width)) * CAPTION_LINES;
        return Math.Max(width, (TOP_PAD * width) + DayLineSize(width, readable) + lines + (BOTTOM_PAD * width));
    }

    /// <summary>
    /// The narrowest cell that keeps the caption's widest word ("CONTINUE", about 3.3 of its font size in the bold
    /// face) whole at <paramref name="readable"/>, with the side margins.
    /// </summary>
    public static float WidthToHold(float readable) => readable * 3.3f / (1 - (2 * SIDE_PAD));

    /// <summary>The day number's line: its size in a roomy cell, never below the readable size.</summary>
    private static float DayLineSize(float width, float readable) => Math.Max(Math.Min(Theme.Type.Caption, DAY_SHARE * width), readable);

    /// <summary>The caption's smallest line where the floor does not raise it.</summary>
    private static float MessageLineSize(float width) => Math.Min(Theme.Type.Caption * 0.3f, width);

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

        // Laid out from the width, so a cell taller than wide keeps a square emoji and gives the caption the extra
        // height: the day number on its own line at the top, the caption below it down to the bottom margin.
        float w = width, h = height;
        float readable = MessageLabel?.ReadableFontSize ?? 0;
        float dayTop = TOP_PAD * w, dayBottom = dayTop + DayLineSize(w, readable);
        Place(DayLabel, 0.08f * w, dayTop, 0.1f * w, h - dayBottom);
        Place(MessageLabel, SIDE_PAD * w, dayBottom, SIDE_PAD * w, BOTTOM_PAD * w);
        float emojiTop = (0.2f * w) + ((h - w) / 2);
        Place(EmojiImage, 0.22f * w, emojiTop, 0.22f * w, h - emojiTop - (0.56f * w));
        OverlayImage?.UpdateAnchors();
    }

    /// <summary>Anchors a part inside the cell by its distances from the cell's edges (left, top, right, bottom).</summary>
    private void Place(Widget? part, float left, float top, float right, float bottom)
    {
        if (part is null)
        {
            return;
        }

        part.SetAnchor(SceneObject, left, top, right, bottom);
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
