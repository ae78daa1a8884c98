using System.Numerics;
using Quillmere.Engine;
using Quillmere.Engine.Rendering;
using Quillmere.Engine.UI;
using Quillmere.Engine.UI.Controls;
using Quillmere.Engine.UI.Images;
using Quillmere.Engine.UI.Look;
using Quillmere.Engine.UI.Text;
using Quillmere.Engine.UI.Tweens;

namespace Components.Windows;

/// <summary>
/// The pieces every popup window is built from, in the look of <see cref="Theme"/>: a root with its own panel, the
/// full-screen scrim that catches presses behind the window, and the card that animates, with a soft shadow, a
/// title, text, buttons and a close button. <see cref="Stack"/> lays the card's rows out from the top and sizes the
/// card to them, so a window fits whatever text it is given.
/// </summary>
public static class WindowChrome
{
    public const string IconClose = "\uE5CD";

    /// <summary>One built window frame: the root (for the panel component), the animated window and its card.</summary>
    public sealed record Frame(SceneObject Root, SceneObject Window, Box Card, Sprite Shadow, UIResources Resources)
    {
        public float Width => Card.Width;

        public float InnerWidth => Card.Width - (2 * Theme.Metrics.WindowPadding);
    }

    /// <summary>A row of a card: its height and how to put it at a top edge (in the window's space).</summary>
    public readonly record struct Row(Func<float> Height, Action<float> PlaceAt, float GapBefore = 0);

    /// <summary>
    /// Builds an empty window named <paramref name="name"/> under <paramref name="parent"/> and attaches
    /// <paramref name="panel"/> to its root, with <see cref="ModalWindowPanel.AnimateTarget"/> set.
    /// </summary>
    public static Frame Build<T>(SceneObject parent, string name, T panel, float width = Theme.Metrics.WindowWidth)
        where T : ModalWindowPanel
    {
        ArgumentNullException.ThrowIfNull(parent);
        var resources = UIResources.For(parent.Host);
        var root = parent.CreateChild(name);
        root.AddComponent(new Panel());

        // The blocker comes first: the panel takes the first collider below it as the blocker.
        var blocker = root.CreateChild("Blocker");
        var scrim = blocker.AddComponent(new Box { Color = Theme.Palette.Scrim, Depth = 0 });
        FillScreen(scrim, parent);
        blocker.AddComponent(new WidgetCollider());
        blocker.AddComponent(new EventTrigger());

        var fit = root.CreateChild("Fit");
        var window = fit.CreateChild("Window");
        var shadow = window.CreateChild("Shadow").AddComponent(new Sprite
        {
            Atlas = resources.Atlas("ui"),
            SpriteName = "shadow",
            Type = SpriteType.Sliced,
            Color = Theme.Palette.Shadow,
            Depth = 1,
        });
        var card = window.CreateChild("Card").AddComponent(new Box
        {
            Color = Theme.Palette.Surface,
            CornerRadius = Theme.Radius.Window,
            Size = new Vector2(width, 480),
            Depth = 2,
        });

        // The card takes presses itself, so only presses beside it reach the blocker.
        card.SceneObject.AddComponent(new WidgetCollider());
        var scale = window.AddComponent(new TweenScale());
        scale.Enabled = false;
        var slide = window.AddComponent(new TweenPosition { Easing = Easing.EaseOut });
        slide.Enabled = false;

        fit.AddComponent(new WindowFit { Card = card, RestOffset = panel.PositionEnd.Y });
        panel.AnimateTarget = window;
        window.LocalPosition = panel.PositionEnd;
        root.AddComponent(panel);
        return new Frame(root, window, card, shadow, resources);
    }

    /// <summary>Makes a widget cover the whole UI area of the root above <paramref name="parent"/>, following resizes.</summary>
    public static void FillScreen(Widget widget, SceneObject parent)
    {
        if (parent.GetComponentInParent<UIRoot>() is { } uiRoot)
        {
            widget.SetAnchor(uiRoot.SceneObject);
        }
        else
        {
            widget.Size = new Vector2(4320);
        }
    }

    /// <summary>A centred bold title; it wraps before it reaches the close button in the corner.</summary>
    public static Label Title(Frame frame, string text) => frame.Window.CreateChild("Title").AddComponent(new Label(Theme.Labels.Paragraph
        with { FontSize = Theme.Type.Title, Bold = true })
    {
        Text = text,
        Width = frame.InnerWidth - (2 * (Theme.Metrics.IconButton - Theme.Metrics.WindowPadding + Theme.Spacing.Medium + Theme.Spacing.XSmall)),
        Pivot = new Vector2(0.5f, 0),
        Depth = 4,
    });

    public static Label Body(Frame frame, string name, string text, float fontSize = Theme.Type.Body, Color? color = null) =>
        frame.Window.CreateChild(name).AddComponent(new Label(Theme.Labels.Paragraph
            with { FontSize = fontSize, Color = color ?? Theme.Palette.InkMuted, LineSpacing = Theme.Type.BodyLineSpacing })
        {
            Text = text,
            Width = frame.InnerWidth,
            Pivot = new Vector2(0.5f, 0),
            Depth = 4,
        });

    /// <summary>A full-width action button named <paramref name="name"/> (the object's name tells handlers apart).</summary>
    public static Button Action(Frame frame, string name, string text, Theme.ControlLook look, float? width = null)
    {
        var button = ControlBuilder.Button(frame.Window, text, look, new Vector2(width ?? frame.InnerWidth, Theme.Metrics.ControlHeight), depth: 5);
        button.SceneObject.Name = name;
        return button;
    }

    /// <summary>The round close button in the card's top-right corner.</summary>
    public static Button CloseButton(Frame frame, string name = "CloseXButton")
    {
        float size = Theme.Metrics.IconButton;
        var button = ControlBuilder.Button(frame.Window, IconClose, Theme.Subtle, new Vector2(size), depth: 6);
        button.SceneObject.Name = name;
        if (button.Target is Box box)
        {
            box.Pill = true;
        }

        if (button.Label is { } icon)
        {
            icon.Typeface = frame.Resources.IconTypeface;
            icon.FontSize = Theme.Metrics.Icon;
            icon.Overflow = TextOverflow.ResizeFreely;
            icon.Bold = false;
        }

        return button;
    }

    public static Row Text(Label label, float gapBefore = 0) =>
        new(() => label.Height, top => label.SceneObject.LocalPosition = new Vector2(0, top), gapBefore);

    public static Row Buttons(float gapBefore, params Button[] buttons) => new(
        () => Theme.Metrics.ControlHeight,
        top =>
        {
            var shown = buttons.Where(b => b.SceneObject.ActiveSelf).ToArray();
            float total = shown.Sum(b => ((Box)b.Target!).Width) + (Theme.Spacing.Medium * Math.Max(0, shown.Length - 1));
            float x = -total / 2;
            foreach (var b in shown)
            {
                float w = ((Box)b.Target!).Width;
                b.SceneObject.LocalPosition = new Vector2(x + (w / 2), top + (Theme.Metrics.ControlHeight / 2));
                x += w + Theme.Spacing.Medium;
            }
        },
        gapBefore);

    public static Row Custom(float height, Action<float> placeAt, float gapBefore = 0) => new(() => height, placeAt, gapBefore);

    /// <summary>
    /// The layout of the message windows: a header (none when empty), the text, and a row of buttons; a window
    /// without a header starts its text a little lower so the card does not look top-heavy.
    /// </summary>
    public static void StackMessage(Frame frame, Label header, Label message, Button? closeButton, params Button[] buttons)
    {
        bool hasHeader = header.Text.Length > 0;
        header.SceneObject.SetActive(hasHeader);
        var rows = new List<Row>();
        if (hasHeader)
        {
            rows.Add(Text(header));
        }

        rows.Add(Text(message, hasHeader ? Theme.Spacing.Medium : Theme.Spacing.Large));
        rows.Add(Buttons(Theme.Spacing.XLarge, buttons));
        Stack(frame, rows, closeButton);
    }

    /// <summary>Two buttons side by side in the card's inner width.</summary>
    public static float HalfWidth(Frame frame) => (frame.InnerWidth - Theme.Spacing.Medium) / 2;

    /// <summary>Lays the rows out from the card's top inside its padding, sizes the card and its shadow, and places the close button.</summary>
    public static void Stack(Frame frame, IReadOnlyList<Row> rows, Button? closeButton = null)
    {
        ArgumentNullException.ThrowIfNull(rows);
        float padding = Theme.Metrics.WindowPadding;
        float height = padding;
        foreach (var row in rows)
        {
            height += row.GapBefore + row.Height();
        }

        height += padding;
        frame.Card.Size = new Vector2(frame.Card.Width, height);
        float top = -height / 2 + padding;
        foreach (var row in rows)
        {
            top += row.GapBefore;
            row.PlaceAt(top);
            top += row.Height();
        }

        // The shadow spreads beyond the card and sits a little lower, as light from above would leave it.
        frame.Shadow.Size = frame.Card.Size + new Vector2(96);
        frame.Shadow.SceneObject.LocalPosition = new Vector2(0, 14);
        frame.Window.Parent?.GetComponent<WindowFit>()?.Fit();
        if (closeButton is not null)
        {
            float inset = Theme.Spacing.Medium + (Theme.Metrics.IconButton / 2);
            closeButton.SceneObject.LocalPosition = new Vector2((frame.Card.Width / 2) - inset, (-height / 2) + inset);
        }
    }
}
