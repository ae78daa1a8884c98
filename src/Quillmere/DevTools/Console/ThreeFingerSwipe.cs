using System.Numerics;
using Quillmere.Engine.Input;

namespace Test;

/// <summary>
/// Recognises a three-finger swipe from one frame of touches at a time: three fingers down together, then their
/// average moves more than <see cref="Distance"/> pixels from where it was when the third arrived. It fires once
/// per swipe; the next needs every finger lifted first. A change in the number of fingers restarts the measure.
/// </summary>
public sealed class ThreeFingerSwipe
{
    public const float Distance = 20f;

    private int _fingerCount;
    private bool _waitForRelease;
    private Vector2 _averagePositionStart;

    /// <summary>A swipe fired and no further one counts until every finger is lifted.</summary>
    public bool WaitingForRelease => _waitForRelease;

    /// <summary>The touching fingers of this frame, without the mouse; ended touches are already gone.</summary>
    public static IReadOnlyList<Vector2> ActiveTouches(InputState input)
    {
        ArgumentNullException.ThrowIfNull(input);
        var touches = new List<Vector2>();
        foreach (int id in input.PointersDown)
        {
            if (id != 0)
            {
                touches.Add(input.PointerPosition(id));
            }
        }

        return touches;
    }

    /// <summary>Takes one frame's touching fingers; answers true on the frame the swipe completes.</summary>
    public bool Step(IReadOnlyList<Vector2> touches)
    {
        ArgumentNullException.ThrowIfNull(touches);
        int n = touches.Count;
        if (n == 0)
        {
            _waitForRelease = false;
            _fingerCount = 0;
            return false;
        }

        bool fired = false;
        if (n == 3 && !_waitForRelease)
        {
            Vector2 average = (touches[0] + touches[1] + touches[2]) / 3f;
            if (_fingerCount == 3)
            {
                if (Vector2.Distance(_averagePositionStart, average) > Distance)
                {
                    fired = true;
                    _waitForRelease = true;
                }
            }
            else
            {
                _averagePositionStart = average;
            }
        }

        _fingerCount = n;
        return fired;
    }
}
