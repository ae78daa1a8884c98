using System.Diagnostics;
using Xunit.Abstractions;

namespace Quillmere.EndToEnd;

/// <summary>Opens the widget gallery in the real window, in both orientations, and keeps the screenshots for review.</summary>
public class GalleryScreenshotTests(ITestOutputHelper output)
{
    private static readonly TimeSpan ExitTimeout = TimeSpan.FromSeconds(120);

    [DisplayFact]
    public Task The_gallery_draws_in_portrait() => Shoot("phone", 450, 800, "gallery-portrait.png");

    [DisplayFact]
    public Task The_gallery_draws_in_landscape() => Shoot("landscape", 1280, 720, "gallery-landscape.png");

    private async Task Shoot(string size, int width, int height, string reviewName)
    {
        string work = Directory.CreateTempSubdirectory("quillmere-gallery-").FullName;
        try
        {
            string shot = Path.Combine(work, "shot.png");
            var (exitCode, text) = await RunDesktop("--gallery", "--frames", "30", "--screenshot", shot, "--data", Path.Combine(work, "data"), "--size", size);
            Assert.True(exitCode == 0, $"exit code {exitCode}\n{text}");
            Assert.True(File.Exists(shot), $"no screenshot was written\n{text}");
            KeepForReview(shot, reviewName);
            Assert.DoesNotContain("ERROR", text, StringComparison.Ordinal);

            var image = PngImage.Read(await File.ReadAllBytesAsync(shot));
            Assert.Equal((width, height), (image.Width, image.Height));

            // The paper shows between the cards, and the accent of the primary buttons, toggles and bars is there.
            var counts = new Dictionary<uint, int>();
            for (int i = 0; i < image.Rgba.Length; i += 4)
            {
                uint rgb = (uint)((image.Rgba[i] << 16) | (image.Rgba[i + 1] << 8) | image.Rgba[i + 2]);
                counts[rgb] = counts.GetValueOrDefault(rgb) + 1;
            }

            int pixels = width * height;
            Assert.True(counts.GetValueOrDefault(0xF7F3EBu) > pixels / 20, "little or no paper background");
            Assert.True(counts.GetValueOrDefault(0xFFFDF9u) > pixels / 5, "little or no card surface");
            Assert.True(counts.GetValueOrDefault(0x2F5F8Fu) > pixels / 500, "little or no accent colour");
            Assert.True(counts.Count > 500, "too few colours for text, shadows and sprites");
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
