using System.Net;
using System.Net.Sockets;

namespace Quillmere.Engine.Platform;

/// <summary>Reachability by a TCP connect to the address's host and port (the scheme's default port when none is given).</summary>
public sealed class TcpReachability : IReachability
{
    public Task<bool> CanConnectAsync(Uri address, TimeSpan timeout, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(address);
        if (!address.IsAbsoluteUri || address.Port <= 0)
        {
            return Task.FromResult(false);
        }

        return IPAddress.TryParse(address.Host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip)
            ? Task.FromResult(ConnectsOnThisMachine(ip, address.Port, timeout))
            : ConnectAsync(address, timeout, cancellationToken);
    }

    /// <summary>
    /// The loopback accepts or refuses within the connect call itself, so the answer is taken there and then: an
    /// asynchronous connect would cost a timer, the socket engine's thread and a pool thread each time, and the
    /// service on this machine is asked every few seconds.
    /// </summary>
    private static bool ConnectsOnThisMachine(IPAddress ip, int port, TimeSpan timeout)
    {
        using var socket = new Socket(ip.AddressFamily, SocketType.Stream, ProtocolType.Tcp) { Blocking = false };
        try
        {
            socket.Connect(ip, port);
            return true;
        }
        catch (SocketException e) when (e.SocketErrorCode is SocketError.WouldBlock or SocketError.InProgress)
        {
            return socket.Poll(timeout, SelectMode.SelectWrite) && socket.GetSocketOption(SocketOptionLevel.Socket, SocketOptionName.Error) is 0;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    private static async Task<bool> ConnectAsync(Uri address, TimeSpan timeout, CancellationToken cancellationToken)
    {
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        limit.CancelAfter(timeout);
        using var client = new TcpClient();
        try
        {
            await client.ConnectAsync(address.Host, address.Port, limit.Token).ConfigureAwait(false);
            return client.Connected;
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException or IOException)
        {
            return false;
        }
    }
}
