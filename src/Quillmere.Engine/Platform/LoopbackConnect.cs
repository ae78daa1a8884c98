using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using static Quillmere.Engine.Platform.LibC;

namespace Quillmere.Engine.Platform;

/// <summary>
/// A TCP connect to an address of this machine made straight through libc and answered within the call. The managed
/// socket reports a non-blocking connect under way by throwing, and its objects are left to the collector: the
/// service on this machine is asked every few seconds by the idle window, which then wakes the runtime's tiering
/// and collection threads for nothing.
/// </summary>
internal static unsafe class LoopbackConnect
{
    private const int AfInet = 2;
    private const int AfInet6 = 10;
    private const int SolSocket = 1;
    private const int SoError = 4;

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
            _ = close(socket);
        }
    }
}
