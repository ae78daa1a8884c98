/*
 * Drives a spring with the headless host's clock and checks where the object ends up.
 * SpringPosition.Begin attaches the spring or reuses the one already there, Advance and Step run
 * frames, and the tests then read the position, the callback count and the host's wish for more
 * frames.
 */
using System.Numerics;
using Quillmere.Engine.Hosting;
using Quillmere.Engine.UI.Tweens;

namespace Quillmere.Engine.Tests.UI.Tweens;

public sealed class SpringPositionTests : IDisposable
{
    private readonly HeadlessHost _headless = new();

    public void Dispose() => _headless.Dispose();

    [Theory]
    [InlineData(1.0 / 60)]
    [InlineData(1.0 / 20)]
    public void Approach_is_the_same_share_per_second_at_any_frame_rate(double frameSeconds)
    {
        _headless.FrameSeconds = frameSeconds;
        var obj = _headless.Host.CreateObject("panel");
        SpringPosition.Begin(obj, new Vector2(100, 0), strength: 10);

        // 0.1 s is six frames of 1/60 or two of 1/20; both must end near 63.2, so the spring's
        // step has to follow the frame's length.
        _headless.Advance(0.1);

        // e^(−10 × 0.1) of the way remains.
        Assert.Equal(100 * (1 - MathF.Exp(-1)), obj.LocalPosition.X, 1);
    }

    [Fact]
    public void Settles_exactly_on_the_target_calls_back_once_and_stops_asking_for_frames()
    {
        var obj = _headless.Host.CreateObject("panel");
        obj.LocalPosition = new Vector2(0, 500);
        int settled = 0;
        var spring = SpringPosition.Begin(obj, new Vector2(0, -200), strength: 8);
        spring.OnFinished.Add(() => settled++);

        // After 0.5 s about e^−4 of the 700 units, some 13, still remain, so it must not have
        // settled yet.
        _headless.Advance(0.5);
        Assert.Equal(0, settled);
        Assert.True(_headless.Host.NeedsFrame);

        _headless.Advance(3);
        Assert.Equal(new Vector2(0, -200), obj.LocalPosition);
        Assert.Equal(1, settled);
        Assert.False(spring.Enabled);
        _headless.Step();
        Assert.False(_headless.Host.NeedsFrame);

        // Begin again reuses the spring and forgets the old callback.
        SpringPosition.Begin(obj, Vector2.Zero, 8);
        _headless.Advance(3);
        Assert.Single(obj.GetComponents<SpringPosition>());
        Assert.Equal(1, settled);
        Assert.Equal(Vector2.Zero, obj.LocalPosition);
    }
}
