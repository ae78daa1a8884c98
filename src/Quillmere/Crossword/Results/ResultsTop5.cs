/*
 * Builds one line of the best-times list from four children laid side by side around the row's
 * centre, then fills it from a ResultsRules.Top5Row. Build creates the children once and stores
 * them in the properties; Show only changes their text and which of the two emoji children is
 * active. Show dereferences those properties, so it needs a row that came from Build.
 */
using System.Numerics;
using Quillmere.Engine;
using Quillmere.Engine.UI;
using Quillmere.Engine.UI.Images;
using Quillmere.Engine.UI.Look;
using Quillmere.Engine.UI.Text;

namespace Crossword.Results;

/// <summary>One row of the best-times list: the emoji of the day (a dash while the row is empty), the date and the time.</summary>
public sealed class ResultsTop5 : Component
{
    /// <summary>
    /// SucesssResultsInfo stacks its rows at this pitch and reserves five times it for the list, so
    /// a change here also resizes the card.
    /// </summary>
    public const float HEIGHT = 76;
    private const float EmojiSize = 60;

    public Sprite? emoji { get; private set; }

    public Label? blankEmoji { get; private set; }

    public Label? date { get; private set; }

    public Label? time { get; private set; }

    public static ResultsTop5 Build(SceneObject parent, string name, Atlas? emojiAtlas, float width)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var obj = parent.CreateChild(name);
        var row = obj.AddComponent(new ResultsTop5());
        float left = -width / 2;
        row.emoji = obj.CreateChild("Emoji").AddComponent(new Sprite { Atlas = emojiAtlas, Size = new Vector2(EmojiSize), Depth = 5 });
        row.emoji.SceneObject.LocalPosition = new Vector2(left + (EmojiSize / 2), 0);
        row.blankEmoji = obj.CreateChild("BlankEmoji").AddComponent(RowLabel("—", EmojiSize, TextAlignment.Center, Theme.Palette.InkFaint));
        // The dash and the sprite can share one spot because Show activates one and hides the
        // other.
        row.blankEmoji.SceneObject.LocalPosition = row.emoji.SceneObject.LocalPosition;
        // The date gets 60% of what the emoji and the gap leave and the time gets the rest, so the
        // columns fill the width exactly: a width of 800 with a gap of 20 gives 432 and 288.
        // Positions are column centres, hence the half widths.
        float dateWidth = (width - EmojiSize - Theme.Spacing.Medium) * 0.6f;
        row.date = obj.CreateChild("Date").AddComponent(RowLabel("", dateWidth, TextAlignment.Left, Theme.Palette.Ink));
        row.date.SceneObject.LocalPosition = new Vector2(left + EmojiSize + Theme.Spacing.Medium + (dateWidth / 2), 0);
        float timeWidth = width - EmojiSize - Theme.Spacing.Medium - dateWidth;
        row.time = obj.CreateChild("Time").AddComponent(RowLabel("", timeWidth, TextAlignment.Right, Theme.Palette.Ink));
        row.time.Bold = true;
        row.time.SceneObject.LocalPosition = new Vector2((width / 2) - (timeWidth / 2), 0);
        return row;
    }

    /// <summary>Shows a filled row (date, time, emoji) or the placeholder row.</summary>
    public void Show(ResultsRules.Top5Row row)
    {
        date!.Text = row.DateText;
        time!.Text = row.TimeText;
        if (row.Filled)
        {
            // Set for a filled row only; a placeholder row carries a null emoji, and the previous
            // sprite name stays on the hidden sprite.
            emoji!.SpriteName = row.Emoji;
            emoji.SceneObject.SetActive(true);
            blankEmoji!.SceneObject.SetActive(false);
        }
        else
        {
            emoji!.SceneObject.SetActive(false);
            blankEmoji!.SceneObject.SetActive(true);
        }
    }

    /// <summary>
    /// A single line that shrinks keeps a long culture-dependent date inside its column.
    /// </summary>
    private static Label RowLabel(string text, float width, TextAlignment alignment, Quillmere.Engine.Rendering.Color color) => new()
    {
        Text = text,
        FontSize = Theme.Type.Body,
        Color = color,
        Alignment = alignment,
        VerticalAlignment = TextVerticalAlignment.Middle,
        Overflow = TextOverflow.ShrinkContent,
        MaxLines = 1,
        Size = new Vector2(width, HEIGHT),
        Depth = 5,
    };
}
