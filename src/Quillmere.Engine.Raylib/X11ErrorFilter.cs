using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Quillmere.Engine.Raylib;

/// <summary>
/// Xlib's default error handler ends the process. The wake-up connection walks a window tree that other programs
/// change under it, so a window can vanish between two calls: errors on that connection are dropped, errors on any
/// other go to the handler that was there before, as they did.
/// </summary>
internal static unsafe class X11ErrorFilter
{
    private static delegate* unmanaged[Cdecl]<nint, nint, int> s_previous;
    private static nint s_filtered;
    private static int s_installed;

    /// <summary>
    /// Main thread, before the window opens (Xlib wants its thread support set up before any other call). Answers
    /// false when libX11 cannot be loaded.
    /// </summary>
    public static bool Install()
    {
        if (Interlocked.Exchange(ref s_installed, 1) == 1)
        {
            return true;
        }

        try
        {
            _ = Xlib.XInitThreads();
            s_previous = Xlib.XSetErrorHandler(&OnError);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            s_installed = 0;
            return false;
        }
    }

    /// <summary>The connection whose errors are dropped.</summary>
    public static void Filter(nint display) => Volatile.Write(ref s_filtered, display);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnError(nint display, nint error)
    {
        if (display == Volatile.Read(ref s_filtered) || s_previous == null)
        {
            return 0;
        }

        return s_previous(display, error);
    }
}
