using System.Globalization;
using System.Net.Sockets;

namespace Quillmere.Engine.Raylib;

/// <summary>Where an X11 display name says the server listens.</summary>
internal readonly record struct X11Address(string? Host, int Display)
{
    public bool IsLocal => Host is null;

    /// <summary>The local socket paths, the abstract one first (servers may listen on either).</summary>
    public string[] SocketPaths => [$"\0/tmp/.X11-unix/X{Display.ToString(CultureInfo.InvariantCulture)}", $"/tmp/.X11-unix/X{Display.ToString(CultureInfo.InvariantCulture)}"];

    public int TcpPort => 6000 + Display;
}

/// <summary>
/// Tells whether a graphical display is there before the window is made: the native window code crashes the process
/// when it has none.
/// </summary>
public static class DisplayProbe
{
    public const string MissingDisplayMessage = "Quillmere needs a graphical display (set DISPLAY); none was found.";

    private static readonly TimeSpan ConnectTimeout = TimeSpan.FromSeconds(2);

    /// <summary>
    /// True when DISPLAY names an X server that accepts a connection. The native window library speaks X11 only
    /// (a Wayland session offers it through XWayland, which sets DISPLAY); with WAYLAND_DISPLAY alone it crashes.
    /// </summary>
    public static bool IsDisplayAvailable()
    {
        using var connection = Connect();
        return connection is not null;
    }

    public static bool IsX11Available(string? display)
    {
        using var connection = Connect(display);
        return connection is not null;
    }

    /// <summary>
    /// Connects to the X server DISPLAY names, or answers null when none accepts. Keep the connection until the
    /// window has its own: an X server with no other client resets itself when its last one leaves (a bare virtual
    /// display does), and a window connecting meanwhile waits for that reset (measured: about 17 ms).
    /// </summary>
    public static IDisposable? Connect() => Connect(Environment.GetEnvironmentVariable("DISPLAY"));

    internal static IDisposable? Connect(string? display) => ParseX11(display) is { } address ? Connect(address) : null;

    /// <summary>Parses "[host]:display[.screen]" ("unix" and an empty host mean a local socket); null when malformed.</summary>
    internal static X11Address? ParseX11(string? display)
    {
        if (string.IsNullOrWhiteSpace(display))
        {
            return null;
        }

        int colon = display.LastIndexOf(':');
        if (colon < 0)
        {
            return null;
        }

        string host = display[..colon];
        ReadOnlySpan<char> rest = display.AsSpan(colon + 1);
        int dot = rest.IndexOf('.');
        if (dot >= 0)
        {
            rest = rest[..dot];
        }

        if (!int.TryParse(rest, NumberStyles.None, CultureInfo.InvariantCulture, out int number) || number > 59535)
        {
            return null;
        }

        // A path before the colon (as some launchers set it) names a socket file: treat it as local.
        return host.Length == 0 || host == "unix" || host.StartsWith('/') ? new X11Address(null, number) : new X11Address(host, number);
    }

    internal static IDisposable? Connect(X11Address address)
    {
        if (!address.IsLocal)
        {
            return ConnectTcp(address.Host!, address.TcpPort);
        }

        foreach (string path in address.SocketPaths)
        {
            if (ConnectUnix(path) is { } connection)
            {
                return connection;
            }
        }

        return null;
    }

    internal static IDisposable? ConnectUnix(string path)
    {
        if (path.Length == 0 || (path[0] != '\0' && !File.Exists(path)))
        {
            return null;
        }

        if (OperatingSystem.IsLinux())
        {
            return LinuxUnixSocket.Connect(path);
        }

        var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            socket.Connect(new UnixDomainSocketEndPoint(path));
            return socket;
        }
        catch (Exception e) when (e is SocketException or IOException or ArgumentException or PlatformNotSupportedException)
        {
            socket.Dispose();
            return null;
        }
    }

    private static TcpClient? ConnectTcp(string host, int port)
    {
        var client = new TcpClient();
        try
        {
            using var cts = new CancellationTokenSource(ConnectTimeout);
            client.ConnectAsync(host, port, cts.Token).AsTask().GetAwaiter().GetResult();
            return client;
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException or IOException or ArgumentException)
        {
            client.Dispose();
            return null;
        }
    }
}
