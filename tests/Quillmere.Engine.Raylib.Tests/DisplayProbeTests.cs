/*
 * Checks how DisplayProbe turns a display name into an address, and which Unix sockets it can
 * connect to. The name tests pass strings in and compare the result. The socket test plays the
 * server itself, with sockets bound in a temporary directory and under an abstract name, so it
 * needs no running X server.
 */
using System.Net.Sockets;

namespace Quillmere.Engine.Raylib.Tests;

public class DisplayProbeTests
{
    /// <summary>
    /// An empty host, "unix" and a socket path all come out as a null host, and a screen suffix is
    /// dropped: "localhost:10.0" gives display 10.
    /// </summary>
    [Theory]
    [InlineData(":0", null, 0)]
    [InlineData(":99", null, 99)]
    [InlineData(":99.0", null, 99)]
    [InlineData("unix:3.1", null, 3)]
    [InlineData("/tmp/launch-abc/org.xquartz:0", null, 0)]
    [InlineData("localhost:10.0", "localhost", 10)]
    [InlineData("10.0.0.5:2", "10.0.0.5", 2)]
    public void Parses_display_names(string display, string? host, int number)
    {
        var address = DisplayProbe.ParseX11(display);
        Assert.Equal(new X11Address(host, number), address);
    }

    /// <summary>
    /// The last name holds a number too large for an int, which must give null and not an overflow
    /// exception.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("wayland-0")]
    [InlineData(":")]
    [InlineData(":x")]
    [InlineData(":-1")]
    [InlineData(":99999999999")]
    public void Rejects_malformed_display_names(string? display)
    {
        Assert.Null(DisplayProbe.ParseX11(display));
        Assert.False(DisplayProbe.IsX11Available(display));
    }

    [Fact]
    public void Local_addresses_try_the_abstract_socket_and_the_socket_file()
    {
        var address = DisplayProbe.ParseX11(":42")!.Value;
        // The order counts: the abstract name, marked by its leading NUL, comes before the file
        // path.
        Assert.Equal(["\0/tmp/.X11-unix/X42", "/tmp/.X11-unix/X42"], address.SocketPaths);
        // X11 over TCP listens on 6000 plus the display number, so 42 gives 6042.
        Assert.Equal(6042, DisplayProbe.ParseX11("host:42")!.Value.TcpPort);
    }

    [Fact]
    public void A_socket_that_accepts_answers_and_a_stale_one_does_not()
    {
        string dir = Directory.CreateTempSubdirectory("quillmere-probe-").FullName;
        try
        {
            string path = Path.Combine(dir, "X7");
            using (var listener = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified))
            {
                listener.Bind(new UnixDomainSocketEndPoint(path));
                listener.Listen(1);
                var connection = DisplayProbe.ConnectUnix(path);
                Assert.NotNull(connection);

                // The connection stays open until it is disposed (an X server with no other client resets when it closes).
                using var accepted = listener.Accept();
                // A socket polls readable when data waits or the peer has closed, so false here
                // means the connection is still open.
                Assert.False(accepted.Poll(0, SelectMode.SelectRead));
                connection.Dispose();
                Assert.True(accepted.Poll(TimeSpan.FromSeconds(5), SelectMode.SelectRead));
                // Zero bytes received means the peer closed, which tells the end of the connection
                // from data sent by the probe.
                Assert.Equal(0, accepted.Receive(new byte[1]));
            }

            // A socket file that no one accepts on, as a crashed server leaves behind.
            string stale = Path.Combine(dir, "X8");
            using var bound = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            // Bind alone creates the file; without Listen a connection to it is refused.
            bound.Bind(new UnixDomainSocketEndPoint(stale));
            Assert.True(File.Exists(stale));
            Assert.Null(DisplayProbe.ConnectUnix(stale));

            // Servers on Linux listen in the abstract namespace too: a name, no file.
            string name = "\0quillmere-probe-" + Guid.NewGuid().ToString("N");
            using (var listener = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified))
            {
                listener.Bind(new UnixDomainSocketEndPoint(name));
                listener.Listen(1);
                using var connection = DisplayProbe.ConnectUnix(name);
                Assert.NotNull(connection);
            }

            // The abstract name went away with its listener, leaving nothing to delete.
            Assert.Null(DisplayProbe.ConnectUnix(name));

            string plain = Path.Combine(dir, "plain");
            File.WriteAllText(plain, "");
            Assert.Null(DisplayProbe.ConnectUnix(plain));
            Assert.Null(DisplayProbe.ConnectUnix(Path.Combine(dir, "missing")));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
