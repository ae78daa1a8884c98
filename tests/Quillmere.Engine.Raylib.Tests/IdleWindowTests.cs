using System.Diagnostics;
using System.Globalization;
using Quillmere.EndToEnd;
using Xunit.Abstractions;

namespace Quillmere.Engine.Raylib.Tests;

public class IdleWindowTests(ITestOutputHelper output)
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Runs in real time (the event wait is the window system's): see <see cref="IdleWindowScenario"/>. From the timer
    /// on (the window's own start-up is over by then) the window may wake itself only for the post and the quit:
    /// within two a second. The window system may wake it too.
    /// </summary>
    [WindowFact]
    public async Task An_idle_window_sleeps_until_a_timer_or_work_posted_from_another_thread_wakes_it()
    {
        var result = await RunScenario();

        Assert.Equal("0", result["exit"]);
        Assert.Equal("timer,post", result["log"]);
        Assert.True(result["blocked"] == "True", "the window could not set up its wake-up and paced its idle frames instead");
        int wakeups = int.Parse(result["wakeups"], CultureInfo.InvariantCulture);
        double seconds = double.Parse(result["seconds"], CultureInfo.InvariantCulture);
        Assert.True(wakeups <= 2 * seconds, $"{wakeups} wake-ups in {seconds:F2} s of idle");
    }

    /// <summary>
    /// Runs the scenario in a window of its own. A window system that refuses the window's first connection (a
    /// fresh server on a machine busy starting a dozen others) is not what is tested: that launch is made again on a
    /// new screen, at most twice.
    /// </summary>
    private async Task<Dictionary<string, string>> RunScenario()
    {
        for (int attempt = 1; ; attempt++)
        {
            var (exitCode, text, errors) = await Launch();
            output.WriteLine(text);
            output.WriteLine(errors);
            if (exitCode != 0 && attempt < 3 && (text + errors).Contains("Failed to open display", StringComparison.Ordinal))
            {
                continue;
            }

            Assert.True(exitCode == 0, $"the scenario ended with exit code {exitCode}");
            string line = text.Split('\n').Single(l => l.StartsWith(IdleWindowScenario.ResultPrefix, StringComparison.Ordinal));
            return line[IdleWindowScenario.ResultPrefix.Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries)
                .Select(pair => pair.Split('=', 2))
                .ToDictionary(pair => pair[0], pair => pair[1]);
        }
    }

    private static async Task<(int ExitCode, string Output, string Errors)> Launch()
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(typeof(IdleWindowScenario).Assembly.Location);
        start.ArgumentList.Add(IdleWindowScenario.Argument);

        // A screen of its own, like every window test's: nothing else's windows or server come and go under it.
        using var screen = VirtualScreen.Start();
        screen.Apply(start);
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(Limit);
        try
        {
            await process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
            Assert.Fail($"the window did not close within {Limit.TotalSeconds} s: something that should wake it did not\n{await stderr}");
        }

        return (process.ExitCode, await stdout, await stderr);
    }
}
