/*
 * Measures one run of a program from outside, through its output lines, its /proc entry and a
 * signal. Run starts the process, and the two output callbacks record marker times in locals
 * shared under the lock on output, releasing a semaphore for each marker. Run waits on that
 * semaphore, lets the program settle, reads its memory, and only then asks it to quit, because the
 * /proc entry goes away with the process. Measures that could not be taken stay null in the
 * LaunchResult.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace Quillmere.Benchmarks.Startup;

/// <summary>
/// Starts one program, times the marker lines it prints against the moment it was started, reads its peak resident
/// memory while it still runs, then asks it to quit with SIGTERM and times the exit.
/// </summary>
internal static partial class Launch
{
    public const string FirstFrameMarker = "First frame presented";
    public const string HomeMarker = "Screen ready: HomeScene";

    /// <summary>
    /// Process.Kill sends SIGKILL on Unix, which a program cannot handle, so an orderly quit has to
    /// be asked for with this signal through libc.
    /// </summary>
    private const int SigTerm = 15;

    /// <param name="program">The published program's folder and name: its apphost when there is one, else its dll through dotnet.</param>
    /// <param name="waitForHome">Whether to wait for the home marker too (it also ends the wait when it comes).</param>
    public static LaunchResult Run(string folder, string program, IEnumerable<string> args, bool waitForHome, StartupOptions options)
    {
        var start = StartInfo(folder, program);
        foreach (string arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        var output = new StringBuilder();
        var clock = new Stopwatch();
        double? firstFrame = null, home = null;
        using var markers = new SemaphoreSlim(0);
        // Standard output and standard error call this from their own readers, possibly at once,
        // hence the lock around the shared state. A null line only signals the end of a stream.
        void OnLine(string? line)
        {
            if (line is null)
            {
                return;
            }

            // Read before taking the lock, so that waiting for the other stream's line does not
            // add to the measured time.
            double at = clock.Elapsed.TotalMilliseconds;
            lock (output)
            {
                output.AppendLine(line);
                // Only the first line with each marker counts; later repeats are logged but
                // neither move the time nor release the semaphore again.
                if (firstFrame is null && line.Contains(FirstFrameMarker, StringComparison.Ordinal))
                {
                    firstFrame = at;
                    markers.Release();
                }
                else if (home is null && line.Contains(HomeMarker, StringComparison.Ordinal))
                {
                    home = at;
                    markers.Release();
                }
            }
        }

        using var process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) => OnLine(e.Data);
        process.ErrorDataReceived += (_, e) => OnLine(e.Data);
        // Started before the process, so the cost of creating it is part of each marker's time.
        clock.Start();
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();

        // One deadline covers both markers: with 20 seconds allowed and a first frame at 3, the
        // wait for home gets at most the remaining 17.
        var deadline = TimeSpan.FromSeconds(options.TimeoutSeconds);
        int wanted = waitForHome ? 2 : 1;
        for (int seen = 0; seen < wanted && !process.HasExited; seen++)
        {
            var left = deadline - clock.Elapsed;
            if (left <= TimeSpan.Zero || !markers.Wait(left))
            {
                break;
            }
        }

        // Memory is a high-water mark, so whatever the program allocates during this pause can
        // still raise the peak read next.
        Thread.Sleep(TimeSpan.FromSeconds(options.SettleSeconds));
        long? peak = process.HasExited ? null : PeakRssKib(process.Id);
        double? quit = null;
        if (!process.HasExited)
        {
            var asked = Stopwatch.StartNew();
            _ = Kill(process.Id, SigTerm);
            if (process.WaitForExit(TimeSpan.FromSeconds(options.TimeoutSeconds)))
            {
                // Set only when the program leaves by itself in time; after a forced kill the quit
                // time stays null.
                quit = asked.Elapsed.TotalMilliseconds;
            }
            else
            {
                process.Kill(entireProcessTree: true);
            }
        }

        // Unlike the overload with a timeout, this one also waits for the redirected streams to
        // end, so the last lines are in output before it is read.
        process.WaitForExit();
        lock (output)
        {
            return new LaunchResult(firstFrame, home, peak, quit, process.ExitCode, output.ToString());
        }
    }

    /// <summary>The high-water mark of resident memory (VmHWM) in KiB, or null when it cannot be read.</summary>
    internal static long? PeakRssKib(int pid)
    {
        try
        {
            // The process may exit between the caller's check and this read; the missing file then
            // surfaces as an IOException and becomes null.
            return ParseVmHwm(File.ReadAllText($"/proc/{pid.ToString(CultureInfo.InvariantCulture)}/status"));
        }
        catch (IOException)
        {
            return null;
        }
    }

    /// <summary>
    /// For "VmHWM:   153600 kB" the prefix is cut, the rest trimmed and split at the space, giving
    /// 153600. A status without that line, or with something other than plain digits there, gives
    /// null.
    /// </summary>
    internal static long? ParseVmHwm(string status)
    {
        foreach (string line in status.Split('\n'))
        {
            if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
            {
                string number = line["VmHWM:".Length..].Trim().Split(' ')[0];
                return long.TryParse(number, NumberStyles.None, CultureInfo.InvariantCulture, out long kib) ? kib : null;
            }
        }

        return null;
    }

    private static ProcessStartInfo StartInfo(string folder, string program)
    {
        string apphost = Path.Combine(folder, program);
        var start = File.Exists(apphost) ? new ProcessStartInfo(apphost) : new ProcessStartInfo("dotnet");
        if (!File.Exists(apphost))
        {
            // With dotnet as the host, the dll must be the first argument; Run appends the
            // program's own arguments after it.
            start.ArgumentList.Add(Path.Combine(folder, program + ".dll"));
        }

        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.UseShellExecute = false;
        start.WorkingDirectory = folder;
        return start;
    }

    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int Kill(int pid, int signal);
}
