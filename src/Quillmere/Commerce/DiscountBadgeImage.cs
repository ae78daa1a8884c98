using System.Globalization;
using System.Numerics;
using Quillmere.Engine;
using Quillmere.Engine.UI;
using Quillmere.Engine.UI.Look;

namespace Components.Windows;

/// <summary>
/// A sale badge: a gold pill with the discount as "{p}%". Drawn from the kit, so every percentage the content can
/// name has its badge; no discount hides it.
/// </summary>
public sealed class DiscountBadgeImage : Component
{
    public const float WIDTH = 168;
    public const float HEIGHT = 76;

    public Box? image { get; init; }

    public Label? PercentLabel { get; init; }

    public int Percentage { get; private set; }

    /// <summary>Builds a hidden badge under <paramref name="parent"/>; its object's position is its centre.</summary>
    public static DiscountBadgeImage Build(SceneObject parent, int depth = 6)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var obj = parent.CreateChild("Discount Badge");
        var pill = obj.AddComponent(new Box { Size = new Vector2(WIDTH, HEIGHT), Color = Theme.Palette.Gold, Pill = true, Depth = depth });
        var label = obj.CreateChild("Percent").AddComponent(new Label(Theme.Labels.BoldLine
            with { FontSize = Theme.Type.Caption, MinFontSize = Theme.Type.Caption * 0.6f })
        {
            Depth = depth + 1,
        });
        // A fixed size on the pill's centre rather than anchors: anchors are measured again whenever the badge is
        // shown, which inside a window or list entry still growing in from nothing squeezes the label to nothing.
        label.Size = new Vector2(WIDTH - (2 * Theme.Spacing.Small), HEIGHT);
        obj.SetActive(false);
        return obj.AddComponent(new DiscountBadgeImage { image = pill, PercentLabel = label });
    }

    public static string TextFor(int percentage) => percentage.ToString(CultureInfo.InvariantCulture) + "%";

    public void SetPercentage(int percentage)
    {
        Percentage = percentage;
        if (PercentLabel is { } label)
        {
            label.Text = TextFor(percentage);
        }

        SceneObject.SetActive(percentage > 0);
    }
}
