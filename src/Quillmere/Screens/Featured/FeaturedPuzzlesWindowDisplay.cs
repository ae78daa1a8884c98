using System.Collections;
using System.Globalization;
using System.Numerics;
using Components.Windows;
using Managers;
using Quillmere.Engine;
using Quillmere.Engine.Cameras;
using Quillmere.Engine.Input;
using Quillmere.Engine.Platform;
using Quillmere.Engine.Rendering;
using Quillmere.Engine.Routines;
using Quillmere.Engine.UI;
using Quillmere.Engine.UI.Controls;
using Quillmere.Engine.UI.Look;
using Quillmere.Engine.UI.Scrolling;
using Quillmere.Engine.UI.Text;

namespace Components.Featured;

/// <summary>
/// Every featured set as a row, unfinished sets first: a tap on a tile goes to the purchase flow, which closes
/// the window before the puzzle opens. The window is made for each opening and destroyed when it closes.
/// </summary>
public sealed class FeaturedPuzzlesWindowDisplay : ModalWindowPanel
{
    public const string WINDOW_NAME = "FeaturedPuzzleWindow";
    public const string TITLE = "Featured Puzzles";
    public const float TABLET_RATIO_THRESHOLD = 0.7f;
    public const float TALL_SCREEN_SIZE_THRESHOLD = 2.0f;
    public const float FEATURE_GROUP_WIDTH = 994;
    public const float FEATURE_GROUP_HEIGHT = 414;
    public const float TALL_PHONE_PERCENTAGE = 0.98f;
    public const float REPOSITION_DELAY = 0.35f;
    public const float WIDTH = 1050;
    public const float LIST_HEIGHT = 1480;
    public const int TILE_LAYER = 17;
    public const string TILE_NAME = "PuzzleSelectWindow";
    public const float ROW_GAP = Theme.Spacing.Medium;

    private List<FeaturedPuzzleSet> _featuredList = [];
    private int _columns = 1;
    private ScrollView? _scroll;
    private bool _listening;

    public float aspectVal { get; private set; }

    public bool TabletMode { get; private set; }

    public bool TallScreenMode { get; private set; }

    public bool Started { get; private set; }

    public PuzzleSelectComponent? CurrentButtonSelected { get; private set; }

    public Button? CloseButton { get; private set; }

    public SceneObject? FeaturedTable { get; private set; }

    public Camera? uiRootCam { get; private set; }

    public EventTrigger? PuzzleListEventTrigger { get; private set; }

    public ScrollView? ScrollView => _scroll;

    public FeaturedPuzzleMediator? FeatPuzzleMediator { get; private set; }

    /// <summary>The rows shown, in list order.</summary>
    public IReadOnlyList<FeaturePuzzleGroup> Rows =>
        FeaturedTable is { } table ? [.. table.GetComponentsInLiveChildren<FeaturePuzzleGroup>()] : [];

    public List<FeaturedPuzzleSet> FeaturedList
    {
        get => _featuredList;
        set
        {
            _featuredList = value ?? [];
            _featuredList = RebuildListIfComplete(_featuredList);
            if (Started)
            {
                CreateFeaturedPuzzleTable();
            }
        }
    }

    /// <summary>Builds the window, hidden, under the popup camera's object <paramref name="parent"/>.</summary>
    public static FeaturedPuzzlesWindowDisplay Build(SceneObject parent, Camera camera, string name = "FeaturedPuzzlesWindowPopup")
    {
        ArgumentNullException.ThrowIfNull(camera);

        // The tiles live on their own layer, which the popup camera must draw and hit.
        camera.CullingMask |= 1 << TILE_LAYER;
        // A wide window shows the sets two a line in a list as high as two rows, so the window keeps its size
        // instead of being shrunk to fit a phone's column into the height.
        int columns = ColumnsFor(parent.GetComponentInParent<UIRoot>()?.ActiveSize ?? UIRoot.PortraitDesignSize);
        float listWidth = (columns * FEATURE_GROUP_WIDTH) + ((columns - 1) * ROW_GAP);
        float listHeight = columns > 1 ? (2 * FEATURE_GROUP_HEIGHT) + ROW_GAP : LIST_HEIGHT;
        var window = new FeaturedPuzzlesWindowDisplay { WindowName = WINDOW_NAME, uiRootCam = camera, _columns = columns };
        var frame = WindowChrome.Build(parent, name, window, listWidth + (WIDTH - FEATURE_GROUP_WIDTH));
        var title = WindowChrome.Title(frame, TITLE);
        window.CloseButton = WindowChrome.CloseButton(frame);
        // The clip panel adds no depth of its own: a window opened over this one (the spend window) must draw
        // and take presses above these tiles.
        window._scroll = ControlBuilder.VerticalScrollView(frame.Window, "FeaturedScrollView", clipDepth: 0, clipSoftness: 8, new Vector2(listWidth, listHeight), depth: 3);
        SceneObject viewport = window._scroll.SceneObject;
        window.PuzzleListEventTrigger = viewport.AddComponent(new EventTrigger());
        window.FeaturedTable = window._scroll.Content.CreateChild("FeaturedTable");
        WindowChrome.Stack(frame,
        [
            WindowChrome.Text(title),
            WindowChrome.Custom(listHeight, top => viewport.LocalPosition = new Vector2(-listWidth / 2, top), Theme.Spacing.Large),
        ], window.CloseButton);
        frame.Root.AddComponent(new FeaturedPuzzleMediator());
        frame.Root.SetActive(false);
        return window;
    }

    /// <summary>Sets a line for a popup area of <paramref name="area"/>: two when it is wider than high, else one.</summary>
    public static int ColumnsFor(Vector2 area) => area.X > area.Y ? 2 : 1;

    /// <summary>Unfinished sets first, then the finished ones, each group in the given order.</summary>
    public static List<FeaturedPuzzleSet> RebuildListIfComplete(List<FeaturedPuzzleSet> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        return [.. list.Where(s => !FeaturedPuzzleMediator.CheckSetAsCompleted(s)), .. list.Where(FeaturedPuzzleMediator.CheckSetAsCompleted)];
    }

    public void CheckForMediator()
    {
        FeatPuzzleMediator ??= SceneObject.GetComponent<FeaturedPuzzleMediator>();
        if (FeatPuzzleMediator is { } mediator)
        {
            mediator.TabletMode = TabletMode;
            mediator.TallScreenMode = TallScreenMode;
            mediator.ExitWindowAction = OnExitWindowPanel;
        }
    }

    public void Init()
    {
        AddEventListener();
        CreateFeaturedPuzzleTable();
        Started = true;
        CheckForMediator();
    }

    public void AddEventListener()
    {
        if (_listening)
        {
            return;
        }

        _listening = true;
        CloseButton?.OnClick.Add(OnClickCloseButton);
        if (PuzzleListEventTrigger is { } trigger)
        {
            trigger.OnClick += OnClickPuzzleList;
            trigger.OnPress += OnPressDownPuzzleList;
            trigger.OnRelease += OnPressUpPuzzleList;
        }
    }

    public void RemoveEventListener()
    {
        if (!_listening)
        {
            return;
        }

        _listening = false;
        CloseButton?.OnClick.Remove(OnClickCloseButton);
        if (PuzzleListEventTrigger is { } trigger)
        {
            trigger.OnClick -= OnClickPuzzleList;
            trigger.OnPress -= OnPressDownPuzzleList;
            trigger.OnRelease -= OnPressUpPuzzleList;
        }
    }

    /// <summary>A row for each set, stacked in list order, the first coloured and then alternating.</summary>
    public void CreateFeaturedPuzzleTable()
    {
        if (FeaturedTable is not { } table)
        {
            return;
        }

        table.DestroyChildren();
        float width = TallScreenMode ? MathF.Round(FEATURE_GROUP_WIDTH * TALL_PHONE_PERCENTAGE) : FEATURE_GROUP_WIDTH;
        float height = TallScreenMode ? MathF.Round(FEATURE_GROUP_HEIGHT * TALL_PHONE_PERCENTAGE) : FEATURE_GROUP_HEIGHT;
        float top = 0, lineHeight = 0;
        for (int i = 0; i < _featuredList.Count; i++)
        {
            int column = i % _columns;
            if (column == 0 && i > 0)
            {
                top += lineHeight + ROW_GAP;
                lineHeight = 0;
            }

            var row = FeaturePuzzleGroup.Build(table, "FeaturedGroup " + i.ToString(CultureInfo.InvariantCulture), width, height, withDescription: true);
            row.SceneObject.LocalPosition = new Vector2((column * (FEATURE_GROUP_WIDTH + ROW_GAP)) + ((FEATURE_GROUP_WIDTH - width) / 2), top);
            row.TallScreenMode = TallScreenMode;
            row.TileName = TILE_NAME;
            // Alternating colours, a checkerboard when the sets stand two a line.
            row.IsOdd = ((i / _columns) + column) % 2 == 0;
            row.emojiMgr = GameController.Instance.emojiMgr;
            row.PuzzleSet = _featuredList[i];
            lineHeight = Math.Max(lineHeight, row.Background!.Height);
        }

        StartRoutine(RepositionTable());
    }

    public IEnumerator RepositionTable()
    {
        yield return Wait.Seconds(REPOSITION_DELAY);
        _scroll?.UpdateContentBounds();
        _scroll?.ResetPosition();
    }

    public void OnClickCloseButton()
    {
        AudioService.PlayAudio(AudioService.SFX_CLICK_TAP_01);
        ShowPanel = false;
    }

    public void OnExitWindowPanel()
    {
        if (ShowPanel)
        {
            ShowPanel = false;
        }
    }

    /// <summary>A tap on the list: only a tile on the tiles' layer counts; anything else does nothing.</summary>
    public void OnClickPuzzleList(PointerEventData e)
    {
        if (TileUnder(e) is { } tile)
        {
            FeatPuzzleMediator?.OpenSelectedPuzzle(tile);
        }
    }

    public void OnPressDownPuzzleList(PointerEventData e)
    {
        CurrentButtonSelected = TileUnder(e);
        CurrentButtonSelected?.SetPressed(true);
    }

    public void OnPressUpPuzzleList(PointerEventData e)
    {
        CurrentButtonSelected?.SetPressed(false);
        CurrentButtonSelected = null;
    }

    public override void HandleOnPress()
    {
        AudioService.PlayAudio(AudioService.SFX_CLICK_TAP_01);
        base.HandleOnPress();
    }

    protected override void Start()
    {
        base.Start();
        if (uiRootCam is { } camera && camera.PixelRect.Width > 0)
        {
            aspectVal = camera.PixelRect.Width / camera.PixelRect.Height;
            TabletMode = aspectVal >= TABLET_RATIO_THRESHOLD;
            TallScreenMode = (int)(camera.PixelRect.Height / camera.PixelRect.Width) > 1;
        }

        Init();
        if (_scroll is { } scroll)
        {
            scroll.OnStoppedMoving += LogListAtRest;
        }
    }

    protected override void OnOpenPanel()
    {
        GameController.Instance.sysMessageWinMgr?.RaisePopUpWindowStatusChanged(WINDOW_NAME, WINDOW_STATUS_OPENED);
        CheckForMediator();
        FeatPuzzleMediator?.TakeActivePuzzle();
    }

    protected override void OnClosePanel()
    {
        GameController.Instance.sysMessageWinMgr?.RaisePopUpWindowStatusChanged(WINDOW_NAME, WINDOW_STATUS_CLOSED);
        SceneObject.Destroy();
    }

    protected override void OnDestroy()
    {
        RemoveEventListener();
        if (_scroll is { } scroll)
        {
            scroll.OnStoppedMoving -= LogListAtRest;
        }

        base.OnDestroy();
    }

    // A drag or glide of the list has ended, as a watcher of the log needs to know before it reads the tiles.
    private void LogListAtRest() => Logger.Info("Featured sets list at rest");

    private PuzzleSelectComponent? TileUnder(PointerEventData e) =>
        Host.Colliders.HitTest(e.ScreenPosition, 1 << TILE_LAYER) is { } hit && hit.SceneObject.Name == TILE_NAME
            ? hit.SceneObject.GetComponent<PuzzleSelectComponent>()
            : null;
}
