using System.Runtime.InteropServices;

namespace Quillmere.Engine.Raylib;

/// <summary>
/// glBlitFramebuffer, which the raylib binding does not take arguments for: a straight copy of rows from a render
/// texture's framebuffer to the window's, which a software rasteriser does far faster than drawing a textured quad.
/// </summary>
internal static unsafe partial class GlFramebufferCopy
{
    private const int ReadFramebuffer = 0x8CA8;
    private const int DrawFramebuffer = 0x8CA9;
    private const uint ColorBufferBit = 0x4000;
    private const uint Nearest = 0x2600;

    private static delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, uint, uint, void> s_blit;
    private static delegate* unmanaged[Cdecl]<uint, uint, void> s_bind;
    private static bool s_looked;

    /// <summary>Whether the copy can be made here (the GL library and its two entry points were found).</summary>
    public static bool Available
    {
        get
        {
            if (!s_looked)
            {
                s_looked = true;
                try
                {
                    s_blit = (delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, uint, uint, void>)Lookup("glBlitFramebuffer");
                    s_bind = (delegate* unmanaged[Cdecl]<uint, uint, void>)Lookup("glBindFramebuffer");
                }
                catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
                {
                    s_blit = null;
                    s_bind = null;
                }
            }

            return s_blit != null && s_bind != null;
        }
    }

    /// <summary>Copies the rows <paramref name="bottom"/> to <paramref name="top"/> (counted from the bottom, as GL does) of one framebuffer to the window's.</summary>
    public static void CopyToWindow(uint framebuffer, int left, int bottom, int right, int top)
    {
        s_bind(ReadFramebuffer, framebuffer);
        s_bind(DrawFramebuffer, 0);
        s_blit(left, bottom, right, top, left, bottom, right, top, ColorBufferBit, Nearest);
        s_bind(ReadFramebuffer, 0);
    }

    private static nint Lookup(string name)
    {
        nint utf8 = Marshal.StringToCoTaskMemUTF8(name);
        try
        {
            return GetProcAddress(utf8);
        }
        finally
        {
            Marshal.FreeCoTaskMem(utf8);
        }
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glXGetProcAddressARB")]
    private static partial nint GetProcAddress(nint name);
}
