using System.Numerics;
using Quillmere.Engine.UI.Tweens;

namespace Quillmere.Engine.UI.Layout;

public enum GridArrangement
{
    /// <summary>Fill a row left to right, then the next row down.</summary>
    Horizontal,

    /// <summary>Fill a column top to bottom, then the next column to the right.</summary>
    Vertical,
}

/// <summary>
/// Places the object's children in equal cells. Each child sits in its cell at its widget's pivot (a centred
/// widget at the cell's centre, a top-left one at its top-left corner); the block of cells sits at
/// <see cref="Pivot"/> of itself on the grid's origin.
/// </summary>
public sealed class Grid : Component
{
    public float CellWidth { get; set; } = 200;

    public float CellHeight { get; set; } = 200;

    /// <summary>Cells per row (horizontal) or per column (vertical); 0 puts every child on one line.</summary>
    public int MaxPerLine { get; set; }

    public GridArrangement Arrangement { get; set; }

    /// <summary>The point of the block of cells that lies on the origin: (0,0) top-left, (0.5,0.5) centre.</summary>
    public Vector2 Pivot { get; set; }

    /// <summary>Inactive children take no cell.</summary>
    public bool HideInactive { get; set; } = true;

    public LayoutSorting Sorting { get; set; }

    /// <summary>The order for <see cref="LayoutSorting.Custom"/>.</summary>
    public Comparison<SceneObject>? CustomSort { get; set; }

    /// <summary>Children glide to their cells on a spring instead of jumping.</summary>
    public bool AnimateSmoothly { get; set; }

    public float SpringStrength { get; set; } = 10;

    /// <summary>When set, the grid repositions in the next late update and clears the flag.</summary>
    public bool RepositionNext { get; set; }

    /// <summary>Raised after every reposition.</summary>
    public event Action<Grid>? OnReposition;

    /// <summary>The children in placing order.</summary>
    public IReadOnlyList<SceneObject> GetChildList() => LayoutChildren.Collect(SceneObject, HideInactive, Sorting, CustomSort);

    /// <summary>Places the children now.</summary>
    public void Reposition()
    {
        var children = LayoutChildren.Collect(SceneObject, HideInactive, Sorting, CustomSort);
        int n = children.Count;
        int perLine = MaxPerLine > 0 ? MaxPerLine : Math.Max(1, n);
        int along = Math.Min(n, perLine), across = n == 0 ? 0 : ((n - 1) / perLine) + 1;
        var cells = Arrangement == GridArrangement.Horizontal ? new Vector2(along, across) : new Vector2(across, along);
        var cell = new Vector2(CellWidth, CellHeight);
        var topLeft = -Pivot * cells * cell;

        for (int i = 0; i < n; i++)
        {
            int line = i / perLine, slot = i % perLine;
            var index = Arrangement == GridArrangement.Horizontal ? new Vector2(slot, line) : new Vector2(line, slot);
            var child = children[i];
            var pivot = child.GetComponent<Widget>()?.Pivot ?? new Vector2(0.5f, 0.5f);
            Place(child, topLeft + ((index + pivot) * cell));
        }

        RequestRedraw();
        OnReposition?.Invoke(this);
    }

    protected internal override void Start() => Reposition();

    protected internal override void LateUpdate()
    {
        if (RepositionNext)
        {
            RepositionNext = false;
            Reposition();
        }
    }

    private void Place(SceneObject child, Vector2 position)
    {
        if (AnimateSmoothly)
        {
            SpringPosition.Begin(child, position, SpringStrength);
        }
        else
        {
            child.LocalPosition = position;
        }
    }
}
