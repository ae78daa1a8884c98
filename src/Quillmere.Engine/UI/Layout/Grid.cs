using System.Numerics;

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
public sealed class Grid : LayoutGroup
{
    public float CellWidth { get; set; } = 200;

    public float CellHeight { get; set; } = 200;

    /// <summary>Cells per row (horizontal) or per column (vertical); 0 puts every child on one line.</summary>
    public int MaxPerLine { get; set; }

    public GridArrangement Arrangement { get; set; }

    /// <summary>The point of the block of cells that lies on the origin: (0,0) top-left, (0.5,0.5) centre.</summary>
    public Vector2 Pivot { get; set; }

    /// <summary>Raised after every reposition.</summary>
    public event Action<Grid>? OnReposition;

    public override void Reposition()
    {
        var children = CollectChildren();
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
}
