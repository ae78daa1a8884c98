using System.Runtime.InteropServices;
using Quillmere.Engine.Platform;
using static Quillmere.Engine.Platform.LibC;

namespace Quillmere.Engine.Raylib;

/// <summary>
/// The idle window's wait: one poll over the window's own display connection and an event counter that other
/// threads bump when they post work, with the next timer as the poll's time-out. raylib's own event wait has no
/// time-out and no call to end it from another thread; this one costs a waking thread a single write and wakes the
/// main thread alone, once, for each timer, post or window event. Main thread, except <see cref="Wake"/>.
/// </summary>
internal sealed unsafe partial class WindowEventWait : IDisposable
{
    private const int QueuedAfterFlush = 2;
    private const int EfdNonBlock = 0x800;
    private const int EfdCloexec = 0x80000;

    private readonly nint _display;
    private readonly int _displayFd;
    private readonly int _counter;
    private int _signalled;

    private WindowEventWait(nint display, int displayFd, int counter)
    {
        _display = display;
        _displayFd = displayFd;
        _counter = counter;
    }

    /// <summary>
    /// Main thread, once the window is open: the wait over the display connection its GL context draws on; null
    /// (with the reason logged) where there is none to be had, and the loop then paces its idle frames instead.
    /// </summary>
    public static WindowEventWait? Create(ILogger logger)
    {
        ArgumentNullException.ThrowIfNull(logger);
        try
        {
            nint display = GlXGetCurrentDisplay();
            if (display == 0)
            {
                return GiveUp(logger, "the window's GL context has no X display");
            }

            int counter = EventFd(0, EfdNonBlock | EfdCloexec);
            return counter < 0
                ? GiveUp(logger, "no event counter could be made")
                : new WindowEventWait(display, XConnectionNumber(display), counter);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return GiveUp(logger, "libGL or libX11 could not be loaded");
        }
    }

    /// <summary>Any thread: ends the current wait, or the next one at once. Only the first call between two waits writes.</summary>
    public void Wake()
    {
        if (Interlocked.Exchange(ref _signalled, 1) == 0)
        {
            ulong one = 1;
            _ = Write(_counter, &one, sizeof(ulong));
        }
    }

    /// <summary>
    /// Blocks until the window system has an event, <see cref="Wake"/> is called or <paramref name="seconds"/> pass
    /// (none: no time-out); the caller then reads the window's events. <paramref name="workPending"/> is asked after
    /// the counter is cleared, so that work posted just before cannot be slept through. Answers whether the wait
    /// ended for work or the time-out rather than for the window system.
    /// </summary>
    public bool Wait(double? seconds, Func<bool> workPending)
    {
        // Read before clearing the flag: a Wake in between skips its write, but its work is already pending below.
        ulong count;
        _ = Read(_counter, &count, sizeof(ulong));
        Volatile.Write(ref _signalled, 0);
        Interlocked.MemoryBarrier();
        if (workPending())
        {
            return true;
        }

        // Events read off the connection during a reply wait sit in Xlib's queue, where a poll cannot see them.
        if (XEventsQueued(_display, QueuedAfterFlush) > 0)
        {
            return false;
        }

        // Rounded up: a wait that ends a moment early only comes back to wait again.
        int timeout = seconds is { } s ? (int)Math.Min(int.MaxValue, Math.Ceiling(Math.Max(0, s) * 1000)) : -1;
        var fds = stackalloc PollFd[2];
        fds[0] = new PollFd { Fd = _displayFd, Events = PollIn };
        fds[1] = new PollFd { Fd = _counter, Events = PollIn };
        int ready;
        do
        {
            ready = Poll(fds, 2, timeout);
        }
        while (ready < 0 && Marshal.GetLastPInvokeError() == EIntr);

        return ready <= 0 || (fds[1].Revents & PollIn) != 0 || (fds[0].Revents & PollIn) == 0;
    }

    /// <summary>Once nothing posts any more; a late <see cref="Wake"/> then finds the flag set and writes nothing.</summary>
    public void Dispose()
    {
        Interlocked.Exchange(ref _signalled, 1);
        _ = close(_counter);
    }

    private static WindowEventWait? GiveUp(ILogger logger, string why)
    {
        logger.Warning($"The window cannot wait for its events ({why}); it paces its idle frames instead");
        return null;
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glXGetCurrentDisplay")]
    private static partial nint GlXGetCurrentDisplay();

    [LibraryImport("libX11.so.6")]
    private static partial int XConnectionNumber(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XEventsQueued(nint display, int mode);
}
