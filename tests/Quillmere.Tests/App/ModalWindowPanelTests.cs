/*
 * Pins down the opening and closing animation of a modal panel, along with its hooks and its place
 * on the popup stack. Each test builds a HookWindow in a headless rig, toggles ShowPanel and steps
 * frames of a hundredth of a second, so timing depends on the host clock and not on the machine.
 * Watch samples scale and height after each frame, and TimeOf finds when a value was first
 * reached. Time ranges are a few frames wide because changes are seen only at frame boundaries.
 */
using Quillmere.Engine.Platform;
using Quillmere.Tests.Support;

namespace Quillmere.Tests.App;

public sealed class ModalWindowPanelTests : IDisposable
{
    private const double Frame = 0.01;
    private readonly WindowsRig _rig = new();

    public ModalWindowPanelTests() => _rig.Headless.FrameSeconds = Frame;

    public void Dispose() => _rig.Dispose();

    private HookWindow Window(bool withSlide = true, bool withScale = true)
    {
        var window = HookWindow.Build(_rig.Windows.SysMsgCamera.SceneObject, withSlide: withSlide, withScale: withScale);
        // Gives the new window one frame before a test opens it, so that frame is not counted in
        // the measured times.
        _rig.Headless.Step();
        return window;
    }

    /// <summary>Runs frames for <paramref name="seconds"/>, noting the window's scale and height each frame, timed from now.</summary>
    private List<(double T, float Scale, float Y)> Watch(HookWindow window, double seconds, Action? start = null)
    {
        // Taken before the start action runs; the first sample then shows what that action changed
        // at once, before any frame.
        double t0 = _rig.Host.Clock.UnscaledTime;
        start?.Invoke();
        var target = window.AnimateTarget!;
        var samples = new List<(double, float, float)> { (0, target.LocalScale.X, target.LocalPosition.Y) };
        // Rounding keeps floating-point error in the division from adding a frame: 0.8 s gives 80
        // steps and 81 samples.
        for (int i = 0; i < Math.Round(seconds / Frame); i++)
        {
            _rig.Headless.Step();
            samples.Add((_rig.Host.Clock.UnscaledTime - t0, target.LocalScale.X, target.LocalPosition.Y));
        }

        return samples;
    }

    /// <summary>
    /// Throws when no sample matches, so a value that is never reached fails the test.
    /// </summary>
    private static double TimeOf(List<(double T, float Scale, float Y)> samples, Func<(double T, float Scale, float Y), bool> first) => samples.First(first).T;

    [Fact]
    public void Opening_grows_to_the_peak_while_sliding_up_late_then_undershoots_and_settles_on_the_host_clock()
    {
        var window = Window();
        double t0 = _rig.Host.Clock.UnscaledTime;
        var s = Watch(window, 0.8, () => window.ShowPanel = true);

        // The closed pose, scale 0 at height 1000, is in place as soon as ShowPanel is set.
        Assert.Equal((0f, 1000f), (s[0].Scale, s[0].Y));
        Assert.Equal(1.5f, s.Max(x => x.Scale), 3);
        Assert.InRange(TimeOf(s, x => x.Scale >= 1.4999f), 0.24, 0.27);
        Assert.All(s.Where(x => x.T < 0.1), x => Assert.Equal(1000f, x.Y)); // the slide starts 0.1 s late
        Assert.InRange(TimeOf(s, x => x.Y <= 70.01f), 0.34, 0.37);
        // Growth from zero is cut off here; otherwise the minimum would be 0 and not the 0.85
        // undershoot.
        var afterPeak = s.SkipWhile(x => x.Scale < 1.4999f).ToList();
        Assert.Equal(0.85f, afterPeak.Min(x => x.Scale), 3);
        Assert.InRange(TimeOf(afterPeak, x => x.Scale <= 0.8501f), 0.49, 0.53);
        // Scale also passes 1 on its way up to the peak, so only samples after 0.5 s count as
        // settling.
        Assert.InRange(TimeOf(s, x => x.T > 0.5 && x.Scale >= 0.9999f), 0.59, 0.64);
        Assert.Equal((1f, 70f), (s[^1].Scale, s[^1].Y));

        Assert.Equal(["OnOpenPanel", "OnOpenAnimationComplete", "OnOpenFinish"], window.Hooks);
        // Times are rounded to the nearest 0.05 s to absorb frame steps: a hook at 0.26 counts as
        // 0.25. The last hook comes at 0.5 s, while the scale is still settling.
        Assert.Equal([0, 0.25, 0.5], window.Timed.Select(h => Math.Round((h.Time - t0) / 0.05) * 0.05));
        Assert.Equal(["HookWindowPopup"], _rig.StackNames);
    }

    [Fact]
    public void Closing_grows_then_shrinks_away_sliding_down_and_only_then_hides_and_leaves_the_stack()
    {
        var window = Window();
        window.ShowPanel = true;
        // The opening must finish before the lists are cleared, or its late hooks would mix with
        // those of the close.
        _rig.Advance(WindowsRig.Settle);
        window.Hooks.Clear();
        window.Timed.Clear();
        double t0 = _rig.Host.Clock.UnscaledTime;

        var s = Watch(window, 0.4, () => window.ShowPanel = false);
        Assert.True(window.SceneObject.ActiveInHierarchy); // still on screen while it closes
        Assert.Equal(["HookWindowPopup"], _rig.StackNames);
        Assert.Equal(1.5f, s.Max(x => x.Scale), 3);
        // The slide down waits until the growth has ended.
        Assert.All(s.Where(x => x.T < 0.25), x => Assert.Equal(70f, x.Y));

        // The second watch counts from its own start, so 0.4 s is added to keep one time line; the
        // close is over by 0.5 s, inside this stretch.
        s.AddRange(Watch(window, 0.3).Select(x => (x.T + 0.4, x.Scale, x.Y)));
        Assert.Equal((0f, 1000f), (s[^1].Scale, s[^1].Y));
        Assert.False(window.SceneObject.ActiveSelf);
        Assert.Empty(_rig.StackNames);
        Assert.Equal(["OnClosedAnimationComplete", "OnClosePanel"], window.Hooks);
        Assert.Equal([0.25, 0.5], window.Timed.Select(h => Math.Round((h.Time - t0) / 0.05) * 0.05));
    }

    [Fact]
    public void Opening_a_closing_window_again_restarts_the_opening_and_keeps_one_stack_entry()
    {
        var window = Window();
        window.ShowPanel = true;
        _rig.Advance(WindowsRig.Settle);
        window.ShowPanel = false;
        // A close takes about 0.5 s, so the window is still closing when it is opened again.
        _rig.Advance(0.3);

        window.ShowPanel = true;
        Assert.Equal(0f, window.AnimateTarget!.LocalScale.X);
        // The window never left the stack, so adding it again is reported as an error, and the
        // stack keeps its one entry.
        Assert.Contains("Already have this popup: HookWindowPopup", _rig.Errors);
        _rig.Advance(WindowsRig.Settle);
        Assert.Equal(["HookWindowPopup"], _rig.StackNames);
        Assert.True(window.SceneObject.ActiveSelf);
        // Had the old close run to its end, it would have hidden the reopened window and left this
        // hook behind.
        Assert.DoesNotContain("OnClosePanel", window.Hooks);
        Assert.Equal(2, window.Hooks.Count(h => h == "OnOpenPanel"));
    }

    [Fact]
    public void After_kill_close_the_next_close_ends_at_once_and_the_one_after_is_animated_again()
    {
        var window = Window();
        window.ShowPanel = true;
        _rig.Advance(WindowsRig.Settle);
        window.KillClose();
        window.ShowPanel = false;
        // No frame has run since ShowPanel was cleared, so the window went away within the setter.
        Assert.False(window.SceneObject.ActiveSelf);
        Assert.Empty(_rig.StackNames);
        // The midway closing hook is missing because there was no animation, but the final one
        // still runs.
        Assert.Equal(["OnOpenPanel", "OnOpenAnimationComplete", "OnOpenFinish", "OnClosePanel"], window.Hooks);

        window.ShowPanel = true;
        _rig.Advance(WindowsRig.Settle);
        window.ShowPanel = false;
        // Still active straight after the call, which shows that KillClose applied to one close
        // only.
        Assert.True(window.SceneObject.ActiveSelf);
        _rig.Advance(WindowsRig.Settle);
        Assert.False(window.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Without_a_slide_a_close_still_ends_but_skips_its_midway_hook()
    {
        var window = Window(withSlide: false);
        window.ShowPanel = true;
        _rig.Advance(WindowsRig.Settle);
        window.ShowPanel = false;
        _rig.Advance(WindowsRig.Settle);

        Assert.False(window.SceneObject.ActiveSelf);
        // The midway hook depends on the slide, while the end of the close does not.
        Assert.DoesNotContain("OnClosedAnimationComplete", window.Hooks);
        Assert.Equal("OnClosePanel", window.Hooks[^1]);
        Assert.True(_rig.Log.Has(LogLevel.Info, "Tween Position is not present"));
    }

    [Fact]
    public void Without_a_scale_tween_a_window_shows_and_hides_at_once_runs_no_hook_and_leaves_the_stack()
    {
        var window = Window(withScale: false);
        window.ShowPanel = true;
        Assert.True(window.SceneObject.ActiveSelf);
        Assert.Equal(["HookWindowPopup"], _rig.StackNames);
        window.ShowPanel = false;
        Assert.False(window.SceneObject.ActiveSelf);
        Assert.Empty(_rig.StackNames);
        // Neither opening nor closing reports a hook, so code that relies on hooks gets no call
        // from such a window.
        Assert.Empty(window.Hooks);
    }

    [Fact]
    public void A_delayed_opening_waits_a_hundredth_of_a_second_before_it_grows()
    {
        var window = Window();
        // Has to be set before ShowPanel, which starts the opening.
        window.DelayOpening = true;
        var s = Watch(window, 0.4, () => window.ShowPanel = true);

        Assert.True(window.SceneObject.ActiveSelf);
        Assert.Equal(0f, s[0].Scale);
        double start = TimeOf(s, x => x.Scale > 0);
        Assert.InRange(start, 0.01, 0.03);
        // Measured from the first growth, the peak still comes a quarter of a second later: the
        // delay shifts the animation without shortening it.
        Assert.InRange(TimeOf(s, x => x.Scale >= 1.4999f) - start, 0.23, 0.27);
    }
}
