using System.Globalization;
using System.Numerics;
using Quillmere.Engine;
using Quillmere.Engine.Platform;

namespace Test;

/// <summary>
/// A test-scene component that reports the host's touches as debug lines and recognises the console's
/// three-finger swipe with the same recogniser.
/// </summary>
public sealed class TouchTester : Component
{
    private readonly ThreeFingerSwipe _swipe = new();

    /// <summary>How many swipes were recognised.</summary>
    public int Swipes { get; private set; }

    protected override void Update()
    {
        IReadOnlyList<Vector2> touches = ThreeFingerSwipe.ActiveTouches(Input);
        if (touches.Count > 0)
        {
            Vector2 sum = touches.Aggregate(Vector2.Zero, (a, b) => a + b);
            Logger.Debug(string.Format(CultureInfo.InvariantCulture, "{0} TWTT - Touch Count {1}    Position: {2} waitForRelease {3}", this, touches.Count, sum, _swipe.WaitingForRelease));
        }

        if (_swipe.Step(touches))
        {
            Swipes++;
            Logger.Debug(this + " TWTT - ---------------------__SUCCESS");
        }
    }
}
