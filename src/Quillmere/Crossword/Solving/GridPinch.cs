using System.Numerics;
using Quillmere.Engine.Rendering;

namespace Crossword.Solving;

/// <summary>
/// Two fingers on the grid, one frame at a time: moving apart or together they zoom within the pinch's clamps, the
/// point between them drifting back toward where it was seen when the gesture began; moving the same way they pan.
/// Positions are screen pixels inside the grid camera's <c>pixelRect</c>.
/// </summary>
public sealed class GridPinch
{
    private Vector2 _cur0;
    private Vector2 _cur1;
    private bool _tracking;

    /// <summary>The gesture's midpoint has been taken.</summary>
    public bool PinchActive { get; private set; }

    /// <summary>The midpoint between the fingers in the grid's world when the gesture began.</summary>
    public Vector2 MidWorldPoint { get; private set; }

    /// <summary>Where in the view that midpoint was seen then.</summary>
    public Vector2 MidViewportPoint { get; private set; }

    /// <summary>
    /// One frame with the two fingers at <paramref name="touch0"/> and <paramref name="touch1"/>. Answers the new
    /// view and whether this frame zoomed; when it did not, the fingers moved the same way and <c>Pan</c> is their
    /// mean movement in pixels.
    /// </summary>
    public (GridView View, bool Zoomed, Vector2 Pan) Step(GridView view, RectF pixelRect, Vector2 touch0, Vector2 touch1, float dpi, float fullSize)
    {
        // A finger that has just come down has not moved yet.
        Vector2 last0 = _tracking ? _cur0 : touch0, last1 = _tracking ? _cur1 : touch1;
        (_cur0, _cur1, _tracking) = (touch0, touch1, true);
        Vector2 delta0 = touch0 - last0, delta1 = touch1 - last1;
        if (!PinchActive)
        {
            PinchActive = true;
            MidViewportPoint = ToViewport(pixelRect, Vector2.Lerp(touch0, touch1, 0.5f));
            MidWorldPoint = view.ViewportToWorld(MidViewportPoint);
        }

        if (!GridCameraMath.IsPinchStep(delta0, delta1))
        {
            PinchActive = false;
            return (view, false, (delta0 + delta1) / 2);
        }

        float size = GridCameraMath.PinchSize(view.Size, Vector2.Distance(last0, last1), Vector2.Distance(touch0, touch1), dpi, fullSize);
        GridView zoomed = view with { Size = size };

        // The viewport difference is added to the position as it is, so the midpoint comes back over a few frames.
        Vector2 drift = zoomed.WorldToViewport(MidWorldPoint) - MidViewportPoint;
        return (zoomed with { Center = zoomed.Center + drift }, true, Vector2.Zero);
    }

    /// <summary>Fewer than two fingers: the next two-finger frame starts a new gesture.</summary>
    public void Reset()
    {
        PinchActive = false;
        _tracking = false;
    }

    private static Vector2 ToViewport(RectF pixelRect, Vector2 screen) =>
        new((screen.X - pixelRect.X) / Math.Max(1, pixelRect.Width), (screen.Y - pixelRect.Y) / Math.Max(1, pixelRect.Height));
}
