using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace Quillmere.EndToEnd;

/// <summary>
/// The real desktop program running in its window, driven as a player would through the X server's input (xdotool:
/// the pointer onto a point of the window, the button held a little, released) and read through its log lines. A
/// test never waits a fixed time: it waits for the line the program logs once what the test needs is on screen.
/// </summary>
internal sealed partial class RunningDesktop : IAsyncDisposable
{
    /// <summary>How long a wait for a log line may take before the test fails: a screen change or a network round trip under load.</summary>
    public static readonly TimeSpan LineLimit = TimeSpan.FromSeconds(40);

    private static readonly TimeSpan ExitTimeout = TimeSpan.FromSeconds(30);

    /// <summary>
    /// How long an injected button or key is held, and how long the pointer rests before a press: Raylib loses a
    /// press and release that fall within one frame, and a software-rendered frame on a busy machine can take well
    /// over 100 ms.
    /// </summary>
    private static readonly TimeSpan InputHold = TimeSpan.FromMilliseconds(250);

    /// <summary>The spacing of a drag's moves, so that each lands in a frame of its own.</summary>
    private static readonly TimeSpan DragStep = TimeSpan.FromMilliseconds(50);

    private readonly Process _process;
    private readonly VirtualScreen _screen;
    private readonly List<string> _lines = [];
    private readonly ITestOutputHelper _output;
    private TaskCompletionSource _changed = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private string? _windowId;

    private RunningDesktop(Process process, VirtualScreen screen, ITestOutputHelper output)
    {
        _process = process;
        _screen = screen;
        _output = output;
        _process.EnableRaisingEvents = true;
        _process.Exited += (_, _) => Changed();
        _process.ErrorDataReceived += (_, e) => Note(e.Data);
        _process.OutputDataReceived += (_, e) => Note(e.Data);
        _process.BeginErrorReadLine();
        _process.BeginOutputReadLine();
    }

    /// <summary>A copy of the log lines so far.</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (_lines)
            {
                return [.. _lines];
            }
        }
    }

    /// <summary>The position in the log now: a wait from a mark sees only the lines logged after it.</summary>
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
    /// Starts the program without ads, and with no announcements from its embedded service, so that no banner,
    /// interstitial or popup lies over what a test drives.
    /// </summary>
    public static RunningDesktop Start(ITestOutputHelper output, string dataFolder, params string[] args) =>
        StartWithAds(output, dataFolder, announcements: false, [.. args, "--no-ads"]);

    /// <summary>Starts the program without ads, with the embedded service's announcements on (<paramref name="announcements"/>) or off.</summary>
    public static RunningDesktop Start(ITestOutputHelper output, string dataFolder, bool announcements, params string[] args) =>
        StartWithAds(output, dataFolder, announcements, [.. args, "--no-ads"]);

    /// <summary>Starts the program with the desktop build's house ads and no announcements.</summary>
    public static RunningDesktop StartWithAds(ITestOutputHelper output, string dataFolder, params string[] args) =>
        StartWithAds(output, dataFolder, announcements: false, args);

    /// <summary>
    /// Starts the program with the desktop build's house ads, as a player gets it, on a screen of its own with the
    /// data folder. Its loading bar takes <see cref="DesktopProgram.QuickLoading"/> unless the arguments set
    /// <see cref="DesktopProgram.LoadingOption"/>.
    /// </summary>
    public static RunningDesktop StartWithAds(ITestOutputHelper output, string dataFolder, bool announcements, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.Environment["QUILLMERE_LOCAL_ANNOUNCEMENTS"] = announcements ? "on" : "off";
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Quillmere.Desktop.dll"));
        foreach (string arg in (string[])[.. DesktopProgram.WithQuickLoading(args), "--data", dataFolder])
        {
            start.ArgumentList.Add(arg);
        }

        var screen = VirtualScreen.Start();
        try
        {
            screen.Apply(start);
            return new RunningDesktop(Process.Start(start)!, screen, output);
        }
        catch
        {
            screen.Dispose();
            throw;
        }
    }

    /// <summary>Waits (in real time: this is the real program) until a log line contains the text; fails the test after the limit.</summary>
    public Task<string> WaitForLine(string text, TimeSpan? limit = null) => WaitForLineAfter(0, text, limit);

    /// <summary>Waits as <see cref="WaitForLine"/> does for a line with the text logged after <paramref name="mark"/>.</summary>
    public async Task<string> WaitForLineAfter(int mark, string text, TimeSpan? limit = null)
    {
        var (_, next) = await WaitForAnyAfter(mark, [text], limit);
        return Lines[next - 1];
    }

    /// <summary>
    /// Waits for the first line after <paramref name="mark"/> with any of the texts; answers which text it holds and
    /// the mark just after that line.
    /// </summary>
    public async Task<(string Text, int Next)> WaitForAnyAfter(int mark, IReadOnlyList<string> texts, TimeSpan? limit = null)
    {
        ArgumentNullException.ThrowIfNull(texts);
        (string Text, int Next)? found = null;
        await WaitUntil(
            () =>
            {
                IReadOnlyList<string> lines = Lines;
                for (int i = mark; i < lines.Count && found is null; i++)
                {
                    if (texts.FirstOrDefault(t => lines[i].Contains(t, StringComparison.Ordinal)) is { } text)
                    {
                        found = (text, i + 1);
                    }
                }

                return found is not null;
            },
            "log line with \"" + string.Join("\" or \"", texts) + "\"",
            limit);
        return found!.Value;
    }

    /// <summary>The mark just before the last line so far with the text; fails the test when there is none.</summary>
    public int MarkOfLast(string text)
    {
        IReadOnlyList<string> lines = Lines;
        for (int i = lines.Count - 1; i >= 0; i--)
        {
            if (lines[i].Contains(text, StringComparison.Ordinal))
            {
                return i;
            }
        }

        Assert.Fail($"no log line with \"{text}\"\n{Log}");
        return 0;
    }

    /// <summary>Runs an input step and waits for the line with <paramref name="text"/> that it leads to.</summary>
    public async Task<string> Then(Func<Task> step, string text, TimeSpan? limit = null)
    {
        ArgumentNullException.ThrowIfNull(step);
        int mark = Mark;
        await step();
        return await WaitForLineAfter(mark, text, limit);
    }

    /// <summary>How many log lines so far contain the text.</summary>
    public int CountLines(string text) => Lines.Count(l => l.Contains(text, StringComparison.Ordinal));

    /// <summary>Whether a line after <paramref name="mark"/> contains the text.</summary>
    public bool HasLineAfter(int mark, string text) => Lines.Skip(mark).Any(l => l.Contains(text, StringComparison.Ordinal));

    /// <summary>Waits as <see cref="WaitForLine"/> does for a line with the text beyond the <paramref name="seen"/> there were before.</summary>
    public Task WaitForNextLine(string text, int seen, TimeSpan? limit = null) =>
        WaitUntil(() => CountLines(text) > seen, $"new log line with \"{text}\"", limit);

    /// <summary>Clicks at fractions of the window's width and height: pointer moved there, button pressed, held, released.</summary>
    public async Task Click(float x, float y)
    {
        string window = await Window();
        var (width, height) = await WindowSize(window);
        string px = ((int)(width * x)).ToString(CultureInfo.InvariantCulture);
        string py = ((int)(height * y)).ToString(CultureInfo.InvariantCulture);
        await Xdotool("mousemove", "--window", window, px, py);
        await Hold();
        await Xdotool("mousedown", "1");
        await Hold();
        await Xdotool("mouseup", "1");
    }

    /// <summary>Drags between fractions of the window's size: pressed, moved in steps a frame or more apart, released.</summary>
    public async Task Drag(float fromX, float fromY, float toX, float toY, int steps = 8)
    {
        string window = await Window();
        var (width, height) = await WindowSize(window);
        string Px(float f, int size) => ((int)(size * f)).ToString(CultureInfo.InvariantCulture);
        await Xdotool("mousemove", "--window", window, Px(fromX, width), Px(fromY, height));
        await Hold();
        await Xdotool("mousedown", "1");
        await Hold();
        for (int i = 1; i <= steps; i++)
        {
            float t = (float)i / steps;
            await Xdotool("mousemove", "--window", window, Px(fromX + ((toX - fromX) * t), width), Px(fromY + ((toY - fromY) * t), height));
            await Task.Delay(DragStep);
        }

        await Hold();
        await Xdotool("mouseup", "1");
    }

    /// <summary>Presses a key (an X key name such as "Escape") on the window, held a little, released.</summary>
    public async Task PressKey(string key)
    {
        string window = await Window();
        await Xdotool("windowfocus", "--sync", window);
        await Xdotool("keydown", key);
        await Hold();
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

    /// <summary>Types lower-case letters, digits and the marks of an e-mail address (@ . - _ +), one key press every <paramref name="pace"/>.</summary>
    public async Task TypeText(string text, TimeSpan pace)
    {
        string window = await Window();
        await Xdotool("windowfocus", "--sync", window);
        string delay = ((int)pace.TotalMilliseconds).ToString(CultureInfo.InvariantCulture);
        string Keysym(char c) => c switch
        {
            '@' => "at",
            '.' => "period",
            '-' => "minus",
            '_' => "underscore",
            '+' => "plus",
            _ => char.ToLowerInvariant(c).ToString(),
        };
        await Xdotool(["key", "--delay", delay, .. text.Select(Keysym)]);
    }

    /// <summary>Resizes the window, as a player dragging its corner does.</summary>
    public async Task Resize(int width, int height)
    {
        string window = await Window();
        await Xdotool("windowsize", window, width.ToString(CultureInfo.InvariantCulture), height.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The first log line that contains the text, or null.</summary>
    public string? LineWith(string text) => Lines.FirstOrDefault(l => l.Contains(text, StringComparison.Ordinal));

    /// <summary>The coach marks' Skip pill, the one unveiled control in the sunken track colour over the login screen.</summary>
    public const uint SkipPillColour = 0xEDE7DCu;

    /// <summary>
    /// A first launch's coach marks over the login screen: waits for their first page, then presses Skip, which also
    /// counts the home tour as seen. Returns the screenshot of the page.
    /// </summary>
    public Task<string> SkipFirstLaunchCoachMarks() => SkipCoachMarks("LoginScene");

    /// <summary>
    /// Coach marks over a screen (the solving screen's come on its first visit, once its intro closes): waits for
    /// their first page to have arrived, then presses Skip and waits for them to be gone. Returns the screenshot of the page.
    /// </summary>
    public async Task<string> SkipCoachMarks(string screen)
    {
        await WaitForLine($"Coach marks shown: {screen} page 1");
        string page = await Screenshot();
        await Then(() => ClickColour(PngImage.Read(File.ReadAllBytes(page)), SkipPillColour), "Coach marks ended: " + screen);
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

    /// <summary>The end of every window test: the program quits as a polite kill asks, exits 0, and logged no error on the way.</summary>
    public async Task QuitCleanly() => AssertCleanEnd(await Quit());

    /// <summary>As <see cref="QuitCleanly"/>, for a program the player has already told to quit (the exit window's Leave).</summary>
    public async Task ExitsCleanly() => AssertCleanEnd(await WaitForExit());

    /// <summary>Presses F12, the program's screenshot key, and answers the path of the picture it saved.</summary>
    public async Task<string> Screenshot()
    {
        const string Saved = "Screenshot saved to ";
        string window = await Window();
        int mark = Mark;
        await Xdotool("windowfocus", "--sync", window);

        // The key stays down until the program has taken it: a frame slower than the hold would lose a tap.
        await Xdotool("keydown", "F12");
        string line;
        try
        {
            line = await WaitForLineAfter(mark, Saved, TimeSpan.FromSeconds(10));
        }
        finally
        {
            await Xdotool("keyup", "F12");
        }

        return line[(line.IndexOf(Saved, StringComparison.Ordinal) + Saved.Length)..].Trim();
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

        _output.WriteLine(Log);
        _process.Dispose();
        _screen.Dispose();
    }

    public static bool XdotoolAvailable() =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, "xdotool")));

    private string Log => string.Join('\n', Lines);

    private static Task Hold() => Task.Delay(InputHold);

    /// <summary>Checks the condition each time a line arrives (or the program ends) until it holds; fails the test at the limit.</summary>
    private async Task WaitUntil(Func<bool> condition, string what, TimeSpan? limit)
    {
        TimeSpan within = limit ?? LineLimit;
        var deadline = DateTime.UtcNow + within;
        while (true)
        {
            // The signal is taken before the lines are read, so a line that arrives in between still wakes the wait.
            Task changed = Volatile.Read(ref _changed).Task;
            if (condition())
            {
                return;
            }

            Assert.False(_process.HasExited, $"the program exited before {what}\n{Log}");
            TimeSpan left = deadline - DateTime.UtcNow;
            try
            {
                await changed.WaitAsync(left > TimeSpan.Zero ? left : TimeSpan.Zero);
            }
            catch (TimeoutException)
            {
                Assert.Fail($"no {what} within {within.TotalSeconds} s\n{Log}");
            }
        }
    }

    private void AssertCleanEnd(int exitCode)
    {
        Assert.True(exitCode == 0, $"the program exited with {exitCode}\n{Log}");
        Assert.DoesNotContain(Lines, l => l.Contains(" ERROR ", StringComparison.Ordinal));
    }

    private void Note(string? line)
    {
        if (line is null)
        {
            return;
        }

        lock (_lines)
        {
            _lines.Add(line);
        }

        Changed();
    }

    private void Changed() => Interlocked.Exchange(ref _changed, new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously)).TrySetResult();

    private async Task<string> Window()
    {
        if (_windowId is not null)
        {
            return _windowId;
        }

        // The window exists, titled, once the first frame is presented.
        await WaitForLine("First frame presented");
        string found = (await Xdotool("search", "--pid", _process.Id.ToString(CultureInfo.InvariantCulture), "--name", "Quillmere")).Trim();
        Assert.True(found.Length > 0, "the program's window was not found\n" + Log);
        _windowId = found.Split('\n')[^1].Trim();
        return _windowId;
    }

    private async Task<(int Width, int Height)> WindowSize(string window)
    {
        string geometry = await Xdotool("getwindowgeometry", window);
        Match size = GeometrySize().Match(geometry);
        Assert.True(size.Success, "no window geometry in: " + geometry);
        return (int.Parse(size.Groups[1].Value, CultureInfo.InvariantCulture), int.Parse(size.Groups[2].Value, CultureInfo.InvariantCulture));
    }

    /// <summary>Runs xdotool on the program's screen and answers what it printed.</summary>
    private async Task<string> Xdotool(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        _screen.Apply(start);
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
