/*
 * Assembles a stamp from a bordered box and a centred child holding the check and label, and
 * returns only the box. FeaturePuzzleGroup builds one of each width per row, then shows, places
 * and, on tall screens, narrows them through that box.
 */
using System.Numerics;
using Quillmere.Engine;
using Quillmere.Engine.UI;
using Quillmere.Engine.UI.Images;
using Quillmere.Engine.UI.Look;

namespace Components.Featured;

/// <summary>The stamp over a finished featured set: a framed check and "COMPLETED", in a short and a wide form.</summary>
public static class FeaturedCompletedStamp
{
    public const string TEXT = "COMPLETED";
    public const float HEIGHT = 112;
    public const float SHORT_WIDTH = 440;
    public const float WIDE_WIDTH = 780;

    /// <summary>Builds a hidden stamp centred on its object; its width follows the box's.</summary>
    public static Box Build(SceneObject parent, string name, float width)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var obj = parent.CreateChild(name);
        var box = obj.AddComponent(new Box
        {
            Size = new Vector2(width, HEIGHT),
            Color = Theme.Palette.Surface.WithAlpha(0.94f),
            BorderWidth = 6,
            BorderColor = Theme.Palette.Success,
            CornerRadius = Theme.Radius.Large,
            Depth = 9,
        });
        // Sized from SHORT_WIDTH whatever the width argument, so both forms carry the same
        // 380-wide content and narrowing the wide box leaves it unchanged.
        var content = obj.CreateChild("Content").AddComponent(new Widget { Size = new Vector2(SHORT_WIDTH - 60, HEIGHT) });
        var check = content.SceneObject.CreateChild("Check").AddComponent(new Sprite
        {
            Atlas = UIResources.For(parent.Host).Atlas("ui"),
            SpriteName = "check",
            Color = Theme.Palette.Success,
            Size = new Vector2(72),
            Depth = 10,
        });
        // Puts the 72-wide check flush with the content's left edge: -190 + 36 = -154, spanning
        // -190 to -118.
        check.SceneObject.LocalPosition = new Vector2(-((SHORT_WIDTH - 60) / 2) + 36, 0);
        var label = content.SceneObject.CreateChild("Text").AddComponent(new Label(Theme.Labels.BoldLine
            with { FontSize = Theme.Type.Title * 0.85f, MinFontSize = Theme.Type.Caption, Color = Theme.Palette.Success })
        {
            Text = TEXT,
            Size = new Vector2(SHORT_WIDTH - 60 - 90, HEIGHT),
            Depth = 10,
        });
        // The 290-wide label spans -100 to 190, ending at the content's right edge and leaving 18
        // after the check.
        label.SceneObject.LocalPosition = new Vector2(45, 0);
        // Stays hidden until CheckSetAsCompleted activates the form that fits.
        obj.SetActive(false);
        return box;
    }
}
