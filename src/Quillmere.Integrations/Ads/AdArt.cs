using System.Numerics;
using Quillmere.Engine;
using Quillmere.Engine.Rendering;
using Quillmere.Engine.UI;
using Quillmere.Engine.UI.Images;
using Quillmere.Engine.UI.Look;
using Quillmere.Engine.UI.Text;

namespace Quillmere.Integrations.Ads;

/// <summary>The pieces the ad views share: the house ad's picture, the "Ad" tag and single-line texts.</summary>
internal static class AdArt
{
    /// <summary>The ad's picture, a texture of the resources.</summary>
    public static TextureWidget Picture(SceneObject parent, HouseAd ad, int depth)
    {
        var texture = parent.Host.Services.Resources.LoadTexture(ad.Image);
        return parent.CreateChild("Picture").AddComponent(new TextureWidget { Texture = texture, Pivot = Vector2.Zero, Depth = depth });
    }

    /// <summary>
    /// Sizes the picture to <paramref name="size"/>, showing as much of the texture as that shape takes at the
    /// texture's own aspect, from its left edge (0) to its right (1) by <paramref name="across"/>.
    /// </summary>
    public static void Fit(TextureWidget picture, Vector2 size, float across = 0.5f)
    {
        picture.Size = size;
        if (picture.Texture is not { Width: > 0, Height: > 0 } t || size.X <= 0 || size.Y <= 0)
        {
            return;
        }

        float wanted = size.X / size.Y, own = (float)t.Width / t.Height;
        picture.UVRect = wanted < own
            ? new RectF((1 - (wanted / own)) * across, 0, wanted / own, 1)
            : new RectF(0, (1 - (own / wanted)) / 2, 1, own / wanted);
    }

    /// <summary>The small gold "Ad" pill that marks every ad.</summary>
    public static Box Tag(SceneObject parent, string text, int depth)
    {
        var obj = parent.CreateChild("AdTag");
        var box = obj.AddComponent(new Box { Pivot = Vector2.Zero, Pill = true, Color = Theme.Palette.Gold, Depth = depth });
        var label = obj.CreateChild("Label").AddComponent(new Label(Theme.Labels.Caption with { Bold = true, Color = Theme.Palette.Ink, Overflow = TextOverflow.ResizeFreely })
        {
            Text = text,
            Pivot = new Vector2(0.5f, 0.5f),
            Depth = depth + 1,
        });
        var textSize = label.Layout.BoxSize;
        box.Size = new Vector2(textSize.X + (2 * Theme.Spacing.Medium), textSize.Y + Theme.Spacing.Small);
        label.SceneObject.LocalPosition = box.Size / 2;
        return box;
    }

    /// <summary>A left-aligned line that ends in "…" when it does not fit its width.</summary>
    public static Label Line(SceneObject parent, string name, string text, float fontSize, bool bold, Color color, int depth, int maxLines = 1) =>
        parent.CreateChild(name).AddComponent(new Label(Theme.Labels.LineLeft with { FontSize = fontSize, Bold = bold, Color = color, Overflow = TextOverflow.ClampContent, MaxLines = maxLines })
        {
            Text = text,
            Pivot = Vector2.Zero,
            Depth = depth,
        });
}
