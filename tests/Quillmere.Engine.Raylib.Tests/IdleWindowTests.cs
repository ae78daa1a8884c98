using System.Collections;
using System.Diagnostics;
using Quillmere.Engine.Platform;
using Quillmere.Engine.Routines;

namespace Quillmere.Engine.Raylib.Tests;

/// <summary>A window in this process: one at a time.</summary>
[CollectionDefinition(nameof(WindowCollection), DisableParallelization = true)]
public sealed class WindowCollection;

[Collection(nameof(WindowCollection))]
public class IdleWindowTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);

    /// <summary>
    /// Runs in real time (the event wait is the window system's): about two seconds in which nothing moves but a
    /// timer, a post from another thread and, last, a quit posted from another thread. Each must wake the wait, or
    /// the window never closes; nothing else may, so the wake-ups stay within two a second.
    /// </summary>
    [WindowFact]
    public void An_idle_window_sleeps_until_a_timer_or_work_posted_from_another_thread_wakes_it()
    {
        var window = new RaylibHost();
        var log = new List<string>();
        int? exitCode = null;
        bool blocked = false;
        var clock = Stopwatch.StartNew();
        var thread = new Thread(() =>
        {
            var host = new GameHost(PlatformServices.CreateInMemory());
            var timer = host.CreateObject("timer").AddComponent<Runner>();
            timer.StartRoutine(After(Wait.Realtime(0.5f), () =>
            {
                log.Add("timer");
                blocked = window.BlocksWhenIdle;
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
        Assert.True(thread.Join(Limit), $"the window did not close; it woke {window.Wakeups} times in {clock.Elapsed.TotalSeconds:F1} s");
        double seconds = clock.Elapsed.TotalSeconds;

        Assert.Equal(0, exitCode);
        Assert.Equal(["timer", "post"], log);
        Assert.True(blocked, "the window could not set up its wake-up and paced its idle frames instead");
        Assert.True(window.Wakeups <= 2 * seconds, $"{window.Wakeups} wake-ups in {seconds:F1} s");
    }

    private static IEnumerator After(object wait, Action action)
    {
        yield return wait;
        action();
    }

    private sealed class Runner : Component;
}
