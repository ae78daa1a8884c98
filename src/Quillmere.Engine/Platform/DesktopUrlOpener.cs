using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;

namespace Quillmere.Engine.Platform;

/// <summary>
/// Opens web and mail links with the desktop's handler (xdg-open). Store links and other schemes have no handler
/// here. xdg-open answers later whether a handler took the link; when none did (no mail program, say) that is
/// logged as a warning.
/// </summary>
public sealed class DesktopUrlOpener : IUrlOpener
{
    private static readonly string[] OpenableSchemes = [Uri.UriSchemeHttp, Uri.UriSchemeHttps, Uri.UriSchemeMailto];

    private readonly ILogger _logger;
    private readonly Func<ProcessStartInfo, Task<int>?> _start;

    public DesktopUrlOpener(ILogger logger)
        : this(logger, StartProcess)
    {
    }

    /// <summary>Test seam: <paramref name="start"/> stands in for starting the process; it answers the exit code to come, or null when nothing started.</summary>
    internal DesktopUrlOpener(ILogger logger, Func<ProcessStartInfo, Task<int>?> start)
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
            if (_start(info) is { } exit)
            {
                _ = ReportExitAsync(exit, uri.AbsoluteUri);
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

    private async Task ReportExitAsync(Task<int> exit, string url)
    {
        try
        {
            int code = await exit.ConfigureAwait(false);
            if (code != 0)
            {
                _logger.Warning($"The desktop has no handler that opened {url} (xdg-open exit code {code.ToString(CultureInfo.InvariantCulture)})");
            }
        }
        catch (Exception e) when (e is InvalidOperationException or Win32Exception)
        {
            _logger.Error($"Could not learn whether xdg-open opened {url}", e);
        }
    }

    private static Task<int>? StartProcess(ProcessStartInfo info)
    {
        var process = Process.Start(info);
        return process is null ? null : ExitCodeAsync(process);
    }

    private static async Task<int> ExitCodeAsync(Process process)
    {
        using (process)
        {
            await process.WaitForExitAsync().ConfigureAwait(false);
            return process.ExitCode;
        }
    }
}
