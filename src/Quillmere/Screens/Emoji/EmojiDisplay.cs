using System.Numerics;
using Managers;
using Quillmere.Engine;
using Quillmere.Engine.Platform;
using Quillmere.Engine.UI;
using Quillmere.Engine.UI.Controls;
using Quillmere.Engine.UI.Images;
using Quillmere.Engine.UI.Layout;
using Quillmere.Engine.UI.Scrolling;

namespace Components;

/// <summary>
/// A developer's view of the date-to-emoji table: one entry per row, in the table's order, each with its emoji
/// from the emoji atlas and "date emojiID" beside it. It sits on the object of an <see cref="EmojiManager"/>, reads
/// the stored table once as it starts, and lays its entries out in <see cref="Grid"/>.
/// </summary>
public sealed class EmojiDisplay : Component
{
    public EmojiManager? emojiMgr { get; private set; }

    /// <summary>Lays the entries out; repositioned once they are all there.</summary>
    public Grid? Grid { get; set; }

    /// <summary>Receives the entries; the grid's own object when not set.</summary>
    public SceneObject? Table { get; set; }

    /// <summary>Builds one entry under the object it is given.</summary>
    public Func<SceneObject, EmojiDisplayItem> EmojiPrefab { get; set; } = parent => EmojiDisplayItem.Build(parent);

    /// <summary>The entries shown, in the table's order.</summary>
    public IReadOnlyList<EmojiDisplayItem> Items => _items;

    private readonly List<EmojiDisplayItem> _items = [];

    /// <summary>
    /// Puts a display on <paramref name="manager"/>'s object whose entries scroll in a list of
    /// <paramref name="size"/> under <paramref name="listParent"/> (its position is the list's top-left corner).
    /// </summary>
    public static EmojiDisplay Place(EmojiManager manager, SceneObject listParent, Vector2 size, int depth = 0)
    {
        ArgumentNullException.ThrowIfNull(manager);
        ArgumentNullException.ThrowIfNull(listParent);
        ScrollView scroll = ControlBuilder.VerticalScrollView(listParent, "Emoji Table", clipDepth: depth, clipSoftness: 8, size: size);
        SceneObject table = scroll.Content.CreateChild("Table");
        Grid grid = table.AddComponent(new Grid
        {
            CellWidth = size.X,
            CellHeight = EmojiDisplayItem.HEIGHT,
            MaxPerLine = 1,
            Arrangement = GridArrangement.Horizontal,
        });
        grid.OnReposition += _ => scroll.UpdateContentBounds();
        return manager.SceneObject.AddComponent(new EmojiDisplay { Grid = grid, Table = table, EmojiPrefab = parent => EmojiDisplayItem.Build(parent, size.X) });
    }

    protected override void Start()
    {
        emojiMgr = SceneObject.GetComponent<EmojiManager>();
        SceneObject? table = Table ?? Grid?.SceneObject;
        if (emojiMgr is null || table is null)
        {
            Logger.Warning("The emoji display needs an emoji manager beside it and a table to fill");
            return;
        }

        emojiMgr.LoadEmojiDataFromDisk();
        Atlas atlas = UIResources.For(Host).Atlas(EmojiManager.EMOJI_ATLAS);
        foreach (EmojiVO entry in emojiMgr.GetAllEmojiImages() ?? [])
        {
            EmojiDisplayItem item = EmojiPrefab(table);
            item.Emoji.Atlas = atlas;
            item.Emoji.SpriteName = entry.emojiID;
            item.Caption.Text = entry.date + " " + entry.emojiID;
            _items.Add(item);
        }

        Grid?.Reposition();
    }
}
