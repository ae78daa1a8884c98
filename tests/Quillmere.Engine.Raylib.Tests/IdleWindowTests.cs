using System.Collections;
using System.Diagnostics;
using Quillmere.Engine.Platform;
using Quillmere.Engine.Routines;
using Xunit.Abstractions;

namespace Quillmere.Engine.Raylib.Tests;

/// <summary>A window in this process: one at a time.</summary>
[CollectionDefinition(nameof(WindowCollection), DisableParallelization = true)]
public sealed class WindowCollection;

[Collection(nameof(WindowCollection))]
public class IdleWindowTests(ITestOutputHelper output)
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);

    /// <summary>
    /// Runs in real time (the event wait is the window system's): about two seconds in which nothing moves but a
    /// timer, a post from another thread and, last, a quit posted from another thread. Each must wake the wait, or
    /// the window never closes; nothing else may, so from the timer on (the window's own start-up is over by then)
    /// the wake-ups stay within two a second.
    /// </summary>
    [WindowFact]
    public void An_idle_window_sleeps_until_a_timer_or_work_posted_from_another_thread_wakes_it()
    {
        var window = new RaylibHost();
        var log = new List<string>();
        int? exitCode = null;
        bool blocked = false;
        int wakeupsAtTimer = 0;
        var sinceTimer = new Stopwatch();
        var thread = new Thread(() =>
        {
            var host = new GameHost(PlatformServices.CreateInMemory());
            var timer = host.CreateObject("timer").AddComponent<Runner>();
            timer.StartRoutine(After(Wait.Realtime(0.5f), () =>
            {
                log.Add("timer");
                blocked = window.BlocksWhenIdle;
                wakeupsAtTimer = window.Wakeups;
                sinceTimer.Start();
            }));
            host.RunAfterFirstFrame(() =>
            {
                var main = host.MainThread;
                new Thread(() =>
                {
                    Thread.Sleep(1000);
                    main.Post(_ => log.Add("post"), null);
                    Thread.Sleep(1000);
                    main.Post(_ => host.RequestQuit(), null);
                }) { IsBackground = true }.Start();
            });
            exitCode = window.Run(host, new WindowOptions { Title = "Quillmere idle test", Width = 300, Height = 300 });
        }) { IsBackground = true };

        thread.Start();
        Assert.True(thread.Join(Limit), $"the window did not close; it woke {window.Wakeups} times");
        double seconds = sinceTimer.Elapsed.TotalSeconds;
        int wakeups = window.Wakeups - wakeupsAtTimer;
        output.WriteLine($"{window.FramesRun} frames; {window.Wakeups} wake-ups in all, {wakeups} in the {seconds:F2} s after the timer");

        Assert.Equal(0, exitCode);
        Assert.Equal(["timer", "post"], log);
        Assert.True(blocked, "the window could not set up its wake-up and paced its idle frames instead");
        Assert.True(wakeups <= 2 * seconds, $"{wakeups} wake-ups in {seconds:F1} s of idle");
    }

    private static IEnumerator After(object wait, Action action)
    {
        yield return wait;
        action();
    }

    private sealed class Runner : Component;
}
