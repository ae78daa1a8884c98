/*
 * Checks the host's two callback queues: work postponed until after the first frame, and actions
 * run at quit. Each test queues callbacks that write to one log, steps the host, and compares the
 * order, with component hooks logged alongside for reference. In both queues a callback that
 * throws sits between two good ones, to show that the fault is logged and the rest still run.
 */
using Quillmere.Engine.Hosting;
using Quillmere.Engine.Platform;

namespace Quillmere.Engine.Tests.Core;

public sealed class StartAndQuitHookTests : IDisposable
{
    private readonly HeadlessHost _headless = new();
    private readonly List<string> _log = [];

    public void Dispose() => _headless.Dispose();

    [Fact]
    public void Work_for_after_the_first_frame_runs_in_order_at_the_start_of_the_second()
    {
        var host = _headless.Host;
        host.CreateObject("probe").AddComponent(new Probe { Journal = _log });
        host.RunAfterFirstFrame(() => _log.Add("after.1"));
        host.RunAfterFirstFrame(() => throw new InvalidOperationException("set-up fault"));
        host.RunAfterFirstFrame(() => _log.Add("after.2"));
        Assert.False(host.FirstFrameShown);

        _headless.Step();
        Assert.True(host.FirstFrameShown);
        Assert.DoesNotContain("after.1", _log);

        // Drops the probe's entries from the first frame, so the comparison covers the second
        // frame alone.
        _log.Clear();
        _headless.Step();
        Assert.Equal(["after.1", "after.2", "probe.Update", "probe.LateUpdate"], _log);
        Assert.True(_headless.Log!.Has(LogLevel.Error, "main-thread callback"));
    }

    [Fact]
    public void Quit_actions_run_once_after_the_quit_hooks_and_a_throwing_one_does_not_stop_the_rest()
    {
        var host = _headless.Host;
        host.CreateObject("probe").AddComponent(new QuitProbe(_log));
        host.RunAtQuit(() => _log.Add("quit.1"));
        host.RunAtQuit(() => throw new InvalidOperationException("stop fault"));
        host.RunAtQuit(() => _log.Add("quit.2"));
        _headless.Step();

        host.Quit();
        // The second call must add nothing: neither the hook nor the actions run again.
        host.Quit();
        Assert.Equal(["probe.OnApplicationQuit", "quit.1", "quit.2"], _log);
        Assert.True(_headless.Log!.Has(LogLevel.Error, "quit action"));
    }

    [Fact]
    public void Work_given_once_the_first_frame_was_shown_runs_on_the_next_frame()
    {
        _headless.Step();
        _headless.Host.RunAfterFirstFrame(() => _log.Add("late"));
        // Queuing must itself ask for a frame, or an idle host would leave the work waiting.
        Assert.True(_headless.Host.NeedsFrame);
        _headless.Step();
        Assert.Equal(["late"], _log);
    }

    /// <summary>
    /// Logs the quit hook alone, so frame entries do not mix with the quit order under test.
    /// </summary>
    private sealed class QuitProbe(List<string> log) : Component
    {
        protected internal override void OnApplicationQuit() => log.Add("probe.OnApplicationQuit");
    }
}
