using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Quillmere.Engine.Platform;
using ConfigFlags = Raylib_cs.ConfigFlags;
using RColor = Raylib_cs.Color;
using RKey = Raylib_cs.KeyboardKey;
using RL = Raylib_cs.Raylib;
using TraceLogLevel = Raylib_cs.TraceLogLevel;

namespace Quillmere.Engine.Raylib;

/// <summary>
/// Runs a <see cref="GameHost"/> in a native window on the calling thread: reads raylib's input queues into the
/// host, runs frames only as often as something needs them, and redraws only when the picture changed. The window
/// can be opened ahead of <see cref="Run"/>, so that a program sets itself up while the window system starts.
/// </summary>
public sealed class RaylibHost : IDisposable
{
    /// <summary>The exit code when there is no display to open a window on.</summary>
    public const int NoDisplayExitCode = 2;

    /// <summary>
    /// Finding the window's monitor costs round trips to the display server; it is asked at most this often, and only
    /// after the window system or the player had something to say: a move to another monitor comes as window events,
    /// and a wake for a timer or posted work, which most idle wakes are, has nothing to do with it.
    /// </summary>
    private const double MonitorCheckInterval = 1.0;

    private readonly ConcurrentQueue<string> _screenshots = new();
    /// <summary>Logged once the first frame is on the screen; the start-up benchmark waits for this line.</summary>
    public const string FirstFrameMessage = "First frame presented";

    private int _running;
    private WindowOptions? _opened;
    private int _wakeups;
    private int _windowEventWakeups;
    private bool _presented;
    private WindowEventWait? _wait;
    private float _dpi;
    private double _lastMonitorCheck = double.NegativeInfinity;
    private bool _monitorCheckDue = true;

    /// <summary>Frames run so far by <see cref="Run"/>.</summary>
    public int FramesRun { get; private set; }

    /// <summary>
    /// Times the loop woke itself from a wait it entered because nothing moved: for posted work or a timer, or at
    /// the end of a short idle wait where the event wait cannot be woken (any thread may read it).
    /// </summary>
    public int Wakeups => Volatile.Read(ref _wakeups);

    /// <summary>Times the window system ended the event wait: input, focus, a part of the window to paint again.</summary>
    public int WindowEventWakeups => Volatile.Read(ref _windowEventWakeups);

    /// <summary>Whether idle waits block until an event, a post or a timer (false until the window runs, and where the wait cannot be set up).</summary>
    public bool BlocksWhenIdle => _wait is not null;

    /// <summary>Saves the next frame to <paramref name="path"/> as a PNG. Safe from any thread.</summary>
    public void RequestScreenshot(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        _screenshots.Enqueue(Path.GetFullPath(path));
        _wait?.Wake();
    }

    /// <summary>
    /// Opens the window now, on the calling thread, which must be the one that later calls <see cref="Run"/> with the
    /// same <paramref name="options"/>. Opening costs the window system's start-up (the better part of the time to the
    /// first frame): work the first frame needs but that does not touch the window can run meanwhile on other
    /// threads. Answers false when there is no display (the message is written); nothing is opened then.
    /// </summary>
    public bool Open(WindowOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (_opened is not null)
        {
            throw new InvalidOperationException("The window is already open");
        }

        // Without a display the native window code crashes the process instead of failing.
        using var display = DisplayProbe.Connect();
        if (display is null)
        {
            Console.Error.WriteLine(DisplayProbe.MissingDisplayMessage);
            return false;
        }

        NativeLog.Install(options.Verbose);

        // No high-DPI flag: it misplaces the framebuffer on X11. Layout scales by the content scale instead.
        RL.SetConfigFlags(ConfigFlags.ResizableWindow);
        RL.InitWindow(Math.Max(1, options.Width), Math.Max(1, options.Height), options.Title);
        if (!RL.IsWindowReady())
        {
            Console.Error.WriteLine(DisplayProbe.MissingDisplayMessage);
            return false;
        }

        _opened = options;
        return true;
    }

    /// <summary>Closes a window that <see cref="Open"/> opened and no <see cref="Run"/> has taken over (a start-up that failed).</summary>
    public void Dispose()
    {
        if (_opened is not null && Volatile.Read(ref _running) == 0)
        {
            _opened = null;
            RL.CloseWindow();
        }
    }

    /// <summary>
    /// Opens the window unless <see cref="Open"/> did, and runs until the window is closed, the app quits or
    /// <see cref="WindowOptions.Frames"/> have run. Must be called on the thread that created <paramref name="host"/>.
    /// Answers the process exit code.
    /// </summary>
    public int Run(GameHost host, WindowOptions options)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(options);
        if (!host.MainThread.IsMainThread)
        {
            throw new InvalidOperationException("The window must run on the thread that created the host");
        }

        if (_opened is { } opened && opened != options)
        {
            throw new InvalidOperationException("The window was opened with other options");
        }

        if (Interlocked.Exchange(ref _running, 1) == 1)
        {
            throw new InvalidOperationException("The window host is already running");
        }

        try
        {
            return RunWindow(host, options);
        }
        finally
        {
            _running = 0;
        }
    }

    private int RunWindow(GameHost host, WindowOptions options)
    {
        if (_opened is null && !Open(options))
        {
            return NoDisplayExitCode;
        }

        NativeLog.WriteTo(host.Logger);
        var previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(host.MainThread);
        var renderer = new RaylibRenderer(host.Logger);
        host.Offscreen = renderer;
        using var wait = options.BlockWhenIdle && options.Frames is null ? WindowEventWait.Create(host.Logger) : null;
        _wait = wait;
        host.MainThread.Posted = wait is null ? null : wait.Wake;

        // Ctrl+C and a polite kill close the window the way its close button does, so quit hooks run.
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => QuitFromSignal(host, c));
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => QuitFromSignal(host, c));
        try
        {
            RL.SetExitKey(RKey.Null);
            RL.SetTargetFPS(0);
            RL.SetWindowMinSize(200, 200);
            if (options.ScreenshotPath is { } path && options.Frames is null)
            {
                RequestScreenshot(path);
            }

            Loop(host, options, renderer);
            return 0;
        }
        finally
        {
            host.MainThread.Posted = null;
            host.Offscreen = null;
            _wait = null;
            if (!host.HasQuit)
            {
                host.Quit();
            }

            host.Logger.Debug($"Window host: {FramesRun} frames, {Wakeups} wake-ups of its own, {WindowEventWakeups} by window events, {renderer.DrawCallsLastFrame} draw calls in the last frame");
            renderer.Dispose();
            _opened = null;
            RL.CloseWindow();
            NativeLog.WriteTo(null);
            SynchronizationContext.SetSynchronizationContext(previousContext);
        }
    }

    private void Loop(GameHost host, WindowOptions options, RaylibRenderer renderer)
    {
        var input = new RaylibInput(host.Input);
        input.ScreenshotKeyPressed += () => RequestScreenshot(F12Path(host, options));
        var pacer = new FramePacer();
        var clock = Stopwatch.StartNew();
        var background = ToRaylib(options.Background);
        bool minimised = false;
        FramesRun = 0;
        Func<bool> workPending = () => host.NeedsFrame || host.QuitRequested || !_screenshots.IsEmpty;
        UpdateScreen(host, 0);

        while (true)
        {
            bool hadInput = input.Drain();
            if (RL.WindowShouldClose() || host.QuitRequested)
            {
                break;
            }

            _monitorCheckDue |= hadInput;
            bool resized = UpdateScreen(host, clock.Elapsed.TotalSeconds);
            bool isMinimised = RL.IsWindowMinimized();
            if (isMinimised != minimised)
            {
                minimised = isMinimised;
                host.SetPaused(minimised);
                host.RequestRedraw();
            }

            bool forced = options.Frames is not null;
            bool active = forced || hadInput || resized || !_screenshots.IsEmpty || host.NeedsFrame;
            double now = clock.Elapsed.TotalSeconds;
            var decision = pacer.Next(now, active, host.SecondsUntilNextTimer, _wait is not null);
            if (decision.RunFrame)
            {
                host.Frame(decision.DeltaSeconds, decision.IdleSeconds);
                FramesRun++;
                bool last = options.Frames is { } total && FramesRun >= total;
                string? capture = last && options.ScreenshotPath is { } finalShot ? Path.GetFullPath(finalShot) : null;
                if (capture is null && !minimised)
                {
                    _screenshots.TryDequeue(out capture);
                }

                if (host.QuitRequested && capture is null)
                {
                    break;
                }

                if (!minimised && (capture is not null || decision.MustDraw || pacer.ShouldDraw(host.RedrawRequested)))
                {
                    RL.BeginDrawing();
                    RL.ClearBackground(background);
                    renderer.BeginFrame(options.Background);
                    host.Draw(renderer);
                    renderer.Flush();
                    if (capture is not null)
                    {
                        Screenshot.Capture(capture, host.Logger);
                    }

                    RL.EndDrawing(); // also polls input
                    if (!_presented)
                    {
                        _presented = true;
                        host.Logger.Info(FirstFrameMessage);
                    }

                    host.MarkDrawn();
                    host.MarkShown();
                    renderer.EndFrame();
                    pacer.Drawn();
                    if (last)
                    {
                        break;
                    }

                    continue;
                }

                if (last)
                {
                    break;
                }
            }
            else if (decision.Action == PaceAction.Sleep)
            {
                Thread.Sleep(TimeSpan.FromSeconds(decision.WaitSeconds ?? 0));
            }
            else if (decision.Action == PaceAction.Block)
            {
                bool ownWake = BlockUntilWoken(workPending, decision.WaitSeconds);
                _monitorCheckDue |= !ownWake;
                Interlocked.Increment(ref ownWake ? ref _wakeups : ref _windowEventWakeups);
                continue; // the wait polled input
            }
            else
            {
                // Posted work (an HTTP reply, a socket message) ends the wait early.
                host.MainThread.WaitForWork(TimeSpan.FromSeconds(decision.WaitSeconds ?? 0));
                Interlocked.Increment(ref _wakeups);
            }

            RL.PollInputEvents();
        }
    }

    /// <summary>
    /// Blocks until the window gets an event (input, a window-system message), work is posted or the next timer is
    /// due, then reads the window's events. Answers whether the loop woke itself (work, a timer) rather than the
    /// window system.
    /// </summary>
    private bool BlockUntilWoken(Func<bool> workPending, double? seconds)
    {
        bool own = _wait!.Wait(seconds, workPending);
        RL.PollInputEvents();
        return own;
    }

    private static void QuitFromSignal(GameHost host, PosixSignalContext context)
    {
        context.Cancel = true;

        // Posting wakes an idle loop at once; the request itself is read on the main thread.
        host.MainThread.Post(static h => ((GameHost)h!).RequestQuit(), host);
    }

    /// <summary>Feeds the window's size, DPI and content scale to the host; answers whether they changed.</summary>
    private bool UpdateScreen(GameHost host, double now)
    {
        int width = RL.GetScreenWidth();
        int height = RL.GetScreenHeight();
        float scale = RL.GetWindowScaleDPI().X;
        var screen = host.Screen;
        bool sizeChanged = screen.Width != width || screen.Height != height;
        if (sizeChanged || (_monitorCheckDue && now - _lastMonitorCheck >= MonitorCheckInterval))
        {
            // The window may have moved to another monitor.
            int monitor = RL.GetCurrentMonitor();
            _dpi = MonitorDpi(RL.GetMonitorWidth(monitor), RL.GetMonitorPhysicalWidth(monitor));
            _lastMonitorCheck = now;
            _monitorCheckDue = false;
        }

        float dpi = _dpi;
        if (!sizeChanged && screen.Dpi.Equals(dpi) && screen.ContentScale.Equals(scale))
        {
            return false;
        }

        screen.Update(width, height, dpi, scale);
        host.RequestRedraw();
        return true;
    }

    /// <summary>Dots per inch from the monitor's width in pixels and millimetres; 0 when the monitor does not say.</summary>
    internal static float MonitorDpi(int widthPixels, int widthMillimetres) =>
        widthPixels > 0 && widthMillimetres > 0 ? MathF.Round(widthPixels / (widthMillimetres / 25.4f), 1) : 0;

    private static string F12Path(GameHost host, WindowOptions options)
    {
        string folder = options.ScreenshotFolder ?? host.Services.DataFolder.PathOf("Screenshots");
        string stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        return Path.Combine(folder, $"quillmere-{stamp}.png");
    }

    private static RColor ToRaylib(Rendering.Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RColor(r, g, b, a);
    }
}
