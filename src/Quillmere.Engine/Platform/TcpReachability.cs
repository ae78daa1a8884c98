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

        // The loopback accepts or refuses within the connect call, so its answer is taken there and then, without
        // blocking the caller (the main loop asks every few seconds) and without the timer, socket engine and pool
        // threads an asynchronous connect costs. One still under way (a listener whose backlog is full) is left to
        // the asynchronous connect.
        return IPAddress.TryParse(address.Host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip) && LoopbackConnect.TryConnect(ip, address.Port) is { } answer
            ? Task.FromResult(answer)
            : ConnectAsync(address, timeout, cancellationToken);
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
