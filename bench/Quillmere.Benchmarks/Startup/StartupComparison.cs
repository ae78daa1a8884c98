using System.Globalization;
using Quillmere.Benchmarks.Table;

namespace Quillmere.Benchmarks.Startup;

/// <summary>
/// Launches the desktop program and the bare window alternately and prints the medians of each and their ratio: time
/// to the first frame, time until a returning player's home screen is interactive, peak memory, and time to quit.
/// Each desktop measurement gets a fresh data folder that one earlier launch has seeded, so it starts as a returning
/// player's would.
/// </summary>
internal static class StartupComparison
{
    private const string DesktopProgram = "Quillmere.Desktop";
    private const string BareProgram = "Quillmere.BareWindow";

    public static int Run(IReadOnlyList<string> args)
    {
        var options = StartupOptions.Parse(args, out string? error);
        if (options is null)
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(StartupOptions.Usage);
            return 2;
        }

        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("No DISPLAY: run under a virtual screen, e.g. xvfb-run -a -s '-screen 0 1280x1024x24' dotnet run ...");
            return 2;
        }

        string desktop = options.DesktopFolder ?? Publishing.Publish("src/Quillmere.Desktop/Quillmere.Desktop.csproj", "desktop");
        string bare = options.BareFolder ?? Publishing.Publish("bench/Quillmere.BareWindow/Quillmere.BareWindow.csproj", "bare");
        string dataRoot = options.DataFolder ?? Directory.CreateTempSubdirectory("quillmere-startup-").FullName;
        var desktopRuns = new List<LaunchResult>();
        var bareRuns = new List<LaunchResult>();
        string size = string.Create(CultureInfo.InvariantCulture, $"{options.Width}x{options.Height}");
        string[] bareArgs = [options.Width.ToString(CultureInfo.InvariantCulture), options.Height.ToString(CultureInfo.InvariantCulture)];
        try
        {
            for (int i = 0; i < options.Runs; i++)
            {
                string data = Path.Combine(dataRoot, "run-" + i.ToString(CultureInfo.InvariantCulture));
                string[] desktopArgs = ["--width", options.Width.ToString(CultureInfo.InvariantCulture), "--height", options.Height.ToString(CultureInfo.InvariantCulture), "--data", data];

                // The first launch makes the player's data: it starts as a guest (and through the solving screen
                // once) as a player does, so that the measured launch starts as a returning player's.
                using (var seed = DrivenApp.Start(desktop, data, Journey.Width, Journey.Height, TimeSpan.FromSeconds(options.TimeoutSeconds)))
                {
                    Journey.Seed(seed);
                }

                // Alternating which program goes first keeps a warm disk cache or a busy moment from favouring one.
                LaunchResult measured, yardstick;
                if (i % 2 == 0)
                {
                    measured = Launch.Run(desktop, DesktopProgram, desktopArgs, waitForHome: true, options);
                    yardstick = Launch.Run(bare, BareProgram, bareArgs, waitForHome: false, options);
                }
                else
                {
                    yardstick = Launch.Run(bare, BareProgram, bareArgs, waitForHome: false, options);
                    measured = Launch.Run(desktop, DesktopProgram, desktopArgs, waitForHome: true, options);
                }

                Check(measured, DesktopProgram);
                Check(yardstick, BareProgram);
                desktopRuns.Add(measured);
                bareRuns.Add(yardstick);
                Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"run {i + 1}/{options.Runs}: first frame {measured.FirstFrameMs:F0} / {yardstick.FirstFrameMs:F0} ms"));
            }
        }
        finally
        {
            if (options.DataFolder is null)
            {
                Directory.Delete(dataRoot, recursive: true);
            }
        }

        Console.WriteLine(Report.Format(options.Runs, size, desktopRuns, bareRuns));
        return 0;
    }

    private static void Check(LaunchResult run, string program)
    {
        if (run.FirstFrameMs is null)
        {
            Console.Error.WriteLine($"{program} showed no first frame (exit code {run.ExitCode}):\n{run.Output}");
        }
    }
}
