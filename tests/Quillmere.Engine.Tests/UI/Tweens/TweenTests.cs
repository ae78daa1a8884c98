/*
 * Runs tweens on a headless host and compares the values they write with ones worked out by hand.
 * The constructor makes a scene object, a test adds a tween to it or begins one on it, Advance or
 * Step moves the clock, and X reads the result back. The tests cover curves, delay, pausing,
 * direction, looping, time scale, finish callbacks and the host's idling. Several advances run a
 * little past the end of a run, which leaves room for rounding in the summed frame times.
 */
using System.Numerics;
using Quillmere.Engine.Hosting;
using Quillmere.Engine.UI;
using Quillmere.Engine.UI.Tweens;

namespace Quillmere.Engine.Tests.UI.Tweens;

/// <summary>Tweens on the fake clock: a position tween from x = 0 to x = 100 shows the share of the way as x.</summary>
public sealed class TweenTests : IDisposable
{
    private readonly HeadlessHost _headless = new();
    private readonly SceneObject _obj;

    /// <summary>
    /// xUnit builds a new instance for each test case, so the object starts without tweens and at x
    /// = 0.
    /// </summary>
    public TweenTests() => _obj = _headless.Host.CreateObject("box");

    public void Dispose() => _headless.Dispose();

    private float X => _obj.LocalPosition.X;

    /// <summary>
    /// The easing shapes the time first and the key curve then takes the eased share as its input:
    /// in the last row ease in-out turns 0.25 into 0.14645 and the line from 0 to 2 doubles it to
    /// 29.289. Key values are not clamped, so 0.75 lies halfway from 1.1 to 1 and gives 105. Smooth
    /// keys ease within their segment: 0.125 is a quarter of the first one, 3 × 0.25² − 2 × 0.25³ =
    /// 0.15625, times 1.1 is 0.171875.
    /// </summary>
    public static TheoryData<string, Easing, AnimationCurve?, double, float> Curves => new()
    {
        { "linear", Easing.Linear, null, 0.25, 25f },
        { "ease in", Easing.EaseIn, null, 0.5, 29.289f },
        { "ease out", Easing.EaseOut, null, 0.5, 70.711f },
        { "ease in-out", Easing.EaseInOut, null, 0.25, 14.645f },
        { "bounce out", Easing.BounceOut, null, 0.5, 76.5625f },
        { "bounce in", Easing.BounceIn, null, 0.5, 23.4375f },
        { "keys, linear, rising", Easing.Linear, AnimationCurve.Linear((0, 0), (0.5f, 1.1f), (1, 1)), 0.25, 55f },
        { "keys, linear, overshoot", Easing.Linear, AnimationCurve.Linear((0, 0), (0.5f, 1.1f), (1, 1)), 0.75, 105f },
        { "keys, smooth, flat peak", Easing.Linear, AnimationCurve.Smooth((0, 0), (0.5f, 1.1f), (1, 1)), 0.125, 17.1875f },
        { "keys, smooth, tangents", Easing.Linear, new AnimationCurve(new Keyframe(0, 0, 0, 2), new Keyframe(1, 1)), 0.5, 75f },
        { "keys after easing", Easing.EaseInOut, AnimationCurve.Linear((0, 0), (1, 2)), 0.25, 29.289f },
    };

    [Theory]
    [MemberData(nameof(Curves))]
    public void Curve_value_at_a_time(string name, Easing easing, AnimationCurve? curve, double seconds, float expectedX)
    {
        _obj.AddComponent(new TweenPosition { To = new Vector2(100, 0), Duration = 1, Easing = easing, Curve = curve });
        _headless.Advance(seconds);
        // The expected values are rounded to three decimals, hence the tolerance; the message
        // names the row that failed.
        Assert.True(Math.Abs(expectedX - X) < 0.01f, $"{name}: x = {X}, expected {expectedX}");
    }

    [Fact]
    public void Delay_holds_the_value_then_the_run_ends_once_and_disables_the_tween()
    {
        int finished = 0;
        var tween = _obj.AddComponent(new TweenPosition { From = new Vector2(0, 0), To = new Vector2(100, 0), Duration = 1, Delay = 0.5f });
        tween.OnFinished.Add(() => finished++);

        _headless.Advance(0.4);
        Assert.Equal(0, X);
        Assert.True(tween.IsDelaying);
        // One second in all, less the 0.5 s delay, is half of the run.
        _headless.Advance(0.6);
        Assert.Equal(50, X, 2);
        _headless.Advance(0.55);
        Assert.Equal(100, X);
        Assert.Equal(1, finished);
        Assert.False(tween.Enabled);

        // A finished tween is disabled, so more time must neither move the object nor call back
        // again.
        _headless.Advance(1);
        Assert.Equal(1, finished);
        Assert.Equal(100, X);
    }

    [Fact]
    public void Disabling_pauses_where_the_run_is_and_enabling_resumes_without_a_new_delay()
    {
        var tween = _obj.AddComponent(new TweenPosition { To = new Vector2(100, 0), Duration = 1, Delay = 0.25f });
        _headless.Advance(0.5);
        Assert.Equal(25, X, 2);

        tween.Enabled = false;
        _headless.Advance(1);
        Assert.Equal(25, X, 2);

        // The delay was used up before the pause. If it were charged again, the next 0.25 s would
        // pass waiting and x would still be 25.
        tween.Enabled = true;
        _headless.Advance(0.25);
        Assert.Equal(50, X, 2);
    }

    [Fact]
    public void Finish_callbacks_replaced_while_running_apply_to_that_run()
    {
        var calls = new List<string>();
        var tween = _obj.AddComponent(new TweenPosition { To = new Vector2(100, 0), Duration = 1 });
        tween.OnFinished.Add(() => calls.Add("a"));
        _headless.Advance(0.5);

        // The callbacks are looked up when the run ends, not when it starts, so only "b" may be
        // called.
        tween.OnFinished.Clear();
        // The value read inside the callback is already 100, so the end value must be applied
        // before the callbacks run.
        tween.OnFinished.Add(t => calls.Add($"b:{((TweenPosition)t).Value.X}"));
        _headless.Advance(0.6);
        Assert.Equal(["b:100"], calls);

        // Resetting puts the start value back without waiting for a frame, and playing enables the
        // finished tween again. The callback list survives both calls.
        tween.ResetToBeginning();
        tween.PlayForward();
        Assert.Equal(0, X);
        _headless.Advance(1.1);
        Assert.Equal(["b:100", "b:100"], calls);

        tween.OnFinished.Clear();
        tween.ResetToBeginning();
        tween.PlayForward();
        _headless.Advance(1.1);
        Assert.Equal(2, calls.Count);
    }

    [Fact]
    public void A_callback_may_take_itself_off_and_restart_the_tween()
    {
        // Settle back once: the first run's callback starts a second run towards the rest value, and only once.
        int settles = 0;
        var tween = _obj.AddComponent(new TweenPosition { To = new Vector2(100, 0), Duration = 0.5f });
        // Changes the callback list and the tween while the tween is still reporting its finish.
        // Remove gets a new delegate, which equals the added one because both wrap the same
        // function and captured variables.
        void SettleBack()
        {
            settles++;
            tween.OnFinished.Remove(SettleBack);
            tween.From = new Vector2(100, 0);
            tween.To = new Vector2(40, 0);
            tween.ResetToBeginning();
            tween.PlayForward();
        }

        tween.OnFinished.Add(SettleBack);
        // A callback added during a finish waits for the next one. The first finish therefore
        // leaves settles at 1. The second runs the callback added by the first, giving 101, and
        // adds another that is not run; 201 would mean it ran at once.
        tween.OnFinished.Add(() => tween.OnFinished.Add(() => settles += 100));
        _headless.Advance(0.6);
        Assert.Equal(1, settles);
        // The restart made inside the callback must outlive the finish: disabling the tween after
        // the callbacks had run would stop the second run.
        Assert.True(tween.Enabled);

        _headless.Advance(0.6);
        Assert.Equal(40, X);
        Assert.Equal(101, settles);
        Assert.False(tween.Enabled);
    }

    [Fact]
    public void Reverse_plays_back_from_where_it_stands_and_finishes_at_the_start()
    {
        int finished = 0;
        var tween = _obj.AddComponent(new TweenPosition { To = new Vector2(100, 0), Duration = 1 });
        tween.OnFinished.Add(() => finished++);
        _headless.Advance(0.5);

        tween.PlayReverse();
        _headless.Advance(0.25);
        Assert.Equal(25, X, 2);
        Assert.Equal(0, finished);
        // Only 0.25 s of the way back is left, so the run stops at 0 instead of going below it.
        _headless.Advance(0.5);
        Assert.Equal(0, X);
        Assert.Equal(1, finished);
        Assert.Equal(TweenDirection.Reverse, tween.Direction);

        // Reset in reverse goes to the end, so a reverse run can be replayed.
        tween.ResetToBeginning();
        Assert.Equal(100, X);
    }

    /// <summary>
    /// A loop drops whole turns, so 2.5 becomes 0.5. A ping-pong repeats after two durations and
    /// mirrors the second half: 1.25 gives 2 − 1.25 = 0.75, and 2.25 is 0.25 into the next round.
    /// </summary>
    [Theory]
    [InlineData(TweenStyle.Loop, 1.25, 25f)]
    [InlineData(TweenStyle.Loop, 2.5, 50f)]
    [InlineData(TweenStyle.PingPong, 0.75, 75f)]
    [InlineData(TweenStyle.PingPong, 1.25, 75f)]
    [InlineData(TweenStyle.PingPong, 2.25, 25f)]
    public void Loop_and_ping_pong_keep_running_without_finishing(TweenStyle style, double seconds, float expectedX)
    {
        int finished = 0;
        var tween = _obj.AddComponent(new TweenPosition { To = new Vector2(100, 0), Duration = 1, Style = style });
        tween.OnFinished.Add(() => finished++);
        _headless.Advance(seconds);
        Assert.Equal(expectedX, X, 1);
        Assert.True(tween.Enabled);
        Assert.Equal(0, finished);
    }

    [Fact]
    public void A_long_frame_folds_a_ping_pong_over_both_edges()
    {
        _obj.AddComponent(new TweenPosition { To = new Vector2(100, 0), Duration = 1, Style = TweenStyle.PingPong });
        var tween = _obj.GetComponent<TweenPosition>()!;
        _headless.Step(0.25);
        // The scale turns one 0.25 s step into 2.5 s, so a single update has to cross two edges.
        // 0.25 + 2.5 = 2.75 folds at 1 to −0.75 and at 0 to 0.75; two turns leave the direction
        // forward.
        _headless.Host.Clock.TimeScale = 10;
        _headless.Step(0.25); // 2.5 s of tween time: from 0.25 past 1, back past 0, and on to 0.75
        Assert.Equal(75f, X, 1);
        Assert.Equal(TweenDirection.Forward, tween.Direction);
    }

    [Fact]
    public void Time_scale_zero_freezes_tweens_unless_they_ignore_it()
    {
        var other = _headless.Host.CreateObject("real-time");
        var scaled = _obj.AddComponent(new TweenPosition { To = new Vector2(100, 0), Duration = 1 });
        var unscaled = other.AddComponent(new TweenPosition { To = new Vector2(100, 0), Duration = 1, IgnoreTimeScale = true });
        _headless.Host.Clock.TimeScale = 0;

        _headless.Advance(0.5);

        Assert.Equal(0, X);
        Assert.Equal(50, other.LocalPosition.X, 2);
        // Frozen is not finished: the scaled tween must stay enabled to go on once time moves
        // again.
        Assert.True(scaled.Enabled);
        Assert.True(unscaled.Enabled);
    }

    [Fact]
    public void Begin_reuses_the_objects_tween_and_starts_a_fresh_run_from_where_it_is()
    {
        int oldCallback = 0;
        var first = TweenPosition.Begin(_obj, 1, new Vector2(100, 0));
        first.OnFinished.Add(() => oldCallback++);
        first.Style = TweenStyle.PingPong;
        _headless.Advance(0.5);

        // The second Begin starts from the 50 reached so far and puts the style back to Once; a
        // ping-pong left over from the first run would never finish.
        var second = TweenPosition.Begin(_obj, 0.5f, new Vector2(0, 0));
        Assert.Same(first, second);
        Assert.Single(_obj.GetComponents<TweenPosition>());
        Assert.Equal(new Vector2(50, 0), second.From, new Vec2Comparer());
        Assert.Equal(TweenStyle.Once, second.Style);
        _headless.Advance(0.6);
        Assert.Equal(0, X);
        Assert.Equal(0, oldCallback);

        // A zero-length tween lands at once and still reports its finish on the next update.
        int landed = 0;
        // The callback is added after Begin has already moved the object, so it can be called only
        // because the finish waits for the next update.
        TweenPosition.Begin(_obj, 0, new Vector2(7, 9)).OnFinished.Add(() => landed++);
        Assert.Equal(new Vector2(7, 9), _obj.LocalPosition);
        _headless.Step();
        Assert.Equal(1, landed);
    }

    [Fact]
    public void Other_tweens_apply_their_values()
    {
        var widgetObject = _headless.Host.CreateObject("w");
        var widget = widgetObject.AddComponent(new Widget { Size = new Vector2(100, 40) });
        // Halfway through, each value is the mean of its start and its target: scale (1, 1) to (3,
        // 2) gives (2, 1.5), width 100 to 300 gives 200, height 40 to 0 gives 20, and alpha 1 to
        // 0.5 gives 0.75.
        TweenScale.Begin(widgetObject, 1, new Vector2(3, 2));
        TweenWidth.Begin(widgetObject, 1, 300);
        TweenHeight.Begin(widgetObject, 1, 0);
        TweenColor.Begin(widgetObject, 1, new Rendering.Color(0, 0, 0, 0.5f));

        var panelObject = _headless.Host.CreateObject("p");
        var panel = panelObject.AddComponent(new Panel());
        var fadedWidget = panelObject.AddComponent(new Widget());
        // The object holds both a panel and a widget. The tween must fade the panel and leave the
        // widget's own alpha at 1, or the fade would count twice in the widget's final alpha.
        TweenAlpha.Begin(panelObject, 1, 0);

        _headless.Advance(0.5);

        Assert.Equal(new Vector2(2, 1.5f), widgetObject.LocalScale, new Vec2Comparer());
        Assert.Equal(200, widget.Width, 2);
        Assert.Equal(20, widget.Height, 2);
        Assert.Equal(0.5f, widget.Color.R, 2);
        Assert.Equal(0.75f, widget.Color.A, 2);
        Assert.Equal(0.5f, panel.Alpha, 2);
        Assert.Equal(1, fadedWidget.Alpha);
    }

    [Fact]
    public void A_running_tween_keeps_the_host_at_full_rate_and_lets_it_idle_after()
    {
        _obj.AddComponent(new TweenPosition { To = new Vector2(100, 0), Duration = 0.5f });
        _headless.Step();
        // Clears the redraw request, so one seen after the next step was raised by the tween
        // during that step.
        _headless.Host.MarkDrawn();
        _headless.Step();
        Assert.True(_headless.Host.NeedsFrame);
        Assert.True(_headless.Host.RedrawRequested);

        _headless.Advance(1);
        _headless.Host.MarkDrawn();
        _headless.Step();
        Assert.False(_headless.Host.NeedsFrame);
        Assert.False(_headless.Host.RedrawRequested);
    }

    internal sealed class Vec2Comparer : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 0.01f;

        /// <summary>
        /// Nearness gives no groups to hash by, so one constant keeps the rule that equal values
        /// share a hash code.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}
