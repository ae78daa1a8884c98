/*
 * Builds and runs the home screen's featured block, which shows either a text card or one row of
 * puzzle tiles. Build creates the scene objects, Init attaches the listeners and passes the screen
 * modes to the mediator, and SetFeaturedList then fetches the sets and draws.
 * CheckAndSetFeatureDisplay makes the choice from two pieces of state: the fetched list and a set
 * id kept in local storage, which the mediator writes and this class deletes. Tile taps go to
 * FeaturedPuzzleMediator; a tap on the card opens the sets window, and closing that window runs
 * the choice again.
 */
using System.Numerics;
using Components.Windows;
using Managers;
using Quillmere.Engine;
using Quillmere.Engine.Input;
using Quillmere.Engine.UI;
using Quillmere.Engine.UI.Controls;
using Quillmere.Engine.UI.Images;
using Quillmere.Engine.UI.Look;

namespace Components.Featured;

/// <summary>
/// The home screen's featured block: the set whose puzzle the player opened last, until it is complete (then
/// shown once with its stamp); otherwise an invitation to the featured sets window, or word that more sets are
/// coming. Its tiles are hit-tested by name and layer and handed to the purchase flow.
/// </summary>
public sealed class FeaturedPuzzleComponent : Component
{
    public const string MESSAGE_NO_FEATURE_SETS = "Stay Tuned for More Featured Puzzles\nComing Soon!";
    public const string MESSAGE_DEFAULT_FEATURE_SET = "More FEATURED PUZZLES are ready!\nTap here to see them now.";
    /// <summary>
    /// A threshold rather than a cap: above five dates the tiles shrink and the tablet's lower
    /// placement is skipped, but the whole set is still handed to the row.
    /// </summary>
    public const int MAX_PUZZLE_DATES = 5;
    public const int MAX_PUZZLE_DATES_TALL = 3;
    public const int CELL_SIZE = 152;
    /// <summary>
    /// Given to the row in Build and compared with the hit object's name in OnClickPuzzleList, so
    /// both must use this constant or taps are logged as errors instead of opening a puzzle.
    /// </summary>
    public const string TILE_NAME = "PuzzleSelectHome";
    /// <summary>
    /// A layer index, not a mask: it is shifted into bit 19 for the camera and given unshifted to
    /// the row. The sets window uses 17, so its masked hit test passes over these tiles.
    /// </summary>
    public const int TILE_LAYER = 19;
    public const string HEADING = "Featured Puzzles";
    public const string SHOW_ALL_TEXT = "See all sets";
    public const float WIDTH = 960;
    public const float HEADER_HEIGHT = 84;
    public const float CARD_HEIGHT = 330;
    public const float HEIGHT = HEADER_HEIGHT + CARD_HEIGHT;

    /// <summary>
    /// Makes adding and removing the listeners idempotent, so that a second Init does not attach
    /// the handlers twice and run each of them twice per event.
    /// </summary>
    private bool _listening;
    private bool _settingList;
    private SystemWindowManager? _windows;

    /// <summary>
    /// Empty until SetFeaturedList has run, and again whenever the featured manager is missing.
    /// Each fetch replaces the reference, so do not hold on to an earlier list.
    /// </summary>
    public List<FeaturedPuzzleSet> FeaturedList { get; private set; } = [];

    /// <summary>
    /// The set last given to the row. It is not cleared when the default card returns, so a value
    /// here does not mean that the panel is visible.
    /// </summary>
    public FeaturedPuzzleSet? featureSet { get; private set; }

    /// <summary>The default text's card: a tap opens the window.</summary>
    public EventTrigger? FeaturePuzzleOpenEventTrigger { get; init; }

    public FeaturePuzzleGroup? CurrentFeaturePuzzleGroup { get; init; }

    public UIRoot? uiRootCam { get; init; }

    public SceneObject? FeaturePuzzleDefault { get; init; }

    public Label? FeaturePuzzleDefaultLabel { get; init; }

    public SceneObject? FeaturePuzzlePanel { get; init; }

    /// <summary>The header's button to the window (the home screen's tap target over the block).</summary>
    public Button? ShowAllButton { get; init; }

    public Label? ShowAllLabel => ShowAllButton?.Label;

    public FeaturedPuzzleMediator? FeatPuzzleMediator { get; private set; }

    public bool TabletMode { get; set; }

    public bool TallScreenMode { get; set; }

    private static GameController Controller => GameController.Instance;

    /// <summary>Builds the block, its widget centred on its object, under <paramref name="parent"/> of the screen drawn by <paramref name="root"/>.</summary>
    public static FeaturedPuzzleComponent Build(SceneObject parent, UIRoot root)
    {
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentNullException.ThrowIfNull(root);

        // The tiles live on their own layer, which this screen's camera must draw and hit.
        root.Camera.CullingMask |= 1 << TILE_LAYER;
        var obj = parent.CreateChild("Featured Block");
        obj.AddComponent(new Widget { Size = new Vector2(WIDTH, HEIGHT) });
        var heading = obj.CreateChild("Heading").AddComponent(new Label(Theme.Labels.BoldLineLeft with { MinFontSize = Theme.Type.Caption })
        {
            Text = HEADING,
            Size = new Vector2(WIDTH - 320, HEADER_HEIGHT),
            Depth = 3,
        });
        // Positions are relative to the block's centre, with y growing downwards: HEIGHT is 84 +
        // 330 = 414, so the header's centre line is -207 + 42 - 8 = -173. The heading is 640 wide,
        // and -160 puts its left edge at the block's -480 before the small inset.
        heading.SceneObject.LocalPosition = new Vector2(-160 + Theme.Spacing.Small, (-HEIGHT / 2) + (HEADER_HEIGHT / 2) - 8);
        Button showAll = ControlBuilder.Button(obj, SHOW_ALL_TEXT, Theme.Secondary, new Vector2(300, 76), depth: 3);
        showAll.SceneObject.Name = "FeaturedPuzzlesBlock";
        if (showAll.Target is Box showAllBox)
        {
            showAllBox.Pill = true;
        }

        // Half the width less half the button's 300 gives x = 330, so the button ends flush with
        // the block's right edge at 480.
        showAll.SceneObject.LocalPosition = new Vector2((WIDTH / 2) - 150, (-HEIGHT / 2) + (HEADER_HEIGHT / 2) - 8);
        if (showAll.Label is { } showAllLabel)
        {
            showAllLabel.FontSize = Theme.Type.Caption;
        }

        // The card area starts under the header at -207 + 84 = -123. The default card is placed by
        // its centre, at -123 + 165 = 42, while the panel below is placed by its top left corner.
        float cardTop = (-HEIGHT / 2) + HEADER_HEIGHT;
        var defaultObject = obj.CreateChild("FeaturePuzzleDefault");
        defaultObject.LocalPosition = new Vector2(0, cardTop + (CARD_HEIGHT / 2));
        defaultObject.AddComponent(new Box
        {
            Size = new Vector2(WIDTH, CARD_HEIGHT),
            Color = Theme.Palette.Surface,
            BorderWidth = Theme.Metrics.FieldBorder,
            BorderColor = Theme.Palette.Rule,
            CornerRadius = Theme.Radius.Large,
            Depth = 3,
        });
        defaultObject.AddComponent(new WidgetCollider());
        var trigger = defaultObject.AddComponent(new EventTrigger());
        var star = defaultObject.CreateChild("Star").AddComponent(new Sprite
        {
            Atlas = UIResources.For(parent.Host).Atlas("ui"),
            SpriteName = "star",
            Color = Theme.Palette.Gold,
            Size = new Vector2(96),
            Depth = 4,
        });
        star.SceneObject.LocalPosition = new Vector2(0, -90);
        var defaultLabel = defaultObject.CreateChild("FeaturePuzzleDefaultLabel").AddComponent(new Label(Theme.Labels.Line
            with { MinFontSize = Theme.Type.Caption, MaxLines = 2 })
        {
            Size = new Vector2(WIDTH - (2 * Theme.Spacing.XLarge), 150),
            Depth = 4,
        });
        defaultLabel.SceneObject.LocalPosition = new Vector2(0, 50);

        var panel = obj.CreateChild("FeaturePuzzlePanel");
        panel.LocalPosition = new Vector2(-WIDTH / 2, cardTop);
        var row = FeaturePuzzleGroup.Build(panel, "CurrentFeaturePuzzleGroup", WIDTH, CARD_HEIGHT, withDescription: false);
        row.TileName = TILE_NAME;
        // The block starts with the default card active and its label still without a message; the
        // first CheckAndSetFeatureDisplay settles the text and which of the two is visible.
        panel.SetActive(false);

        var block = obj.AddComponent(new FeaturedPuzzleComponent
        {
            FeaturePuzzleOpenEventTrigger = trigger,
            CurrentFeaturePuzzleGroup = row,
            uiRootCam = root,
            FeaturePuzzleDefault = defaultObject,
            FeaturePuzzleDefaultLabel = defaultLabel,
            FeaturePuzzlePanel = panel,
            ShowAllButton = showAll,
        });
        // Added after the block itself, on the same object, which is where CheckForMediator looks
        // it up later.
        obj.AddComponent(new FeaturedPuzzleMediator());
        return block;
    }

    /// <summary>
    /// Call before SetFeaturedList: the modes stored here decide the tile size and placement when a
    /// set is drawn, and drawing does not work them out itself.
    /// </summary>
    public void Init(bool tabletMode, bool tallScreenMode)
    {
        AddEventListeners();
        TabletMode = tabletMode;
        TallScreenMode = tallScreenMode;
        CheckForMediator();
    }

    /// <summary>
    /// The window manager should exist by the first call. A null one is skipped, the flag is set
    /// all the same, and further calls return early until RemoveEventListeners has run.
    /// </summary>
    public void AddEventListeners()
    {
        if (_listening)
        {
            return;
        }

        _listening = true;
        // Kept in a field so that removal unsubscribes from the very instance subscribed to,
        // whatever the controller holds by then.
        _windows = Controller.sysMessageWinMgr;
        if (_windows is not null)
        {
            _windows.PopUpWindowStatusChanged += HandlePopUpWindowStatusChanged;
        }

        if (FeaturePuzzleOpenEventTrigger is { } trigger)
        {
            trigger.OnClick += OnOpenFeaturedPuzzleWindow;
        }
    }

    /// <summary>
    /// Also takes the handlers off the tiles. AddEventListeners does not put those back; they
    /// return only when SetCurrentFeaturePuzzles next draws an unfinished set.
    /// </summary>
    public void RemoveEventListeners()
    {
        if (!_listening)
        {
            return;
        }

        _listening = false;
        if (_windows is not null)
        {
            _windows.PopUpWindowStatusChanged -= HandlePopUpWindowStatusChanged;
            _windows = null;
        }

        ResetGridElements();
        if (FeaturePuzzleOpenEventTrigger is { } trigger)
        {
            trigger.OnClick -= OnOpenFeaturedPuzzleWindow;
        }
    }

    /// <summary>
    /// Looks the mediator up once but copies the modes on every call, so changes to TabletMode or
    /// TallScreenMode reach it only after another call here.
    /// </summary>
    public void CheckForMediator()
    {
        if (FeatPuzzleMediator is null)
        {
            FeatPuzzleMediator = SceneObject.GetComponent<FeaturedPuzzleMediator>();
        }

        if (FeatPuzzleMediator is { } mediator)
        {
            mediator.TabletMode = TabletMode;
            mediator.TallScreenMode = TallScreenMode;
        }
    }

    public void SetFeaturedList()
    {
        // Reading the sets from their file raises the manager's loaded event, whose handler comes back here: the
        // outer call draws the fresh list, and drawing twice would drop a finished set before it was ever seen.
        if (_settingList)
        {
            return;
        }

        _settingList = true;
        try
        {
            FeaturedList = Controller.featuredPuzzleMgr?.GetFeaturedPuzzleSets() ?? [];
        }
        finally
        {
            // Cleared in a finally block, because an exception from the fetch would otherwise
            // leave the guard set and turn every later refresh into a silent return.
            _settingList = false;
        }

        CheckForMediator();
        CheckAndSetFeatureDisplay();
        FeatPuzzleMediator?.TakeActivePuzzle();
    }

    /// <summary>
    /// Chooses in order: no sets or all finished gives the "coming soon" text, a remembered set
    /// still in the list gives its tiles, and anything else gives the invitation. It works on the
    /// list already fetched, so it can be called again without reading the sets anew.
    /// </summary>
    public void CheckAndSetFeatureDisplay()
    {
        bool allDone = CheckAllSets();
        int count = FeaturedList.Count;
        // CheckAllSets is already true for an empty list; the count is needed again below, because
        // only an empty list hides the button. With three sets, all finished, the button is left
        // as it was and the window can still list them.
        if (count == 0 || allDone)
        {
            ShowDefault(MESSAGE_NO_FEATURE_SETS);
            if (count == 0)
            {
                ShowAllButton?.SceneObject.SetActive(false);
            }

            DeleteRememberedSet();
            return;
        }

        ShowAllButton?.SceneObject.SetActive(true);
        string key = LocalStorageManager.PK_MWQMX_GROUP_ID;
        if (LocalStorageManager.HasKey(key))
        {
            string id = LocalStorageManager.GetString(key, "");
            // The stored id can outlive its set. When no listed set matches, the key is deleted
            // and the invitation is shown, and this check also keeps First in
            // SetCurrentFeaturePuzzles from throwing.
            if (FeaturedList.Any(s => s.id == id))
            {
                SetCurrentFeaturePuzzles(id);
                FeaturePuzzleDefault?.SetActive(false);
                FeaturePuzzlePanel?.SetActive(true);
                if (IsSelectedFeaturedSetCompleted())
                {
                    // The finished set is shown this once.
                    DeleteRememberedSet();
                }

                return;
            }

            DeleteRememberedSet();
        }

        ShowDefault(MESSAGE_DEFAULT_FEATURE_SET);
    }

    /// <summary>
    /// Requires an id present in FeaturedList, since First throws otherwise. Old handlers come off
    /// before the row is given its new set, while the old tiles can still be reached through the
    /// row.
    /// </summary>
    public void SetCurrentFeaturePuzzles(string groupKey)
    {
        if (CurrentFeaturePuzzleGroup is not { } row)
        {
            return;
        }

        ResetGridElements();
        row.ResetGridSetDisplay();
        featureSet = FeaturedList.First(s => s.id == groupKey);
        int dates = featureSet.GetPuzzleCount();
        if (TallScreenMode && row.CompletedWideImage is { } wide)
        {
            // From the stamp's own width, so that each refresh does not shrink it again.
            wide.Width = MathF.Round(FeaturedCompletedStamp.WIDE_WIDTH * 0.95f);
        }

        // Size, emoji manager and layer must be set before PuzzleSet, because assigning the set is
        // what lays out the tiles; values given later would miss that layout.
        row.CustomCellSize = CellSizeFor(dates, TabletMode, TallScreenMode);
        row.emojiMgr = Controller.emojiMgr;
        row.LayerNumber = TILE_LAYER;
        row.PuzzleSet = featureSet;

        // The row lays its tiles out when its set is given, so the tablet's lower placement follows it.
        if (TabletMode && dates <= MAX_PUZZLE_DATES)
        {
            SetFeaturedPuzzleElementsOfTable();
        }

        // A finished set keeps its stamp where the row put it, over the tiles, and takes no taps.
        if (IsSelectedFeaturedSetCompleted())
        {
            return;
        }

        foreach (PuzzleSelectComponent tile in row.Tiles)
        {
            // Reuses a trigger the tile already has. ResetGridElements has removed this class's
            // handlers from the previous tiles, so a redraw does not stack a second click on one.
            var trigger = tile.SceneObject.GetComponent<EventTrigger>() ?? tile.SceneObject.AddComponent(new EventTrigger());
            trigger.OnClick += OnClickPuzzleList;
            trigger.OnPress += OnPressTile;
            trigger.OnRelease += OnReleaseTile;
        }

        row.GridSet?.Reposition();
    }

    /// <summary>The block row's tile size: smaller as the set grows, and on a tall screen or a tablet.</summary>
    public static int CellSizeFor(int dates, bool tabletMode, bool tallScreenMode) =>
        dates > MAX_PUZZLE_DATES ? (tabletMode ? 76 : 109)
        : tallScreenMode && dates > MAX_PUZZLE_DATES_TALL ? 129
        : dates < 3 ? CELL_SIZE : 143;

    /// <summary>
    /// False before any set has been drawn, and also while the daily puzzle manager is missing,
    /// because the mediator's check needs it.
    /// </summary>
    public bool IsSelectedFeaturedSetCompleted() => featureSet is not null && FeaturedPuzzleMediator.CheckSetAsCompleted(featureSet);

    /// <summary>Every listed set is complete; an empty list counts as all done.</summary>
    public bool CheckAllSets() => FeaturedList.All(FeaturedPuzzleMediator.CheckSetAsCompleted);

    /// <summary>
    /// Safe to repeat: removing a handler that was not attached does nothing in C#, so finished
    /// sets, whose tiles got no handlers, need no special case.
    /// </summary>
    public void ResetGridElements()
    {
        foreach (PuzzleSelectComponent tile in CurrentFeaturePuzzleGroup?.Tiles ?? [])
        {
            if (tile.SceneObject.GetComponent<EventTrigger>() is { } trigger)
            {
                trigger.OnClick -= OnClickPuzzleList;
                trigger.OnPress -= OnPressTile;
                trigger.OnRelease -= OnReleaseTile;
            }
        }
    }

    /// <summary>On a tablet the tiles and stamp sit a little lower in the block.</summary>
    public void SetFeaturedPuzzleElementsOfTable()
    {
        if (CurrentFeaturePuzzleGroup is not { } row || featureSet is null)
        {
            return;
        }

        if (row.GridSet is { } grid)
        {
            // The grid gets an absolute position from the row's own measures, whereas the stamp
            // below is shifted from where it stands, so the row must have placed the stamp first.
            grid.SceneObject.LocalPosition = new Vector2(row.RowWidth / 2, row.GridTop + 26);
        }

        // Four dates or fewer move the small stamp and five move the wide one; larger sets do not
        // get here from SetCurrentFeaturePuzzles.
        Box? stamp = featureSet.GetPuzzleCount() < MAX_PUZZLE_DATES ? row.CompletedImage : row.CompletedWideImage;
        if (stamp is not null)
        {
            stamp.SceneObject.LocalPosition += new Vector2(0, 26);
        }
    }

    public void HandlePopUpWindowStatusChanged(string windowName, string status)
    {
        // Only the sets window closing matters here. The redraw also retires a finished set
        // already shown once: its key is gone by then, so a text card replaces it.
        if (status == ModalWindowPanel.WINDOW_STATUS_CLOSED && FeaturePuzzleDefault is not null && FeaturePuzzlePanel is not null
            && windowName == FeaturedPuzzlesWindowDisplay.WINDOW_NAME)
        {
            CheckAndSetFeatureDisplay();
        }
    }

    public void OnOpenFeaturedPuzzleWindow() => OnOpenFeaturedPuzzleWindow(null);

    /// <summary>A tile was clicked: the topmost collider under the pointer, on any layer, decides.</summary>
    public void OnClickPuzzleList(PointerEventData? e)
    {
        if (uiRootCam is null)
        {
            return;
        }

        // Without event data the current mouse position is used. A point over no collider ends
        // quietly, while a hit on something other than a tile is reported with that object's name.
        Vector2 point = e?.ScreenPosition ?? Input.MousePosition;
        if (Host.Colliders.HitTest(point) is not { } hit)
        {
            return;
        }

        if (hit.SceneObject.Name == TILE_NAME && hit.SceneObject.GetComponent<PuzzleSelectComponent>() is { } tile)
        {
            FeatPuzzleMediator?.OpenSelectedPuzzle(tile);
        }
        else
        {
            AnalyticsService.GenericErrorCall("FeaturedPuzzleComponent - OnClickPuzzleList() - " + hit.SceneObject.Name);
        }
    }

    protected override void OnDestroy()
    {
        RemoveEventListeners();
        base.OnDestroy();
    }

    /// <summary>
    /// The event argument is not read; it gives the method the shape the trigger's click event
    /// needs, and the public overload passes null. An empty list or a missing window manager is
    /// reported and opens nothing.
    /// </summary>
    private void OnOpenFeaturedPuzzleWindow(PointerEventData? e)
    {
        if (FeaturedList.Count == 0)
        {
            AnalyticsService.GenericErrorCall("FeaturedPuzzleComponent - The featured list is zero");
            return;
        }

        if (Controller.sysMessageWinMgr is not { } windows)
        {
            AnalyticsService.GenericErrorCall("FeaturedPuzzleComponent - OnOpenFeaturedPuzzleWindow() - game controller was null");
            return;
        }

        AudioService.PlayAudio(AudioService.SFX_CLICK_TAP_01);
        windows.OpenFeatPuzzlesWindowPopup();
    }

    /// <summary>
    /// The tile comes from the event rather than from a captured variable, so one static handler
    /// serves every tile and the same delegate can be removed in ResetGridElements.
    /// </summary>
    private static void OnPressTile(PointerEventData e) => (e.PressedObject?.GetComponent<PuzzleSelectComponent>())?.SetPressed(true);

    private static void OnReleaseTile(PointerEventData e) => (e.PressedObject?.GetComponent<PuzzleSelectComponent>())?.SetPressed(false);

    /// <summary>
    /// Switches both objects together, so the card and the tile panel are not left visible at once.
    /// </summary>
    private void ShowDefault(string message)
    {
        if (FeaturePuzzleDefaultLabel is { } label)
        {
            label.Text = message;
        }

        FeaturePuzzleDefault?.SetActive(true);
        FeaturePuzzlePanel?.SetActive(false);
    }

    private static void DeleteRememberedSet()
    {
        // Deletes and saves together, so that a finished or vanished set does not come back from
        // storage at the next start.
        LocalStorageManager.DeleteKey(LocalStorageManager.PK_MWQMX_GROUP_ID);
        LocalStorageManager.Save();
    }
}
