using System.Numerics;
using Quillmere.Engine;
using Quillmere.Engine.UI;
using Quillmere.Engine.UI.Images;
using Quillmere.Engine.UI.Look;
using Quillmere.Engine.UI.Text;

namespace Components;

/// <summary>One row of the emoji display: the emoji, then its entry's date text and sprite name.</summary>
public sealed class EmojiDisplayItem : Component
{
    public const float WIDTH = 1000;
    public const float HEIGHT = 140;
    public const float EMOJI_SIZE = 104;

    public required Sprite Emoji { get; init; }

    public required Label Caption { get; init; }

    /// <summary>
    /// The standard row, <paramref name="width"/> wide; its position is its top-left corner. The caption keeps the caption size (a long date text
    /// wraps to a second line and is cut after it) rather than shrinking, so it stays readable on a small window.
    /// </summary>
    public static EmojiDisplayItem Build(SceneObject parent, float width = WIDTH)
    {
        ArgumentNullException.ThrowIfNull(parent);
        SceneObject obj = parent.CreateChild("Emoji Entry");
        obj.AddComponent(new Widget { Pivot = Vector2.Zero, Size = new Vector2(width, HEIGHT) });
        var emoji = obj.CreateChild("Emoji").AddComponent(new Sprite { Size = new Vector2(EMOJI_SIZE), Depth = 2 });
        emoji.SceneObject.LocalPosition = new Vector2(Theme.Spacing.Small + (EMOJI_SIZE / 2), HEIGHT / 2);
        float left = (2 * Theme.Spacing.Small) + EMOJI_SIZE;
        var caption = obj.CreateChild("Caption").AddComponent(new Label(Theme.Labels.LineLeft
            with { FontSize = Theme.Type.Caption, Overflow = TextOverflow.ClampContent, MaxLines = 2, SupportMarkup = false })
        {
            Pivot = Vector2.Zero,
            Size = new Vector2(width - left - Theme.Spacing.Small, HEIGHT),
            Depth = 2,
        });
        caption.SceneObject.LocalPosition = new Vector2(left, 0);
        return obj.AddComponent(new EmojiDisplayItem { Emoji = emoji, Caption = caption });
    }
}
