using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Quillmere.Benchmarks.Table;

/// <summary>
/// The published desktop program in its window, driven by real input through the X server (xdotool) and followed by
/// its log lines; places are fractions of the window, taken from the phone-shaped window's layout.
/// </summary>
internal sealed partial class DrivenApp : IDisposable
{
    private const int SigTerm = 15;

    /// <summary>Raylib loses a press and release that fall within one frame; a software frame can take 100 ms.</summary>
    private static readonly TimeSpan Hold = TimeSpan.FromMilliseconds(250);

    private readonly Process _process;
    private readonly List<(double At, string Text)> _lines = [];
    private readonly Stopwatch _clock = new();
    private readonly TimeSpan _limit;
    private string? _window;

    private DrivenApp(Process process, TimeSpan limit)
    {
        _process = process;
        _limit = limit;
        _process.OutputDataReceived += (_, e) => Note(e.Data);
        _process.ErrorDataReceived += (_, e) => Note(e.Data);
    }

    public int Pid => _process.Id;

    /// <summary>The log lines so far, one text.</summary>
    public string Log
    {
        get
        {
            lock (_lines)
            {
                return string.Join('\n', _lines.Select(l => l.Text));
            }
        }
    }

    /// <summary>
    /// Starts the program with a window of the given size over <paramref name="dataFolder"/>, without ads: the
    /// journey taps places measured on the screens as they are without a banner or an interstitial over them. With
    /// <paramref name="publisherUrl"/> it talks to that service instead of starting its own in the process.
    /// </summary>
    public static DrivenApp Start(string folder, string dataFolder, int width, int height, TimeSpan limit, string? publisherUrl = null)
    {
        var start = new ProcessStartInfo(Path.Combine(folder, "Quillmere.Desktop"))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = folder,
        };
        foreach (string arg in new[] { "--width", Number(width), "--height", Number(height), "--data", dataFolder, "--debug", "--no-ads" })
        {
            start.ArgumentList.Add(arg);
        }

        if (publisherUrl is not null)
        {
            start.ArgumentList.Add("--publisher-url");
            start.ArgumentList.Add(publisherUrl);
        }

        var app = new DrivenApp(new Process { StartInfo = start }, limit);
        app._clock.Start();
        app._process.Start();
        app._process.BeginOutputReadLine();
        app._process.BeginErrorReadLine();
        return app;
    }

    /// <summary>Milliseconds from the start to the first line with the text, waiting for it; null if it never comes.</summary>
    public double? WaitFor(string text, int after = 0, TimeSpan? limit = null)
    {
        var deadline = _clock.Elapsed + (limit ?? _limit);
        while (_clock.Elapsed < deadline && !_process.HasExited)
        {
            lock (_lines)
            {
                for (int i = after; i < _lines.Count; i++)
                {
                    if (_lines[i].Text.Contains(text, StringComparison.Ordinal))
                    {
                        return _lines[i].At;
                    }
                }

                Monitor.Wait(_lines, TimeSpan.FromMilliseconds(200));
            }
        }

        return null;
    }

    /// <summary>Waits for the line as <see cref="WaitFor"/> does, and fails the measurement when it never comes.</summary>
    public void Expect(string text, int after = 0)
    {
        if (WaitFor(text, after) is null)
        {
            throw new InvalidOperationException($"no line \"{text}\" from the program; its log:\n{Log}");
        }
    }

    /// <summary>The count of lines so far: a wait after it sees only later lines.</summary>
    public int Mark
    {
        get
        {
            lock (_lines)
            {
                return _lines.Count;
            }
        }
    }

    /// <summary>
    /// Runs an input step and waits for the line it leads to; a step the window lost (a press that fell in a slow
    /// frame) is made again, up to three times in all.
    /// </summary>
    public void Then(Action step, string text)
    {
        for (int attempt = 1; ; attempt++)
        {
            int mark = Mark;
            step();
            if (attempt == 3)
            {
                Expect(text, mark);
                return;
            }

            if (WaitFor(text, mark, _limit / 4) is not null)
            {
                return;
            }
        }
    }

    public void Click(float x, float y)
    {
        string window = Window();
        var (width, height) = Size(window);
        Xdotool("mousemove", "--window", window, Number((int)(width * x)), Number((int)(height * y)));
        Thread.Sleep(Hold);
        Xdotool("mousedown", "1");
        Thread.Sleep(Hold);
        Xdotool("mouseup", "1");
    }

    public void PressKey(string key)
    {
        string window = Window();
        Xdotool("windowfocus", "--sync", window);
        Xdotool("keydown", key);
        Thread.Sleep(Hold);
        Xdotool("keyup", key);
    }

    public ProcessCounters Counters() => ProcessCounters.Read(_process.Id);

    /// <summary>Asks the program to quit as a polite kill does, and waits for it.</summary>
    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _ = Kill(_process.Id, SigTerm);
            if (!_process.WaitForExit(_limit))
            {
                _process.Kill(entireProcessTree: true);
            }
        }

        _process.WaitForExit();
        _process.Dispose();
    }

    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);

    private void Note(string? line)
    {
        if (line is null)
        {
            return;
        }

        lock (_lines)
        {
            _lines.Add((_clock.Elapsed.TotalMilliseconds, line));
            Monitor.PulseAll(_lines);
        }
    }

    private string Window()
    {
        if (_window is null)
        {
            Expect("First frame presented");
            _window = Xdotool("search", "--pid", Number(_process.Id), "--name", "Quillmere").Trim().Split('\n')[^1].Trim();
        }

        return _window;
    }

    private static (int Width, int Height) Size(string window)
    {
        var size = GeometrySize().Match(Xdotool("getwindowgeometry", window));
        return (int.Parse(size.Groups[1].Value, CultureInfo.InvariantCulture), int.Parse(size.Groups[2].Value, CultureInfo.InvariantCulture));
    }

    private static string Xdotool(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start)!;
        string text = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return text;
    }

    [System.Text.RegularExpressions.GeneratedRegex(@"Geometry:\s*(\d+)x(\d+)")]
    private static partial System.Text.RegularExpressions.Regex GeometrySize();

    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int Kill(int pid, int signal);
}
