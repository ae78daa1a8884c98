using System.Globalization;
using System.Numerics;
using Managers;
using Quillmere.Engine;
using Quillmere.Engine.UI;
using Quillmere.Engine.UI.Images;
using Quillmere.Engine.UI.Look;

namespace Components.Featured;

/// <summary>
/// One puzzle of a featured row: a card with the date's emoji once solved, otherwise its weekday icon (the
/// solve-now picture once unlocked), and the date beneath. The card's collider is what the views hit-test by
/// name and layer.
/// </summary>
public sealed class PuzzleSelectComponent : Component
{
    /// <summary>Below this size the date line would be too small to read, so only the picture shows.</summary>
    public const float MIN_SIZE_WITH_DATE = 120;

    public Box? Face { get; init; }

    public Widget? EmojiContainer { get; init; }

    public Sprite? EmojiImage { get; init; }

    public Sprite? ThemeContainer { get; init; }

    public Label? DateLabel { get; init; }

    public DateTime PuzzleDate { get; set; }

    public int SalePercentage { get; set; }

    public string GroupID { get; set; } = "";

    public List<string> GroupPuzzleDates { get; set; } = [];

    public bool IsFullSet { get; set; } = true;

    public bool IsPressed { get; private set; }

    private float _size;

    /// <summary>What a tap on this tile hands to the purchase flow.</summary>
    public FeaturedTileChoice Choice => new(PuzzleDate, GroupID, GroupPuzzleDates, IsFullSet, SalePercentage);

    /// <summary>Builds a tile named <paramref name="name"/> on <paramref name="layer"/>, centred on its object.</summary>
    public static PuzzleSelectComponent Build(SceneObject parent, string name, int layer, Atlas ui, Atlas emoji)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var obj = parent.CreateChild(name);
        obj.Layer = layer;
        var face = obj.AddComponent(new Box
        {
            Color = Theme.Palette.Surface,
            BorderWidth = Theme.Metrics.FieldBorder,
            BorderColor = Theme.Palette.Rule,
            CornerRadius = Theme.Radius.Medium,
            Depth = 5,
        });
        obj.AddComponent(new WidgetCollider());
        var emojiContainer = obj.CreateChild("EmojiContainer").AddComponent(new Widget());
        var emojiImage = emojiContainer.SceneObject.CreateChild("EmojiImage").AddComponent(new Sprite { Atlas = emoji, Depth = 6 });
        var theme = obj.CreateChild("ThemeContainer").AddComponent(new Sprite { Atlas = ui, Depth = 6 });
        var date = obj.CreateChild("DateLabel").AddComponent(new Label(Theme.Labels.BoldLine
            with { FontSize = Theme.Type.Caption * 0.7f, MinFontSize = Theme.Type.Caption * 0.5f, Color = Theme.Palette.InkMuted })
        {
            Depth = 6,
        });
        return obj.AddComponent(new PuzzleSelectComponent { Face = face, EmojiContainer = emojiContainer, EmojiImage = emojiImage, ThemeContainer = theme, DateLabel = date });
    }

    /// <summary>Sizes the card and lays its picture and date out inside it.</summary>
    public void SetSize(float size)
    {
        if (Face is not { } face)
        {
            return;
        }

        face.Size = new Vector2(size);
        _size = size;
        Arrange();
    }

    private void Arrange()
    {
        float size = _size;
        bool withDate = size >= MIN_SIZE_WITH_DATE;
        float pad = Theme.Spacing.XSmall;
        float dateHeight = 0;
        if (DateLabel is { } label)
        {
            label.SceneObject.SetActive(withDate);
            dateHeight = withDate ? DateHeight(label, size - Theme.Spacing.Small, size * 0.22f) : 0;
            label.SceneObject.LocalPosition = new Vector2(0, (size / 2) - pad - (dateHeight / 2));
        }

        // The picture takes what the date leaves above it.
        float picture = withDate ? Math.Min(size * 0.56f, size - dateHeight - (3 * pad)) : size * 0.7f;
        float pictureY = withDate ? -(pad + dateHeight) / 2 : 0;
        foreach (Widget? w in new Widget?[] { EmojiContainer, EmojiImage, ThemeContainer })
        {
            if (w is not null)
            {
                w.Size = new Vector2(picture);
            }
        }

        if (EmojiContainer is { } container)
        {
            container.SceneObject.LocalPosition = new Vector2(0, pictureY);
        }

        if (ThemeContainer is { } theme)
        {
            theme.SceneObject.LocalPosition = new Vector2(0, pictureY);
        }
    }

    /// <summary>
    /// One line of <paramref name="height"/> when the date fits it; in a small window, where the text keeps its
    /// readable size, two lines ("May 21," over "2017") as tall as that size needs.
    /// </summary>
    private static float DateHeight(Label label, float width, float height)
    {
        label.MaxLines = 1;
        label.Size = new Vector2(width, height);
        Vector2 text = label.Layout.Size;
        if (text.X <= width + 0.5f && text.Y <= height + 0.5f && !label.Layout.IsTruncated)
        {
            return height;
        }

        float line = Math.Max(label.MinFontSize, label.ReadableFontSize);
        label.MaxLines = 2;
        label.Size = new Vector2(width, Math.Max(height, 2 * line));
        return label.Height;
    }

    /// <summary>Solved: the emoji. Otherwise the theme picture in ink, or in the accent once it is the player's to solve.</summary>
    public void ShowPuzzle(DateTime date, bool completed, string emojiName, string themeSprite, bool unlocked)
    {
        PuzzleDate = date.Date;
        EmojiContainer?.SceneObject.SetActive(completed);
        ThemeContainer?.SceneObject.SetActive(!completed);
        if (completed && EmojiImage is { } emoji)
        {
            emoji.SpriteName = emojiName;
        }

        if (!completed && ThemeContainer is { } theme)
        {
            theme.SpriteName = themeSprite;
            theme.Color = unlocked ? Theme.Palette.Accent : Theme.Palette.InkFaint;
        }

        if (DateLabel is { } label)
        {
            label.Text = date.ToString("MMM d, yyyy", CultureInfo.CurrentCulture);
            label.Color = completed ? Theme.Palette.Success : Theme.Palette.InkMuted;
            if (_size > 0)
            {
                Arrange();
            }
        }

        SetPressed(false);
    }

    /// <summary>The card's pressed look while a pointer is down on it.</summary>
    public void SetPressed(bool pressed)
    {
        IsPressed = pressed;
        if (Face is { } face)
        {
            face.Color = pressed ? Theme.Palette.Sunken : Theme.Palette.Surface;
            face.BorderColor = pressed ? Theme.Palette.Accent : Theme.Palette.Rule;
        }
    }
}
