using System.ComponentModel;
using System.Diagnostics;

namespace Quillmere.Engine.Platform;

/// <summary>Opens web and mail links with the desktop's handler (xdg-open). Store links and other schemes have no handler here.</summary>
public sealed class DesktopUrlOpener : IUrlOpener
{
    private static readonly string[] OpenableSchemes = [Uri.UriSchemeHttp, Uri.UriSchemeHttps, Uri.UriSchemeMailto];

    private readonly ILogger _logger;
    private readonly Func<ProcessStartInfo, bool> _start;

    public DesktopUrlOpener(ILogger logger)
        : this(logger, StartProcess)
    {
    }

    /// <summary>Test seam: <paramref name="start"/> stands in for starting the process and answers whether it started.</summary>
    internal DesktopUrlOpener(ILogger logger, Func<ProcessStartInfo, bool> start)
    {
        ArgumentNullException.ThrowIfNull(logger);
        ArgumentNullException.ThrowIfNull(start);
        _logger = logger;
        _start = start;
    }

    public bool Open(string url)
    {
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url, UriKind.Absolute, out var uri))
        {
            _logger.Warning($"Cannot open '{url}': not an absolute URL");
            return false;
        }

        if (!OpenableSchemes.Contains(uri.Scheme, StringComparer.OrdinalIgnoreCase))
        {
            _logger.Warning($"Cannot open URL scheme '{uri.Scheme}' on the desktop: {url}");
            return false;
        }

        // The argument list never passes through a shell, so nothing in the URL is interpreted.
        var info = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
        info.ArgumentList.Add(uri.AbsoluteUri);
        try
        {
            if (_start(info))
            {
                return true;
            }

            _logger.Error($"xdg-open did not start for {uri.AbsoluteUri}");
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException)
        {
            _logger.Error($"Could not start xdg-open for {uri.AbsoluteUri}", e);
        }

        return false;
    }

    private static bool StartProcess(ProcessStartInfo info)
    {
        using var process = Process.Start(info);
        return process is not null;
    }
}
