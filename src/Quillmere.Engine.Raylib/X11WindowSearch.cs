using System.Runtime.InteropServices;

namespace Quillmere.Engine.Raylib;

/// <summary>
/// Finds a window's X11 id from a second connection: raylib gives out its own window pointer, not the id. The window
/// is the one with the given title whose _NET_WM_PID is this process (a window manager may have reparented it, so
/// the whole tree is searched).
/// </summary>
internal static class X11WindowSearch
{
    /// <summary>Zero when no such window exists (yet).</summary>
    public static nuint Find(nint display, string title, int pid)
    {
        nuint pidAtom = Xlib.XInternAtom(display, "_NET_WM_PID", 1);
        nuint titleOnly = 0;
        var pending = new Stack<nuint>();
        pending.Push(Xlib.XDefaultRootWindow(display));
        while (pending.Count > 0)
        {
            nuint window = pending.Pop();
            if (NameOf(display, window) == title)
            {
                int? owner = pidAtom == 0 ? null : PidOf(display, window, pidAtom);
                if (owner == pid)
                {
                    return window;
                }

                if (owner is null && titleOnly == 0)
                {
                    titleOnly = window;
                }
            }

            foreach (nuint child in ChildrenOf(display, window))
            {
                pending.Push(child);
            }
        }

        return titleOnly;
    }

    private static string? NameOf(nint display, nuint window)
    {
        if (Xlib.XFetchName(display, window, out nint name) == 0 || name == 0)
        {
            return null;
        }

        try
        {
            return Marshal.PtrToStringUTF8(name);
        }
        finally
        {
            _ = Xlib.XFree(name);
        }
    }

    private static int? PidOf(nint display, nuint window, nuint pidAtom)
    {
        const nuint Cardinal = 6;
        int status = Xlib.XGetWindowProperty(display, window, pidAtom, 0, 1, 0, Cardinal, out _, out int format, out nuint items, out _, out nint data);
        if (status != 0 || data == 0)
        {
            return null;
        }

        try
        {
            // Format-32 items come as C longs.
            return format == 32 && items >= 1 ? (int)Marshal.ReadInt64(data) : null;
        }
        finally
        {
            _ = Xlib.XFree(data);
        }
    }

    private static nuint[] ChildrenOf(nint display, nuint window)
    {
        if (Xlib.XQueryTree(display, window, out _, out _, out nint children, out uint count) == 0 || children == 0)
        {
            return [];
        }

        try
        {
            var list = new nuint[count];
            for (int i = 0; i < count; i++)
            {
                list[i] = (nuint)Marshal.ReadIntPtr(children, i * IntPtr.Size);
            }

            return list;
        }
        finally
        {
            _ = Xlib.XFree(children);
        }
    }
}
