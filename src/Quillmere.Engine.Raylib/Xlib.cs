/*
 * Binds the libX11 functions used to find a window from a second connection and send it an event.
 * A caller opens a display, walks the window tree from the root while reading titles and
 * properties, then sends a client message and flushes it before closing the display.
 */
using System.Runtime.InteropServices;

namespace Quillmere.Engine.Raylib;

/// <summary>The few libX11 calls the window host makes itself, on a connection of its own.</summary>
internal static unsafe partial class Xlib
{
    public const string Library = "libX11.so.6";

    public const int ClientMessage = 33;
    public const nuint AnyPropertyType = 0;

    [LibraryImport(Library)]
    public static partial int XInitThreads();

    [LibraryImport(Library)]
    public static partial delegate* unmanaged[Cdecl]<nint, nint, int> XSetErrorHandler(delegate* unmanaged[Cdecl]<nint, nint, int> handler);

    /// <summary>Opens the display named by DISPLAY when <paramref name="name"/> is zero.</summary>
    [LibraryImport(Library)]
    public static partial nint XOpenDisplay(nint name);

    [LibraryImport(Library)]
    public static partial int XCloseDisplay(nint display);

    [LibraryImport(Library)]
    public static partial nuint XDefaultRootWindow(nint display);

    /// <summary>
    /// With onlyIfExists at 1, a name the server has no atom for gives 0; with 0 the atom is
    /// created.
    /// </summary>
    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)]
    public static partial nuint XInternAtom(nint display, string name, int onlyIfExists);

    /// <summary>
    /// Returns 0 on failure. A non-zero children points to count window ids, which the caller
    /// releases with XFree.
    /// </summary>
    [LibraryImport(Library)]
    public static partial int XQueryTree(nint display, nuint window, out nuint root, out nuint parent, out nint children, out uint count);

    [LibraryImport(Library)]
    public static partial int XFetchName(nint display, nuint window, out nint name);

    /// <summary>
    /// Returns 0 on success, the reverse of XQueryTree and XFetchName. Offset and length count
    /// 32-bit units, so length 1 asks for a single format-32 item.
    /// </summary>
    [LibraryImport(Library)]
    public static partial int XGetWindowProperty(
        nint display, nuint window, nuint property, nint offset, nint length, int delete, nuint type,
        out nuint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out nint data);

    [LibraryImport(Library)]
    public static partial int XFree(nint data);

    /// <summary>
    /// Only queues the request in the connection's output buffer; without XFlush it could stay
    /// there while the thread sleeps.
    /// </summary>
    [LibraryImport(Library)]
    public static partial int XSendEvent(nint display, nuint window, int propagate, nint eventMask, XClientMessageEvent* message);

    [LibraryImport(Library)]
    public static partial int XFlush(nint display);

    /// <summary>XClientMessageEvent as laid out on a 64-bit system, padded to the size of the XEvent union.</summary>
    [StructLayout(LayoutKind.Explicit, Size = 192)]
    public struct XClientMessageEvent
    {
        [FieldOffset(0)]
        public int Type;

        /// <summary>
        /// A C long aligns to 8 bytes, so 4 bytes of padding follow the int at 0, as after those at
        /// 16 and 48.
        /// </summary>
        [FieldOffset(8)]
        public nuint Serial;

        [FieldOffset(16)]
        public int SendEvent;

        [FieldOffset(24)]
        public nint Display;

        [FieldOffset(32)]
        public nuint Window;

        [FieldOffset(40)]
        public nuint MessageType;

        [FieldOffset(48)]
        public int Format;

        [FieldOffset(56)]
        public nint Data0;
    }
}
