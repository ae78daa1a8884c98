using System.Collections;
using System.Diagnostics;
using System.Globalization;
using Quillmere.Engine.Platform;
using Quillmere.Engine.Routines;

namespace Quillmere.Engine.Raylib.Tests;

/// <summary>
/// About two seconds of a real window in which nothing moves but a timer, a post from another thread and, last, a
/// quit posted from another thread. Each must wake the event wait, or the window never closes. It runs in a child
/// process (<see cref="Program"/>) so that a native crash fails the test instead of ending the test run, and prints
/// what it saw as one line.
/// </summary>
internal static class IdleWindowScenario
{
    public const string Argument = "idle-window";
    public const string ResultPrefix = "idle-window:";

    public static int Run()
    {
        var window = new RaylibHost();
        var log = new List<string>();
        bool blocked = false;
        int wakeupsAtTimer = 0, eventsAtTimer = 0;
        var sinceTimer = new Stopwatch();
        var host = new GameHost(PlatformServices.CreateHeadless());
        var timer = host.CreateObject("timer").AddComponent<Runner>();
        timer.StartRoutine(After(Wait.Realtime(0.5f), () =>
        {
            log.Add("timer");
            blocked = window.BlocksWhenIdle;
            wakeupsAtTimer = window.Wakeups;
            eventsAtTimer = window.WindowEventWakeups;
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

        int exitCode = window.Run(host, new WindowOptions { Title = "Quillmere idle test", Width = 300, Height = 300 });
        Console.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"{ResultPrefix} exit={exitCode} log={string.Join(',', log)} blocked={blocked} wakeups={window.Wakeups - wakeupsAtTimer} events={window.WindowEventWakeups - eventsAtTimer} seconds={sinceTimer.Elapsed.TotalSeconds:F3} frames={window.FramesRun}"));
        return 0;
    }

    private static IEnumerator After(object wait, Action action)
    {
        yield return wait;
        action();
    }

    private sealed class Runner : Component;
}
