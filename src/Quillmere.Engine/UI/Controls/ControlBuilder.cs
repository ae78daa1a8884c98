using System.Numerics;
using Quillmere.Engine.Rendering;
using Quillmere.Engine.UI.Images;
using Quillmere.Engine.UI.Look;
using Quillmere.Engine.UI.Scrolling;
using Quillmere.Engine.UI.Text;

namespace Quillmere.Engine.UI.Controls;

/// <summary>Builds the kit's standard controls in the look of <see cref="Theme"/>; each piece stays reachable for changes.</summary>
public static class ControlBuilder
{
    /// <summary>
    /// A rounded button with a centred, bold caption that shrinks to fit. The object's position is the button's
    /// centre; the box, the button and the label are on it and its child "Label".
    /// </summary>
    public static Button Button(SceneObject parent, string text, Theme.ControlLook? look = null, Vector2? size = null, int depth = 2)
    {
        look ??= Theme.Primary;
        var (box, label) = ButtonFace(parent, text, ControlState.Normal, look, size, depth);
        return box.SceneObject.AddComponent(new Button { Target = box, Label = label, Look = look });
    }

    /// <summary>
    /// What <see cref="Button(SceneObject, string, Theme.ControlLook?, Vector2?, int)"/> draws, frozen in one state
    /// and without the behaviour: for showing the look a pointer would give a button.
    /// </summary>
    public static Box StaticButton(SceneObject parent, string text, ControlState state, Theme.ControlLook? look = null, Vector2? size = null, int depth = 2) =>
        ButtonFace(parent, text, state, look ?? Theme.Primary, size, depth).Box;

    private static (Box Box, Label Label) ButtonFace(SceneObject parent, string text, ControlState state, Theme.ControlLook look, Vector2? size, int depth)
    {
        ArgumentNullException.ThrowIfNull(parent);
        Vector2 s = size ?? new Vector2(320, Theme.Metrics.ControlHeight);
        var obj = parent.CreateChild(text);
        var box = obj.AddComponent(new Box { Size = s, CornerRadius = Theme.Radius.Medium, Depth = depth, Color = look.For(state) });
        var label = obj.CreateChild("Label").AddComponent(new Label
        {
            Text = text,
            Size = new Vector2(Math.Max(1, s.X - (2 * Theme.Spacing.Medium)), s.Y),
            Overflow = TextOverflow.ShrinkContent,
            MaxLines = 1,
            Alignment = TextAlignment.Center,
            VerticalAlignment = TextVerticalAlignment.Middle,
            FontSize = Theme.Type.Control,
            Bold = true,
            Color = state == ControlState.Disabled ? look.DisabledText : look.Text,
            Depth = depth + 1,
        });
        return (box, label);
    }

    /// <summary>
    /// A list's viewport: its content scrolls up and down inside a clip with soft edges, and no drag moves it while
    /// all of it fits. The object's position is the viewport's top-left corner; the clip panel (at
    /// <paramref name="clipDepth"/>), a widget the size of the view (at <paramref name="depth"/>) and a collider sit on
    /// it beside the scroll view, whose content the caller fills. Without <paramref name="size"/> the caller sizes
    /// the clip and the widget once it knows the room.
    /// </summary>
    public static ScrollView VerticalScrollView(SceneObject parent, string name, int clipDepth, float clipSoftness, Vector2? size = null, int depth = 0)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var viewport = parent.CreateChild(name);
        var clip = viewport.AddComponent(new Panel { Depth = clipDepth, ClipSoftness = clipSoftness });
        var view = viewport.AddComponent(new Widget { Pivot = Vector2.Zero, Depth = depth });
        if (size is { } s)
        {
            clip.ClipRect = new RectF(0, 0, s.X, s.Y);
            view.Size = s;
        }

        viewport.AddComponent(new WidgetCollider());
        return viewport.AddComponent(new ScrollView { Movement = ScrollMovement.Vertical, DisableDragIfFits = true });
    }

    /// <summary>
    /// A check box followed by its caption; the whole row is the toggle. With <paramref name="group"/> the box is a
    /// round radio button. The object's position is the row's top-left corner.
    /// </summary>
    public static Toggle Checkbox(SceneObject parent, Atlas atlas, string text, bool value = false, int group = 0, int depth = 2)
    {
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentNullException.ThrowIfNull(atlas);
        float box = Theme.Metrics.ToggleBox;
        var obj = parent.CreateChild(text);
        var row = obj.AddComponent(new Box { Pivot = Vector2.Zero, Color = Color.Transparent, Depth = depth });
        var background = obj.CreateChild("Box").AddComponent(new Box
        {
            Pivot = Vector2.Zero,
            Size = new Vector2(box),
            CornerRadius = Theme.Radius.Small,
            Pill = group != 0,
            Depth = depth,
            Color = Theme.Palette.Rule,
        });
        var markObject = obj.CreateChild("Checkmark");
        markObject.LocalPosition = new Vector2(box / 2);
        var mark = markObject.AddComponent(new Sprite
        {
            Atlas = atlas,
            SpriteName = group != 0 ? "circle" : "check",
            Size = new Vector2(group != 0 ? box * 0.4f : box * 0.72f),
            Color = Theme.Palette.OnAccent,
            Depth = depth + 1,
        });
        var labelObject = obj.CreateChild("Label");
        labelObject.LocalPosition = new Vector2(box + Theme.Spacing.Medium, 0);
        var label = labelObject.AddComponent(new Label
        {
            Text = text,
            Pivot = Vector2.Zero,
            FontSize = Theme.Type.Body,
            Height = box,
            Overflow = TextOverflow.ResizeFreely,
            Depth = depth + 1,
        });
        Vector2 textSize = label.Layout.BoxSize;
        labelObject.LocalPosition = new Vector2(box + Theme.Spacing.Medium, (box - textSize.Y) / 2);
        row.Size = new Vector2(box + Theme.Spacing.Medium + textSize.X, box);
        var toggle = obj.AddComponent(new Toggle { Group = group, Checkmark = mark, Background = background });
        toggle.Set(value, notify: false);
        return toggle;
    }
}
