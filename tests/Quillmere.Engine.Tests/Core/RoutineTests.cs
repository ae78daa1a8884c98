/*
 * Checks when routines start, wait, resume and stop, on a host whose frames are stepped by hand.
 * Each test starts an iterator on the Runner made in the constructor, advances simulated time, and
 * reads the log that the iterators write to. Frames last 0.1 s unless a test changes that, and the
 * waits are chosen around this step. Other tests check that the host asks for no frame while a
 * task is pending, and how idle time counts in the scaled clock.
 */
using System.Collections;
using Quillmere.Engine;
using Quillmere.Engine.Hosting;
using Quillmere.Engine.Platform;
using Quillmere.Engine.Routines;

namespace Quillmere.Engine.Tests.Core;

public sealed class RoutineTests : IDisposable
{
    private readonly HeadlessHost _headless = new() { FrameSeconds = 0.1 };
    private readonly Runner _runner;
    private readonly List<string> _log = [];

    public RoutineTests()
    {
        _runner = _headless.Host.CreateObject("runner").AddComponent<Runner>();
    }

    public void Dispose() => _headless.Dispose();

    [Fact]
    public void Runs_at_once_to_the_first_yield_then_once_per_frame()
    {
        _runner.StartRoutine(Frames(3));
        // No frame has run yet: the entry proves that StartRoutine itself runs the body up to its
        // first yield.
        Assert.Equal(["0"], _log);
        _headless.Step();
        Assert.Equal(["0", "1"], _log);
        // Two more frames would do, for "2" and "end"; the surplus shows that a finished routine
        // is not resumed.
        _headless.RunFrames(5);
        Assert.Equal(["0", "1", "2", "end"], _log);
    }

    [Fact]
    public void Scaled_seconds_stop_under_time_scale_zero_while_real_time_goes_on()
    {
        var scaled = _runner.StartRoutine(Mark("scaled", Wait.Seconds(0.5f)));
        var real = _runner.StartRoutine(Mark("real", Wait.Realtime(0.5f)));
        // Both waits are already pending when the scale changes, so the scaled one must follow the
        // clock as it goes and not a due time fixed at the start.
        _headless.Host.Clock.TimeScale = 0;

        _headless.Advance(1.0);
        Assert.Equal(["real"], _log);
        Assert.True(scaled.IsRunning);
        Assert.False(real.IsRunning);

        _headless.Host.Clock.TimeScale = 1;
        // None of its 0.5 s passed while the scale was zero, so it needs the full wait now; 0.6 s
        // covers it.
        _headless.Advance(0.6);
        Assert.Equal(["real", "scaled"], _log);
    }

    [Theory]
    [InlineData(0.4, false)]
    [InlineData(0.6, true)]
    public void Seconds_wait_ends_on_the_first_frame_at_or_past_its_time(double elapsed, bool done)
    {
        var r = _runner.StartRoutine(Mark("done", Wait.Seconds(0.5f)));
        // The pending wait is also visible as the host's next timer, which tells how long the host
        // may sleep.
        Assert.Equal(0.5, _headless.Host.SecondsUntilNextTimer!.Value, 6);
        _headless.Advance(elapsed);
        Assert.Equal(done, !r.IsRunning);
    }

    [Fact]
    public void A_float_wait_ends_on_the_frame_that_reaches_it()
    {
        // 0.1f widened to double is slightly more than 0.1, while six frames of 1/60 s add up to
        // about 0.1. An exact comparison would therefore wait for a seventh frame.
        _headless.FrameSeconds = 1.0 / 60.0;
        var r = _runner.StartRoutine(Mark("done", Wait.Seconds(0.1f)));
        _headless.RunFrames(6);
        Assert.False(r.IsRunning);
    }

    [Fact]
    public void End_of_frame_resumes_after_late_update_of_the_same_frame()
    {
        _runner.OnLateUpdate = () => _log.Add("late");
        _runner.StartRoutine(Mark("eof", Wait.EndOfFrame));
        _headless.Step();
        Assert.Equal(["late", "eof"], _log);
    }

    [Fact]
    public void Until_nested_routines_and_handles_are_waited_for()
    {
        bool open = false;
        // Until takes a delegate, so the later change to the captured variable is seen when the
        // condition is polled.
        var inner = _runner.StartRoutine(Mark("inner", Wait.Until(() => open)));
        _runner.StartRoutine(Sequence(inner));
        _headless.RunFrames(3);
        Assert.Empty(_log);

        open = true;
        // Three frames leave room for the handle and the nested iterator to finish; the test fixes
        // the order of the entries, not the frame of each.
        _headless.RunFrames(3);
        Assert.Equal(["inner", "after-handle", "nested", "after-nested"], _log);
    }

    [Fact]
    public void Stopping_by_handle_by_component_by_deactivation_and_by_destroy()
    {
        var byHandle = _runner.StartRoutine(Mark("a", Wait.Seconds(1)));
        _runner.StopRoutine(byHandle);

        var other = _headless.Host.CreateObject("other").AddComponent<Runner>();
        var byDeactivate = other.StartRoutine(Mark("b", Wait.Seconds(1)));
        other.SceneObject.SetActive(false);

        var third = _headless.Host.CreateObject("third").AddComponent<Runner>();
        var byDestroy = third.StartRoutine(Mark("c", Wait.Seconds(1)));
        third.SceneObject.Destroy();

        var all = _runner.StartRoutine(Mark("d", Wait.Seconds(1)));
        _runner.StopAllRoutines();

        // Two seconds pass the 1 s due time of all four waits, so any routine that survived its
        // stop would have logged.
        _headless.Advance(2);
        Assert.Empty(_log);
        Assert.All(new[] { byHandle, byDeactivate, byDestroy, all }, r => Assert.False(r.IsRunning));
    }

    [Fact]
    public void Invoke_calls_later_and_can_be_cancelled()
    {
        _runner.Invoke(() => _log.Add("called"), 0.3f);
        var cancelled = _runner.Invoke(() => _log.Add("cancelled"), 0.3f);
        cancelled.Stop();
        _headless.Advance(0.25);
        Assert.Empty(_log);
        // The total is now 0.35 s, past the 0.3 s delay. The cancelled call was due at the same
        // moment, so its absence is down to Stop.
        _headless.Advance(0.1);
        Assert.Equal(["called"], _log);
    }

    [Fact]
    public void A_throwing_routine_is_logged_and_stopped_and_the_next_frame_runs()
    {
        var r = _runner.StartRoutine(Throws());
        _headless.Step();
        _headless.Step();
        Assert.False(r.IsRunning);
        Assert.Equal(["before"], _log);
        Assert.True(_headless.Log!.Has(LogLevel.Error, "Routine"));
        // Both frames reached the component's Update, so the fault in the first neither ended the
        // frame loop nor disabled the runner.
        Assert.Equal(2, _runner.Updates);
    }

    [Fact]
    public void Routines_cannot_start_on_an_inactive_object()
    {
        _runner.SceneObject.SetActive(false);
        // The caller still gets a handle, one that is not running, and no exception.
        var r = _runner.StartRoutine(Mark("x", null));
        Assert.False(r.IsRunning);
        Assert.Empty(_log);
    }

    [Fact]
    public void A_task_wait_costs_no_frames_and_the_tasks_end_from_another_thread_brings_the_next_one()
    {
        var source = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var r = _runner.StartRoutine(Mark("done", source.Task));
        _headless.Step();
        // While the task is pending the routine is not polled, so the host may sleep.
        Assert.False(_headless.Host.NeedsFrame);

        FinishFromAnotherThread(source);
        _headless.Step();
        Assert.False(r.IsRunning);
        Assert.Equal(["done"], _log);
    }

    /// <summary>Ends the task on another thread and waits for the wake-up it posts, which asks for a frame.</summary>
    private void FinishFromAnotherThread(TaskCompletionSource source)
    {
        // SetResult only schedules the continuations, because the source was made with
        // RunContinuationsAsynchronously. The wake-up can therefore arrive after Join returns,
        // which is why the next check waits up to a second for it.
        var finisher = new Thread(source.SetResult);
        finisher.Start();
        finisher.Join();
        Assert.True(_headless.Host.MainThread.WaitForWork(TimeSpan.FromSeconds(1)));
        Assert.True(_headless.Host.NeedsFrame);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_task_wait_with_a_deadline_costs_no_frames_and_ends_at_the_task_s_end_or_at_the_deadline(bool taskEnds)
    {
        var source = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var r = _runner.StartRoutine(Mark("done", Wait.ForTask(source.Task, TimeSpan.FromSeconds(2))));
        _headless.Step();
        Assert.False(_headless.Host.NeedsFrame);
        // The 2 s deadline less the one 0.1 s frame already run.
        Assert.Equal(1.9, _headless.Host.SecondsUntilNextTimer!.Value, 6);

        if (taskEnds)
        {
            FinishFromAnotherThread(source);
            _headless.Step();
            Assert.False(r.IsRunning);
            // Ending through the task must also drop the deadline, or the host would wake later
            // for nothing.
            Assert.Null(_headless.Host.SecondsUntilNextTimer);
            return;
        }

        // Brings the total to 1.9 s, one frame short of the deadline; the next 0.1 s reaches it.
        _headless.Advance(1.8);
        Assert.True(r.IsRunning);
        _headless.Advance(0.1);
        Assert.False(r.IsRunning);
        Assert.Equal(["done"], _log);
        // The deadline ends only the wait: the routine goes on as usual and the task stays
        // pending.
        Assert.False(source.Task.IsCompleted);
    }

    [Fact]
    public void A_task_already_done_resumes_on_the_next_frame()
    {
        // With one frame already behind it, the host's NeedsFrame below reflects the newly started
        // routine and not a host that has yet to draw.
        _headless.Step();
        _runner.StartRoutine(Mark("done", Task.CompletedTask));
        Assert.True(_headless.Host.NeedsFrame);
        _headless.Step();
        Assert.Equal(["done"], _log);
    }

    /// <summary>
    /// Idle time, capped at the delta, passes whole; the rest is clamped to 1/3 s; the sum is
    /// multiplied by the scale. For 1.0 with 0.2 idle, the remaining 0.8 becomes 1/3, giving 1/3 +
    /// 0.2. For 5.0 with 4.9 idle, the remaining 0.1 is under the clamp, giving 5.0.
    /// </summary>
    [Theory]
    [InlineData(5.0, 0.0, 1, 1.0 / 3.0)] // a stall: clamped
    [InlineData(5.0, 4.9, 1, 5.0)] // the host slept on purpose for most of it: a little over the clamp is left
    [InlineData(1.0, 0.2, 1, (1.0 / 3.0) + 0.2)]
    [InlineData(5.0, 5.0, 2, 10.0)]
    [InlineData(0.1, 0.5, 1, 0.1)] // idle time beyond the delta is ignored
    public void Scaled_time_passes_in_full_through_the_hosts_idle_waits_but_not_through_stalls(double delta, double idle, double scale, double expected)
    {
        _headless.Host.Clock.TimeScale = scale;
        double before = _headless.Host.Clock.Time;
        _headless.Host.Frame(delta, idle);
        Assert.Equal(expected, _headless.Host.Clock.Time - before, 6);
        // The unscaled delta is neither clamped nor scaled.
        Assert.Equal(delta, _headless.Host.Clock.UnscaledDeltaTime, 6);
    }

    [Fact]
    public void A_seconds_wait_ends_on_the_one_frame_after_an_idle_wait_as_long_as_it()
    {
        var r = _runner.StartRoutine(Mark("done", Wait.Seconds(5f)));
        // Were the idle time clamped like a stall, this frame would add only 1/3 s and the routine
        // would still be waiting.
        _headless.Host.Frame(5.0, 5.0);
        Assert.False(r.IsRunning);
    }

    private IEnumerator Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            _log.Add(i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            yield return null;
        }

        _log.Add("end");
    }

    /// <summary>
    /// Hands the wait to the scheduler as it is, be it null, a Wait, a Task or a handle, and logs
    /// only once resumed, so a label in the log means that the wait ended.
    /// </summary>
    private IEnumerator Mark(string label, object? wait)
    {
        yield return wait;
        _log.Add(label);
    }

    private IEnumerator Sequence(Routine handle)
    {
        yield return handle;
        _log.Add("after-handle");
        // Yields an iterator rather than a started routine; the scheduler must run it to its end
        // before resuming here.
        yield return Mark("nested", null);
        _log.Add("after-nested");
    }

    private IEnumerator Throws()
    {
        _log.Add("before");
        // Moves the throw out of StartRoutine and into the next frame, where the scheduler has to
        // catch it.
        yield return null;
        throw new InvalidOperationException("routine fault");
    }

    private sealed class Runner : Component
    {
        public Action? OnLateUpdate { get; set; }

        public int Updates { get; private set; }

        protected internal override void Update() => Updates++;

        protected internal override void LateUpdate() => OnLateUpdate?.Invoke();
    }
}
