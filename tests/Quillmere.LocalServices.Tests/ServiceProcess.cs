/*
 * Starts the service program as a child process, for tests that need real arguments, exit codes,
 * standard streams or file permissions. RunToExit is for runs that end by themselves and returns
 * everything printed. StartListening reads the output until the listening line appears and returns
 * an instance holding the URL; the caller then ends it with CloseInputAndWait or Dispose. Both
 * entry points go through Start.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Quillmere.LocalServices.Tests;

/// <summary>The stand-alone service program in a child process, optionally under another umask.</summary>
public sealed partial class ServiceProcess : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    private readonly Process _process;
    /// <summary>
    /// Reading begins right after the start so that a full error pipe cannot block the child; the
    /// task completes when the stream closes.
    /// </summary>
    private readonly Task<string> _errors;

    private ServiceProcess(Process process, Uri baseUrl, Task<string> errors)
    {
        _process = process;
        BaseUrl = baseUrl;
        _errors = errors;
    }

    public Uri BaseUrl { get; }

    /// <summary>
    /// Group 1 is the loopback URL with its port and closing slash, ready to be a base URI.
    /// </summary>
    [GeneratedRegex(@"at (http://127\.0\.0\.1:\d+/)")]
    private static partial Regex ListeningLine();

    private static Process Start(IEnumerable<string> args, string? umask)
    {
        // Takes the dotnet host named by the environment, else the running process if that is
        // dotnet, else whatever "dotnet" the PATH finds.
        var muxer = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host
            : Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet" ? Environment.ProcessPath!
            : "dotnet";
        var program = Path.Combine(AppContext.BaseDirectory, "Quillmere.LocalServices.dll");
        var info = new ProcessStartInfo(umask is null ? muxer : "/bin/sh")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (umask is not null)
        {
            info.ArgumentList.Add("-c");
            // The shell binds the next argument, the dotnet host, to $0 and the rest to $@, so
            // arguments pass through without further quoting. Because exec replaces the shell, the
            // process ID, standard input and exit code are the service's own.
            info.ArgumentList.Add("umask " + umask + " && exec \"$0\" \"$@\"");
            info.ArgumentList.Add(muxer);
        }

        info.ArgumentList.Add("exec");
        info.ArgumentList.Add(program);
        foreach (var arg in args)
        {
            info.ArgumentList.Add(arg);
        }

        // The child inherits the environment, so a key set on the developer's machine would
        // otherwise reach it.
        info.Environment.Remove("QUILLMERE_API_KEY");
        return Process.Start(info)!;
    }

    /// <summary>Runs the program to its end; one that does not end in time is stopped and fails the test.</summary>
    public static async Task<(int ExitCode, string Output, string Errors)> RunToExit(params string[] args)
    {
        using var process = Start(args, umask: null);
        // Both reads start before the wait; a child that fills an unread pipe would block and
        // never exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(Patience);
        try
        {
            await process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            // Killing the child closes its output, which lets the await in the message below
            // finish.
            process.Kill();
            throw new TimeoutException("The service did not exit; it printed: " + await output);
        }

        return (process.ExitCode, await output, await errors);
    }

    /// <summary>Starts the program and returns once it says where it listens.</summary>
    public static async Task<ServiceProcess> StartListening(string? umask, params string[] args)
    {
        var process = Start(args, umask);
        var errors = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(Patience);
        try
        {
            // A null line means the output ended, so a child that exits early leaves the loop and
            // fails below, just as a timeout does.
            while (await process.StandardOutput.ReadLineAsync(timeout.Token) is { } line)
            {
                if (ListeningLine().Match(line) is { Success: true } match)
                {
                    return new ServiceProcess(process, new Uri(match.Groups[1].Value), errors);
                }
            }
        }
        catch (OperationCanceledException)
        {
        }

        process.Kill();
        process.Dispose();
        throw new InvalidOperationException("The service did not start: " + await errors);
    }

    /// <summary>Closes the program's standard input, as a parent that stops or dies does, and waits for it to end.</summary>
    public async Task<(int ExitCode, string Errors)> CloseInputAndWait()
    {
        _process.StandardInput.Close();
        using var timeout = new CancellationTokenSource(Patience);
        await _process.WaitForExitAsync(timeout.Token);
        return (_process.ExitCode, await _errors);
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill();
            // Kill only requests the end; waiting makes sure the process is gone before the test
            // goes on, for example to delete its files.
            _process.WaitForExit();
        }

        _process.Dispose();
    }
}
