using System.Collections;
using System.Globalization;
using System.Numerics;
using Components.Tutorial;
using Crossword;
using Crossword.Solving;
using Managers;
using Quillmere.Engine;
using Quillmere.Engine.Cameras;
using Quillmere.Engine.Physics;
using Quillmere.Engine.Platform;
using Quillmere.Engine.Rendering;
using Quillmere.Engine.Routines;
using Quillmere.Engine.UI;
using Quillmere.Engine.UI.Controls;
using Quillmere.Engine.UI.Images;
using Quillmere.Engine.UI.Look;
using Quillmere.Engine.UI.Text;

namespace Mediators;

/// <summary>
/// The solving screen's view over <see cref="SolvingState"/>: the grid of <see cref="Cell"/> squares under its own
/// camera fitted to the layout, and the clue bar. It feeds the state the taps, the hardware keys and the frame time,
/// and repaints only the squares and the label the state's events name.
/// </summary>
public sealed partial class SolvingSceneMediator : BaseSceneMediator
{
    /// <summary>The grid is drawn and hit-tested by its own camera only.</summary>
    public const int GRID_LAYER = 7;

    /// <summary>The tutorial page shown only when the hints are free; skipped on every other puzzle.</summary>
    public const int FREE_HELPER_TUTORIAL_INDEX = CoachMarkPages.FREE_HINTS_PAGE;

    /// <summary>Above the screen's UI camera (the background), below the popups.</summary>
    public const int GRID_CAMERA_DEPTH = 20;

    /// <summary>UI units per grid-camera world unit: one world unit is half the portrait design height.</summary>
    public const float UI_UNITS_PER_WORLD_UNIT = 1080;

    /// <summary>The on-screen keyboard's share of the phone layout, in UI units.</summary>
    public const float KEYBOARD_HEIGHT = 560;

    /// <summary>The on-screen keyboard's height in the landscape layout without a hardware keyboard.</summary>
    public const float KEYBOARD_HEIGHT_LANDSCAPE = 380;

    /// <summary>Icon font faces of the clue bar's arrows.</summary>
    public const string IconPrevious = "\uE5CB";
    public const string IconNext = "\uE5CC";
    public const string IconClueList = "\uE896";

    public static readonly Color SELECTED_WORD_COLOR = Color.FromRgb(255, 204, 71);
    public static readonly Color SELECTED_CELL_COLOR = Color.FromRgb(255, 255, 116);
    public static readonly Color WRONG_LETTER_COLOR = Theme.Palette.Danger;

    /// <summary>A pressed letter square, until the press ends or becomes a drag.</summary>
    public static readonly Color PRESS_TINT_COLOR = new(0.5f, 0.5f, 0.5f);

    private readonly List<Cell> _cells = [];
    private Vector2 _laidOutFor;
    private readonly CameraGlide _glide = new();
    private ProgressAutosave? _autosave;
    private readonly SolvingSettings _settings = new();
    private (int Index, Color Before)? _tinted;
    private GridGeometry _geometry;
    private GridFit _fit;
    private (string Text, Vector2 Size)? _clueBarShown;

    public SolvingState? State { get; private set; }

    public IReadOnlyList<Cell> gridCells => _cells;

    public SceneObject? puzzleGrid { get; init; }

    public PuzzleCameraControl? puzzleCamControl { get; init; }

    /// <summary>The grid's own camera, which <see cref="puzzleCamControl"/> owns.</summary>
    public Camera? puzzleCamera => puzzleCamControl?.PuzzleCamera;

    public Box? gridBacking { get; init; }

    public Box? clueBackground { get; init; }

    public Label? clueLabel { get; init; }

    public Button? ClueBackButton { get; init; }

    public Button? ClueForwardButton { get; init; }

    public Button? ClueOpenCloseButton { get; init; }

    public ClueListControl? clueListControl { get; init; }

    public Box? keyboardBackground { get; init; }

    public Box? menuBarBackground { get; init; }

    public MW_Keyboard? RegularKeyboard { get; init; }

    /// <summary>The keyboard of the landscape layout without a hardware keyboard.</summary>
    public MW_Keyboard? LandscapeKeyboard { get; init; }

    /// <summary>The on-screen keyboard in use, chosen with the layout.</summary>
    public MW_Keyboard? CurKeyboard { get; private set; }

    public Atlas? atlas { get; init; }

    /// <summary>The coach marks, started from the menu.</summary>
    public TutorialManager? Tutorial { get; init; }

    public SolvingLayout.LAYOUT_TYPE CurLayout { get; private set; }

    /// <summary>Where the layout put the menu bar, keyboard, clue bar and grid, in UI units.</summary>
    public PhoneLayout CurLayoutRects { get; private set; }

    public static void Build(Scene scene)
    {
        UIRoot root = ScreenLayout.CreateRoot(scene, GameController.SOLVING_SCENE);

        // The menu bar, keyboard and clue bar change only on a key, a hint, a new clue or a resize: the window shows
        // them from a kept image in the frames between, which costs far less to rasterise than drawing them.
        root.Camera.KeepsPicture = true;
        Atlas atlas = UIResources.For(scene.Host).Atlas("ui");
        Box Area(string name, Color color) =>
            root.SceneObject.CreateChild(name).AddComponent(new Box { Color = color, Depth = 0 });

        Box menuBar = Area("Menu Bar Background", Theme.Palette.Surface);
        Box keyboard = Area("Keyboard Background", Theme.Palette.Sunken);
        MW_Keyboard keys = MW_Keyboard.Build(root.SceneObject.CreateChild("Keyboard"), UIResources.For(scene.Host));
        // Built asleep: a layout wakes the keyboard it shows, and most windows never show this one.
        SceneObject landscapeKeysObject = root.SceneObject.CreateChild("Landscape Keyboard");
        landscapeKeysObject.SetActive(false);
        MW_Keyboard landscapeKeys = MW_Keyboard.Build(landscapeKeysObject, UIResources.For(scene.Host));
        Box clue = Area("Clue Background", Theme.Palette.Surface);
        var clueLabel = clue.SceneObject.CreateChild("Clue Label").AddComponent(new Label(Theme.Labels.LineLeft
            with { MinFontSize = Theme.Type.Caption * 0.6f, MaxLines = 0 })
        {
            Depth = 1,
        });
        clueLabel.SceneObject.AddComponent<WidgetCollider>();
        Button back = ClueArrow(clue.SceneObject, SolvingState.CLUE_BACK_BUTTON, IconPrevious);
        Button forward = ClueArrow(clue.SceneObject, SolvingState.CLUE_FORWARD_BUTTON, IconNext);
        Button clueListButton = ClueArrow(clue.SceneObject, "ClueOpenCloseButton", IconClueList);
        ClueListControl clueList = ClueListControl.Create(scene);
        (SceneObject header, Label headerType, Label headerDate, Label headerAuthor) = BuildHeader(root.SceneObject);

        // The grid lives on its own layer at the origin of its camera's world, one UI unit per design pixel scaled down.
        SceneObject grid = scene.Host.CreateObject("Puzzle Grid", null, scene);
        grid.Layer = GRID_LAYER;
        grid.LocalScale = new Vector2(1 / UI_UNITS_PER_WORLD_UNIT);
        grid.AddComponent(new Panel());
        var backing = grid.CreateChild("Grid Backing").AddComponent(new Box { Color = Theme.Palette.Ink, Pivot = Vector2.Zero, Depth = -1 });
        SceneObject cameraObject = scene.Host.CreateObject("Puzzle Camera", null, scene);
        // The grid too stays still between a player's moves, over the paper the screen's background leaves it.
        var camera = cameraObject.AddComponent(new Camera { Depth = GRID_CAMERA_DEPTH, CullingMask = 1 << GRID_LAYER, KeepsPicture = true });
        var cameraControl = grid.AddComponent(new PuzzleCameraControl { PuzzleCamera = camera });
        grid.AddComponent<BoxCollider2D>();

        root.SceneObject.AddComponent(new SolvingClock());
        root.SceneObject.AddComponent(new SolvingSceneMediator
        {
            uiRoot = root,
            atlas = atlas,
            puzzleGrid = grid,
            puzzleCamControl = cameraControl,
            gridBacking = backing,
            clueBackground = clue,
            clueLabel = clueLabel,
            ClueBackButton = back,
            ClueForwardButton = forward,
            ClueOpenCloseButton = clueListButton,
            clueListControl = clueList,
            keyboardBackground = keyboard,
            RegularKeyboard = keys,
            LandscapeKeyboard = landscapeKeys,
            menuBarBackground = menuBar,
            HeaderInfo = header,
            HeaderInfoPuzzleType = headerType,
            HeaderInfoDate = headerDate,
            HeaderInfoAuthor = headerAuthor,
            Tutorial = CoachMarks.Build(scene, GameController.SOLVING_SCENE, CoachMarkPages.Solving(clue, keyboard, menuBar)),
        });
    }

    protected override void Start()
    {
        // The base start runs no set-up of this screen in landscape, so the set-up is called here in both.
        base.Start();
        Init();
    }

    private void Init()
    {
        if (Controller is not { } controller)
        {
            Logger.Error("Error: SolvingSceneMediator - InitPuzzle(), GameController is null");
            return;
        }

        // The screen solves what it was opened with; the change has made it its manager's active puzzle.
        PuzzleManager? requested = controller.Request is SolvingRequest request ? controller.PuzzleManagerFor(request.Type) : controller.currentDataPuzzleMgr;
        if (requested is not { activePuzzle: not null } manager || controller.statsMgr is not { } stats)
        {
            // Only a launch that loaded a puzzle opens this screen; anything else goes back where it came from.
            Logger.Error("Error: SolvingSceneMediator - no puzzle to solve");
            LoadLastScene();
            return;
        }

        _settings.SmartStepEnabled = controller.settingsMgr?.smartStepEnabled ?? true;
        _settings.SkipTypingEnabled = controller.settingsMgr?.skipTypingEnabled ?? true;
        var state = new SolvingState(manager, stats, _settings);
        State = state;
        state.SquareChanged += ShowLetter;
        state.WordUnselected += w => PaintWord(w, CellTemplates.LetterBackground);
        state.SelectionPainted += PaintSelection;
        state.WordSelected += FollowSelectedWord;
        state.Tracked += name => AnalyticsService.TrackEvent(name);
        if (SceneObject.GetComponent<SolvingClock>() is { } clock)
        {
            clock.State = state;
        }

        if (puzzleCamControl is { } touch)
        {
            touch.SquareClicked = OnSquareClicked;
            touch.Scrolled = OnWheel;
            touch.Panned = OnPan;
            touch.SquarePressed = OnSquarePressed;
            touch.PressEnded = EndPressTint;
        }

        if (clueLabel is { } label)
        {
            label.LinkClicked += state.GoToClueLink;
        }

        ClueBackButton?.OnClick.Add(b => state.OnPressWordInfoArrow(b.SceneObject.Name));
        ClueForwardButton?.OnClick.Add(b => state.OnPressWordInfoArrow(b.SceneObject.Name));
        foreach (MW_Keyboard? keys in (ReadOnlySpan<MW_Keyboard?>)[RegularKeyboard, LandscapeKeyboard])
        {
            if (keys is { } keyboard)
            {
                keyboard.Keys.KeyTyped += key =>
                {
                    state.ProcessKeyInput(key);
                    keyboard.ShowDirection(state.CurPuzzleDir == Word.DOWN);
                };
                state.DirectionChanged += dir => keyboard.ShowDirection(dir == Word.DOWN);
            }
        }

        if (clueListControl is { } clueList)
        {
            BindClueList(state, clueList);
        }

        BuildGrid(state);
        InitHints(state, controller);
        InitResults(state, controller);
        InitCheats(state, controller);
        state.InitPuzzle();
        LinkSquares(state);
        SetupHeaderText(state.CurPuzzle, controller.currentType);
        ShowEnteredLetters(state);
        RegularKeyboard?.ShowDirection(state.CurPuzzleDir == Word.DOWN);
        LandscapeKeyboard?.ShowDirection(state.CurPuzzleDir == Word.DOWN);
        RefreshSceneLayout();

        IntroWindowStep(state);
        AnalyticsService.TrackEvent("SOLVING_PUZZLE_SCENE_STARTED", new Dictionary<string, object?>
        {
            ["PuzzleId"] = state.CurPuzzle.StatsID,
            ["PuzzleType"] = state.CurPuzzle.PuzzleTypeString(),
        });
        controller.NewSceneLoadedCallback();
    }

    protected override void Update()
    {
        base.Update();
        if (State is not { } state)
        {
            return;
        }

        if (new Vector2(Screen.Width, Screen.Height) != _laidOutFor)
        {
            RefreshSceneLayout();
        }

        if (_glide.IsGliding)
        {
            ShowView(_glide.Step(Clock.DeltaTime));
        }

        TrackTouchStarts();
        UpdateSolvedView(state);
        if (TakeEndGameKeys() || ResultsPanelOpen || (Controller.sysMessageWinMgr is { } windows && (windows.BusyOverlayIsOpen || windows.AnyPopupsOpen())))
        {
            return;
        }

        if (clueListControl?.Panel.ClueListAnimating ?? false)
        {
            UpdateGridClueListAnim();
        }
        else if (!_glide.IsGliding && !state.nextWordDelay)
        {
            CheckClueListSwipe();
            ProcessPuzzleInput(state);
        }

        state.ProcessExternalKeyboardInput(Input);
    }

    // After every way the frame may have changed a letter (typing, the keyboard, hints, the end of the game).
    protected override void LateUpdate()
    {
        base.LateUpdate();
        if (State is { } state)
        {
            _autosave ??= new ProgressAutosave(this, () => Controller.currentDataPuzzleMgr?.SavePuzzleProgressInBackground());
            _autosave.Watch(state.Progress);
        }
    }

    private void BindClueList(SolvingState state, ClueListControl clueList)
    {
        ClueListPanel panel = clueList.Panel;
        clueList.Fill(new ClueListModel(state.CurPuzzle));
        panel.SlideStarted += clueList.StartSlide;
        BindSlidingPanel(state, clueList);
        panel.Tracked += name => AnalyticsService.TrackEvent(name);
        clueList.RowPicked += row => ClueListModel.Pick(state, row);
        state.InputReceived += () =>
        {
            // The docked list of the landscape layouts stays where it is.
            if (!clueList.IsDocked)
            {
                panel.CheckForClueListCloseTrigger();
            }
        };
        state.WordCompletionChanged += w =>
        {
            if (ClueListModel.RowOf(w) is { } row)
            {
                clueList.Restyle(row);
            }
        };
        state.WordSelected += () =>
        {
            (ClueListItem? main, ClueListItem? cross) = ClueListModel.Highlights(state);
            clueList.Highlight(main, cross);
        };
    }

    // ---- Grid ----

    private void BuildGrid(SolvingState state)
    {
        if (puzzleGrid is not { } grid)
        {
            return;
        }

        Puzzle p = state.CurPuzzle;
        float size = CellTemplates.CellSize;
        _geometry = new GridGeometry(p.rows, p.cols, size / UI_UNITS_PER_WORLD_UNIT, Vector2.Zero);
        var local = new Vector2(p.cols * size, p.rows * size);
        if (gridBacking is { } backing)
        {
            backing.Size = local;
        }

        if (grid.GetComponent<BoxCollider2D>() is { } collider)
        {
            collider.Size = local;
            collider.Offset = local / 2;
        }

        if (puzzleCamControl is { } touch)
        {
            touch.Geometry = _geometry;
        }

        _cells.Clear();
        for (int index = 0; index < p.rows * p.cols; index++)
        {
            string solution = p.gridLetters[index];
            int row = index / p.cols, col = index % p.cols;
            string name = solution + " (" + row + "," + col + "), index: " + index;
            bool solid = solution == Puzzle.SOLID_MARKER;
            Cell cell = solid ? CellTemplates.SolidSquare(grid, atlas, name) : CellTemplates.LetterSquare(grid, atlas, name);
            cell.SceneObject.LocalPosition = new Vector2((col + 0.5f) * size, (row + 0.5f) * size);
            if (!solid)
            {
                if (cell.clueNumLabel is { } number)
                {
                    number.Text = p.gridNumbers[index];
                }

                if (p.gridCircles[index])
                {
                    CellTemplates.AddCircle(cell, atlas, numbered: p.gridNumbers[index].Length > 0);
                }
            }

            _cells.Add(cell);
        }
    }

    /// <summary>Each square on screen shows the state's square at its index, which the state builds as the puzzle opens.</summary>
    private void LinkSquares(SolvingState state)
    {
        for (int index = 0; index < _cells.Count; index++)
        {
            _cells[index].SetCellInfo(state.gridCells[index]);
        }
    }

    /// <summary>Lays the screen out for the window as it is now and fits the grid into its camera.</summary>
    public void RefreshSceneLayout()
    {
        _laidOutFor = new Vector2(Screen.Width, Screen.Height);
        if (uiRoot is not { } root)
        {
            return;
        }

        root.Fit();

        // A desktop window wider than tall gets a landscape layout even with the setting off, and the hardware-keyboard
        // one by default; every layout follows the window when it is resized, the device class included.
        RefreshScreenModes();
        bool landscape = Controller.LandscapeEnabled || Screen.IsLandscape;
        bool tall = TallScreenMode && !TabletMode && Screen.Height >= 2 * Screen.Width;
        _settings.LandscapeEnabled = landscape;
        _settings.HardwareKeyboardMode = SolvingSettings.DefaultHardwareKeyboardMode(Screen.Width, Screen.Height);
        CurLayout = SolvingLayout.ChooseLayout(TabletMode && !landscape, tall, landscape, _settings.HardwareKeyboardMode);
        bool hardKeys = CurLayout == SolvingLayout.LAYOUT_TYPE.TABLET_LANDSCAPE_HARDKEY;
        PhoneLayout layout;
        RectF? dockedList = null;
        RectF? header = null;
        switch (CurLayout)
        {
            case SolvingLayout.LAYOUT_TYPE.TABLET_LANDSCAPE:
                LandscapeLayout wide = SolvingLayout.Landscape(root.WorldRect, KEYBOARD_HEIGHT_LANDSCAPE);
                layout = wide.Column;
                dockedList = wide.ClueList;
                break;
            case SolvingLayout.LAYOUT_TYPE.TABLET_LANDSCAPE_HARDKEY:
                // With a hardware keyboard the puzzle's date and title head the docked clue list.
                LandscapeLayout keys = SolvingLayout.Landscape(root.WorldRect, 0);
                layout = keys.Column;
                RectF list = keys.ClueList;
                header = list with { Height = SolvingLayout.TALL_HEADER_HEIGHT };
                dockedList = RectF.FromEdges(list.Left, header.Value.Bottom, list.Right, list.Bottom);
                break;
            case SolvingLayout.LAYOUT_TYPE.TABLET_PORTRAIT:
                layout = SolvingLayout.TabletPortrait(root.WorldRect);
                break;
            case SolvingLayout.LAYOUT_TYPE.PHONE_TALL:
                TallPhoneLayout tallPhone = SolvingLayout.TallPhone(SafeAreaRect(root), KEYBOARD_HEIGHT);
                layout = tallPhone.Stack;
                header = tallPhone.Header;
                break;
            default:
                layout = SolvingLayout.PhonePortrait(root.WorldRect, KEYBOARD_HEIGHT, tallScreen: false);
                break;
        }

        CurLayoutRects = layout;
        PlaceHeader(header, showPuzzleType: CurLayout == SolvingLayout.LAYOUT_TYPE.PHONE_TALL);
        CurKeyboard = CurLayout is SolvingLayout.LAYOUT_TYPE.TABLET_LANDSCAPE or SolvingLayout.LAYOUT_TYPE.TABLET_LANDSCAPE_HARDKEY ? LandscapeKeyboard : RegularKeyboard;
        RegularKeyboard?.SceneObject.SetActive(CurKeyboard == RegularKeyboard);
        LandscapeKeyboard?.SceneObject.SetActive(CurKeyboard == LandscapeKeyboard && !hardKeys);
        keyboardBackground?.SceneObject.SetActive(!hardKeys);
        ClueOpenCloseButton?.SceneObject.SetActive(dockedList is null && !(clueListControl?.Panel.PinClueList ?? false));
        Place(menuBarBackground, layout.MenuBar);
        Place(keyboardBackground, layout.Keyboard);
        CurKeyboard?.Layout(layout.Keyboard);
        Place(clueBackground, layout.ClueBar);
        // The arrows sit at the clue bar's ends; the clue text fills the width between them.
        float arrow = Math.Min(Theme.Metrics.IconButton * 1.2f, layout.ClueBar.Height);
        float half = layout.ClueBar.Width / 2;
        PlaceArrow(ClueBackButton, new Vector2(-half + (arrow / 2), 0), arrow);
        PlaceArrow(ClueForwardButton, new Vector2(half - (arrow / 2), 0), arrow);
        PlaceArrow(ClueOpenCloseButton, new Vector2(half - (arrow * 1.5f), 0), arrow);
        if (clueLabel is { } label)
        {
            label.Size = new Vector2(Math.Max(1, layout.ClueBar.Width - (4 * arrow) - Theme.Spacing.Medium), Math.Max(1, layout.ClueBar.Height - Theme.Spacing.Medium));
            label.SceneObject.LocalPosition = new Vector2(-arrow / 2, 0);
            ShowClueBarText();
        }

        Vector2 active = root.ActiveSize;
        RectF gridViewport = new(layout.Grid.X / active.X, layout.Grid.Y / active.Y, layout.Grid.Width / active.X, layout.Grid.Height / active.Y);
        RectF cameraRect = GridPane.Pane(SolvingLayout.PuzzleCameraRect(CurLayout, gridViewport), dockedList is { } beside ? beside.Left / active.X : null);
        FitGrid(GridPane.Inset(cameraRect, active));
        clueListControl?.SetClueListElementSizes(Controller.settingsMgr?.smallCluesEnabled ?? false);
        if (dockedList is { } docked)
        {
            clueListControl?.Dock(docked, root.Camera);
        }
        else
        {
            clueListControl?.Layout(new RectF(cameraRect.X * active.X, cameraRect.Y * active.Y, cameraRect.Width * active.X, cameraRect.Height * active.Y), root.Camera);
        }

        Logger.Info(string.Create(CultureInfo.InvariantCulture, $"Solving screen laid out for {Screen.Width}x{Screen.Height}: {CurLayout}"));
    }

    private static Button ClueArrow(SceneObject clueBar, string name, string icon)
    {
        Button button = ControlBuilder.Button(clueBar, icon, Theme.Subtle, new Vector2(Theme.Metrics.IconButton), depth: 2);
        button.SceneObject.Name = name;
        if (button.Label is { } face)
        {
            face.Typeface = UIResources.For(clueBar.Host).IconTypeface;
            face.FontSize = Theme.Metrics.Icon;
            face.Bold = false;
        }

        return button;
    }

    private static void PlaceArrow(Button? button, Vector2 position, float size)
    {
        if (button?.Target is not Widget face)
        {
            return;
        }

        face.Size = new Vector2(size);
        face.SceneObject.LocalPosition = position;
        if (button.Label is { } label)
        {
            label.Size = face.Size;
        }
    }

    private static void Place(Widget? widget, RectF rect)
    {
        if (widget is null)
        {
            return;
        }

        widget.Pivot = new Vector2(0.5f);
        widget.Size = rect.Size;
        widget.SceneObject.LocalPosition = rect.Center;
    }

    private void FitGrid(RectF cameraRect)
    {
        if (puzzleCamera is not { } camera || cameraRect.Width <= 0 || cameraRect.Height <= 0)
        {
            return;
        }

        _glide.Stop();
        camera.ViewportRect = cameraRect;
        RectF pixels = camera.PixelRect;
        _fit = GridCameraMath.Fit(_geometry.Bounds, pixels.Width / Math.Max(1, pixels.Height));
        ShowView(_fit.View);
    }

    /// <summary>What the grid camera shows now, as plain numbers.</summary>
    public GridView CurrentView => puzzleCamera is { } camera
        ? new GridView(camera.SceneObject.Position, camera.OrthographicSize, camera.PixelRect.Width / Math.Max(1, camera.PixelRect.Height))
        : default;

    /// <summary>The fitted view: the largest a zoom may show.</summary>
    public GridFit Fit => _fit;

    /// <summary>The part of the grid camera's view the player sees: left of the sliding clue list while it is in.</summary>
    private FollowArea Area
    {
        get
        {
            if (clueListControl is not { IsDocked: false, Panel.ClueListOn: true } list || puzzleCamera is not { } camera)
            {
                return new FollowArea(1, false, _fit.WidthBuffer, _fit.HeightBuffer);
            }

            RectF view = camera.PixelRect;
            float left = list.Camera.WorldToScreenPoint(list.OpenRect.Position).X;
            return new FollowArea(Math.Clamp((left - view.X) / Math.Max(1, view.Width), 0, 1), true, _fit.WidthBuffer, _fit.HeightBuffer);
        }
    }

    private void ShowView(GridView view)
    {
        if (puzzleCamera is not { } camera)
        {
            return;
        }

        camera.OrthographicSize = Math.Max(view.Size, 1e-4f);
        camera.SceneObject.LocalPosition = view.Center;
        Host.RequestRedraw();
    }

    /// <summary>Glides the camera to frame the selected word, when it is not framed already.</summary>
    private void FollowSelectedWord()
    {
        if (State is not { CurSelectedWord: { } word, CurSelectedCell: { } cell } state || puzzleCamera is null)
        {
            return;
        }

        // A selection made while the clue list slides is framed once it has closed.
        _glide.Stop();
        if (clueListControl?.Panel.ClueListAnimating ?? false)
        {
            return;
        }

        GridView now = CurrentView;
        IReadOnlyList<GridSquare> squares = state.gridCells;
        GridView target = GridCameraFollow.CenterOnWord(now, _geometry, word, state.CurPuzzleDir, cell.Index, Area, i => squares[i].IsSolid);
        if (GridCameraMath.NeedsGlide(now, target))
        {
            _glide.Begin(now, target);
        }
    }

    /// <summary>The wheel zooms about the pointer within the pinch's clamps, keeping the grid against the view's edges.</summary>
    private void OnWheel(float notches, Vector2 anchor)
    {
        if (puzzleCamera is null || notches == 0 || (clueListControl?.Panel.ClueListAnimating ?? false))
        {
            return;
        }

        _glide.Stop();
        GridView now = CurrentView;
        float size = GridCameraMath.WheelSize(now.Size, notches, _fit.FullSize);
        ShowView(GridCameraFollow.KeepGridAtEdges(GridCameraMath.ZoomAbout(now, size, anchor), _geometry, Area));
    }

    /// <summary>Every letter square shows the press, the first one and those of a completed puzzle included.</summary>
    private void OnSquarePressed(int index)
    {
        EndPressTint();
        if (State is not { CurPuzzleState: SolvingState.ePuzzleState.PLAY } state || Input.TouchCount != 1 || state.GetGridCellByIndex(index) is not { IsSolid: false })
        {
            return;
        }

        Cell cell = _cells[index];
        _tinted = (index, cell.Sprite?.Color ?? CellTemplates.LetterBackground);
        cell.SetCellColor(PRESS_TINT_COLOR);
    }

    private void EndPressTint()
    {
        if (_tinted is { } tinted)
        {
            _tinted = null;
            _cells[tinted.Index].SetCellColor(tinted.Before);
        }
    }

    private void OnSquareClicked(int index)
    {
        if (State is not { CurPuzzleState: SolvingState.ePuzzleState.PLAY, nextWordDelay: false } state || state.GetGridCellByIndex(index) is not { IsSolid: false } square)
        {
            return;
        }

        AudioService.PlayAudio(AudioService.SFX_CLICK_TAP_01);
        state.TapSquare(square);
    }

    // ---- Painting from the state's events ----

    private void ShowLetter(GridSquare square)
    {
        Cell cell = _cells[square.Index];
        cell.SetEnteredLetter(square.EnteredLetter);
        cell.SetLetterColor(square.LetterIsWrongColor ? WRONG_LETTER_COLOR : square.LetterIsRevealed ? HELPER_CELL_BLUE_COLOR : Color.Black);
    }

    private void PaintWord(Word word, Color color)
    {
        if (State is not { } state)
        {
            return;
        }

        for (int k = 0; k < word.Length; k++)
        {
            _cells[state.SquareOf(word, k).Index].SetCellColor(color);
        }
    }

    /// <summary>A new word's squares fade in from white; the typing square always fades in from the word's colour.</summary>
    private void PaintSelection(SelectionPaint paint)
    {
        if (State is not { } owner)
        {
            return;
        }

        for (int k = 0; k < paint.Word.Length; k++)
        {
            int index = owner.SquareOf(paint.Word, k).Index;
            Cell cell = _cells[index];
            if (index == paint.Cell.Index)
            {
                cell.SetCellColor(SELECTED_CELL_COLOR, SELECTED_WORD_COLOR);
            }
            else if (paint.IsNewWord)
            {
                cell.SetCellColor(SELECTED_WORD_COLOR, CellTemplates.LetterBackground);
            }
            else
            {
                cell.SetCellColor(SELECTED_WORD_COLOR);
            }
        }

        ShowClueBarText();

        // A typed letter or Backspace leaves the camera where it is: the word was framed when it was chosen, and
        // the player may have moved the grid since.
        if (paint.Key.Length == 0)
        {
            MakeSureSelectedCellIsOnScreen(paint.Key);
        }
    }

    /// <summary>The selected word's clue, fitted to the clue bar as it is laid out now; the same clue at the same size stays as fitted.</summary>
    private void ShowClueBarText()
    {
        if (clueLabel is not { } label || State is not { } state)
        {
            return;
        }

        (string, Vector2) wanted = (state.ClueBarText, label.Size);
        if (_clueBarShown == wanted)
        {
            return;
        }

        _clueBarShown = wanted;
        label.Text = state.ClueBarText;
        ClueTextFit.FormatClueText(label);
    }

    private void ShowEnteredLetters(SolvingState state)
    {
        foreach (GridSquare square in state.gridCells)
        {
            if (!square.IsSolid)
            {
                ShowLetter(square);
            }
        }
    }

    // ---- Leaving ----

    /// <summary>Saves the entries and the time, then returns to the screen that opened the puzzle (home when none).</summary>
    public void LoadLastScene()
    {
        Controller.currentDataPuzzleMgr?.SavePuzzleProgress();
        Controller.LoadNewScene(Controller.LastScene ?? GameController.HOME_SCENE);
    }

    public override void LoadBonusScene()
    {
        Controller.currentDataPuzzleMgr?.SavePuzzleProgress();
        base.LoadBonusScene();
    }
}
