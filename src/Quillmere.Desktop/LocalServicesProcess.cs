using System.Diagnostics;
using System.Runtime.InteropServices;
using Quillmere.Engine.Platform;
using Quillmere.LocalServices;

namespace Quillmere.Desktop;

/// <summary>
/// The local publisher service in a process of its own, run by the same .NET host from the program's folder: the
/// window's process then loads no web stack and wakes for none of its timers. The service lives as long as its
/// standard input is open, so it ends with this process however this process ends.
/// </summary>
internal sealed class LocalServicesProcess : IAsyncDisposable
{
    /// <summary>How long a stop waits for the service to close its databases before it is killed.</summary>
    public static readonly TimeSpan StopPatience = TimeSpan.FromSeconds(10);

    private readonly Process _process;
    private readonly ILogger _log;
    private readonly TaskCompletionSource<Uri> _ready = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly object _gate = new();
    private string _lastError = "";
    private bool _stopping;

    private LocalServicesProcess(Process process, ILogger log)
    {
        _process = process;
        _log = log;
    }

    /// <summary>The service's root address (ending with a slash) once it listens; faults when it exits before.</summary>
    public Task<Uri> Ready => _ready.Task;

    /// <summary>The child's process id, while it runs.</summary>
    public int Id => _process.Id;

    /// <summary>
    /// Starts the service on a free loopback port with its data in <paramref name="dataFolder"/>. The keys travel in
    /// the child's environment, never on its command line, which other users of the machine can read.
    /// </summary>
    public static LocalServicesProcess Start(string dataFolder, string apiKey, string? mailingListKey, bool serveAnnouncements, ILogger log)
    {
        var info = new ProcessStartInfo(HostProgram())
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        foreach (string arg in new[] { "exec", Path.Combine(AppContext.BaseDirectory, LocalServicesCommand.ProgramFile), "--port", "0", "--data", dataFolder, LocalServicesCommand.AttachedOption })
        {
            info.ArgumentList.Add(arg);
        }

        if (!serveAnnouncements)
        {
            info.ArgumentList.Add(LocalServicesCommand.NoAnnouncementsOption);
        }

        info.Environment[LocalServicesCommand.ApiKeyVariable] = apiKey;
        if (string.IsNullOrEmpty(mailingListKey))
        {
            info.Environment.Remove(LocalServicesCommand.MailingListKeyVariable);
        }
        else
        {
            info.Environment[LocalServicesCommand.MailingListKeyVariable] = mailingListKey;
        }

        var process = new Process { StartInfo = info, EnableRaisingEvents = true };
        var child = new LocalServicesProcess(process, log);
        process.OutputDataReceived += (_, e) => child.OnOutput(e.Data);
        process.ErrorDataReceived += (_, e) => child.OnNotice(e.Data);
        process.Exited += (_, _) => child.OnExited();
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return child;
    }

    /// <summary>Closes the service's input, which stops it; waits for it to end, and kills it if it does not in time.</summary>
    public async ValueTask DisposeAsync()
    {
        lock (_gate)
        {
            _stopping = true;
        }

        try
        {
            _process.StandardInput.Close();
        }
        catch (IOException)
        {
            // It has already gone.
        }

        using var patience = new CancellationTokenSource(StopPatience);
        try
        {
            await _process.WaitForExitAsync(patience.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            _log.Warning($"The local publisher service did not stop within {StopPatience.TotalSeconds:0} s and was ended");
            _process.Kill(entireProcessTree: true);
            await _process.WaitForExitAsync(CancellationToken.None).ConfigureAwait(false);
        }

        _process.Dispose();
    }

    /// <summary>The .NET host running this process, so the service runs on the same runtime without an installed one on the path.</summary>
    private static string HostProgram()
    {
        string name = OperatingSystem.IsWindows() ? "dotnet.exe" : "dotnet";

        // The runtime's folder is <root>/shared/Microsoft.NETCore.App/<version>/ and its host is <root>/dotnet.
        string beside = Path.GetFullPath(Path.Combine(RuntimeEnvironment.GetRuntimeDirectory(), "..", "..", "..", name));
        if (File.Exists(beside))
        {
            return beside;
        }

        return Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : name;
    }

    private void OnOutput(string? line)
    {
        if (line is null)
        {
            return;
        }

        if (!_ready.Task.IsCompleted && line.StartsWith(LocalServicesCommand.ReadyPrefix, StringComparison.Ordinal))
        {
            string address = line[LocalServicesCommand.ReadyPrefix.Length..].Split(' ', 2)[0];
            if (Uri.TryCreate(address, UriKind.Absolute, out var root) && root.Scheme == Uri.UriSchemeHttp && root.IsLoopback)
            {
                _ready.TrySetResult(root);
                return;
            }

            _ready.TrySetException(new IOException("The local publisher service gave an address that is not on loopback: " + address));
            return;
        }

        _log.Info("Local publisher service: " + line);
    }

    /// <summary>A notice line of the service ("warning: ..."), into this program's log at its level.</summary>
    private void OnNotice(string? line)
    {
        if (string.IsNullOrEmpty(line))
        {
            return;
        }

        int colon = line.IndexOf(": ", StringComparison.Ordinal);
        string level = colon > 0 ? line[..colon] : "";
        string message = colon > 0 ? line[(colon + 2)..] : line;
        switch (level)
        {
            case LocalServicesCommand.ErrorLevel:
                _log.Error(message);
                break;
            case LocalServicesCommand.WarningLevel:
                _log.Warning(message);
                break;
            case LocalServicesCommand.InfoLevel:
                _log.Info(message);
                break;
            default:
                // Not a notice: the program's own refusal of its start, which says why the service did not start.
                lock (_gate)
                {
                    _lastError = _lastError.Length == 0 ? line : _lastError;
                }

                _log.Info("Local publisher service: " + line);
                break;
        }
    }

    private void OnExited()
    {
        // Waits for the last lines, so a refusal's message is in hand before the start is failed with it.
        _process.WaitForExit();
        int code = _process.ExitCode;
        bool stopping;
        string why;
        lock (_gate)
        {
            stopping = _stopping;
            why = _lastError;
        }

        if (_ready.TrySetException(new IOException($"The local publisher service exited with code {code}" + (why.Length > 0 ? ": " + why : ""))))
        {
            return;
        }

        if (!stopping)
        {
            _log.Warning($"The local publisher service stopped by itself (exit code {code}); the app runs offline");
        }
    }
}
