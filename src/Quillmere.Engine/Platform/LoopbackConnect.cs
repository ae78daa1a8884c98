using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Quillmere.Engine.Platform;

/// <summary>
/// A TCP connect to an address of this machine made straight through libc and answered within the call. The managed
/// socket reports a non-blocking connect under way by throwing, and its objects are left to the collector: the
/// service on this machine is asked every few seconds by the idle window, which then wakes the runtime's tiering
/// and collection threads for nothing.
/// </summary>
internal static unsafe partial class LoopbackConnect
{
    private const int SockStream = 1;
    private const int SockNonBlock = 0x800;
    private const int SockCloexec = 0x80000;
    private const int AfInet = 2;
    private const int AfInet6 = 10;
    private const int SolSocket = 1;
    private const int SoError = 4;
    private const short PollOut = 0x4;
    private const int EInProgress = 115;

    /// <summary>True when the connection opened, false when it was refused, null when it is still under way (or not on Linux).</summary>
    public static bool? TryConnect(IPAddress ip, int port)
    {
        if (!OperatingSystem.IsLinux() || port is <= 0 or > ushort.MaxValue)
        {
            return null;
        }

        // struct sockaddr_in / sockaddr_in6: the family, the port in network order, then the address (after the flow
        // label for IPv6); the rest stays zero.
        byte* address = stackalloc byte[28];
        new Span<byte>(address, 28).Clear();
        bool v6 = ip.AddressFamily == AddressFamily.InterNetworkV6;
        *(ushort*)address = (ushort)(v6 ? AfInet6 : AfInet);
        address[2] = (byte)(port >> 8);
        address[3] = (byte)port;
        if (!ip.TryWriteBytes(new Span<byte>(address + (v6 ? 8 : 4), v6 ? 16 : 4), out _))
        {
            return null;
        }

        int socket = Socket(v6 ? AfInet6 : AfInet, SockStream | SockNonBlock | SockCloexec, 0);
        if (socket < 0)
        {
            return null;
        }

        try
        {
            if (Connect(socket, address, v6 ? 28u : 16u) == 0)
            {
                return true;
            }

            if (Marshal.GetLastPInvokeError() != EInProgress)
            {
                return false;
            }

            var poll = new PollFd { Fd = socket, Events = PollOut };
            if (Poll(&poll, 1, 0) <= 0)
            {
                return null;
            }

            int error = 0;
            uint length = sizeof(int);
            return GetSockOpt(socket, SolSocket, SoError, &error, &length) == 0 && error == 0;
        }
        finally
        {
            _ = Close(socket);
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct PollFd
    {
        public int Fd;
        public short Events;
        public short Revents;
    }

    [LibraryImport("libc", EntryPoint = "socket")]
    private static partial int Socket(int domain, int type, int protocol);

    [LibraryImport("libc", EntryPoint = "connect", SetLastError = true)]
    private static partial int Connect(int socket, byte* address, uint length);

    [LibraryImport("libc", EntryPoint = "poll")]
    private static partial int Poll(PollFd* fds, nuint count, int timeout);

    [LibraryImport("libc", EntryPoint = "getsockopt")]
    private static partial int GetSockOpt(int socket, int level, int name, void* value, uint* length);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}
