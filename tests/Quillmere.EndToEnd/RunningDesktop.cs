using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace Quillmere.EndToEnd;

/// <summary>
/// The real desktop program running in its window, driven as a player would through the X server's input (xdotool:
/// the pointer onto a point of the window, the button held a little, released) and read through its log lines.
/// </summary>
internal sealed partial class RunningDesktop : IAsyncDisposable
{
    private static readonly TimeSpan ExitTimeout = TimeSpan.FromSeconds(30);

    private readonly Process _process;
    private readonly ConcurrentQueue<string> _lines = new();
    private readonly ITestOutputHelper _output;
    private string? _windowId;

    private RunningDesktop(Process process, ITestOutputHelper output)
    {
        _process = process;
        _output = output;
        _process.ErrorDataReceived += (_, e) => Note(e.Data);
        _process.OutputDataReceived += (_, e) => Note(e.Data);
        _process.BeginErrorReadLine();
        _process.BeginOutputReadLine();
    }

    public IEnumerable<string> Lines => _lines;

    public static RunningDesktop Start(ITestOutputHelper output, string dataFolder, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Quillmere.Desktop.dll"));
        foreach (string arg in (string[])[.. args, "--data", dataFolder])
        {
            start.ArgumentList.Add(arg);
        }

        return new RunningDesktop(Process.Start(start)!, output);
    }

    /// <summary>Waits (in real time: this is the real program) until a log line contains the text; fails the test after the limit.</summary>
    public async Task<string> WaitForLine(string text, TimeSpan limit)
    {
        var deadline = DateTime.UtcNow + limit;
        while (DateTime.UtcNow < deadline)
        {
            if (_lines.FirstOrDefault(l => l.Contains(text, StringComparison.Ordinal)) is { } line)
            {
                return line;
            }

            Assert.False(_process.HasExited, $"the program exited before \"{text}\"\n{string.Join('\n', _lines)}");
            await Task.Delay(50);
        }

        Assert.Fail($"no log line with \"{text}\" within {limit.TotalSeconds} s\n{string.Join('\n', _lines)}");
        return "";
    }

    /// <summary>How many log lines so far contain the text.</summary>
    public int CountLines(string text) => _lines.Count(l => l.Contains(text, StringComparison.Ordinal));

    /// <summary>Waits as <see cref="WaitForLine"/> does for a line with the text beyond the <paramref name="seen"/> there were before.</summary>
    public async Task WaitForNextLine(string text, int seen, TimeSpan limit)
    {
        var deadline = DateTime.UtcNow + limit;
        while (DateTime.UtcNow < deadline)
        {
            if (CountLines(text) > seen)
            {
                return;
            }

            Assert.False(_process.HasExited, $"the program exited before \"{text}\"\n{string.Join('\n', _lines)}");
            await Task.Delay(50);
        }

        Assert.Fail($"no new log line with \"{text}\" within {limit.TotalSeconds} s\n{string.Join('\n', _lines)}");
    }

    /// <summary>Clicks at fractions of the window's width and height: pointer moved there, button pressed, held, released.</summary>
    public async Task Click(float x, float y)
    {
        string window = await Window();
        var (width, height) = await WindowSize(window);
        string px = ((int)(width * x)).ToString(CultureInfo.InvariantCulture);
        string py = ((int)(height * y)).ToString(CultureInfo.InvariantCulture);
        await Xdotool("mousemove", "--window", window, px, py);
        await Task.Delay(150);
        await Xdotool("mousedown", "1");
        await Task.Delay(150);
        await Xdotool("mouseup", "1");
    }

    /// <summary>Drags between fractions of the window's size: pressed, moved in steps a frame or more apart, released.</summary>
    public async Task Drag(float fromX, float fromY, float toX, float toY, int steps = 8)
    {
        string window = await Window();
        var (width, height) = await WindowSize(window);
        string Px(float f, int size) => ((int)(size * f)).ToString(CultureInfo.InvariantCulture);
        await Xdotool("mousemove", "--window", window, Px(fromX, width), Px(fromY, height));
        await Task.Delay(150);
        await Xdotool("mousedown", "1");
        await Task.Delay(100);
        for (int i = 1; i <= steps; i++)
        {
            float t = (float)i / steps;
            await Xdotool("mousemove", "--window", window, Px(fromX + ((toX - fromX) * t), width), Px(fromY + ((toY - fromY) * t), height));
            await Task.Delay(50);
        }

        await Task.Delay(100);
        await Xdotool("mouseup", "1");
    }

    /// <summary>Presses a key (an X key name such as "Escape") on the window, held a little, released.</summary>
    public async Task PressKey(string key)
    {
        string window = await Window();
        await Xdotool("windowfocus", "--sync", window);
        await Xdotool("keydown", key);
        await Task.Delay(150);
        await Xdotool("keyup", key);
    }

    /// <summary>
    /// Types letters on the hardware keyboard, one key press every <paramref name="pace"/>, so that each lands in a
    /// frame of its own.
    /// </summary>
    public async Task TypeLetters(string letters, TimeSpan pace)
    {
        string window = await Window();
        await Xdotool("windowfocus", "--sync", window);
        string delay = ((int)pace.TotalMilliseconds).ToString(CultureInfo.InvariantCulture);
        await Xdotool(["key", "--delay", delay, .. letters.Select(c => char.ToLowerInvariant(c).ToString())]);
    }

    /// <summary>Resizes the window, as a player dragging its corner does.</summary>
    public async Task Resize(int width, int height)
    {
        string window = await Window();
        await Xdotool("windowsize", window, width.ToString(CultureInfo.InvariantCulture), height.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The first log line that contains the text, or null.</summary>
    public string? LineWith(string text) => _lines.FirstOrDefault(l => l.Contains(text, StringComparison.Ordinal));

    /// <summary>The coach marks' Skip pill, the one unveiled control in the sunken track colour over the login screen.</summary>
    public const uint SkipPillColour = 0xEDE7DCu;

    /// <summary>
    /// A first launch's coach marks over the login screen: waits for their first page, then presses Skip, which also
    /// counts the home tour as seen. Returns the screenshot of the page.
    /// </summary>
    public Task<string> SkipFirstLaunchCoachMarks() => SkipCoachMarks();

    /// <summary>
    /// Coach marks over any screen (the solving screen's come on its first visit, once its intro closes): waits for
    /// their first page, then presses Skip. Returns the screenshot of the page.
    /// </summary>
    public async Task<string> SkipCoachMarks()
    {
        await Task.Delay(TimeSpan.FromSeconds(1.5));
        string page = await Screenshot();
        await ClickColour(PngImage.Read(File.ReadAllBytes(page)), SkipPillColour);
        await Task.Delay(TimeSpan.FromSeconds(0.5));
        return page;
    }

    /// <summary>Clicks the middle of the pixels of one colour in a screenshot of the window, such as the one button in the accent colour.</summary>
    public async Task ClickColour(PngImage screenshot, uint rgb)
    {
        var centre = screenshot.Centre(rgb);
        Assert.True(centre is not null, $"nothing of colour {rgb:X6} to click");
        await Click(centre.Value.X, centre.Value.Y);
    }

    /// <summary>Moves the pointer to fractions of the window's width and height, no button pressed.</summary>
    public async Task Move(float x, float y)
    {
        string window = await Window();
        var (width, height) = await WindowSize(window);
        await Xdotool("mousemove", "--window", window, ((int)(width * x)).ToString(CultureInfo.InvariantCulture), ((int)(height * y)).ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Clicks a pixel of a screenshot of the window, such as the middle of a button found in it.</summary>
    public Task ClickPixel(PngImage screenshot, (int X, int Y) pixel) =>
        Click((pixel.X + 0.5f) / screenshot.Width, (pixel.Y + 0.5f) / screenshot.Height);

    /// <summary>Answers the exit code once the program has ended by itself; fails the test when it does not within the limit.</summary>
    public async Task<int> WaitForExit()
    {
        using var timeout = new CancellationTokenSource(ExitTimeout);
        await _process.WaitForExitAsync(timeout.Token);
        return _process.ExitCode;
    }

    /// <summary>Presses F12, the program's screenshot key, and answers the path of the picture it saved.</summary>
    public async Task<string> Screenshot()
    {
        string window = await Window();
        int before = _lines.Count(l => l.Contains("Screenshot saved to ", StringComparison.Ordinal));
        await Xdotool("windowfocus", "--sync", window);
        await Xdotool("keydown", "F12");
        await Task.Delay(150);
        await Xdotool("keyup", "F12");
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (DateTime.UtcNow < deadline)
        {
            var saved = _lines.Where(l => l.Contains("Screenshot saved to ", StringComparison.Ordinal)).ToList();
            if (saved.Count > before)
            {
                string line = saved[^1];
                return line[(line.IndexOf("Screenshot saved to ", StringComparison.Ordinal) + "Screenshot saved to ".Length)..].Trim();
            }

            await Task.Delay(50);
        }

        Assert.Fail("F12 saved no screenshot\n" + string.Join('\n', _lines));
        return "";
    }

    /// <summary>Closes the program as a polite kill does (its quit hooks run) and answers its exit code.</summary>
    public async Task<int> Quit()
    {
        if (!_process.HasExited)
        {
            using var kill = Process.Start("kill", ["-TERM", _process.Id.ToString(CultureInfo.InvariantCulture)]);
            await kill.WaitForExitAsync();
        }

        using var timeout = new CancellationTokenSource(ExitTimeout);
        await _process.WaitForExitAsync(timeout.Token);
        return _process.ExitCode;
    }

    /// <summary>Ends it the hard way, as a crash would: no quit hooks, no clean-up.</summary>
    public async Task Kill()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            await _process.WaitForExitAsync();
        }
    }

    public async ValueTask DisposeAsync()
    {
        await Kill();

        _output.WriteLine(string.Join('\n', _lines));
        _process.Dispose();
    }

    public static bool XdotoolAvailable() =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, "xdotool")));

    private void Note(string? line)
    {
        if (line is not null)
        {
            _lines.Enqueue(line);
        }
    }

    private async Task<string> Window()
    {
        if (_windowId is not null)
        {
            return _windowId;
        }

        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (DateTime.UtcNow < deadline)
        {
            string found = (await Xdotool("search", "--pid", _process.Id.ToString(CultureInfo.InvariantCulture), "--name", "Quillmere")).Trim();
            if (found.Length > 0)
            {
                _windowId = found.Split('\n')[^1].Trim();
                return _windowId;
            }

            await Task.Delay(100);
        }

        Assert.Fail("the program's window was not found");
        return "";
    }

    private static async Task<(int Width, int Height)> WindowSize(string window)
    {
        string geometry = await Xdotool("getwindowgeometry", window);
        Match size = GeometrySize().Match(geometry);
        Assert.True(size.Success, "no window geometry in: " + geometry);
        return (int.Parse(size.Groups[1].Value, CultureInfo.InvariantCulture), int.Parse(size.Groups[2].Value, CultureInfo.InvariantCulture));
    }

    private static async Task<string> Xdotool(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start)!;
        string text = await process.StandardOutput.ReadToEndAsync();
        await process.WaitForExitAsync();
        return text;
    }

    [GeneratedRegex(@"Geometry:\s*(\d+)x(\d+)")]
    private static partial Regex GeometrySize();
}
