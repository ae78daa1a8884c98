using System.Numerics;
using Managers;
using Quillmere.Engine;
using Quillmere.Engine.UI;
using Quillmere.Engine.UI.Controls;
using Quillmere.Engine.UI.Look;
using Quillmere.Engine.UI.Text;

namespace Components.Tutorial;

/// <summary>
/// Builds a screen's coach marks from the kit: a UI root of their own above the screen (and above the solving
/// screen's grid) but under the popups, with the dimmer, the skip button and one page a <see cref="Page"/>. Where a
/// page's box and arrows rest is worked out from the targets' laid-out rectangles each time the page is shown and
/// whenever the layout moves them (<see cref="CoachMarkPlacer"/>).
/// </summary>
public static class CoachMarks
{
    /// <summary>The layer of the coach marks; no screen camera draws or hits it.</summary>
    public const int TUTORIAL_LAYER = 10;

    /// <summary>Above the screens' cameras (grid 20, clue list 30, results 40), under the popups' (100).</summary>
    public const int TUTORIAL_CAMERA_DEPTH = 60;

    public const string IconArrowUp = "\uE5D8";
    public const string IconArrowDown = "\uE5DB";
    public const string IconArrowLeft = "\uE5C4";
    public const string IconArrowRight = "\uE5C8";

    public const string SKIP_TEXT = "Skip";

    public const float BoxWidth = 900;

    /// <summary>The narrower box a page takes where the wide one would cover much more.</summary>
    public const float NarrowBoxWidth = 660;
    public const float BoxHeight = 470;
    public const float ArrowSize = 150;

    /// <summary>An arrow at <paramref name="Target"/>; at <paramref name="Otherwise"/> when the layout does not show the target.</summary>
    public sealed record Arrow(Widget Target, Widget? Otherwise = null);

    /// <summary>A page: its text, its arrows and its buttons, in order.</summary>
    public sealed record Page(string Text, IReadOnlyList<Arrow> Arrows, IReadOnlyList<string> Buttons)
    {
        /// <summary>The text when an arrow points at its stand-in target instead (a text that says where its target is must stay true).</summary>
        public string? OtherwiseText { get; init; }
    }

    /// <summary>A page's forward button.</summary>
    public const string NEXT = "Next";

    /// <summary>A page's back button; its name holds "Back", which steps back.</summary>
    public const string BACK = "Back";

    public static TutorialManager Build(Scene scene, string screenName, IReadOnlyList<Page> pages)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(pages);
        UIRoot root = UIRoot.Create(scene.Host, screenName + " Tutorial", scene, TUTORIAL_CAMERA_DEPTH, TUTORIAL_LAYER);
        var resources = UIResources.For(scene.Host);

        var blockerObject = root.SceneObject.CreateChild("Blocker");
        var scrim = blockerObject.AddComponent(new Box { Color = Theme.Palette.Scrim, Depth = 0 });
        scrim.SetAnchor(root.SceneObject);
        blockerObject.AddComponent(new WidgetCollider());
        var blocker = blockerObject.AddComponent(new Button { Target = scrim });
        blocker.NormalColor = blocker.HoverColor = blocker.PressedColor = blocker.DisabledColor = Theme.Palette.Scrim;

        var skip = ControlBuilder.Button(root.SceneObject, SKIP_TEXT, Theme.Secondary, new Vector2(240, Theme.Metrics.ControlHeight), depth: 40);
        skip.SceneObject.Name = "SkipTutorialButton";
        if (skip.Target is Box skipBox)
        {
            skipBox.Pill = true;
            // Top left: the coin balance a home page points at sits top right.
            skipBox.SetAnchor(
                root.SceneObject,
                (0, Theme.Spacing.Large),
                (0, Theme.Spacing.XLarge),
                (0, 240 + Theme.Spacing.Large),
                (0, Theme.Spacing.XLarge + Theme.Metrics.ControlHeight));
        }

        var built = new List<TutorialPage>();
        for (int i = 0; i < pages.Count; i++)
        {
            built.Add(BuildPage(scene, root, resources, skip.Target, "Page " + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), pages[i]));
        }

        var manager = root.SceneObject.AddComponent(new TutorialManager
        {
            ScreenName = screenName,
            Tutorials = built,
            Blocker = blocker,
            SkipTutorialButton = skip,
            UIRootCam = root.Camera,
        });
        blockerObject.SetActive(false);
        skip.SceneObject.SetActive(false);
        return manager;
    }

    private static TutorialPage BuildPage(Scene scene, UIRoot root, UIResources resources, Widget? skip, string name, Page page)
    {
        var pageRoot = root.SceneObject.CreateChild(name);

        var boxEnd = pageRoot.CreateChild("BoxEnd").AddComponent(new Widget { Size = Vector2.Zero });

        var arrows = new List<Label>();
        var ends = new List<SceneObject>();
        foreach (var (arrow, index) in page.Arrows.Select((a, k) => (a, k)))
        {
            string suffix = (index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            var icon = pageRoot.CreateChild("Arrow " + suffix).AddComponent(new Label(Theme.Labels.Glyph
                with { FontSize = ArrowSize, Color = Theme.Palette.Gold })
            {
                Text = IconArrowDown,
                Typeface = resources.IconTypeface,
                Size = new Vector2(ArrowSize),
                Depth = 20,
            });
            icon.SceneObject.AddComponent(new WidgetCollider());
            arrows.Add(icon);
            ends.Add(pageRoot.CreateChild("ArrowEnd " + suffix).AddComponent(new Widget { Size = Vector2.Zero }).SceneObject);
        }

        // The box comes after the arrows, so it covers them where they leave it; its panel fades it as a whole.
        var boxObject = pageRoot.CreateChild("Box");
        boxObject.AddComponent(new Panel { Depth = 1 });
        var box = boxObject.AddComponent(new Box
        {
            Color = Theme.Palette.Surface,
            CornerRadius = Theme.Radius.Window,
            Size = new Vector2(BoxWidth, BoxHeight),
            Depth = 1,
        });
        boxObject.AddComponent(new WidgetCollider());
        var text = boxObject.CreateChild("Text").AddComponent(new Label(Theme.Labels.Fitted
            with { MinFontSize = Theme.Type.Caption, LineSpacing = Theme.Type.BodyLineSpacing })
        {
            Text = page.Text,
            Depth = 2,
        });

        var buttons = new List<Button>();
        for (int i = 0; i < page.Buttons.Count; i++)
        {
            string caption = page.Buttons[i];
            bool back = caption == BACK;
            var button = ControlBuilder.Button(boxObject, caption, back ? Theme.Secondary : Theme.Primary, new Vector2(1, Theme.Metrics.ControlHeight), depth: 3);
            button.SceneObject.Name = back ? "BackButton" : "NextButton " + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            buttons.Add(button);
        }

        ArrangeBox(box, text, buttons, BoxWidth);

        pageRoot.AddComponent(new CoachMarkPlacer
        {
            Page = page,
            Root = root,
            Box = box,
            BoxEnd = boxEnd.SceneObject,
            Text = text,
            Buttons = buttons,
            Arrows = arrows,
            ArrowsEnd = ends,
            KeepClear = skip is null ? [] : [skip],
            Owner = scene,
        });
        pageRoot.SetActive(false);
        return new TutorialPage { Box = boxObject, BoxEnd = boxEnd.SceneObject, Arrows = [.. arrows.Select(a => a.SceneObject)], ArrowsEnd = ends };
    }
    /// <summary>Sizes a page's box to <paramref name="width"/>: the text above, the buttons side by side along the foot.</summary>
    public static void ArrangeBox(Box box, Label text, IReadOnlyList<Button> buttons, float width)
    {
        ArgumentNullException.ThrowIfNull(box);
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(buttons);
        box.Size = new Vector2(width, BoxHeight);
        float inner = width - (2 * Theme.Metrics.WindowPadding);
        float buttonsTop = (BoxHeight / 2) - Theme.Metrics.WindowPadding - Theme.Metrics.ControlHeight;
        text.Size = new Vector2(inner, buttonsTop - Theme.Spacing.Medium + (BoxHeight / 2) - Theme.Metrics.WindowPadding);
        text.SceneObject.LocalPosition = new Vector2(0, ((-BoxHeight / 2) + Theme.Metrics.WindowPadding + buttonsTop - Theme.Spacing.Medium) / 2);

        int count = buttons.Count;
        float gap = Theme.Spacing.Medium;
        float each = count == 0 ? 0 : (inner - (gap * (count - 1))) / count;
        for (int i = 0; i < count; i++)
        {
            if (buttons[i].Target is { } face)
            {
                face.Size = new Vector2(each, Theme.Metrics.ControlHeight);
            }

            if (buttons[i].Label is { } caption)
            {
                caption.Size = new Vector2(Math.Max(1, each - (2 * Theme.Spacing.Medium)), Theme.Metrics.ControlHeight);
            }

            buttons[i].SceneObject.LocalPosition = new Vector2((-inner / 2) + (each / 2) + (i * (each + gap)), buttonsTop + (Theme.Metrics.ControlHeight / 2));
        }
    }
}
