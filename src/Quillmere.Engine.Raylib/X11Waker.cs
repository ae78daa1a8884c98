using System.Diagnostics;
using Quillmere.Engine.Platform;

namespace Quillmere.Engine.Raylib;

/// <summary>
/// Ends the window's event wait from other threads. raylib blocks in the X event wait while nothing moves and
/// exports no call to wake it, but any X event for the window does: this sends a client message to the window from
/// a connection of its own when work is posted or when the wait's deadline (the next timer) comes. Its thread owns
/// that connection; it opens it and finds the window in the background, so the first frame does not wait for it.
/// </summary>
internal sealed class X11Waker : IDisposable
{
    /// <summary>The window may not be on the server yet when the search starts.</summary>
    private const int SearchAttempts = 20;

    private static readonly TimeSpan SearchRetry = TimeSpan.FromMilliseconds(50);

    private readonly object _gate = new();
    private readonly string _title;
    private readonly ILogger _logger;
    private readonly Thread _thread;
    private int _ready;
    private int _waiting;
    private bool _sendRequested;
    private bool _sent;
    private long? _deadline;
    private bool _disposed;
    private int _messagesSent;

    private X11Waker(string title, ILogger logger)
    {
        _title = title;
        _logger = logger;
        _thread = new Thread(Run) { IsBackground = true, Name = "Window wake-up" };
    }

    /// <summary>True once messages can be sent; until then (and for good when setting up failed) waits must not block.</summary>
    public bool IsReady => Volatile.Read(ref _ready) == 1;

    /// <summary>Client messages sent so far (any thread may read it).</summary>
    public int MessagesSent => Volatile.Read(ref _messagesSent);

    /// <summary>Starts finding the window titled <paramref name="title"/>; call after the window opened.</summary>
    public static X11Waker Start(string title, ILogger logger)
    {
        var waker = new X11Waker(title, logger);
        waker._thread.Start();
        return waker;
    }

    /// <summary>
    /// Main thread, just before blocking in the event wait: from now on a <see cref="Wake"/> ends it, and so does
    /// the passing of <paramref name="seconds"/> (none: no deadline). After this, check once more for work posted
    /// meanwhile before blocking. Answers false, and arms nothing, when the waker is not ready.
    /// </summary>
    public bool BeginWait(double? seconds)
    {
        if (!IsReady)
        {
            return false;
        }

        lock (_gate)
        {
            _sent = false;
            _sendRequested = false;
            _deadline = seconds is { } s ? Stopwatch.GetTimestamp() + (long)(Math.Max(0, s) * Stopwatch.Frequency) : null;
            Interlocked.Exchange(ref _waiting, 1);
            Monitor.Pulse(_gate);
        }

        return true;
    }

    /// <summary>Main thread, once the event wait returned.</summary>
    public void EndWait()
    {
        lock (_gate)
        {
            Interlocked.Exchange(ref _waiting, 0);
            _deadline = null;
            _sendRequested = false;
        }
    }

    /// <summary>Any thread: ends the current event wait, if there is one. Cheap when the window is not waiting.</summary>
    public void Wake()
    {
        if (Volatile.Read(ref _waiting) == 0)
        {
            return;
        }

        lock (_gate)
        {
            if (_waiting == 1 && !_sent)
            {
                _sendRequested = true;
                Monitor.Pulse(_gate);
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
            Monitor.Pulse(_gate);
        }

        _thread.Join(TimeSpan.FromSeconds(1));
    }

    private void Run()
    {
        nint display = 0;
        try
        {
            display = Xlib.XOpenDisplay(0);
            if (display == 0)
            {
                GiveUp("the display did not accept a second connection");
                return;
            }

            X11ErrorFilter.Filter(display);
            nuint window = FindWindow(display);
            if (window == 0)
            {
                GiveUp($"no window titled '{_title}' was found");
                return;
            }

            nuint messageType = Xlib.XInternAtom(display, "QUILLMERE_WAKE", 0);
            Volatile.Write(ref _ready, 1);
            Serve(display, window, messageType);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            GiveUp("libX11 could not be loaded");
        }
        finally
        {
            Volatile.Write(ref _ready, 0);
            if (display != 0)
            {
                _ = Xlib.XCloseDisplay(display);
            }
        }
    }

    private nuint FindWindow(nint display)
    {
        for (int attempt = 0; attempt < SearchAttempts; attempt++)
        {
            nuint window = X11WindowSearch.Find(display, _title, Environment.ProcessId);
            if (window != 0)
            {
                return window;
            }

            lock (_gate)
            {
                if (_disposed)
                {
                    return 0;
                }
            }

            Thread.Sleep(SearchRetry);
        }

        return 0;
    }

    private unsafe void Serve(nint display, nuint window, nuint messageType)
    {
        lock (_gate)
        {
            while (!_disposed)
            {
                if (_waiting == 0 || _sent)
                {
                    Monitor.Wait(_gate);
                    continue;
                }

                if (!_sendRequested && _deadline is { } deadline)
                {
                    long left = deadline - Stopwatch.GetTimestamp();
                    if (left > 0)
                    {
                        Monitor.Wait(_gate, TimeSpan.FromSeconds((double)left / Stopwatch.Frequency));
                        continue;
                    }
                }
                else if (!_sendRequested)
                {
                    Monitor.Wait(_gate);
                    continue;
                }

                var message = new Xlib.XClientMessageEvent
                {
                    Type = Xlib.ClientMessage,
                    Display = display,
                    Window = window,
                    MessageType = messageType,
                    Format = 32,
                };
                _ = Xlib.XSendEvent(display, window, 0, 0, &message);
                _ = Xlib.XFlush(display);
                _sent = true;
                _sendRequested = false;
                Interlocked.Increment(ref _messagesSent);
            }
        }
    }

    private void GiveUp(string why) =>
        _logger.Warning($"The window cannot be woken from its event wait ({why}); it paces its idle frames instead");
}
