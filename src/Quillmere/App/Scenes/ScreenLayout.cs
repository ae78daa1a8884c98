using System.Numerics;
using Quillmere.Engine;
using Quillmere.Engine.UI;
using Quillmere.Engine.UI.Controls;
using Quillmere.Engine.UI.Look;

namespace Mediators;

/// <summary>
/// The pieces every screen builder starts from: a UI root over a paper background, and widgets in a centred column,
/// each placed by its distance in design units from the screen's middle. A fixed distance keeps the rows apart in
/// every window shape: a wide window's UI area is about half as tall as a phone's, where fractions of its height
/// would push rows onto each other.
/// </summary>
public static class ScreenLayout
{
    public const float ButtonWidth = 720;

    /// <summary>A UI root named after the screen, with the paper background filling it.</summary>
    public static UIRoot CreateRoot(Scene scene, string name)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var root = UIRoot.Create(scene.Host, name + " UIRoot", scene);
        var background = root.SceneObject.CreateChild("Background").AddComponent(new Box { Color = Theme.Palette.Paper, Depth = -10 });
        background.SetAnchor(root.SceneObject);
        return root;
    }

    /// <summary>Anchors the widget's centre to the middle of the target, <paramref name="belowMiddle"/> design units lower (negative: higher), keeping its size.</summary>
    public static T Place<T>(T widget, SceneObject target, float belowMiddle)
        where T : Widget
    {
        ArgumentNullException.ThrowIfNull(widget);
        float w = widget.Width / 2, h = widget.Height / 2;
        widget.SetAnchor(target, (0.5f, -w), (0.5f, belowMiddle - h), (0.5f, w), (0.5f, belowMiddle + h));
        return widget;
    }

    /// <summary>A centred line of text, <paramref name="belowMiddle"/> design units below the screen's middle.</summary>
    public static Label Text(UIRoot root, string name, string text, float size, float belowMiddle, bool bold = false, Quillmere.Engine.Rendering.Color? color = null, float width = 960)
    {
        ArgumentNullException.ThrowIfNull(root);
        var label = root.SceneObject.CreateChild(name).AddComponent(new Label(Theme.Labels.Fitted
            with { FontSize = size, Bold = bold, Color = color ?? Theme.Palette.Ink })
        {
            Text = text,
            Size = new Vector2(width, size * 1.6f),
            Depth = 2,
        });
        return Place(label, root.SceneObject, belowMiddle);
    }

    /// <summary>A full-width button, <paramref name="belowMiddle"/> design units below the screen's middle.</summary>
    public static Button Button(UIRoot root, string text, Theme.ControlLook look, float belowMiddle)
    {
        ArgumentNullException.ThrowIfNull(root);
        Button button = ControlBuilder.Button(root.SceneObject, text, look, new Vector2(ButtonWidth, Theme.Metrics.ControlHeight));
        Place((Widget)button.Target!, root.SceneObject, belowMiddle);
        return button;
    }
}
