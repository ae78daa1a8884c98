using System.Net.Sockets;

namespace Quillmere.Engine.Platform;

/// <summary>Reachability by a TCP connect to the address's host and port (the scheme's default port when none is given).</summary>
public sealed class TcpReachability : IReachability
{
    public async Task<bool> CanConnectAsync(Uri address, TimeSpan timeout, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(address);
        if (!address.IsAbsoluteUri || address.Port <= 0)
        {
            return false;
        }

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
