using System.Diagnostics;
using Xunit.Abstractions;

namespace Quillmere.EndToEnd;

/// <summary>Runs the real desktop program in a window. It runs as a child process so that a native crash fails this test instead of ending the test run.</summary>
public class DesktopWindowTests(ITestOutputHelper output)
{
    private static readonly TimeSpan ExitTimeout = TimeSpan.FromSeconds(120);

    [DisplayFact]
    public async Task Runs_frames_in_a_window_and_saves_a_screenshot_of_the_splash()
    {
        string work = Directory.CreateTempSubdirectory("quillmere-e2e-").FullName;
        try
        {
            string shot = Path.Combine(work, "shot.png");
            var run = await RunDesktop("--frames", "30", "--screenshot", shot, "--data", Path.Combine(work, "data"), "--size", "phone");
            Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Output}");
            Assert.True(File.Exists(shot), $"no screenshot was written\n{run.Output}");
            KeepForReview(shot, "splash-phone.png");

            var image = PngImage.Read(await File.ReadAllBytesAsync(shot));
            Assert.Equal((450, 800), (image.Width, image.Height));

            // Not blank: the clear colour fills most of it, and dark ink (emblem, wordmark) shows.
            var counts = new Dictionary<uint, int>();
            int dark = 0;
            for (int i = 0; i < image.Rgba.Length; i += 4)
            {
                uint rgb = (uint)((image.Rgba[i] << 16) | (image.Rgba[i + 1] << 8) | image.Rgba[i + 2]);
                counts[rgb] = counts.GetValueOrDefault(rgb) + 1;
                if ((image.Rgba[i] * 0.3) + (image.Rgba[i + 1] * 0.59) + (image.Rgba[i + 2] * 0.11) < 100)
                {
                    dark++;
                }
            }

            int pixels = image.Width * image.Height;
            Assert.True(counts.Count >= 2, "the screenshot is a single colour");
            var (background, backgroundCount) = counts.MaxBy(c => c.Value);
            Assert.Equal(0xF7F3EBu, background); // the palette's paper
            Assert.InRange(backgroundCount, pixels / 2, pixels - 1);
            Assert.InRange(dark, pixels / 200, pixels / 4);

            Assert.True(File.Exists(Path.Combine(work, "data", "Logs", "quillmere.log")), "the log file was not written");
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }

    private async Task<(int ExitCode, string Output)> RunDesktop(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Quillmere.Desktop.dll"));
        foreach (string arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(ExitTimeout);
        try
        {
            await process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
            Assert.Fail($"Quillmere.Desktop did not exit within {ExitTimeout.TotalSeconds} s\n{await stderr}");
        }

        string text = $"--- stdout ---\n{await stdout}\n--- stderr ---\n{await stderr}";
        output.WriteLine(text);
        return (process.ExitCode, text);
    }

    /// <summary>Copies a screenshot into TestResults/screenshots of the repository (ignored by git) for people to look at.</summary>
    private void KeepForReview(string path, string name)
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Quillmere.sln")))
        {
            dir = dir.Parent;
        }

        if (dir is null)
        {
            return;
        }

        string folder = Directory.CreateDirectory(Path.Combine(dir.FullName, "TestResults", "screenshots")).FullName;
        string target = Path.Combine(folder, name);
        File.Copy(path, target, overwrite: true);
        output.WriteLine($"Screenshot kept at {target}");
    }
}
