using System.Numerics;
using Quillmere.Engine;
using Quillmere.Engine.Cameras;
using Quillmere.Engine.Input;

namespace Crossword.Solving;

/// <summary>
/// The grid camera's component: it holds the camera that draws only the grid, and takes the grid's touches through
/// one collider over the whole grid instead of one per square: a release over the grid no farther than the tap
/// slop from its press is a tap on the square under it (from the grid's geometry); a drag pans and the wheel zooms.
/// While two or more pointers hold the grid their drags are left to the pinch, which pans them together.
/// </summary>
public sealed class PuzzleCameraControl : Component, IPressHandler, IReleaseHandler, IDragStartHandler, IDragHandler, IScrollHandler
{
    private readonly HashSet<int> _holding = [];

    /// <summary>The orthographic camera that looks only at the grid's layer.</summary>
    public Camera? PuzzleCamera { get; init; }

    public GridGeometry Geometry { get; set; }

    /// <summary>Receives the row-major index of the tapped square.</summary>
    public Action<int>? SquareClicked { get; set; }

    /// <summary>Receives the index of a square pressed.</summary>
    public Action<int>? SquarePressed { get; set; }

    /// <summary>The press was released or became a drag.</summary>
    public Action? PressEnded { get; set; }

    /// <summary>Receives each drag step's movement and the pointer's position, in pixels.</summary>
    public Action<Vector2, Vector2>? Panned { get; set; }

    /// <summary>How many pointers pressed the grid and are still held.</summary>
    public int PointersHolding => _holding.Count;

    /// <summary>Receives the wheel's notches (positive zooms in) and the world point under the pointer.</summary>
    public Action<float, Vector2>? Scrolled { get; set; }

    /// <summary>The square under a point of the grid camera's world, or -1 outside the grid.</summary>
    public int IndexAt(Vector2 world)
    {
        GridGeometry g = Geometry;
        if (g.CellSize <= 0 || !g.Bounds.Contains(world))
        {
            return -1;
        }

        int col = Math.Min(g.Cols - 1, (int)((world.X - g.Origin.X) / g.CellSize));
        int row = Math.Min(g.Rows - 1, (int)((world.Y - g.Origin.Y) / g.CellSize));
        return (row * g.Cols) + col;
    }

    public void OnPress(PointerEventData e)
    {
        ArgumentNullException.ThrowIfNull(e);
        _holding.Add(e.PointerId);
        int index = IndexAt(e.WorldPosition);
        if (index >= 0)
        {
            SquarePressed?.Invoke(index);
        }
    }

    public void OnRelease(PointerEventData e)
    {
        ArgumentNullException.ThrowIfNull(e);
        _holding.Remove(e.PointerId);
        PressEnded?.Invoke();
        if (e.CurrentObject != SceneObject || GridCameraMath.IsPan(e.PressPosition, e.ScreenPosition))
        {
            return;
        }

        int index = IndexAt(e.WorldPosition);
        if (index >= 0)
        {
            SquareClicked?.Invoke(index);
        }
    }

    public void OnDragStart(PointerEventData e) => PressEnded?.Invoke();

    public void OnDrag(PointerEventData e)
    {
        ArgumentNullException.ThrowIfNull(e);
        if (_holding.Count < 2)
        {
            Panned?.Invoke(e.Delta, e.ScreenPosition);
        }
    }

    public void OnScroll(PointerEventData e)
    {
        ArgumentNullException.ThrowIfNull(e);
        Scrolled?.Invoke(e.ScrollDelta, e.WorldPosition);
    }
}
