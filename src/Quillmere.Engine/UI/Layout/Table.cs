using System.Numerics;
using Quillmere.Engine.Rendering;

namespace Quillmere.Engine.UI.Layout;

public enum TableDirection
{
    /// <summary>The first row at the top, later rows below it.</summary>
    Down,

    /// <summary>The first row at the bottom, later rows above it.</summary>
    Up,
}

/// <summary>
/// Places the object's children in rows of <see cref="Columns"/>: each column is as wide as its widest child and
/// each row as tall as its tallest, measured from the widgets in each child's subtree.
/// </summary>
public sealed class Table : LayoutGroup
{
    /// <summary>Children per row; 0 puts every child in one row.</summary>
    public int Columns { get; set; }

    /// <summary>Space around each child inside its cell, on each side.</summary>
    public Vector2 Padding { get; set; }

    /// <summary>Space between neighbouring cells.</summary>
    public Vector2 Spacing { get; set; }

    public TableDirection Direction { get; set; }

    /// <summary>The point of the whole table that lies on the origin: (0,0) top-left, (0.5,0.5) centre.</summary>
    public Vector2 Pivot { get; set; }

    /// <summary>Where a child smaller than its cell sits in it: (0,0) top-left, (0.5,0.5) centred.</summary>
    public Vector2 CellAlignment { get; set; }

    /// <summary>The size of the table after the last reposition.</summary>
    public Vector2 Size { get; private set; }

    public event Action<Table>? OnRepositioned;

    public override void Reposition()
    {
        var children = CollectChildren();
        int n = children.Count;
        int columns = Columns > 0 ? Math.Min(Columns, Math.Max(1, n)) : Math.Max(1, n);
        int rows = n == 0 ? 0 : ((n - 1) / columns) + 1;

        // Each child's widgets relative to the child's own position, in the table's space.
        var bounds = new RectF[n];
        var widths = new float[columns];
        var heights = new float[rows];
        for (int i = 0; i < n; i++)
        {
            var child = children[i];
            var world = WidgetBounds.World(child);
            var at = child.LocalPosition;
            var local = world is { } w ? WidgetBounds.ToLocal(SceneObject, w) : new RectF(at.X, at.Y, 0, 0);
            bounds[i] = local.Offset(-at);
            widths[i % columns] = MathF.Max(widths[i % columns], local.Width);
            heights[i / columns] = MathF.Max(heights[i / columns], local.Height);
        }

        var colLeft = new float[columns];
        float x = 0;
        for (int c = 0; c < columns; c++)
        {
            colLeft[c] = x;
            x += widths[c] + (2 * Padding.X) + Spacing.X;
        }

        var rowTop = new float[rows];
        float y = 0;
        for (int k = 0; k < rows; k++)
        {
            int r = Direction == TableDirection.Down ? k : rows - 1 - k;
            rowTop[r] = y;
            y += heights[r] + (2 * Padding.Y) + Spacing.Y;
        }

        Size = n == 0 ? Vector2.Zero : new Vector2(x - Spacing.X, y - Spacing.Y);
        var origin = -Pivot * Size;

        for (int i = 0; i < n; i++)
        {
            int c = i % columns, r = i / columns;
            var inner = new Vector2(widths[c], heights[r]);
            var slack = (inner - bounds[i].Size) * CellAlignment;
            var topLeft = origin + new Vector2(colLeft[c], rowTop[r]) + Padding + slack;
            Place(children[i], topLeft - bounds[i].Position);
        }

        RequestRedraw();
        OnRepositioned?.Invoke(this);
    }
}
