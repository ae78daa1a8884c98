using System.Diagnostics;
using System.Text;
using Xunit.Abstractions;

namespace Quillmere.EndToEnd;

/// <summary>
/// Runs the real desktop program as a child process, so that a native crash fails the test instead of ending the test run,
/// and takes a screenshot of its window.
/// </summary>
internal sealed class DesktopProgram(ITestOutputHelper output)
{
    /// <summary>The test-only option that sets how long the loading bar takes to fill, in seconds.</summary>
    public const string LoadingOption = "--loading-seconds";

    /// <summary>
    /// The loading bar of a driven launch: long enough for a few frames of it, so the screen still comes and goes as
    /// it does for a player, without the eight seconds a player waits.
    /// </summary>
    public const string QuickLoading = "0.3";

    /// <summary>The player's full eight seconds, for a test about the loading screen itself.</summary>
    public static readonly string[] FullLoading = [LoadingOption, "8"];

    private static readonly TimeSpan ExitTimeout = TimeSpan.FromSeconds(120);

    /// <summary>The arguments with the quick loading bar added, unless they already say how long it takes.</summary>
    public static string[] WithQuickLoading(IReadOnlyList<string> args) =>
        args.Any(a => a == LoadingOption || a.StartsWith(LoadingOption + "=", StringComparison.Ordinal))
            ? [.. args]
            : [.. args, LoadingOption, QuickLoading];

    /// <summary>
    /// Runs the program for <paramref name="args"/> plus a screenshot and a data folder in a fresh work folder, checks that it
    /// exited cleanly and wrote the screenshot, and keeps a copy of the screenshot as <paramref name="reviewName"/>.
    /// </summary>
    public async Task<ScreenshotRun> Screenshot(string reviewName, params string[] args)
    {
        var run = new ScreenshotRun(Directory.CreateTempSubdirectory("quillmere-e2e-").FullName);
        try
        {
            string shot = Path.Combine(run.Work, "shot.png");
            var result = await Run([.. args, "--no-ads", "--screenshot", shot, "--data", run.DataFolder]);
            run.Output = result.Text;
            Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}\n{result.Text}");
            Assert.True(File.Exists(shot), $"no screenshot was written\n{result.Text}");
            KeepForReview(shot, reviewName);
            run.Image = PngImage.Read(await File.ReadAllBytesAsync(shot));
            return run;
        }
        catch
        {
            run.Dispose();
            throw;
        }
    }

    public Task<ProgramResult> Run(params string[] args) => RunUnderUmask(null, args);

    /// <summary>Runs the program as <see cref="Run"/> does, started with the file creation mask <paramref name="umask"/> (octal) when given.</summary>
    public async Task<ProgramResult> RunUnderUmask(string? umask, params string[] args)
    {
        using var screen = VirtualScreen.Start();
        var start = StartInfo(umask, args);
        screen.Apply(start);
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

        var result = new ProgramResult(process.ExitCode, await stdout, await stderr);
        output.WriteLine(result.Text);
        return result;
    }

    /// <summary>The output of a run as one text, in the form the assertions and the test log show it.</summary>
    public static string Output(string stdout, string stderr) => $"--- stdout ---\n{stdout}\n--- stderr ---\n{stderr}";

    private static ProcessStartInfo StartInfo(string? umask, string[] args)
    {
        var start = new ProcessStartInfo(umask is null ? "dotnet" : "/bin/sh")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (umask is not null)
        {
            start.ArgumentList.Add("-c");
            start.ArgumentList.Add($"umask {umask} && exec dotnet \"$@\"");
            start.ArgumentList.Add("sh");
        }

        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Quillmere.Desktop.dll"));
        foreach (string arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        return start;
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

/// <summary>How a run ended and what it printed.</summary>
internal sealed record ProgramResult(int ExitCode, string StandardOutput, string StandardError)
{
    public string Text => DesktopProgram.Output(StandardOutput, StandardError);
}

/// <summary>One finished run with its screenshot; disposing it deletes the work folder with the program's data.</summary>
internal sealed class ScreenshotRun(string work) : IDisposable
{
    public string Work { get; } = work;

    public string DataFolder => Path.Combine(Work, "data");

    public string Output { get; internal set; } = "";

    public PngImage Image { get; internal set; } = null!;

    public void Dispose() => Directory.Delete(Work, recursive: true);
}
