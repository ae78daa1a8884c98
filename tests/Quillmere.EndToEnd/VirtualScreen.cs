using System.Diagnostics;
using System.Globalization;

namespace Quillmere.EndToEnd;

/// <summary>
/// An X server of its own (Xvfb) for one launch of the program. Input focus belongs to an X server, so a window alone
/// on its screen takes every key and click meant for it however many other windows tests open beside it; that is
/// what lets window tests run side by side. Where Xvfb is not installed the launch uses the display it was given
/// (DISPLAY), and the window tests then run one at a time (<see cref="SideBySideTestFramework"/>).
/// </summary>
internal sealed class VirtualScreen : IDisposable
{
    /// <summary>The same screen ./test.sh starts, so layouts and screenshots do not depend on who started the server.</summary>
    private const string ScreenGeometry = "1280x1024x24";

    private const string RasteriserThreadsVariable = "LP_NUM_THREADS";
    private const string RasteriserThreads = "2";

    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(30);
    private static readonly TimeSpan StopLimit = TimeSpan.FromSeconds(10);
    private static readonly HashSet<int> Claimed = [];
    private static readonly Lazy<bool> XvfbInstalled = new(() => OnPath("Xvfb"));

    private readonly Process? _server;
    private readonly int _number;

    private VirtualScreen(Process? server, int number, string? display)
    {
        _server = server;
        _number = number;
        Display = display;
    }

    /// <summary>Whether each launch gets a screen of its own; otherwise launches share the display they were given.</summary>
    public static bool OwnScreens => XvfbInstalled.Value;

    /// <summary>The display the launch's window and its input go to (":N"); null when there is none at all.</summary>
    public string? Display { get; }

    /// <summary>Starts a server on a free display number and answers once it accepts clients; without Xvfb, the given display.</summary>
    public static VirtualScreen Start()
    {
        if (!OwnScreens)
        {
            return new VirtualScreen(null, -1, Environment.GetEnvironmentVariable("DISPLAY"));
        }

        var failures = new List<string>();
        for (int attempt = 0; attempt < 5; attempt++)
        {
            int number = ClaimFreeNumber();
            Process? server = TryStart(number, failures);
            if (server is not null)
            {
                return new VirtualScreen(server, number, ":" + number.ToString(CultureInfo.InvariantCulture));
            }

            Release(number);
        }

        throw new InvalidOperationException("no virtual screen would start:\n" + string.Join('\n', failures));
    }

    /// <summary>
    /// Points a child process (the program, xdotool) at this screen. Mesa's software renderer starts a rasterising
    /// thread per core for every window by default; with windows side by side a few each draw as fast and leave the
    /// cores to the other tests, so that is what a launch gets unless the environment already says.
    /// </summary>
    public void Apply(ProcessStartInfo start)
    {
        ArgumentNullException.ThrowIfNull(start);
        if (Display is not null)
        {
            start.Environment["DISPLAY"] = Display;
        }

        if (Environment.GetEnvironmentVariable(RasteriserThreadsVariable) is null)
        {
            start.Environment[RasteriserThreadsVariable] = RasteriserThreads;
        }
    }

    public void Dispose()
    {
        if (_server is null)
        {
            return;
        }

        // A polite end, so the server removes its lock and socket files and the number is free again for others.
        if (!_server.HasExited)
        {
            using (var term = Process.Start("kill", ["-TERM", _server.Id.ToString(CultureInfo.InvariantCulture)]))
            {
                term.WaitForExit();
            }

            if (!_server.WaitForExit(StopLimit))
            {
                _server.Kill();
                _server.WaitForExit();
            }
        }

        _server.Dispose();
        Release(_number);
    }

    /// <summary>
    /// Starts Xvfb on the number and waits for the line it writes to its standard output (-displayfd 1) once it
    /// listens; answers null when it ends instead, as it does when another server took the number first.
    /// </summary>
    private static Process? TryStart(int number, List<string> failures)
    {
        var start = new ProcessStartInfo("Xvfb")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        foreach (string arg in (string[])[":" + number.ToString(CultureInfo.InvariantCulture), "-screen", "0", ScreenGeometry, "-nolisten", "tcp", "-displayfd", "1"])
        {
            start.ArgumentList.Add(arg);
        }

        var server = Process.Start(start)!;

        // Its messages are drained all along, so a chatty server never blocks on a full pipe.
        Task<string> errors = server.StandardError.ReadToEndAsync();
        Task<string?> ready = server.StandardOutput.ReadLineAsync();
        if (ready.Wait(StartLimit) && ready.Result?.Trim() == number.ToString(CultureInfo.InvariantCulture))
        {
            return server;
        }

        if (!server.HasExited)
        {
            server.Kill();
        }

        server.WaitForExit();
        failures.Add($"Xvfb :{number}: {errors.Result.Trim()}");
        server.Dispose();
        return null;
    }

    /// <summary>
    /// A display number nothing else holds: not claimed here, no lock file, no socket file, and no abstract socket of
    /// that name in this network namespace (X clients try the abstract socket first, so a server elsewhere holding it
    /// would answer them).
    /// </summary>
    private static int ClaimFreeNumber()
    {
        string abstractSockets = File.Exists("/proc/net/unix") ? File.ReadAllText("/proc/net/unix") : "";
        lock (Claimed)
        {
            int n = 100 + Random.Shared.Next(800);
            for (int tries = 0; tries < 800; tries++, n = n >= 899 ? 100 : n + 1)
            {
                if (!Claimed.Contains(n)
                    && !File.Exists($"/tmp/.X{n}-lock")
                    && !File.Exists($"/tmp/.X11-unix/X{n}")
                    && !abstractSockets.Contains($"@/tmp/.X11-unix/X{n}\n", StringComparison.Ordinal))
                {
                    Claimed.Add(n);
                    return n;
                }
            }
        }

        throw new InvalidOperationException("no free display number from 100 to 899");
    }

    private static void Release(int number)
    {
        lock (Claimed)
        {
            Claimed.Remove(number);
        }
    }

    private static bool OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries).Any(d => File.Exists(Path.Combine(d, program)));
}
