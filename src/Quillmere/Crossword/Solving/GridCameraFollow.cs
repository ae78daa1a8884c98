using System.Numerics;
using Quillmere.Engine.Rendering;
using static Crossword.Word;

namespace Crossword.Solving;

/// <summary>
/// Where the grid camera goes when the selection changes: the word in view (zooming out if it is longer than the
/// view), no empty space beside the grid, and, while the clue list is open over the right of the view, the typing
/// place left of the list. The puzzle area runs from viewport x 0 to <c>areaWidth</c>.
/// </summary>
public static class GridCameraFollow
{
    /// <summary>The view that frames the selected word.</summary>
    public static GridView CenterOnWord(GridView view, GridGeometry grid, Word word, WordDirection dir, int selectedIndex, FollowArea area, Func<int, bool> isSolid)
    {
        ArgumentNullException.ThrowIfNull(word);
        ArgumentNullException.ThrowIfNull(isSolid);
        float a = area.Width;
        RectF s = grid.CellBox(word.startCellIndex);
        RectF e = grid.CellBox(word.startCellIndex + ((word.Length - 1) * word.Step(grid.Cols)));
        var left = new Vector2(s.Left, s.Center.Y);
        var right = new Vector2(e.Right, e.Center.Y);
        var top = new Vector2(s.Center.X, s.Top);
        var bottom = new Vector2(e.Center.X, e.Bottom);

        // Zoom out until the word spans at most the whole view.
        float span = dir == ACROSS
            ? Vector2.Distance(view.WorldToViewport(left), view.WorldToViewport(right))
            : Vector2.Distance(view.WorldToViewport(top), view.WorldToViewport(bottom));
        if (span > 1)
        {
            view = view with { Size = view.Size * span };
        }

        if (view.Vx(left.X) < 0)
        {
            view = view.PlaceX(0, left.X);
        }
        else if (view.Vx(right.X) > a)
        {
            view = view.PlaceX(a, right.X);
        }

        if (view.Vy(top.Y) < 0)
        {
            view = view.PlaceY(0, top.Y);
        }
        else if (view.Vy(bottom.Y) > 1)
        {
            view = view.PlaceY(1, bottom.Y);
        }

        view = KeepGridAtEdges(view, grid, area);
        return area.ClueListOn ? KeepTypingPlaceLeftOfList(view, grid, word, selectedIndex, a, isSolid) : view;
    }

    /// <summary>
    /// The view moved so that no empty space shows right of the grid (its pan area), or failing that left of it,
    /// and none above it, or failing that below; also what keeps a zoom about the pointer on the grid.
    /// </summary>
    public static GridView KeepGridAtEdges(GridView view, GridGeometry grid, FollowArea area)
    {
        float a = area.Width;
        RectF box = GridCameraMath.PanBounds(grid.Bounds, view, area.WidthBuffer, area.HeightBuffer);
        if (view.Vx(box.Right) < a)
        {
            view = view.PlaceX(a, box.Right);
        }
        else if (view.Vx(box.Left) > 0)
        {
            view = view.PlaceX(0, box.Left);
        }

        if (view.Vy(box.Top) > 0)
        {
            view = view.PlaceY(0, box.Top);
        }
        else if (view.Vy(box.Bottom) < 1)
        {
            view = view.PlaceY(1, box.Bottom);
        }

        return view;
    }

    /// <summary>
    /// Moves the view at once so that the square typed next (the previous one for Backspace) is on screen. When the
    /// selected square itself is then not wholly in the puzzle area, the view is left alone and a full re-centring is asked for.
    /// </summary>
    public static (GridView View, bool Recenter) KeepTypingSquareOnScreen(GridView view, GridGeometry grid, Word word, int selectedIndex, string key, float areaWidth, Func<int, bool> isSolid)
    {
        ArgumentNullException.ThrowIfNull(word);
        ArgumentNullException.ThrowIfNull(isSolid);
        int delta = key == SolvingState.KEY_BACKSPACE ? -1 : 1;
        int row = grid.Row(selectedIndex) + (word.dir == DOWN ? delta : 0);
        int col = grid.Column(selectedIndex) + (word.dir == ACROSS ? delta : 0);
        int next = row >= 0 && row < grid.Rows && col >= 0 && col < grid.Cols && !isSolid((row * grid.Cols) + col)
            ? (row * grid.Cols) + col
            : selectedIndex;
        RectF n = grid.CellBox(next);
        GridView moved = view;
        if (moved.Vx(n.Right) > areaWidth)
        {
            moved = moved.PlaceX(areaWidth, n.Right);
        }
        else if (moved.Vx(n.Left) < 0)
        {
            moved = moved.PlaceX(0, n.Left);
        }

        float topV = moved.Vy(n.Top);
        float bottomV = moved.Vy(n.Bottom);
        if (topV < 0)
        {
            moved = moved.PlaceY(0, n.Top);
        }

        if (bottomV > 1)
        {
            moved = moved.PlaceY(1, n.Bottom);
        }

        RectF c = grid.CellBox(selectedIndex);
        bool inside = moved.Vx(c.Left) >= 0 && moved.Vx(c.Right) <= areaWidth && moved.Vy(c.Top) >= 0 && moved.Vy(c.Bottom) <= 1;
        return inside ? (moved, false) : (view, true);
    }

    /// <summary>
    /// One frame of the clue panel sliding in, its left edge at world x <paramref name="panelLeft"/>: the grid is
    /// pushed left until the word's last square stands at the panel's edge, but never so far that
    /// <paramref name="keepInView"/> (the square left of the cursor) leaves the view. Done once that limit is reached.
    /// </summary>
    public static (GridView View, bool Done) PushForOpeningPanel(GridView view, float panelLeft, RectF wordEnd, RectF keepInView)
    {
        if (panelLeft >= wordEnd.Right)
        {
            return (view, false);
        }

        view = view with { Center = view.Center with { X = view.Center.X + (wordEnd.Right - panelLeft) } };
        if (view.Vx(keepInView.Left) >= 0)
        {
            return (view, false);
        }

        return (view.PlaceX(0, keepInView.Left), true);
    }

    /// <summary>
    /// One frame of the clue panel sliding out: the grid's right edge follows the panel's left edge until the
    /// content (the grid, or the width buffer when enabled) ends at the view's right edge. Done once it does.
    /// </summary>
    public static (GridView View, bool Done) PushForClosingPanel(GridView view, float panelLeft, float gridRight, float? widthBufferRight)
    {
        if (panelLeft <= gridRight)
        {
            return (view, false);
        }

        view = view with { Center = view.Center with { X = view.Center.X - (panelLeft - gridRight) } };
        float contentRight = widthBufferRight ?? gridRight;
        if (view.Vx(contentRight) <= 1)
        {
            return (view, false);
        }

        return (view.PlaceX(1, contentRight), true);
    }

    private static GridView KeepTypingPlaceLeftOfList(GridView view, GridGeometry grid, Word word, int selectedIndex, float a, Func<int, bool> isSolid)
    {
        RectF c = grid.CellBox(selectedIndex);
        if (word.dir == DOWN)
        {
            if (view.Vx(c.Right) > a)
            {
                view = view.PlaceX(a, c.Right);
            }

            if (view.Vx(c.Left) < 0)
            {
                view = view.PlaceX(0, c.Left);
            }

            return view;
        }

        bool lastColumn = grid.Column(selectedIndex) == grid.Cols - 1;
        RectF n = !lastColumn && !isSolid(selectedIndex + 1) ? grid.CellBox(selectedIndex + 1) : c;
        view = view.PlaceX(a, n.Right);
        RectF s = grid.CellBox(word.startCellIndex);
        if (view.Vx(s.Left) > 0)
        {
            view = view.PlaceX(0, s.Left);
        }

        if (view.Vx(grid.Bounds.Right) < a)
        {
            view = view.PlaceX(a, grid.Bounds.Right);
        }

        return view;
    }
}
