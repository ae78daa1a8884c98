/*
 * Checks which AppRun a RunLocal reads from: the run of the host whose frame is executing, the run
 * entered by the calling code, or none. The fields are static keys, and their values live in the
 * runs, so two hosts can hold different values under one key. The tests cover work that hops
 * threads, a shell restart, and reads outside a run or on a disposed one.
 */
using Quillmere.Engine;
using Quillmere.Engine.Hosting;

namespace Quillmere.Engine.Tests.Core;

/// <summary>Which run code sees: the host's own for its frames and what they start, the entered one elsewhere.</summary>
public sealed class AppRunTests
{
    private static readonly RunLocal<string?> Tag = new();
    /// <summary>
    /// RunLifetime.Run lets this value outlive RestartShell; the other two keys take the default
    /// lifetime and are forgotten there.
    /// </summary>
    private static readonly RunLocal<List<string>> Made = new(static () => [], RunLifetime.Run);
    private static readonly RunLocal<object> PerShell = new(static () => new object());

    [Fact]
    public void Each_host_s_frames_and_the_work_they_start_see_that_host_s_run()
    {
        using var a = new HeadlessHost();
        using var b = new HeadlessHost();
        Tag.Set(a.Host.Run, "a");
        Tag.Set(b.Host.Run, "b");
        var seen = new List<string?>();
        a.Host.CreateObject("a").AddComponent(new Reader(seen));
        b.Host.CreateObject("b").AddComponent(new Reader(seen));

        a.Step();
        b.Step();
        a.Step();
        Assert.Equal(["a", "b", "a"], seen.Where(s => s is "a" or "b"));

        // An await begun in a frame of one host resumes in that host's run.
        seen.Clear();
        a.Host.MainThread.Post(async _ =>
        {
            await Task.Run(() => seen.Add("worker " + Tag.Value));
            seen.Add("resumed " + Tag.Value);
        }, null);
        // Stepping a runs the posted callback in a's frame. The await carries that run to the
        // worker and back, although b is the run this thread reads.
        Assert.True(a.RunUntil(() => seen.Contains("resumed a"), realTimeout: TimeSpan.FromSeconds(10)));
        Assert.Contains("worker a", seen);

        // The host made last is the one the creating code reads until it enters another.
        Assert.Equal("b", Tag.Value);
        using (a.Host.Run.Enter())
        {
            Assert.Equal("a", Tag.Value);
        }

        Assert.Equal("b", Tag.Value);
    }

    [Fact]
    public void A_shell_restart_forgets_shell_values_and_keeps_the_run_s()
    {
        using var run = new AppRun();
        using var entered = run.Enter();
        Made.Value.Add("kept");
        object shell = PerShell.Value;
        Tag.Value = "set";

        run.RestartShell();

        Assert.Equal(["kept"], Made.Value);
        Assert.NotSame(shell, PerShell.Value);
        Assert.Null(Tag.Value);
    }

    [Fact]
    public async Task Outside_every_run_reads_are_refused_and_a_disposed_run_can_not_be_used()
    {
        Task outside;
        // An ExecutionContext normally flows into Task.Run and would take a current run along, so
        // the flow is cut to get a thread with none.
        using (ExecutionContext.SuppressFlow())
        {
            outside = Task.Run(() =>
            {
                Assert.Null(AppRun.CurrentOrNull);
                Assert.Throws<InvalidOperationException>(() => Tag.Value);
                Assert.Null(Tag.ValueOrDefault);
            });
        }

        // Awaited after the using block because the flow must be restored on the thread that
        // suppressed it, and an await may resume on another.
        await outside;

        var run = new AppRun();
        Tag.Set(run, "x");
        run.Dispose();
        Assert.Throws<ObjectDisposedException>(() => Tag.Get(run));
    }

    private sealed class Reader(List<string?> seen) : Component
    {
        protected internal override void Update() => seen.Add(Tag.Value);
    }
}
