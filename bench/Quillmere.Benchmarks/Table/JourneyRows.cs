/*
 * Launches the desktop program twice per run over one data folder: the first launch seeds the
 * player's state unmeasured, the second is driven from home through the solving screen to the
 * calendar while its /proc counters are read. Measure gathers the figures of all runs before it
 * yields a row, since each row shows medians over the runs. IdleOf turns two counter readings into
 * rates and IdleRow turns the rates into a row. Per-run progress goes to the error stream, apart
 * from the table.
 */
using System.Globalization;
using Quillmere.Benchmarks.Startup;

namespace Quillmere.Benchmarks.Table;

/// <summary>
/// The rows one returning player's launch measures: idle on home and on the solving screen (context switches of
/// every thread of the process and its CPU time from 10 to 30 s after arriving), and the peak resident memory over
/// home, the solving screen and the calendar.
/// </summary>
internal static class JourneyRows
{
    public const double WakeUpsTarget = 2;
    /// <summary>
    /// Share of one core: 0.005 is 0.1 s of CPU time in the 20 s window.
    /// </summary>
    public const double CoreTarget = 0.005;
    public const double MemoryTargetMiB = 200;

    private static readonly TimeSpan Arrived = TimeSpan.FromSeconds(10);
    private static readonly TimeSpan Window = TimeSpan.FromSeconds(20);

    /// <summary>
    /// An iterator, so nothing is launched until the caller enumerates it, and the data root must
    /// exist until the enumeration ends.
    /// </summary>
    public static IEnumerable<TableRow> Measure(string desktop, string dataRoot, TableOptions options)
    {
        var limit = TimeSpan.FromSeconds(options.TimeoutSeconds);
        var home = new List<Idle>();
        var solving = new List<Idle>();
        var peaks = new List<double?>();
        for (int i = 0; i < options.Runs; i++)
        {
            // Both launches of a run share this folder, so the second finds the guest and the seen
            // coach marks of the first; each run has a folder of its own, journey-0, journey-1 and
            // so on.
            string data = Path.Combine(dataRoot, "journey-" + i.ToString(CultureInfo.InvariantCulture));
            // The block disposes the seeding program before the measured one starts on the same
            // folder.
            using (var seed = DrivenApp.Start(desktop, data, Journey.Width, Journey.Height, limit, options.PublisherUrl))
            {
                Journey.Seed(seed);
            }

            using var app = DrivenApp.Start(desktop, data, Journey.Width, Journey.Height, limit, options.PublisherUrl);
            app.Expect(Journey.HomeSettled);
            // The kernel's figure is a high-water mark, so this reading covers everything from the
            // start up to home, and the later ones include it.
            double peakAtHome = app.Counters().PeakRssKib / 1024.0;
            if (!options.MemoryOnly)
            {
                home.Add(IdleOf(app, "home"));
            }

            Journey.OpenDaily(app);
            double peakSolving = app.Counters().PeakRssKib / 1024.0;
            if (!options.MemoryOnly)
            {
                solving.Add(IdleOf(app, "solving"));
            }

            Journey.LeavePuzzle(app);
            Journey.OpenCalendar(app);
            // The journey step returns at the calendar's log line; the pause lets memory taken
            // shortly after that line count towards the peak too.
            Thread.Sleep(TimeSpan.FromSeconds(2));
            peaks.Add(app.Counters().PeakRssKib / 1024.0);
            // The last elements exist only when this run measured idling; with MemoryOnly both
            // lists stay empty and indexing them would throw.
            string idle = options.MemoryOnly ? "" : $"home {home[^1]}, solving {solving[^1]}, ";

            // The local services run in a process of their own: the player's machine holds that too, so say it.
            string services = ProcessCounters.ChildPeakRssKib(app.Pid, "Quillmere.LocalServices") is { } kib ? string.Create(CultureInfo.InvariantCulture, $"; the local services' process {kib / 1024.0:F0} MiB") : "";
            Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"journey {i + 1}/{options.Runs}: {idle}peak {peaks[^1]:F0} MiB (home {peakAtHome:F0}, solving {peakSolving:F0}){services}"));
        }

        if (!options.MemoryOnly)
        {
            yield return IdleRow("idle on home, 10-30 s after arriving", home);
            yield return IdleRow("idle on the solving screen, 10-30 s after arriving", solving);
        }

        double? peak = Report.Median(peaks);
        // The verdict compares the unrounded median: 200.4 prints as "200 MiB" and still misses a
        // target of 200.
        yield return new TableRow(
            "peak resident memory, home -> solving screen -> calendar",
            string.Create(CultureInfo.InvariantCulture, $"<= {MemoryTargetMiB:F0} MiB"),
            string.Create(CultureInfo.InvariantCulture, $"{peak:F0} MiB"),
            peak <= MemoryTargetMiB);
    }

    /// <summary>Waits until 10 s after arriving, then counts over the next 20 s; prints what woke each thread.</summary>
    private static Idle IdleOf(DrivenApp app, string screen)
    {
        Thread.Sleep(Arrived);
        var before = app.Counters();
        Thread.Sleep(Window);
        var after = app.Counters();
        double seconds = Window.TotalSeconds;
        string threads = string.Join(", ", after.SwitchesByNameSince(before).Select(t => string.Create(CultureInfo.InvariantCulture, $"{t.Thread} {t.Switches / seconds:F2}")));
        Console.Error.WriteLine($"  {screen}, wake-ups a second by thread: {threads}");
        // For example, 40 switches and 0.1 s of CPU time over the 20 s give 2 wake-ups a second
        // and 0.005 core.
        return new Idle(after.SwitchesSince(before) / seconds, (after.CpuSeconds - before.CpuSeconds) / seconds);
    }

    /// <summary>
    /// The two medians are taken separately, so they may come from different runs; the row is met
    /// only when both are within their targets.
    /// </summary>
    private static TableRow IdleRow(string measure, List<Idle> runs)
    {
        double? wakeUps = Report.Median(runs.Select(r => (double?)r.WakeUpsPerSecond));
        double? core = Report.Median(runs.Select(r => (double?)r.Core));
        return new TableRow(
            measure,
            string.Create(CultureInfo.InvariantCulture, $"<= {WakeUpsTarget:F0} wake-ups/s, <= {CoreTarget:F3} core"),
            string.Create(CultureInfo.InvariantCulture, $"{wakeUps:F1} wake-ups/s, {core:F4} core"),
            wakeUps <= WakeUpsTarget && core <= CoreTarget);
    }

    private readonly record struct Idle(double WakeUpsPerSecond, double Core)
    {
        public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{WakeUpsPerSecond:F1}/s {Core:F4} core");
    }
}
