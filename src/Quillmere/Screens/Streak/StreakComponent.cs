/*
 * Builds a fixed-size block from a flame sprite and two labels and returns a component that holds
 * references to all three. Build lays the children out relative to the block's own object, so the
 * caller places only that object. Neither label gets any text here.
 */
using System.Numerics;
using Quillmere.Engine;
using Quillmere.Engine.UI;
using Quillmere.Engine.UI.Images;
using Quillmere.Engine.UI.Look;

namespace Components;

/// <summary>The streak block: a flame, the number of days and a line under it. The screens write both labels.</summary>
public sealed class StreakComponent : Component
{
    public const float WIDTH = 960;
    public const float HEIGHT = 300;

    public Label? StreakNumLabel { get; init; }

    public Label? DayStreakLabel { get; init; }

    public Sprite? Flame { get; init; }

    /// <summary>Shows or hides the block's object.</summary>
    public bool Show
    {
        set => SceneObject.SetActive(value);
    }

    /// <summary>Builds the block under <paramref name="parent"/>; the caller anchors its widget.</summary>
    public static StreakComponent Build(SceneObject parent, string name = "Streak Block")
    {
        ArgumentNullException.ThrowIfNull(parent);
        var obj = parent.CreateChild(name);
        obj.AddComponent(new Widget { Size = new Vector2(WIDTH, HEIGHT) });
        var flame = obj.CreateChild("Flame").AddComponent(new Sprite
        {
            Atlas = UIResources.For(parent.Host).Atlas("ui"),
            SpriteName = "flame",
            Color = Theme.Palette.Warning,
            Size = new Vector2(150, 180),
            Depth = 3,
        });
        // The pairs run left, bottom, right, top, each a fraction of the block plus an offset.
        // From -190 to -40 is 150 and from -150 to 30 is 180, which repeats Size; change them
        // together.
        flame.SetAnchor(obj, (0.5f, -190), (0.5f, -150), (0.5f, -40), (0.5f, 30));
        var count = obj.CreateChild("Streak Number").AddComponent(new Label(Theme.Labels.BoldLineLeft with { FontSize = Theme.Type.Display * 1.3f })
        {
            Depth = 3,
        });
        count.SetAnchor(obj, (0.5f, -10), (0.5f, -150), (1, 0), (0.5f, 30));
        var text = obj.CreateChild("Day Streak").AddComponent(new Label(Theme.Labels.Line with { Color = Theme.Palette.InkMuted }) { Depth = 3 });
        // Offsets 50 to 130 start 20 units past the band the flame and number share, which ends at
        // 30.
        text.SetAnchor(obj, (0, 0), (0.5f, 50), (1, 0), (0.5f, 130));
        return obj.AddComponent(new StreakComponent { StreakNumLabel = count, DayStreakLabel = text, Flame = flame });
    }
}
