/*
 * Launches two programs in turn, collects the "name value" lines each prints and writes a table of
 * medians. Run settles the options, the display, the program folders and the puzzle, then calls
 * Launch for both programs in each round. The solving program has to go first, because its output
 * gives the grid position the bare program is told to draw at. Format turns the collected
 * dictionaries into the text, looking figures up by the names the programs print.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Quillmere.Benchmarks.Startup;

namespace Quillmere.Benchmarks.Solving;

/// <summary>
/// Opens a puzzle on the solving screen in fresh processes of <c>bench/Quillmere.SolvingWindow</c>, alternating with
/// <c>bench/Quillmere.BareWindow grid</c> drawing the same grid at the same place with its draws grouped by kind, and
/// prints the medians: the open (read, build, layout, first draw) against one frame's 16 ms, a steady frame with a word
/// selected against the bare window's, and what the frame showing a typed letter touched.
/// </summary>
internal static class SolvingComparison
{
    public const double OpenTargetMs = 16;
    /// <summary>
    /// The most a steady solving frame may take as a multiple of the bare one: a bare frame of 2 ms
    /// allows 3 ms.
    /// </summary>
    public const double FrameTargetRatio = 1.5;

    private const string SolvingProgram = "Quillmere.SolvingWindow";
    private const string BareProgram = "Quillmere.BareWindow";

    public static int Run(IReadOnlyList<string> args)
    {
        var options = SolvingOptions.Parse(args, out string? error);
        if (options is null)
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(SolvingOptions.Usage);
            return 2;
        }

        // Checked before anything is published, so a missing display is reported at once and not
        // after two builds.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("No DISPLAY: run under a virtual screen, e.g. xvfb-run -a -s '-screen 0 1280x1024x24' dotnet run ...");
            return 2;
        }

        // A folder given in the options is used as it is and skips the publishing.
        string solving = options.SolvingFolder ?? Publishing.Publish("bench/Quillmere.SolvingWindow/Quillmere.SolvingWindow.csproj", "solving");
        string bare = options.BareFolder ?? Publishing.Publish("bench/Quillmere.BareWindow/Quillmere.BareWindow.csproj", "bare");
        string puzzle = options.Puzzle ?? Path.Combine(Publishing.RepositoryRoot(), "bench", "Fixtures", "squares21.xml");
        // The bare program gets the font from the solving program's folder, so a folder given in
        // the options must contain these resources too.
        string font = Path.Combine(solving, "Resources", "Fonts", "NotoSans-Regular.ttf");
        string Number(int n) => n.ToString(CultureInfo.InvariantCulture);
        string[] solvingArgs = [puzzle, Number(options.Width), Number(options.Height), Number(options.Frames)];

        var solvingRuns = new List<Dictionary<string, string>>();
        var bareRuns = new List<Dictionary<string, string>>();
        // Null until the first solving run has reported its grid. Four rounds then go solving,
        // bare; bare, solving; solving, bare; bare, solving.
        string[]? bareArgs = null;
        for (int i = 0; i < options.Runs; i++)
        {
            // The first solving run says where its grid is; after it, alternating the order keeps a busy moment from favouring one.
            if (bareArgs is not null && i % 2 == 1)
            {
                bareRuns.Add(Launch(bare, BareProgram, bareArgs, options));
            }

            var measured = Launch(solving, SolvingProgram, solvingArgs, options);
            solvingRuns.Add(measured);
            // Set once, so later bare runs keep the first run's position. The grid values are
            // passed on as printed, and the bare program parses them as whole numbers.
            bareArgs ??= ["grid", puzzle, font, Number(options.Width), Number(options.Height), measured["grid_left"], measured["grid_top"], measured["grid_side"], Number(options.Frames)];
            if (i % 2 == 0)
            {
                bareRuns.Add(Launch(bare, BareProgram, bareArgs, options));
            }

            // The last bare run belongs to this round in either order: odd rounds added it before
            // the solving run, even ones just now.
            Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"run {i + 1}/{options.Runs}: open {measured["open_total_ms"]} ms, frame {measured["frame_draw_ms"]} / {bareRuns[^1]["frame_draw_ms"]} ms"));
        }

        Console.WriteLine(Format(options, Path.GetFileName(puzzle), solvingRuns, bareRuns));
        return 0;
    }

    private static string Format(SolvingOptions options, string puzzle, List<Dictionary<string, string>> solving, List<Dictionary<string, string>> bare)
    {
        // A run without the key goes in as null, and a null median becomes NaN, so a figure nobody
        // printed shows as NaN instead of stopping the report.
        double M(List<Dictionary<string, string>> runs, string key) =>
            Report.Median(runs.Select(r => r.TryGetValue(key, out string? v) ? double.Parse(v, CultureInfo.InvariantCulture) : (double?)null)) ?? double.NaN;
        var text = new StringBuilder();
        // Taking a FormattableString defers the formatting to this method, so the numbers come out
        // in the invariant culture on any machine.
        void Line(FormattableString line) => text.AppendLine(line.ToString(CultureInfo.InvariantCulture));

        Line($"Solving screen on {puzzle}, {options.Runs} fresh processes at {options.Width}x{options.Height} (medians)");
        double open = M(solving, "open_total_ms");
        Line($"open                 {open,8:F1} ms   target {OpenTargetMs:F0} ms: {Verdict(open <= OpenTargetMs, open / OpenTargetMs)}");
        Line($"  read the XML       {M(solving, "open_read_ms"),8:F1} ms");
        Line($"  build the screen   {M(solving, "open_build_ms"),8:F1} ms");
        Line($"  set up, lay out    {M(solving, "open_layout_ms"),8:F1} ms");
        Line($"  first draw         {M(solving, "open_draw_ms"),8:F1} ms   ({M(solving, "open_draw_calls"):F0} draw calls)");
        Line($"  of all that, the JIT {M(solving, "open_jit_ms"),6:F1} ms   ({M(solving, "open_jit_methods"):F0} methods compiled on first call)");
        Line($"  the same open again in that process, warm: {M(solving, "reopen_total_ms"):F1} ms (read {M(solving, "reopen_read_ms"):F1}, build {M(solving, "reopen_build_ms"):F1}, lay out {M(solving, "reopen_layout_ms"):F1}, draw {M(solving, "reopen_draw_ms"):F1})");
        double frame = M(solving, "frame_draw_ms"), yardstick = M(bare, "frame_draw_ms");
        // Above 1.5 the target is missed: 4 ms against 2 ms is a ratio of 2.00x, printed as missed
        // by 1.33x the target.
        double ratio = frame / yardstick;
        Line($"steady frame         {frame,8:F2} ms   ({M(solving, "frame_draw_calls"):F0} draw calls; its update {M(solving, "frame_update_ms"):F2} ms)");
        Line($"bare grouped frame   {yardstick,8:F2} ms   ratio {ratio:F2}x, target {FrameTargetRatio:F1}x: {Verdict(ratio <= FrameTargetRatio, ratio / FrameTargetRatio)}");
        Line($"  its grid camera alone {M(solving, "grid_frame_draw_ms"):F2} ms ({M(solving, "grid_frame_draw_calls"):F0} draw calls), {M(solving, "grid_frame_draw_ms") / yardstick:F2}x the bare frame");
        Line($"typed letter         {M(solving, "type_update_ms"),8:F2} ms update, {M(solving, "type_draw_ms"):F2} ms draw");
        // The next lines are shown as printed, not parsed, so they have no median and come from
        // the last run alone.
        var last = solving[^1];
        string Last(string key) => last.GetValueOrDefault(key, "n/a");
        Line($"  labels laid out again: {Last("type_labels_laid_out")} ({Last("type_laid_out")})");
        Line($"  widgets recoloured: {Last("type_widgets_recoloured")} ({Last("type_recoloured")})");
        Line($"  widgets moved or resized: {Last("type_widgets_moved")}; objects added or removed: {Last("type_objects_added_or_removed")}");
        Line($"warm-up on the main thread, before the open: its longest off-screen step {M(solving, "warm_offscreen_ms"):F1} ms (the first frame's atlases {M(solving, "warm_prepare_ms"):F1}, that frame {M(solving, "warm_first_ms"):F1}, a steady one {M(solving, "warm_steady_ms"):F1}), then at most {M(solving, "warm_atlas_max_ms"):F1} ms a frame completing its atlases");
        return text.ToString().TrimEnd();
    }

    /// <summary>
    /// An open of 20 ms against 16 gives "missed, 1.25x the target". Comparisons with NaN are
    /// false, so an absent figure does not read as met.
    /// </summary>
    private static string Verdict(bool met, double times) =>
        met ? "met" : string.Create(CultureInfo.InvariantCulture, $"missed, {times:F2}x the target");

    /// <summary>Runs one program to its end and answers its "name value" lines.</summary>
    private static Dictionary<string, string> Launch(string folder, string program, string[] args, SolvingOptions options)
    {
        // Prefers the native launcher, looked up without an extension, and falls back to running
        // the program's .dll with dotnet.
        string apphost = Path.Combine(folder, program);
        var start = File.Exists(apphost) ? new ProcessStartInfo(apphost) : new ProcessStartInfo("dotnet");
        if (!File.Exists(apphost))
        {
            start.ArgumentList.Add(Path.Combine(folder, program + ".dll"));
        }

        foreach (string arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.UseShellExecute = false;
        // The child runs in its own folder, so a relative path among its arguments is resolved
        // there.
        start.WorkingDirectory = folder;
        using var process = Process.Start(start)!;
        // Both streams are read while the child runs. Left unread, a full pipe would block the
        // child until the timeout killed it.
        var errors = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(options.TimeoutSeconds)))
        {
            // The whole tree is killed so that no child process keeps a window open or takes time
            // from later runs.
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{program} did not finish within {options.TimeoutSeconds} s");
        }

        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{program} failed with exit code {process.ExitCode}:\n{errors.Result}");
        }

        var values = new Dictionary<string, string>();
        foreach (string line in output.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            // Splits at the first space only, so a value may contain spaces itself: "frame_draw_ms
            // 1.234" gives the name and "1.234". A line without a space becomes a name with an
            // empty value, and a repeated name keeps its last value.
            int space = line.IndexOf(' ', StringComparison.Ordinal);
            if (space > 0)
            {
                values[line[..space]] = line[(space + 1)..];
            }
            else
            {
                values[line] = "";
            }
        }

        return values;
    }
}
