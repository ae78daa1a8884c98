using System.Numerics;
using Crossword.Solving;
using Quillmere.Engine.Input;
using Quillmere.Engine.Rendering;
using static Crossword.Solving.SolvingState;

namespace Mediators;

// The frame's touches on the grid: a tap, a one-finger pan, and with two fingers a pinch zoom or a pan.
public sealed partial class SolvingSceneMediator
{
    private readonly GridPinch _pinch = new();
    private readonly Dictionary<int, Vector2> _touchStarts = [];

    /// <summary>The two-finger gesture in progress.</summary>
    public GridPinch Pinch => _pinch;

    /// <summary>Where each held pointer came down this screen, kept also while the camera glides.</summary>
    private void TrackTouchStarts()
    {
        foreach (PointerEvent e in Input.PointerEvents)
        {
            if (e.Kind == PointerEventKind.Down)
            {
                _touchStarts[e.PointerId] = e.Position;
            }
            else if (e.Kind == PointerEventKind.Up)
            {
                _touchStarts.Remove(e.PointerId);
            }
        }
    }

    /// <summary>
    /// One frame of the input state: no touch is play; one touch becomes a pan once it has travelled beyond the tap
    /// slop; two are a zoom, pinching or panning the grid. A touch outside the puzzle area (off the grid camera's view,
    /// or over the open clue list) ends any gesture; three or more change nothing.
    /// </summary>
    private void ProcessPuzzleInput(SolvingState state)
    {
        if (puzzleCamera is not { } camera)
        {
            return;
        }

        int[] touches = [.. Input.PointersDown.Order()];
        foreach (int id in touches.Take(2))
        {
            if (!InPuzzleArea(Input.PointerPosition(id)))
            {
                SetInputState(state, ePuzzleState.PLAY);
                _pinch.Reset();
                return;
            }
        }

        switch (touches.Length)
        {
            case 0:
                SetInputState(state, ePuzzleState.PLAY);
                _pinch.Reset();
                break;
            case 1:
                Vector2 now = Input.PointerPosition(touches[0]);
                float travelled = _touchStarts.TryGetValue(touches[0], out Vector2 start) ? Vector2.Distance(start, now) : 0;
                SetInputState(state, GridCameraMath.NextState(state.CurPuzzleState, 1, travelled));
                _pinch.Reset();
                break;
            case 2:
                SetInputState(state, ePuzzleState.ZOOM);
                EndPressTint();
                PinchStep(camera.PixelRect, Input.PointerPosition(touches[0]), Input.PointerPosition(touches[1]));
                break;
        }
    }

    private void PinchStep(RectF pixelRect, Vector2 touch0, Vector2 touch1)
    {
        float dpi = Managers.ScreenManager.Instance.screenDPI;
        (GridView view, bool zoomed, Vector2 pan) = _pinch.Step(CurrentView, pixelRect, touch0, touch1, dpi, _fit.FullSize);
        if (zoomed)
        {
            _glide.Stop();
            ShowView(GridCameraFollow.KeepGridAtEdges(view, _geometry, Area));
        }
        else
        {
            PanBy(pan);
        }
    }

    private static void SetInputState(SolvingState state, ePuzzleState wanted)
    {
        if (state.CurPuzzleState != wanted)
        {
            state.ToggleState(wanted);
        }
    }

    /// <summary>Whether a screen point lies in the grid camera's view left of the open clue list.</summary>
    private bool InPuzzleArea(Vector2 screen)
    {
        if (puzzleCamera is not { } camera)
        {
            return false;
        }

        RectF view = camera.PixelRect;
        float x = (screen.X - view.X) / Math.Max(1, view.Width), y = (screen.Y - view.Y) / Math.Max(1, view.Height);
        return x >= 0 && x <= Area.Width && y >= 0 && y <= 1;
    }

    /// <summary>
    /// A drag moves the grid with the pointer, never leaving empty space beside it. A drag that goes on over the
    /// open clue list stops panning; one that leaves the grid's view elsewhere keeps moving it, up to the grid's edge.
    /// </summary>
    private void OnPan(Vector2 deltaPixels, Vector2 pointer)
    {
        if (!OverOpenClueList(pointer) && !(clueListControl?.Panel.ClueListAnimating ?? false))
        {
            PanBy(deltaPixels);
        }
    }

    private bool OverOpenClueList(Vector2 screen) =>
        clueListControl is { IsDocked: false, Panel.ClueListOn: true } list
        && list.OpenRect.Contains(list.Camera.ScreenToWorldPoint(screen));

    private void PanBy(Vector2 deltaPixels)
    {
        if (puzzleCamera is not { } camera || deltaPixels == Vector2.Zero)
        {
            return;
        }

        _glide.Stop();
        GridView now = CurrentView;
        GridView moved = now with { Center = now.Center - (deltaPixels / camera.PixelsPerUnit) };
        ShowView(GridCameraFollow.KeepGridAtEdges(moved, _geometry, Area));
    }
}
