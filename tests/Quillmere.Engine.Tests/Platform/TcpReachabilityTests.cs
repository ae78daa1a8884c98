using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Quillmere.Engine.Platform;

namespace Quillmere.Engine.Tests.Platform;

public sealed class TcpReachabilityTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(5);

    [Fact]
    public async Task A_listening_port_is_reachable_and_a_closed_one_is_not()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        var reachability = new TcpReachability();
        try
        {
            Assert.True(await reachability.CanConnectAsync(Address(port), Timeout));
        }
        finally
        {
            listener.Stop();
        }

        Assert.False(await reachability.CanConnectAsync(Address(port), Timeout));
    }

    [Theory]
    [InlineData("http://host.invalid/")]
    [InlineData("https://host.invalid:8443/quillmere/")]
    public async Task An_unknown_host_answers_false_without_throwing(string address) =>
        Assert.False(await new TcpReachability().CanConnectAsync(new Uri(address), Timeout));

    private static Uri Address(int port) => new("http://127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture) + "/quillmere/");
}
