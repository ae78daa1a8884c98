/*
 * Follows one panel through the slide effect and records each event with its host time and the
 * panel's x at that moment. The constructor places the panel at rest, hooks both events and waits
 * out the effect's start delay, so every test begins with an idle effect. The tests then start
 * moves, advance the clock and compare the recorded events and positions. Times are checked with a
 * few frames of slack, since the effect can only act on a frame.
 */
using System.Numerics;
using Components;
using Quillmere.Engine;
using Quillmere.Engine.Hosting;

namespace Quillmere.Tests.Screens;

/// <summary>The slide effect on the host clock: exit, the jump to the entry side, the pause, the return, and its two events.</summary>
public sealed class TransitionEffectTests : IDisposable
{
    /// <summary>
    /// The resting x, given to both the panel and the effect; a finished slide must return to
    /// exactly this value.
    /// </summary>
    private const float OffSetX = 30;
    private const double Frame = HeadlessHost.DefaultFrameSeconds;

    private readonly HeadlessHost _headless = new(width: 1080, height: 1920);
    private readonly List<(string Event, double At, float X)> _events = [];
    private readonly SceneObject _panel;
    private readonly TransitionEffect _effect;

    public TransitionEffectTests()
    {
        _panel = _headless.Host.CreateObject("Panel");
        _panel.LocalPosition = new Vector2(OffSetX, 400);
        _effect = _panel.AddComponent(new TransitionEffect { OffSetX = OffSetX, StrengthOut = 2, DurationOut = 2 });
        // The x is read inside the handler because the panel moves on afterwards; this is how the
        // entry point can be checked exactly.
        _effect.OnMidEffect = () => _events.Add(("mid", Now, _panel.LocalPosition.X));
        _effect.OnFinishedEffect = () => _events.Add(("finished", Now, _panel.LocalPosition.X));
        _headless.Advance(TransitionEffect.SET_START_DELAY + (2 * Frame));
    }

    private double Now => _headless.Host.Clock.Time;

    public void Dispose() => _headless.Dispose();

    /// <summary>
    /// Each move: the exit springs towards its point for its duration (the swipe's, or the slower automatic one's to
    /// the right: strength 2 for 2 s gets 98% of the way), the panel appears at the entry point when the midpoint is
    /// raised, waits 0.1 s, and springs back to its resting x. The x values follow from the springs' strengths.
    /// </summary>
    [Theory]
    [InlineData("left", false, 1.0, -1080f, 1080f, -1080f)]
    [InlineData("right", true, 1.0, 1080f, -1080f, 1080f)]
    [InlineData("right", false, 2.0, 1060.8f, -1080f, 906.4f)]
    public void A_slide_exits_for_its_duration_reappears_on_the_other_side_and_settles_at_rest(string direction, bool swiped, double exitSeconds, float farthestX, float entryX, float xAtNineTenths)
    {
        double started = Now;
        if (direction == "left")
        {
            _effect.MoveLeft();
        }
        else
        {
            _effect.MoveRight(swiped);
        }

        float atNineTenths = float.NaN;
        float farthest = 0;
        while (Now - started < exitSeconds + 1.5)
        {
            _headless.Step();
            float x = _panel.LocalPosition.X;
            // Only x on the exit's side counts. A left slide jumps to 1080 after reaching -1080,
            // and without the sign check that jump could be taken for the farthest point.
            if (Math.Sign(x) == Math.Sign(farthestX) && MathF.Abs(x) > MathF.Abs(farthest))
            {
                farthest = x;
            }

            // Takes the first frame at 0.9 s, with half a frame of slack so that rounding in the
            // clock does not push the sample one frame later.
            if (float.IsNaN(atNineTenths) && Now - started >= 0.9 - (Frame / 2))
            {
                atNineTenths = x;
            }
        }

        Assert.Equal(["mid", "finished"], _events.Select(e => e.Event));
        (_, double midAt, float midX) = _events[0];
        Assert.InRange(midAt - started, exitSeconds, exitSeconds + (3 * Frame));
        Assert.Equal(entryX, midX);
        // For the automatic move the gap from 30 to 1080 is 1050 and shrinks by e^(-2t): after 2 s
        // about 19.2 is left, giving 1060.8, and after 0.9 s about 173.6, giving 906.4.
        Assert.Equal(farthestX, farthest, 1f);
        Assert.Equal(xAtNineTenths, atNineTenths, 4f);

        (_, double finishedAt, float finishedX) = _events[1];
        Assert.True(finishedAt - midAt > _effect.PostFinishDelay);
        Assert.Equal(OffSetX, finishedX);
        Assert.Equal(new Vector2(OffSetX, 400), _panel.LocalPosition);
        Assert.False(_effect.IsInEffect);
    }

    [Fact]
    public void Ten_slides_raise_the_midpoint_ten_times_once_each()
    {
        for (int i = 0; i < 10; i++)
        {
            if (i % 2 == 0)
            {
                _effect.MoveLeft();
            }
            else
            {
                _effect.MoveRight(true);
            }

            Assert.True(_effect.IsInEffect);
            // Two seconds hold a whole swiped slide: the one-second exit, the short wait and the
            // return.
            _headless.Advance(2);
            Assert.False(_effect.IsInEffect);
        }

        // Exactly ten shows that no move leaves anything behind that would raise the event again
        // in a later slide.
        Assert.Equal(10, _events.Count(e => e.Event == "mid"));
        Assert.Equal(10, _events.Count(e => e.Event == "finished"));
    }

    [Fact]
    public void A_move_during_a_slide_starts_the_exit_again_and_the_slide_ends_once()
    {
        _effect.MoveLeft();
        _headless.Advance(0.5);
        double restarted = Now;
        _effect.MoveRight(true);
        _headless.Advance(0.7);
        // 1.2 s have passed since the first move, longer than its one-second exit, so an empty
        // list proves that exit was dropped. The second has run only 0.7 s.
        Assert.Empty(_events);
        Assert.True(_effect.IsInEffect);
        Assert.True(_panel.LocalPosition.X > 1000);

        _headless.Advance(2);
        Assert.Equal(["mid", "finished"], _events.Select(e => e.Event));
        // The midpoint is timed from the second move, which gets its full second, and the panel
        // enters from the left because that move went right.
        Assert.InRange(_events[0].At - restarted, 1.0, 1.0 + (3 * Frame));
        Assert.Equal(-1080f, _events[0].X);
    }

    [Fact]
    public void The_rest_height_follows_the_panel_down_the_screen_never_up()
    {
        _panel.LocalPosition = new Vector2(OffSetX, 520);
        _headless.Step();
        _panel.LocalPosition = new Vector2(OffSetX, 300);
        _headless.Step();
        // A larger y is further down: 520 replaces the starting 400, while the later 300 is
        // ignored.
        Assert.Equal(520, _effect.YPosition);

        _effect.MoveLeft();
        _headless.Advance(2);
        // The panel stood at 300 when the move began, yet it settles at 520, so the slide uses the
        // remembered height and not the current one.
        Assert.Equal(new Vector2(OffSetX, 520), _panel.LocalPosition);
    }
}
