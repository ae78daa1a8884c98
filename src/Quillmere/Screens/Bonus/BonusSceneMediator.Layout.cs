/*
 * Builds the bonus screen and fits it to the window. Build creates the widgets, hands them to a
 * new mediator and attaches it; LayoutContent later measures the body, places the header, toggle
 * and viewport, and sets ListWidth. It then has the entries in _items arrange themselves and calls
 * Reposition, which puts them in cells and records the content height that the scroll view reads.
 * That order matters, since entry sizes follow from ListWidth and cells follow from entry sizes.
 */
using System.Numerics;
using Components;
using Components.Bonus;
using Components.Widgets;
using Components.Windows;
using Managers;
using Quillmere.Engine;
using Quillmere.Engine.Rendering;
using Quillmere.Engine.UI;
using Quillmere.Engine.UI.Controls;
using Quillmere.Engine.UI.Look;
using Quillmere.Engine.UI.Scrolling;
using Quillmere.Engine.UI.Text;

namespace Mediators;

/// <summary>
/// The bonus screen's frame: a header with Back, the title and the balance, the all-or-mine toggle under it, and
/// the list, which fills the rest of the body and follows the window's shape.
/// </summary>
public sealed partial class BonusSceneMediator
{
    public const float EDGE = 40;

    /// <summary>The list's margin at each side on a tablet, and on a tablet with the landscape setting.</summary>
    public const float TABLET_INSET = 60, TABLET_LANDSCAPE_INSET = 240;
    public const float HEADER_HEIGHT = CoinBalanceButton.HEIGHT;
    public const float TOGGLE_HEIGHT = 96;
    public const float TOGGLE_WIDTH = 440;

    /// <summary>The widest the list grows on a wide window.</summary>
    public const float MAX_LIST_WIDTH = 1600;

    /// <summary>Puzzle tiles stop growing here, so a wide window shows more of a grid at once.</summary>
    public const float MAX_TILE_WIDTH = 420;

    public const float ROW_SPACING = Theme.Spacing.Large;
    public const float TILE_SPACING = Theme.Spacing.Medium;
    public const int ENTRY_PANEL_DEPTH = 3;

    public const string SHOW_MINE_TEXT = "Show my puzzles";
    public const string SHOW_ALL_TEXT = "Show all puzzles";

    private const string BackIcon = "\uE5CB";

    private Panel? _panel;
    private Panel? _clip;
    private bool _toggleShownFor;
    /// <summary>
    /// Must stay at least 1, since Reposition takes remainders by it: 1 gives rows across the whole
    /// list, any other count a grid of tiles.
    /// </summary>
    private int _columns = 1;
    private float _contentHeight;

    public Label? DebugLabel { get; private set; }

    public Label? PanelTitleLabel { get; private set; }

    public Button? BackToButton { get; private set; }

    /// <summary>The entries' parent inside the scroll view.</summary>
    public SceneObject? CollectionTable { get; private set; }

    public CoinBalanceButton? CoinBalance { get; private set; }

    /// <summary>The balance pill's button, which opens the coin store.</summary>
    public Button? CoinStoreButton => CoinBalance?.Button;

    /// <summary>Takes every press over the list while it animates in.</summary>
    public SceneObject? blocker { get; private set; }

    public ScrollView? scrollView { get; private set; }

    public ShowToggleButton? ShowAllToggleButton { get; private set; }

    /// <summary>The list's width on screen.</summary>
    public float ListWidth { get; private set; } = BonusListItemComponent.OriginalWidth;

    /// <summary>A puzzle tile's share of its base size for the list as wide as it is now.</summary>
    public float TilePercentage => TileWidth / BonusPuzzleComponent.baseSizePuzzleItemWidth;

    /// <summary>
    /// Two gaps come off before the division because three tiles have two gaps between them. Once
    /// the result reaches 420 the tile stops growing, and Reposition turns the spare width into
    /// side margins.
    /// </summary>
    private float TileWidth => MathF.Floor(Math.Min(MAX_TILE_WIDTH, (ListWidth - (2 * TILE_SPACING)) / 3));

    /// <summary>
    /// A visible toggle takes a strip above the list, so showing or hiding it calls for a new
    /// layout even when the base class sees no reason for one.
    /// </summary>
    protected override bool NeedsLayout => base.NeedsLayout || MainContainerWidget is not null && ToggleShown != _toggleShownFor;

    /// <summary>The list's room from the body's sides: a tablet's wider margin (wider still with the landscape setting), else the edge.</summary>
    private float ListInset => !TabletMode ? EDGE : GameController.HasInstance && Controller.LandscapeEnabled ? TABLET_LANDSCAPE_INSET : TABLET_INSET;

    private bool ToggleShown => ShowAllToggleButton?.SceneObject.ActiveSelf ?? false;

    public static void Build(Scene scene)
    {
        var frame = BrowsingScreenFrame.Build(scene, GameController.BONUS_SCENE);
        SceneObject body = frame.Body.SceneObject;
        frame.BodyPanel!.Alpha = 0;

        var title = body.CreateChild("PanelTitle").AddComponent(new Label(Theme.Labels.BoldLineLeft
            with { FontSize = Theme.Type.Title, MinFontSize = Theme.Type.Body * 0.8f, SupportMarkup = false })
        {
            Pivot = Vector2.Zero,
            Depth = 3,
        });
        Button back = ControlBuilder.Button(body, BackIcon, Theme.Subtle, new Vector2(Theme.Metrics.IconButton), depth: 3);
        back.SceneObject.Name = "BackToButton";
        if (back.Label is { } face)
        {
            face.Typeface = UIResources.For(body.Host).IconTypeface;
            face.FontSize = Theme.Metrics.Icon * 1.2f;
            face.Bold = false;
        }

        var scroll = ControlBuilder.VerticalScrollView(body, "ScrollView", clipDepth: 2, clipSoftness: 12);
        var clip = scroll.SceneObject.GetComponent<Panel>()!;
        SceneObject table = scroll.Content.CreateChild("CollectionTable");

        var blockerObject = body.CreateChild("Blocker");
        // At depth 50 this panel lies above the body's other content, and the collider beside a
        // widget anchored to the whole body catches presses while the object is active.
        blockerObject.AddComponent(new Panel { Depth = 50 });
        var veil = blockerObject.AddComponent(new Widget());
        veil.SetAnchor(body);
        blockerObject.AddComponent(new WidgetCollider());
        blockerObject.SetActive(false);

        SceneObject popupParent = GameController.Instance.sysMessageWinMgr?.SysMsgCamera.SceneObject ?? frame.Root.SceneObject;
        var mediator = new BonusSceneMediator
        {
            _panel = frame.BodyPanel,
            _clip = clip,
            uiRoot = frame.Root,
            MainContainerWidget = frame.Body,
            NavBarPortrait = frame.NavBarPortrait,
            NavBarLandscape = frame.NavBarLandscape,
            PanelTitleLabel = title,
            BackToButton = back,
            CoinBalance = CoinBalanceButton.Build(body),
            ShowAllToggleButton = BuildToggle(body),
            scrollView = scroll,
            CollectionTable = table,
            blocker = blockerObject,
            BonusClearReviewWindowPopup = BonusClearReviewDisplay.Build(popupParent),
        };
        // The lambda reads both values when it is called, so the scroll view gets the latest width
        // and content height without needing a new provider.
        scroll.ContentBoundsProvider = () => new RectF(0, 0, mediator.ListWidth, mediator._contentHeight);
        back.SceneObject.SetActive(false);
        frame.Root.SceneObject.AddComponent(mediator);
    }

    /// <summary>The all-or-mine switch: a pill whose caption offers the other list.</summary>
    private static ShowToggleButton BuildToggle(SceneObject parent)
    {
        var obj = parent.CreateChild("ShowAllToggleButton");
        var pill = obj.AddComponent(new Box { Size = new Vector2(TOGGLE_WIDTH, TOGGLE_HEIGHT), Pill = true, BorderWidth = Theme.Metrics.FieldBorder, BorderColor = Theme.Palette.Rule, Depth = 3 });
        obj.AddComponent(new Button { Target = pill, Look = Theme.Secondary with { Normal = Theme.Palette.Surface } });
        var toggle = obj.AddComponent(new Toggle());
        // On stands for the full list, which matches the caption that starts out visible; notify
        // is off so that building the switch does not count as a change.
        toggle.Set(true, notify: false);
        Label Caption(string name, string text, bool shown)
        {
            var label = obj.CreateChild(name).AddComponent(new Label(Theme.Labels.BoldLine
                with { FontSize = Theme.Type.Caption, MinFontSize = Theme.Type.Caption * 0.7f, Color = Theme.Palette.Accent })
            {
                Text = text,
                Depth = 4,
            });
            label.SetAnchor(obj, Theme.Spacing.Medium, 0, Theme.Spacing.Medium, 0);
            label.SceneObject.SetActive(shown);
            return label;
        }

        return obj.AddComponent(new ShowToggleButton
        {
            ShowMineLabel = Caption("ShowMineLabel", SHOW_MINE_TEXT, shown: true),
            ShowAllLabel = Caption("ShowAllLabel", SHOW_ALL_TEXT, shown: false),
        });
    }

    /// <summary>Places the header, the toggle and the list for the body's size, and lays the entries out again.</summary>
    public override void LayoutContent()
    {
        if (MainContainerWidget is not { } body || _clip is null || scrollView is null)
        {
            return;
        }

        // The anchors are refreshed first so that Size and WorldRect below describe the window as
        // it is now, not as it was at the previous layout.
        body.UpdateAnchors();
        Vector2 size = body.Size;
        MarkLaidOut();
        _toggleShownFor = ToggleShown;
        Vector2 topLeft = body.WorldRect.Position;

        float headerMiddle = EDGE + (HEADER_HEIGHT / 2);
        if (CoinStoreButton?.SceneObject is { } coins)
        {
            // The pill is positioned by its centre, hence half its width back from the right
            // margin; the title below has a zero pivot and is positioned by its top-left corner.
            coins.Position = topLeft + new Vector2(size.X - EDGE - (CoinBalanceButton.WIDTH / 2), headerMiddle);
        }

        bool back = BackToButton?.SceneObject.ActiveSelf ?? false;
        if (BackToButton?.SceneObject is { } backObject)
        {
            backObject.Position = topLeft + new Vector2(EDGE + (Theme.Metrics.IconButton / 2) - Theme.Spacing.Small, headerMiddle);
        }

        if (PanelTitleLabel is { } title)
        {
            float left = back ? EDGE + Theme.Metrics.IconButton : EDGE;
            // The title takes what remains between its left edge and the balance pill, less one
            // gap; the minimum of 1 keeps the width positive in a very narrow window.
            title.Size = new Vector2(Math.Max(1, size.X - left - EDGE - CoinBalanceButton.WIDTH - Theme.Spacing.Large), HEADER_HEIGHT);
            title.SceneObject.Position = topLeft + new Vector2(left, EDGE);
        }

        float listTop = EDGE + HEADER_HEIGHT + Theme.Spacing.Large;
        if (ShowAllToggleButton?.SceneObject is { } toggle)
        {
            toggle.Position = topLeft + new Vector2(size.X - EDGE - (TOGGLE_WIDTH / 2), listTop + (TOGGLE_HEIGHT / 2));
            // The toggle is placed even while hidden, but only a visible one pushes the list down,
            // by its 96 units and a gap.
            if (ToggleShown)
            {
                listTop += TOGGLE_HEIGHT + Theme.Spacing.Medium;
            }
        }

        // A phone body 1080 wide leaves 1080 - 80 = 1000; a tablet body 1600 wide leaves 1480, or
        // 1120 with the landscape setting. The cap of 1600 matters only for wider bodies.
        ListWidth = MathF.Floor(Math.Min(MAX_LIST_WIDTH, size.X - (2 * ListInset)));
        float height = Math.Max(100, size.Y - listTop);
        SceneObject viewport = _clip.SceneObject;
        viewport.Position = topLeft + new Vector2((size.X - ListWidth) / 2, listTop);
        // The clip reaches 40 units beyond the list on both sides, from -40 to 1040 for a width of
        // 1000, which leaves some room for entries while their bounce scales them to 1.2.
        _clip.ClipRect = new RectF(-EDGE, 0, ListWidth + (2 * EDGE), height);
        viewport.GetComponent<Widget>()!.Size = new Vector2(ListWidth, height);
        listItemWidthPercentage = GetViewWidthPercentage();
        foreach (BonusListItemComponent item in _items)
        {
            switch (item)
            {
                case BonusCollectionComponent row:
                    row.Arrange(ListWidth);
                    break;
                case BonusPuzzleComponent tile:
                    tile.Arrange(TileWidth);
                    break;
            }
        }

        Reposition();
        // Runs after Reposition has updated the bounds; a scroll offset kept from another window
        // size might no longer fit the new content.
        scrollView.ResetPosition();
    }

    /// <summary>Puts the entries in their cells: one column of rows, or three columns of tiles centred in the list.</summary>
    public void Reposition()
    {
        float y = Theme.Spacing.Small;
        float cellWidth = _columns == 1 ? ListWidth : TileWidth;
        float spacing = _columns == 1 ? ROW_SPACING : TILE_SPACING;
        float rowWidth = (_columns * cellWidth) + ((_columns - 1) * spacing);
        // Centres the row: with a ListWidth of 1600 and three tiles of 420, the row takes 1260
        // plus two gaps, leaving 170 less one gap on the left. A single column fills the list, so
        // left is 0.
        float left = (ListWidth - rowWidth) / 2;
        float rowHeight = 0;
        for (int i = 0; i < _items.Count; i++)
        {
            BonusListItemComponent item = _items[i];
            int column = i % _columns;
            // A new row begins at each multiple of the column count: with three columns, item 3
            // moves y down by the tallest card of items 0 to 2 plus the spacing.
            if (column == 0 && i > 0)
            {
                y += rowHeight + spacing;
                rowHeight = 0;
            }

            Vector2 size = item.Size;
            rowHeight = Math.Max(rowHeight, size.Y);
            // Half the card's size is added because an entry's position is its centre, not its
            // corner.
            item.SceneObject.LocalPosition = new Vector2(left + (column * (cellWidth + spacing)) + (size.X / 2), y + (size.Y / 2));
        }

        // The loop adds a row's height only when the next row starts, so the last one is added
        // here with some room beneath. With no entries the height is just the top and bottom
        // padding.
        _contentHeight = y + rowHeight + Theme.Spacing.XLarge;
        scrollView?.UpdateContentBounds();
    }
}
