using System.Numerics;
using Quillmere.Engine.Rendering;
using static Crossword.Solving.SolvingState;

namespace Crossword.Solving;

/// <summary>The grid camera's fit, its touch rules and its zoom clamps, as plain arithmetic.</summary>
public static class GridCameraMath
{
    /// <summary>A touch that travels no farther than this from where it began is still a tap.</summary>
    public const float TAP_SLOP_PIXELS = 40f;

    /// <summary>The closest zoom: a view 0.8 world units high.</summary>
    public const float MIN_ORTHO_SIZE = 0.4f;

    /// <summary>Used when the screen does not report its density.</summary>
    public const float FALLBACK_DPI = 96f;

    /// <summary>Each wheel notch zooms in (or out) by this factor.</summary>
    public const float WHEEL_ZOOM_STEP = 0.9f;

    /// <summary>
    /// The size at which the whole grid fits the view, centred on the grid, and which buffer keeps the pannable area
    /// as large as the view: the height buffer for a grid relatively wider than the view, the width buffer for one
    /// relatively taller, neither for one of the view's proportions.
    /// </summary>
    public static GridFit Fit(RectF gridBox, float aspect)
    {
        float widthSpan = gridBox.Width / (2 * aspect);
        float heightSpan = gridBox.Height / 2;
        float size = Math.Max(widthSpan, heightSpan);
        return new GridFit(new GridView(gridBox.Center, size, aspect), WidthBuffer: widthSpan < heightSpan, HeightBuffer: widthSpan > heightSpan);
    }

    /// <summary>The pannable area: the grid, widened (or heightened) by an enabled buffer to the view's size.</summary>
    public static RectF PanBounds(RectF gridBox, GridView view, bool widthBuffer, bool heightBuffer)
    {
        RectF box = gridBox;
        if (widthBuffer && view.ViewWidth > box.Width)
        {
            box = RectF.FromCenter(box.Center, new Vector2(view.ViewWidth, box.Height));
        }
        else if (!widthBuffer && heightBuffer && view.ViewHeight > box.Height)
        {
            box = RectF.FromCenter(box.Center, new Vector2(box.Width, view.ViewHeight));
        }

        return box;
    }

    public static bool IsPan(Vector2 start, Vector2 now) => Vector2.Distance(start, now) > TAP_SLOP_PIXELS;

    /// <summary>
    /// The input state after a frame with <paramref name="touches"/> touches in the puzzle area: none is play, two
    /// are a zoom, one becomes a pan once it has travelled beyond the tap slop; three or more change nothing.
    /// </summary>
    public static ePuzzleState NextState(ePuzzleState current, int touches, float travelledPixels) => touches switch
    {
        0 => ePuzzleState.PLAY,
        1 when travelledPixels > TAP_SLOP_PIXELS => ePuzzleState.PAN,
        2 => ePuzzleState.ZOOM,
        _ => current,
    };

    /// <summary>Two fingers moving more than a right angle apart pinch; moving the same way they pan.</summary>
    public static bool IsPinchStep(Vector2 delta0, Vector2 delta1) =>
        delta0 != Vector2.Zero && delta1 != Vector2.Zero && Vector2.Dot(delta0, delta1) < 0;

    /// <summary>
    /// The size after a pinch frame whose fingers went from <paramref name="lastDistance"/> to
    /// <paramref name="distance"/> pixels apart: spreading zooms in by half an inch of spread per world unit.
    /// </summary>
    public static float PinchSize(float size, float lastDistance, float distance, float dpi, float fullSize)
    {
        float step = 1 / (dpi > 0 ? dpi : FALLBACK_DPI) * 0.5f * Math.Abs(distance - lastDistance);
        return ClampSize(distance > lastDistance ? size - step : size + step, fullSize);
    }

    /// <summary>The size after <paramref name="notches"/> wheel notches (positive zooms in), within the pinch's clamps.</summary>
    public static float WheelSize(float size, float notches, float fullSize) =>
        ClampSize(size * MathF.Pow(WHEEL_ZOOM_STEP, notches), fullSize);

    /// <summary>At least <see cref="MIN_ORTHO_SIZE"/>, then at most the fitted size.</summary>
    public static float ClampSize(float size, float fullSize) => Math.Min(Math.Max(size, MIN_ORTHO_SIZE), fullSize);

    /// <summary>The view at a new size that keeps world point <paramref name="anchor"/> where it was seen (the wheel zooms about the pointer).</summary>
    public static GridView ZoomAbout(GridView view, float newSize, Vector2 anchor)
    {
        Vector2 seenAt = view.WorldToViewport(anchor);
        return (view with { Size = newSize }).Place(seenAt, anchor);
    }

    /// <summary>A glide is worth starting when the size changed or the centre moved more than a thousandth of a unit.</summary>
    public static bool NeedsGlide(GridView before, GridView after) =>
        before.Size != after.Size
        || Math.Abs(before.Center.X - after.Center.X) > 0.001f
        || Math.Abs(before.Center.Y - after.Center.Y) > 0.001f;
}
