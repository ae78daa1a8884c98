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
    public static bool IsDisplayAvailable() => IsX11Available(Environment.GetEnvironmentVariable("DISPLAY"));

    public static bool IsX11Available(string? display) => ParseX11(display) is { } address && CanConnect(address);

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

    internal static bool CanConnect(X11Address address)
    {
        if (!address.IsLocal)
        {
            return CanConnectTcp(address.Host!, address.TcpPort);
        }

        foreach (string path in address.SocketPaths)
        {
            if (CanConnectUnix(path))
            {
                return true;
            }
        }

        return false;
    }

    internal static bool CanConnectUnix(string path)
    {
        if (path.Length == 0 || (path[0] != '\0' && !File.Exists(path)))
        {
            return false;
        }

        if (OperatingSystem.IsLinux())
        {
            return LinuxUnixSocket.CanConnect(path);
        }

        try
        {
            using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            socket.Connect(new UnixDomainSocketEndPoint(path));
            return true;
        }
        catch (Exception e) when (e is SocketException or IOException or ArgumentException or PlatformNotSupportedException)
        {
            return false;
        }
    }

    private static bool CanConnectTcp(string host, int port)
    {
        try
        {
            using var client = new TcpClient();
            using var cts = new CancellationTokenSource(ConnectTimeout);
            client.ConnectAsync(host, port, cts.Token).AsTask().GetAwaiter().GetResult();
            return true;
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException or IOException or ArgumentException)
        {
            return false;
        }
    }
}
