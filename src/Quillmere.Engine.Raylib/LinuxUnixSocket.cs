using System.Runtime.InteropServices;
using System.Text;
using Quillmere.Engine.Platform;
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

    /// <summary>
    /// A connection to whatever accepts at <paramref name="path"/> (a leading NUL names an abstract socket), or null
    /// when nothing does. Disposing it closes the socket.
    /// </summary>
    public static IDisposable? Connect(string path)
    {
        byte[] name = Encoding.UTF8.GetBytes(path);
        if (name.Length == 0 || name.Length >= PathCapacity)
        {
            return null;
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
            return null;
        }

        if (LibC.Connect(socket, address, length) != 0)
        {
            _ = close(socket);
            return null;
        }

        return new OpenSocket(socket);
    }

    private sealed class OpenSocket(int descriptor) : IDisposable
    {
        private int _descriptor = descriptor;

        public void Dispose()
        {
            int descriptor = Interlocked.Exchange(ref _descriptor, -1);
            if (descriptor >= 0)
            {
                _ = close(descriptor);
            }
        }
    }
}
