using System.Numerics;
using Quillmere.Engine;
using Quillmere.Engine.Rendering;
using Quillmere.Engine.UI;
using Quillmere.Engine.UI.Controls;
using Quillmere.Engine.UI.Look;
using Quillmere.Engine.UI.Text;

namespace Components.Bonus;

/// <summary>
/// What a bonus list entry is: a card (the background box) that is also its button, a title and a call to action.
/// Its object's position is the card's centre, so the entry's bounce scales it in place. The state flags only feed
/// the screen's animations.
/// </summary>
public abstract class BonusListItemComponent : Component
{
    /// <summary>The list width the entries' base sizes are drawn for.</summary>
    public static float OriginalWidth { get; } = 962;

    private bool _isWorkingOn;
    private bool _isCompleted;
    private bool _isOwned;

    public Label? Title { get; set; }

    public Button? Button { get; private set; }

    public Label? PuzzleAction { get; set; }

    /// <summary>The entry background.</summary>
    public Box? componentSprite { get; private set; }

    public bool IsWorkingOn => _isWorkingOn;

    public bool IsCompleted => _isCompleted;

    public bool IsOwned => _isOwned;

    /// <summary>The card's size as laid out.</summary>
    public Vector2 Size => componentSprite?.Size ?? Vector2.Zero;

    /// <summary>Every card presses the same way; its edge tells the states apart.</summary>
    public static readonly Theme.ControlLook EntryLook = new(Theme.Palette.Surface, Theme.Palette.Paper, Theme.Palette.Sunken, Theme.Palette.Surface, Theme.Palette.Ink, Theme.Palette.InkFaint);

    /// <summary>The card's edge for a background: the accent for the item being worked on, a quiet rule otherwise.</summary>
    public static (Color Color, float Width) BorderFor(BonusBackground background) => background switch
    {
        BonusBackground.WorkingOn => (Theme.Palette.Accent, 8),
        BonusBackground.CompletedOwns => (Theme.Palette.Success.WithAlpha(0.55f), 4),
        _ => (Theme.Palette.Rule, Theme.Metrics.FieldBorder),
    };

    public BonusBackground Background { get; private set; }

    /// <summary>Gives the card the edge of its background.</summary>
    protected void SetBackground(BonusBackground background)
    {
        Background = background;
        if (componentSprite is { } card)
        {
            (Color color, float width) = BorderFor(background);
            card.BorderColor = color;
            card.BorderWidth = width;
        }
    }

    protected void SetFlags(bool owned, bool completed, bool workingOn)
    {
        _isOwned = owned;
        _isCompleted = completed;
        _isWorkingOn = workingOn;
    }

    /// <summary>The card: a centred rounded box under <paramref name="obj"/> that is the entry's button and alpha layer.</summary>
    protected static (Box Card, Button Button) BuildCard(SceneObject obj, int depth)
    {
        ArgumentNullException.ThrowIfNull(obj);
        obj.AddComponent(new Panel { Depth = depth });
        var card = obj.AddComponent(new Box
        {
            CornerRadius = Theme.Radius.Large,
            BorderWidth = Theme.Metrics.FieldBorder,
            BorderColor = Theme.Palette.Rule,
            Color = Theme.Palette.Surface,
            Depth = 1,
        });
        obj.AddComponent(new WidgetCollider());
        var button = obj.AddComponent(new Button { Target = card, Look = EntryLook });
        return (card, button);
    }

    protected void Attach(Box card, Button button)
    {
        componentSprite = card;
        Button = button;
    }

    protected static Label Text(SceneObject parent, string name, float size, bool bold, Color color, int maxLines = 1, TextAlignment alignment = TextAlignment.Left) =>
        parent.CreateChild(name).AddComponent(new Label
        {
            FontSize = size,
            MinFontSize = size * 0.7f,
            Bold = bold,
            Color = color,
            MaxLines = maxLines,
            Overflow = maxLines == 1 ? TextOverflow.ShrinkContent : TextOverflow.ClampContent,
            Alignment = alignment,
            VerticalAlignment = TextVerticalAlignment.Middle,
            SupportMarkup = false,
            Pivot = Vector2.Zero,
            Depth = 4,
        });

    /// <summary>Places a widget by its top-left corner in the card's space, whose origin is the card's centre.</summary>
    protected void Place(Widget? widget, float left, float top, float width, float height)
    {
        if (widget is null)
        {
            return;
        }

        widget.Pivot = Vector2.Zero;
        widget.Size = new Vector2(Math.Max(1, width), Math.Max(1, height));
        widget.SceneObject.LocalPosition = new Vector2(left - (Size.X / 2), top - (Size.Y / 2));
    }
}
