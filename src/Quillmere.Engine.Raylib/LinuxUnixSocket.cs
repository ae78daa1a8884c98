using System.Runtime.InteropServices;
using System.Text;
using static Quillmere.Engine.Platform.LibC;

namespace Quillmere.Engine.Raylib;

/// <summary>
/// Connects to a local socket through libc. The display check runs before anything else in the program, and the
/// managed socket classes cost their loading and start-up there (tens of milliseconds before the window opens).
/// </summary>
internal static unsafe class LinuxUnixSocket
{
    private const int AfUnix = 1;
    private const int PathCapacity = 108;

    /// <summary>True when something accepts a connection at <paramref name="path"/> (a leading NUL names an abstract socket).</summary>
    public static bool CanConnect(string path)
    {
        byte[] name = Encoding.UTF8.GetBytes(path);
        if (name.Length == 0 || name.Length >= PathCapacity)
        {
            return false;
        }

        // struct sockaddr_un: the family, then the path; a file path ends with a NUL, an abstract name is exact.
        byte* address = stackalloc byte[2 + PathCapacity];
        new Span<byte>(address, 2 + PathCapacity).Clear();
        *(ushort*)address = AfUnix;
        name.CopyTo(new Span<byte>(address + 2, PathCapacity));
        uint length = (uint)(2 + name.Length + (name[0] == 0 ? 0 : 1));

        int socket = Socket(AfUnix, SockStream | SockCloexec, 0);
        if (socket < 0)
        {
            return false;
        }

        try
        {
            return Connect(socket, address, length) == 0;
        }
        finally
        {
            _ = close(socket);
        }
    }
}
