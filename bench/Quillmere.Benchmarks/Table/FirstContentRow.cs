/*
 * Measures how soon the desktop program shows its loading screen, first frame and home screen, and
 * judges the medians against limits. Measure seeds one data folder, then launches the desktop
 * program on copies of it, pairing each launch with one of the bare window, and finally yields
 * three rows. Desktop times come from DrivenApp's log lines and bare times from Launch.Run, both
 * counted from the start of the process.
 */
using System.Globalization;
using Quillmere.Benchmarks.Startup;

namespace Quillmere.Benchmarks.Table;

/// <summary>
/// Exec to the loading screen's content against the bare window's first frame, in alternated pairs; the same
/// launches also give the kept figures: the first frame against the bare one, and start to home on a later launch.
/// </summary>
internal static class FirstContentRow
{
    /// <summary>
    /// The first two limits are multiples of the bare window's median first frame; the home limit
    /// is in plain milliseconds.
    /// </summary>
    public const double ContentTarget = 1.5;
    public const double FirstFrameKeep = 1.3;
    public const double HomeKeepMs = 8500;

    /// <summary>Logged once a frame holding the loading screen's face has been shown (its stand-in, before the screen loads).</summary>
    public const string LoadingShown = "Loading screen drawn";

    /// <summary>
    /// As an iterator, this launches nothing until it is enumerated, and all launches finish before
    /// the first row comes out. Enumerating it again would repeat them over the same dataRoot,
    /// where CopyFolder fails on files that already exist.
    /// </summary>
    public static IEnumerable<TableRow> Measure(string desktop, string bare, string dataRoot, TableOptions options)
    {
        var limit = TimeSpan.FromSeconds(options.TimeoutSeconds);
        string seeded = Path.Combine(dataRoot, "first-content-seed");
        // The block must end before any copying: disposing the app waits for its exit, so the
        // seeded folder is no longer being written by it.
        using (var seed = DrivenApp.Start(desktop, seeded, Journey.Width, Journey.Height, limit))
        {
            Journey.Seed(seed);
        }

        var content = new List<double?>();
        var first = new List<double?>();
        var home = new List<double?>();
        var yardstick = new List<double?>();
        // Only the first-frame time of the bare launches is used, so there is no need to settle
        // before the memory reading.
        var startup = new StartupOptions { TimeoutSeconds = options.TimeoutSeconds, SettleSeconds = 0 };
        string[] bareArgs = [Journey.Width.ToString(CultureInfo.InvariantCulture), Journey.Height.ToString(CultureInfo.InvariantCulture)];
        // Odd passes run the bare window first and even ones run it last, so doubling Runs gives
        // both orders equal shares: 3 runs make 6 pairs, 3 in each order.
        for (int i = 0; i < options.Runs * 2; i++)
        {
            if (i % 2 == 1)
            {
                yardstick.Add(Launch.Run(bare, "Quillmere.BareWindow", bareArgs, waitForHome: false, startup).FirstFrameMs);
            }

            // Each launch gets its own copy of the seeded folder, so every one starts as the same returning player.
            string data = Path.Combine(dataRoot, "first-content-" + i.ToString(CultureInfo.InvariantCulture));
            CopyFolder(seeded, data);
            using (var app = DrivenApp.Start(desktop, data, Journey.Width, Journey.Height, limit))
            {
                // WaitFor searches the log from its beginning and returns the time at which a line
                // arrived, so the order of these three waits does not alter the figures. Each wait
                // has its own full limit.
                first.Add(app.WaitFor(Launch.FirstFrameMarker));
                content.Add(app.WaitFor(LoadingShown));
                home.Add(app.WaitFor(Launch.HomeMarker));
                Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"launch {i + 1}/{options.Runs * 2}: first frame {first[^1]:F0} ms, loading screen {content[^1]:F0} ms, home {home[^1]:F0} ms"));
                if (home[^1] is null)
                {
                    Console.Error.WriteLine("no home screen; the program's log:\n" + app.Log);
                }
            }

            if (i % 2 == 0)
            {
                yardstick.Add(Launch.Run(bare, "Quillmere.BareWindow", bareArgs, waitForHome: false, startup).FirstFrameMs);
            }
        }

        // One launch without a marker makes its median null. The null carries through the
        // division, and a comparison with null is false, so the row's last argument is then false.
        double? bareFrame = Report.Median(yardstick);
        double? contentRatio = Report.Median(content) / bareFrame;
        double? firstRatio = Report.Median(first) / bareFrame;
        double? homeMs = Report.Median(home);
        // With medians of 600 ms for content and 400 ms for the bare frame the ratio is 1.50,
        // which still meets the limit because the comparison includes equality.
        yield return new TableRow(
            "exec -> the loading screen's content drawn",
            string.Create(CultureInfo.InvariantCulture, $"<= {ContentTarget:F1}x the bare first frame"),
            string.Create(CultureInfo.InvariantCulture, $"{contentRatio:F2}x ({Report.Median(content):F0} / {bareFrame:F0} ms)"),
            contentRatio <= ContentTarget);
        yield return new TableRow(
            "  keep: the first frame",
            string.Create(CultureInfo.InvariantCulture, $"<= {FirstFrameKeep:F1}x the bare first frame"),
            string.Create(CultureInfo.InvariantCulture, $"{firstRatio:F2}x ({Report.Median(first):F0} ms)"),
            firstRatio <= FirstFrameKeep);
        yield return new TableRow(
            "  keep: start -> home, a later launch",
            string.Create(CultureInfo.InvariantCulture, $"<= {HomeKeepMs:F0} ms"),
            string.Create(CultureInfo.InvariantCulture, $"{TableRow.Ms(homeMs)}"),
            homeMs <= HomeKeepMs);
    }

    /// <summary>
    /// Keeps each file's path relative to the source, creating its parent folder first. Only files
    /// are enumerated, so empty folders are not carried over, and File.Copy without overwrite
    /// throws if a target is already there.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
