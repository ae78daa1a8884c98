using System.Numerics;
using Quillmere.Engine.Rendering;
using Quillmere.Engine.UI.Look;
using Quillmere.Engine.UI.Scrolling;

namespace Quillmere.Engine.UI.Pickers;

/// <summary>
/// A vertical wheel over a virtual list of entries, centred on its object. Only the rows that can show exist
/// (<see cref="VisibleRows"/> + 2); they are handed the entry they stand for as the wheel turns. It scrolls on a
/// <see cref="ScrollView"/> of its own (drag, fling, wheel) and always comes to rest with an entry centred; that
/// entry becomes <see cref="SelectedIndex"/>.
/// </summary>
/// <remarks>Set the sizes and the initial index in the initialiser; they shape the wheel when it is attached.</remarks>
public abstract class PickerWheel : Component
{
    private readonly List<Row> _rows = [];
    private int _count;
    private int _selected = -1;
    private int _centre = -1;
    private float _lastContentY = float.NaN;
    private int _initialIndex;
    private bool _built;

    /// <summary>Width of the wheel in UI units.</summary>
    public float Width { get; init; } = 400;

    public float RowHeight { get; init; } = 100;

    /// <summary>Rows in view; an odd number keeps the selected one in the middle.</summary>
    public int VisibleRows { get; init; } = 5;

    /// <summary>Draw depth of the wheel's own clipping panel among the panels.</summary>
    public int PanelDepth { get; init; }

    /// <summary>The entry to show first.</summary>
    public int InitialIndex
    {
        get => _initialIndex;
        init => _initialIndex = value;
    }

    /// <summary>Builds a row's visuals on its object, at the given size; a centred label by default.</summary>
    public Func<SceneObject, Vector2, IPickerRow> RowFactory { get; init; } = LabelPickerRow.Factory();

    /// <summary>Colour of the band behind the centre row; transparent for none.</summary>
    public Color SelectionBandColor { get; init; } = Theme.Palette.Selection;

    /// <summary>How many entries the wheel holds.</summary>
    public int Count => _count;

    /// <summary>The entry the wheel last came to rest on, or −1 when there are none.</summary>
    public int SelectedIndex => _selected;

    /// <summary>The entry nearest the centre right now, also while the wheel turns.</summary>
    public int CentreIndex => _count == 0 ? -1 : Math.Clamp((int)MathF.Round(-ContentY / RowHeight), 0, _count - 1);

    public bool IsMoving => _built && ScrollView.IsMoving;

    public ScrollView ScrollView { get; private set; } = null!;

    /// <summary>The row objects in existence (for tests and looks); at most <see cref="VisibleRows"/> + 2.</summary>
    public IReadOnlyList<SceneObject> RowObjects => _rows.ConvertAll(r => r.Object);

    /// <summary>Raised when the wheel settles on another entry, or is reset to one.</summary>
    public event Action<PickerWheel>? OnSelectionChanged;

    private float ViewHeight => RowHeight * VisibleRows;

    private float ContentY => ScrollView.Content.LocalPosition.Y;

    /// <summary>Jumps to an entry (clamped to the list) without animation and selects it; before the wheel is attached it sets the first entry shown.</summary>
    public void ResetToIndex(int index)
    {
        if (!_built)
        {
            _initialIndex = index;
            return;
        }

        ScrollView.StopMoving();
        ScrollView.UpdateContentBounds();
        int target = _count == 0 ? -1 : Math.Clamp(index, 0, _count - 1);
        var content = ScrollView.Content;
        content.LocalPosition = new Vector2(content.LocalPosition.X, -Math.Max(0, target) * RowHeight);
        UpdateRows(force: false);
        Select(target);
    }

    /// <summary>The text of an entry.</summary>
    protected abstract string TextFor(int index);

    /// <summary>Sets the number of entries; the selection stays where it is, or moves to the last entry.</summary>
    protected void SetCount(int count)
    {
        _count = Math.Max(0, count);
        if (!_built)
        {
            return;
        }

        ScrollView.UpdateContentBounds();
        if (_selected >= _count || (_selected < 0 && _count > 0))
        {
            ResetToIndex(_selected);
        }

        UpdateRows(force: true);
    }

    /// <summary>Shows every row's text again (after the entries' texts changed).</summary>
    protected void Refresh()
    {
        if (_built)
        {
            UpdateRows(force: true);
        }
    }

    protected internal override void Awake()
    {
        var obj = SceneObject;
        var view = new RectF(-Width / 2, -ViewHeight / 2, Width, ViewHeight);
        var panel = obj.GetComponent<Panel>() ?? obj.AddComponent(new Panel { Depth = PanelDepth });
        panel.ClipRect = view;

        if (SelectionBandColor.A > 0)
        {
            obj.CreateChild("Selection").AddComponent(new Box { Size = new Vector2(Width, RowHeight), Color = SelectionBandColor, CornerRadius = Theme.Radius.Small, Depth = -1 });
        }

        ScrollView = obj.GetComponent<ScrollView>() ?? obj.AddComponent(new ScrollView());
        ScrollView.Movement = ScrollMovement.Vertical;
        ScrollView.DragEffect = DragEffect.MomentumAndSpring;
        ScrollView.WheelStep = RowHeight;
        // Hand over to the snap while still turning briskly, so it never creeps to a stop between rows.
        ScrollView.StopSpeed = RowHeight * 1.5f;
        ScrollView.ContentBoundsProvider = ContentBounds;
        ScrollView.Snap = SnapToRow;
        ScrollView.OnStoppedMoving += OnStopped;

        var content = ScrollView.Content;
        for (int i = 0; i < VisibleRows + 2; i++)
        {
            var rowObject = content.CreateChild($"Row {i}");
            _rows.Add(new Row(rowObject, RowFactory(rowObject, new Vector2(Width, RowHeight))));
        }

        _built = true;
        ScrollView.UpdateContentBounds();
        ResetToIndex(_initialIndex);
    }

    protected internal override void LateUpdate()
    {
        if (ContentY != _lastContentY)
        {
            UpdateRows(force: false);
        }
    }

    protected internal override void OnDestroy()
    {
        if (_built)
        {
            ScrollView.OnStoppedMoving -= OnStopped;
        }
    }

    /// <summary>Entry i is centred when the content sits at y = −i × row height; the bounds let the first and last reach the centre.</summary>
    private RectF ContentBounds()
    {
        float half = ViewHeight / 2;
        float span = Math.Max(0, _count - 1) * RowHeight;
        return new RectF(-Width / 2, -half, Width, span + ViewHeight);
    }

    private Vector2 SnapToRow(Vector2 p) => new(p.X, -MathF.Round(-p.Y / RowHeight) * RowHeight);

    private void OnStopped()
    {
        UpdateRows(force: false);
        Select(CentreIndex);
    }

    private void Select(int index)
    {
        if (index == _selected)
        {
            return;
        }

        _selected = index;
        OnSelectionChanged?.Invoke(this);
    }

    /// <summary>Gives each row object the entry it stands for: entry i always lands on row i mod the row count.</summary>
    private void UpdateRows(bool force)
    {
        _lastContentY = ContentY;
        float top = -ContentY - (ViewHeight / 2);
        int first = (int)MathF.Floor((top + (RowHeight / 2)) / RowHeight) - 1;
        int centre = CentreIndex;
        bool centreMoved = centre != _centre;
        _centre = centre;
        for (int k = 0; k < _rows.Count; k++)
        {
            int index = first + k;
            var row = _rows[((index % _rows.Count) + _rows.Count) % _rows.Count];
            bool shown = index >= 0 && index < _count;
            row.Object.SetActive(shown);
            if (!shown)
            {
                row.Index = -1;
                continue;
            }

            bool centred = index == centre;
            if (force || row.Index != index || (centreMoved && row.Centred != centred))
            {
                row.Index = index;
                row.Centred = centred;
                row.Object.LocalPosition = new Vector2(0, index * RowHeight);
                row.View.Show(TextFor(index), centred);
            }
        }

        RequestRedraw();
    }

    private sealed class Row(SceneObject obj, IPickerRow view)
    {
        public SceneObject Object { get; } = obj;

        public IPickerRow View { get; } = view;

        public int Index { get; set; } = -1;

        public bool Centred { get; set; }
    }
}
