using System.Numerics;
using Quillmere.Engine.Input;
using Quillmere.Engine.Platform;
using Quillmere.Engine.Rendering;
using Quillmere.Engine.Time;

namespace Quillmere.Engine.Hosting;

/// <summary>
/// The frame loop without a window, for tests and tools: time moves only by frames, input is injected, and the
/// draw pass runs only when asked. While it lives, the creating thread's synchronization context is the host's
/// main-thread context, so awaits in components resume inside <see cref="Step"/>.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const double DefaultFrameSeconds = 1.0 / 60.0;

    private readonly SynchronizationContext? _previousContext;
    private readonly bool _ownsServices;
    private readonly AppRun.Scope _entered;
    private readonly bool _ownsRun;
    private bool _disposed;

    /// <summary>
    /// Makes a host with a run of its own (or <paramref name="run"/>) and makes that run current for the creating
    /// code until the host is disposed, so a test reads the state of the app it drives.
    /// </summary>
    public HeadlessHost(PlatformServices? services = null, ManualTimeSource? time = null, int width = 1080, int height = 2160, AppRun? run = null)
    {
        _ownsServices = services is null;
        _ownsRun = run is null;
        Services = services ?? PlatformServices.CreateHeadless();
        Time = time ?? new ManualTimeSource();
        Host = new GameHost(Services, Time, run);
        _entered = Host.Run.Enter();
        Host.Screen.Update(width, height);
        _previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(Host.MainThread);
    }

    public GameHost Host { get; }

    public PlatformServices Services { get; }

    public ManualTimeSource Time { get; }

    public InputState Input => Host.Input;

    /// <summary>Seconds each <see cref="Step()"/> advances.</summary>
    public double FrameSeconds { get; set; } = DefaultFrameSeconds;

    /// <summary>The logger when it is the in-memory one (the default).</summary>
    public MemoryLogger? Log => Services.Logger as MemoryLogger;

    /// <summary>Runs one frame of <see cref="FrameSeconds"/>.</summary>
    public void Step() => Step(FrameSeconds);

    /// <summary>Runs one frame that lasted <paramref name="seconds"/>; with no screen, every frame counts as shown.</summary>
    public void Step(double seconds)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        Time.Advance(seconds);
        Host.Frame(seconds);
        Host.MarkShown();
    }

    public void RunFrames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            Step();
        }
    }

    /// <summary>Runs frames until <paramref name="seconds"/> have passed; the last frame is shortened to land exactly.</summary>
    public void Advance(double seconds)
    {
        double left = seconds;
        while (left > 1e-9)
        {
            double step = Math.Min(FrameSeconds, left);
            Step(step);
            left -= step;
        }
    }

    /// <summary>
    /// Runs frames until the condition holds. Between frames it waits (in real time, briefly) for work posted from
    /// other threads, so awaited I/O can complete. Answers whether the condition held within the limits.
    /// </summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 600, TimeSpan? realTimeout = null)
    {
        var deadline = DateTime.UtcNow + (realTimeout ?? TimeSpan.FromSeconds(10));
        for (int i = 0; i < maxFrames || DateTime.UtcNow < deadline; i++)
        {
            if (condition())
            {
                return true;
            }

            if (DateTime.UtcNow >= deadline)
            {
                return false;
            }

            if (i >= maxFrames)
            {
                // Out of frames but still within real time: only posted work can change anything now.
                if (!Host.MainThread.WaitForWork(TimeSpan.FromMilliseconds(20)))
                {
                    continue;
                }
            }
            else if (!Host.NeedsFrame)
            {
                Host.MainThread.WaitForWork(TimeSpan.FromMilliseconds(1));
            }

            Step();
        }

        return condition();
    }

    // ---- Screen ----

    public void Resize(int width, int height, float dpi = 0)
    {
        using var run = Host.Run.Enter();
        Host.Screen.Update(width, height, dpi);
        Host.RequestRedraw();
    }

    // ---- Input, as a player gives it: each press is held for a frame ----

    public void PointerDown(Vector2 position, int pointerId = 0)
    {
        Input.QueuePointerMove(pointerId, position);
        Input.QueuePointerDown(pointerId, position);
        Step();
    }

    public void PointerMove(Vector2 position, int pointerId = 0)
    {
        Input.QueuePointerMove(pointerId, position);
        Step();
    }

    public void PointerUp(Vector2 position, int pointerId = 0)
    {
        Input.QueuePointerUp(pointerId, position);
        Step();
    }

    /// <summary>Moves to a point, presses, holds a frame, releases.</summary>
    public void Click(Vector2 position, int pointerId = 0)
    {
        PointerDown(position, pointerId);
        PointerUp(position, pointerId);
    }

    /// <summary>Presses at <paramref name="from"/>, moves to <paramref name="to"/> in <paramref name="steps"/> frames, releases.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 10, int pointerId = 0)
    {
        PointerDown(from, pointerId);
        for (int i = 1; i <= steps; i++)
        {
            PointerMove(Vector2.Lerp(from, to, (float)i / steps), pointerId);
        }

        PointerUp(to, pointerId);
    }

    /// <summary>Presses a key, holds it a frame, releases it.</summary>
    public void PressKey(Key key)
    {
        Input.QueueKeyDown(key);
        Step();
        Input.QueueKeyUp(key);
        Step();
    }

    public void TypeText(string text)
    {
        Input.QueueText(text);
        Step();
    }

    public void Wheel(float delta, Vector2? at = null)
    {
        if (at is { } p)
        {
            Input.QueuePointerMove(0, p);
        }

        Input.QueueWheel(delta);
        Step();
    }

    /// <summary>Runs the draw pass into a renderer (a recording one in tests).</summary>
    public void Render(IRenderer renderer)
    {
        Host.Draw(renderer);
        Host.MarkDrawn();
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _entered.Dispose();
        if (SynchronizationContext.Current == Host.MainThread)
        {
            SynchronizationContext.SetSynchronizationContext(_previousContext);
        }

        if (_ownsServices)
        {
            Services.Dispose();
        }

        if (_ownsRun)
        {
            Host.Run.Dispose();
        }
    }
}
