using System.Numerics;
using Quillmere.Engine;
using Quillmere.Engine.Cameras;
using Quillmere.Engine.Rendering;
using Quillmere.Engine.UI;
using Quillmere.Engine.UI.Controls;
using Quillmere.Engine.UI.Look;
using Quillmere.Engine.UI.Scrolling;
using Quillmere.Engine.UI.Text;
using static Crossword.Word;

namespace Crossword.Solving;

/// <summary>
/// The sliding clue list of the portrait layouts over <see cref="ClueListModel"/> and <see cref="ClueListPanel"/>:
/// a scrolling column of the across and down clues that slides in over the right of the grid. It is drawn by a
/// camera of its own above the grid camera, mirroring the screen's UI camera. Rows are built once; a completed
/// word only restyles its row and a selection only moves the two highlight bars.
/// </summary>
public sealed class ClueListControl : Component
{
    public const int CLUE_LAYER = 8;
    public const int CAMERA_DEPTH = 30;

    /// <summary>Share of the grid area's width the open list covers.</summary>
    public const float WIDTH_SHARE = 0.62f;

    public const float SLIDE_SECONDS = 0.25f;
    public const float ROW_HEIGHT = 132;
    public const float HEADER_HEIGHT = 96;

    /// <summary>Rows of the small-clues setting: more of them in view.</summary>
    public const float SMALL_ROW_HEIGHT = 92;

    public const float ROW_FONT_SIZE = Theme.Type.Body * 0.85f;
    public const float SMALL_ROW_FONT_SIZE = Theme.Type.Caption * 0.75f;

    /// <summary>The pin toggle's side, in the heading's row at the top right of the list.</summary>
    public const float PIN_SIZE = 76;

    /// <summary>Icon font face of the pin toggle.</summary>
    public const string IconPin = "\uF10D";

    public static readonly Color MainBarColor = Color.FromRgb(255, 204, 71);
    public static readonly Color CrossBarColor = Color.FromRgb(255, 204, 71).WithAlpha(0.35f);

    // Objects rather than value tuples and floats: collections of objects run on code the precompiled build holds,
    // where each collection of a value type is compiled on first use as the screen opens.
    private readonly Dictionary<ClueListItem, Label> _rows = [];
    private readonly Dictionary<ClueListItem, Item> _rowItems = [];
    private readonly List<Item> _items = [];
    private float _lastRowTop;
    private bool _smallClues;
    private Box _background = null!;
    private ScrollView _scroll = null!;
    private Panel _clip = null!;
    private Box _mainBar = null!;
    private Box _crossBar = null!;
    private Toggle _pin = null!;
    private Label _pinFace = null!;
    private ClueListItem? _mainRow;
    private ClueListItem? _crossRow;
    private RectF _area;
    private float _slide;
    private bool _docked;
    private bool _rowsToFit;

    public ClueListPanel Panel { get; } = new();

    public Camera Camera { get; private set; } = null!;

    /// <summary>A row was tapped.</summary>
    public event Action<ClueListItem>? RowPicked;

    /// <summary>The player pressed the pin toggle; its face already shows the new value.</summary>
    public event Action<bool>? PinToggled;

    public Toggle PinToggle => _pin;

    /// <summary>The height of one clue's row, by the small-clues setting.</summary>
    public float RowHeight => _smallClues ? SMALL_ROW_HEIGHT : ROW_HEIGHT;

    /// <summary>Where the list's left edge is now, sliding or not, in UI units.</summary>
    public float LeftEdge => SceneObject.LocalPosition.X;

    public IReadOnlyDictionary<ClueListItem, Label> RowLabels => _rows;

    /// <summary>The open list's rectangle in UI units.</summary>
    public RectF OpenRect => new(_area.Right - Width, _area.Top, Width, _area.Height);

    private float Width => _docked ? _area.Width : _area.Width * WIDTH_SHARE;

    /// <summary>The list stands in <paramref name="rect"/> (UI units) for good, as the landscape layouts show it.</summary>
    public bool IsDocked => _docked;

    public static ClueListControl Create(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        SceneObject obj = scene.Host.CreateObject("Clue List", null, scene);
        obj.Layer = CLUE_LAYER;
        var view = obj.AddComponent(new ClueListControl());
        view._clip = obj.AddComponent(new Panel { Depth = 5 });
        view._background = obj.AddComponent(new Box { Pivot = Vector2.Zero, Color = Theme.Palette.Surface, BorderWidth = 2, BorderColor = Theme.Palette.Rule, Depth = 0 });
        obj.AddComponent<WidgetCollider>();
        view._scroll = obj.AddComponent(new ScrollView { Movement = ScrollMovement.Vertical });
        view._mainBar = view._scroll.Content.CreateChild("Main Bar").AddComponent(new Box { Pivot = Vector2.Zero, Color = MainBarColor, Depth = 1 });
        view._crossBar = view._scroll.Content.CreateChild("Cross Bar").AddComponent(new Box { Pivot = Vector2.Zero, Color = CrossBarColor, Depth = 1 });
        SceneObject pin = obj.CreateChild("ClueListPinToggle");
        var pinBack = pin.AddComponent(new Box { Size = new Vector2(PIN_SIZE), CornerRadius = PIN_SIZE / 2, Color = Theme.Palette.Sunken, Depth = 3 });
        pin.AddComponent<WidgetCollider>();
        view._pinFace = pin.CreateChild("Face").AddComponent(new Label(Theme.Labels.Glyph
            with { FontSize = Theme.Metrics.Icon, Color = Theme.Palette.InkMuted, SupportMarkup = false })
        {
            Text = IconPin,
            Typeface = UIResources.For(scene.Host).IconTypeface,
            Size = new Vector2(PIN_SIZE),
            Depth = 4,
        });
        view._pin = pin.AddComponent(new Toggle { Background = pinBack, OnColor = Theme.Palette.Accent, OffColor = Theme.Palette.Sunken });
        view._pin.OnChange.Add(t =>
        {
            view.ShowPin(t.Value);
            view.PinToggled?.Invoke(t.Value);
        });
        SceneObject cameraObject = scene.Host.CreateObject("Clue List Camera", null, scene);
        view.Camera = cameraObject.AddComponent(new Camera { Depth = CAMERA_DEPTH, CullingMask = 1 << CLUE_LAYER });
        obj.SetActive(false);
        return view;
    }

    /// <summary>Builds the rows once, across then down, each with its number and clue.</summary>
    public void Fill(ClueListModel model)
    {
        ArgumentNullException.ThrowIfNull(model);
        foreach (WordDirection dir in (ReadOnlySpan<WordDirection>)[ACROSS, DOWN])
        {
            _items.Add(new Item(AddText(dir == ACROSS ? "ACROSS" : "DOWN", bold: true), null));
            foreach (ClueListItem row in model.Rows(dir))
            {
                Label label = AddText(RowText(row), bold: false);
                label.SceneObject.AddComponent<WidgetCollider>();
                label.SceneObject.AddComponent(new EventTrigger()).OnClick += _ => RowPicked?.Invoke(row);
                var item = new Item(label, row);
                _rows[row] = label;
                _rowItems[row] = item;
                _items.Add(item);
            }
        }

        PlaceRows();
    }

    /// <summary>The rows' sizes for the layout: the small-clues setting gives smaller text and lower rows.</summary>
    public void SetClueListElementSizes(bool useSmallClues)
    {
        if (_smallClues != useSmallClues)
        {
            _smallClues = useSmallClues;
            PlaceRows();
        }
    }

    /// <summary>Stacks the headings and rows from the top, each row <see cref="RowHeight"/> high.</summary>
    private void PlaceRows()
    {
        float top = 0;
        foreach (Item item in _items)
        {
            Label label = item.Label;
            float height = item.Row is null ? HEADER_HEIGHT : RowHeight;
            label.SceneObject.LocalPosition = new Vector2(Theme.Spacing.Medium, top);
            label.Size = label.Size with { Y = height };
            if (item.Row is not null)
            {
                label.FontSize = _smallClues ? SMALL_ROW_FONT_SIZE : ROW_FONT_SIZE;
                item.Top = top;
                _lastRowTop = top;
            }

            top += height;
        }
    }

    /// <summary>The sliding list over the right of <paramref name="gridArea"/> (UI units), mirroring the UI camera.</summary>
    public void Layout(RectF gridArea, Camera uiCamera)
    {
        _docked = false;
        _slide = Panel.ClueListOn ? 1 : 0;
        SceneObject.SetActive(Panel.ClueListOn);
        Arrange(gridArea, uiCamera);
    }

    /// <summary>Shows the list in <paramref name="rect"/> (UI units) without sliding, as the landscape layouts do.</summary>
    public void Dock(RectF rect, Camera uiCamera)
    {
        Panel.Settle();
        _docked = true;
        _slide = 1;
        SceneObject.SetActive(true);
        Arrange(rect, uiCamera);
    }

    private void Arrange(RectF gridArea, Camera uiCamera)
    {
        ArgumentNullException.ThrowIfNull(uiCamera);
        _area = gridArea;
        Camera.OrthographicSize = uiCamera.OrthographicSize;
        Camera.SceneObject.LocalPosition = uiCamera.SceneObject.Position;
        _background.Size = new Vector2(Width, gridArea.Height);
        _clip.ClipRect = new RectF(0, 0, Width, gridArea.Height);
        foreach (Label label in _rows.Values)
        {
            label.Size = label.Size with { X = Width - (2 * Theme.Spacing.Medium) };
        }

        FitRows();

        _mainBar.Size = _crossBar.Size = new Vector2(Width, RowHeight);
        _pin.SceneObject.SetActive(!_docked);
        MoveBar(_mainBar, _mainRow);
        MoveBar(_crossBar, _crossRow);
        ScrollToMainRow();
        _pin.SceneObject.LocalPosition = new Vector2(Width - Theme.Spacing.Small - (PIN_SIZE / 2), HEADER_HEIGHT / 2);
        ApplySlide();
    }

    /// <summary>The pin toggle shows whether the list is pinned open; the docked list has nothing to pin.</summary>
    public void ShowPin(bool pinned)
    {
        _pin.Set(pinned, notify: false);
        _pinFace.Color = pinned ? Theme.Palette.OnAccent : Theme.Palette.InkMuted;
        RequestRedraw();
    }

    /// <summary>The main bar marks the selected word's row and scrolls it into view; the cross bar the crossing word's.</summary>
    public void Highlight(ClueListItem? main, ClueListItem? cross)
    {
        (_mainRow, _crossRow) = (main, cross);
        MoveBar(_mainBar, main);
        MoveBar(_crossBar, cross);
        ScrollToMainRow();
    }

    /// <summary>The main row a third of the way down, as far as the list can scroll; again after a layout, which may change the height.</summary>
    private void ScrollToMainRow()
    {
        if (_mainRow is not null && _rowItems.TryGetValue(_mainRow, out Item? main))
        {
            float maxScroll = Math.Max(0, _lastRowTop + RowHeight - _area.Height);
            _scroll.Content.LocalPosition = new Vector2(0, -Math.Clamp(main.Top - (_area.Height / 3), 0, maxScroll));
        }
    }

    /// <summary>A full word's number is struck through.</summary>
    public void Restyle(ClueListItem row)
    {
        if (!SceneObject.ActiveSelf)
        {
            _rowsToFit = true;
        }
        else if (row is not null && _rows.TryGetValue(row, out Label? label))
        {
            ShowRowText(row, label);
        }
    }

    /// <summary>
    /// Fits every row's clue to its width; while the list is out of sight that waits until it shows, since laying out
    /// every clue of a large puzzle was much of the screen's open.
    /// </summary>
    private void FitRows()
    {
        if (!SceneObject.ActiveSelf)
        {
            _rowsToFit = true;
            return;
        }

        _rowsToFit = false;
        foreach ((ClueListItem row, Label label) in _rows)
        {
            ShowRowText(row, label);
        }
    }

    /// <summary>A row's clue, fitted to its width as the clue bar's is; the same text at the same width is left as it is.</summary>
    private void ShowRowText(ClueListItem row, Label label)
    {
        string text = RowText(row);
        Item item = _rowItems[row];
        if (item.FittedText == text && item.FittedWidth == label.Size.X && item.FittedFontSize == label.FontSize)
        {
            return;
        }

        item.FittedText = text;
        item.FittedWidth = label.Size.X;
        item.FittedFontSize = label.FontSize;
        label.Text = text;
        ClueTextFit.FormatClueText(label);
    }

    /// <summary>Starts or turns a slide; the list shows while it is in or moving.</summary>
    public void StartSlide(bool open)
    {
        if (open)
        {
            SceneObject.SetActive(true);
            if (_rowsToFit)
            {
                FitRows();
            }
        }

        RequestRedraw();
    }

    protected override void Update()
    {
        if (_docked || !Panel.ClueListAnimating)
        {
            return;
        }

        float step = Clock.DeltaTime / SLIDE_SECONDS;
        _slide = Math.Clamp(_slide + (Panel.ClueListOn ? step : -step), 0, 1);
        ApplySlide();
        if (_slide is 0 or 1)
        {
            Panel.SlideFinished();
            if (_slide == 0)
            {
                SceneObject.SetActive(false);
            }
        }
    }

    private static string RowText(ClueListItem row)
    {
        string number = row.Slash == ClueListItem.SlashKind.None ? row.NumberText : "[s]" + row.NumberText + "[/s]";
        return "[b]" + number + "[/b]  " + row.Text;
    }

    /// <summary>The list comes in easing out and goes out at an even pace.</summary>
    private void ApplySlide()
    {
        float shown = Panel.ClueListOn && !_docked ? MathF.Sin(_slide * MathF.PI / 2) : _slide;
        SceneObject.LocalPosition = new Vector2(_area.Right - (Width * shown), _area.Top);
        RequestRedraw();
    }

    private void MoveBar(Box bar, ClueListItem? row)
    {
        Item? item = row is null ? null : _rowItems.GetValueOrDefault(row);
        bar.SceneObject.SetActive(item is not null);
        if (item is not null)
        {
            bar.SceneObject.LocalPosition = new Vector2(0, item.Top);
        }
    }

    private Label AddText(string text, bool bold)
    {
        SceneObject obj = _scroll.Content.CreateChild(bold ? text : "Row");
        return obj.AddComponent(new Label(Theme.Labels.LineLeft with
        {
            FontSize = bold ? Theme.Type.Caption : ROW_FONT_SIZE,
            MinFontSize = Theme.Type.Caption * 0.6f,
            Bold = bold,
            Color = bold ? Theme.Palette.InkMuted : Theme.Palette.Ink,
            MaxLines = 0,
        })
        {
            Text = text,
            Pivot = Vector2.Zero,
            Size = new Vector2(600, bold ? HEADER_HEIGHT : ROW_HEIGHT),
            Depth = 2,
        });
    }

    /// <summary>A heading (no row) or a clue's row: its label, where it sits, and the clue last fitted into it.</summary>
    private sealed class Item(Label label, ClueListItem? row)
    {
        public Label Label { get; } = label;

        public ClueListItem? Row { get; } = row;

        public float Top { get; set; }

        public string? FittedText { get; set; }

        public float FittedWidth { get; set; }

        public float FittedFontSize { get; set; }
    }
}
