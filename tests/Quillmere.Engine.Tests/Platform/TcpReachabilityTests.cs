/*
 * Checks TcpReachability against real sockets and against host names that do not resolve. The
 * loopback test takes a free port, probes it while a listener holds it and again after the
 * listener stops, and requires both tasks to be complete as soon as the call returns.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Quillmere.Engine.Platform;

namespace Quillmere.Engine.Tests.Platform;

public sealed class TcpReachabilityTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(5);

    public static TheoryData<string> Loopbacks => ["127.0.0.1", "[::1]"];

    [Theory]
    [MemberData(nameof(Loopbacks))]
    public async Task A_listening_port_on_this_machine_is_reachable_and_a_closed_one_is_not_both_answered_at_once(string host)
    {
        IPAddress ip = IPAddress.Parse(host.Trim('[', ']'));
        // A machine without IPv6 cannot listen on ::1, so there this case passes without testing
        // anything.
        if (ip.AddressFamily == AddressFamily.InterNetworkV6 && !Socket.OSSupportsIPv6)
        {
            return;
        }

        // Port 0 lets the system pick a free port, which can be read from LocalEndpoint only after
        // Start.
        var listener = new TcpListener(ip, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        var reachability = new TcpReachability();
        try
        {
            Task<bool> open = reachability.CanConnectAsync(Address(host, port), Timeout);
            // IsCompleted is read before the await, since awaiting would hide a task that finished
            // later.
            Assert.True(open.IsCompleted, "the loopback's answer waited for another thread");
            Assert.True(await open);
        }
        finally
        {
            listener.Stop();
        }

        Task<bool> closed = reachability.CanConnectAsync(Address(host, port), Timeout);
        Assert.True(closed.IsCompleted, "the loopback's refusal waited for another thread");
        Assert.False(await closed);
    }

    [Theory]
    [InlineData("http://host.invalid/")]
    [InlineData("https://host.invalid:8443/quillmere/")]
    public async Task An_unknown_host_answers_false_without_throwing(string address) =>
        Assert.False(await new TcpReachability().CanConnectAsync(new Uri(address), Timeout));

    private static Uri Address(string host, int port) => new("http://" + host + ":" + port.ToString(CultureInfo.InvariantCulture) + "/quillmere/");
}
