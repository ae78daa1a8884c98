using System.Numerics;
using Quillmere.Engine;
using Quillmere.Engine.Rendering;
using Quillmere.Engine.UI;
using Quillmere.Engine.UI.Controls;
using Quillmere.Engine.UI.Look;
using Quillmere.Engine.UI.Text;

namespace Crossword.Results;

/// <summary>
/// What a solved grid shows in place of the keyboard, which no longer types: that it is solved and in what time, and
/// the way on, the results again (when this visit solved it) or back. It covers the keyboard, so no key there looks
/// live or takes a press.
/// </summary>
public sealed class SolvedBar : Component
{
    public const string SOLVED_TEXT = "Solved";
    public const string RESULTS_TEXT = "See results";
    public const string BACK_TEXT = "Back";
    public const string IconSolved = "\uE86C";

    public Box? Card { get; private set; }

    public Label? Icon { get; private set; }

    public Label? Heading { get; private set; }

    public Button? ResultsButton { get; private set; }

    public Button? BackButton { get; private set; }

    /// <summary>The button Enter presses: the results when they can be shown again, else back.</summary>
    public Button? MainButton => ResultsButton is { SceneObject.ActiveSelf: true } results ? results : BackButton;

    /// <summary>Builds the hidden bar under <paramref name="parent"/> with its content at <paramref name="depth"/> and above.</summary>
    public static SolvedBar Build(SceneObject parent, int depth)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var resources = UIResources.For(parent.Host);
        var obj = parent.CreateChild("Solved Bar");
        var bar = obj.AddComponent(new SolvedBar());
        bar.Card = obj.AddComponent(new Box
        {
            Color = Theme.Palette.Surface,
            BorderWidth = Theme.Metrics.FieldBorder,
            BorderColor = Theme.Palette.Rule,
            Pivot = new Vector2(0.5f),
            Depth = depth,
        });

        // The card takes the presses meant for the keyboard under it.
        obj.AddComponent(new WidgetCollider());
        bar.Icon = obj.CreateChild("Icon").AddComponent(new Label
        {
            Text = IconSolved,
            Typeface = resources.IconTypeface,
            Color = Theme.Palette.Success,
            Alignment = TextAlignment.Center,
            VerticalAlignment = TextVerticalAlignment.Middle,
            Overflow = TextOverflow.ResizeFreely,
            Depth = depth + 1,
        });
        bar.Heading = obj.CreateChild("Heading").AddComponent(new Label(Theme.Labels.BoldLineLeft
            with { FontSize = Theme.Type.Title, MinFontSize = Theme.Type.Caption, Color = Theme.Palette.Success })
        {
            Text = SOLVED_TEXT,
            Depth = depth + 1,
        });
        bar.BackButton = ControlBuilder.Button(obj, BACK_TEXT, Theme.Secondary, new Vector2(300, Theme.Metrics.ControlHeight), depth + 1);
        bar.BackButton.SceneObject.Name = "SolvedBackButton";
        bar.ResultsButton = ControlBuilder.Button(obj, RESULTS_TEXT, Theme.Primary, new Vector2(300, Theme.Metrics.ControlHeight), depth + 1);
        bar.ResultsButton.SceneObject.Name = "SolvedResultsButton";
        obj.SetActive(false);
        return bar;
    }

    /// <summary>Shows the bar over <paramref name="area"/> (in the parent's units) with the solving time; the results button only when <paramref name="resultsAgain"/>.</summary>
    public void Show(RectF area, string timeText, bool resultsAgain)
    {
        if (Card is not { } card || Icon is not { } icon || Heading is not { } heading || BackButton is not { } back || ResultsButton is not { } results)
        {
            return;
        }

        SceneObject.SetActive(true);
        SceneObject.LocalPosition = area.Center;
        card.Size = area.Size;
        heading.Text = SOLVED_TEXT + (timeText.Length > 0 ? "  " + timeText : "");

        // The heading above the buttons when there is room for both rows, else one row: heading left, buttons right.
        float pad = Theme.Spacing.Large;
        float buttonHeight = Math.Min(Theme.Metrics.ControlHeight, (area.Height - (2 * Theme.Spacing.Small)) * 0.9f);
        float headingHeight = Theme.Type.Title * 1.3f;
        bool twoRows = area.Height >= buttonHeight + headingHeight + (3 * Theme.Spacing.Medium);
        results.SceneObject.SetActive(resultsAgain);
        Button[] buttons = resultsAgain ? [back, results] : [back];
        float buttonWidth = Math.Min(460, twoRows
            ? (area.Width - (2 * pad) - (Theme.Spacing.Medium * (buttons.Length - 1))) / buttons.Length
            : area.Width * 0.22f);
        float rowsHeight = twoRows ? headingHeight + Theme.Spacing.Medium + buttonHeight : buttonHeight;
        float top = -rowsHeight / 2;
        float headingY = twoRows ? top + (headingHeight / 2) : 0;
        float buttonsY = twoRows ? top + headingHeight + Theme.Spacing.Medium + (buttonHeight / 2) : 0;
        float iconSize = Math.Min(Theme.Metrics.Icon * 1.2f, headingHeight);
        float buttonsWidth = (buttons.Length * buttonWidth) + ((buttons.Length - 1) * Theme.Spacing.Medium);
        float headingLeft = twoRows ? -(buttonsWidth / 2) : (-area.Width / 2) + pad;
        icon.FontSize = iconSize;
        icon.SceneObject.LocalPosition = new Vector2(headingLeft + (iconSize / 2), headingY);
        float headingWidth = twoRows ? buttonsWidth - iconSize - Theme.Spacing.Small : area.Width - buttonsWidth - (3 * pad) - iconSize;
        heading.Pivot = new Vector2(0, 0.5f);
        heading.Size = new Vector2(Math.Max(1, headingWidth), headingHeight);
        heading.SceneObject.LocalPosition = new Vector2(headingLeft + iconSize + Theme.Spacing.Small, headingY);
        float x = twoRows ? -buttonsWidth / 2 : (area.Width / 2) - pad - buttonsWidth;
        foreach (Button button in buttons)
        {
            if (button.Target is Box face)
            {
                face.Size = new Vector2(buttonWidth, buttonHeight);
            }

            if (button.Label is { } caption)
            {
                caption.Size = new Vector2(Math.Max(1, buttonWidth - (2 * Theme.Spacing.Small)), buttonHeight);
            }

            button.SceneObject.LocalPosition = new Vector2(x + (buttonWidth / 2), buttonsY);
            x += buttonWidth + Theme.Spacing.Medium;
        }
    }

    public void Hide() => SceneObject.SetActive(false);
}
