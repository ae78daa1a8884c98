/*
 * Parses the options, publishes the programs that were not given as folders, measures the rows one
 * after another and prints them as a Markdown table on standard output. The narrowing options
 * return early with a smaller table. The exit code tells whether the command could run, not
 * whether targets were met: 2 for bad options or a missing display, 0 once a table is printed.
 */
using System.Globalization;
using System.Text;

namespace Quillmere.Benchmarks.Table;

/// <summary>
/// Prints every row of the performance table with its target and the figure measured now: idle on home and on the
/// solving screen, peak memory over a short journey, exec to the loading screen's content, the first open of a
/// 21x21 puzzle, the solving screen's steady frame and the test suite's wall time.
/// </summary>
internal static class TableCommand
{
    public static int Run(IReadOnlyList<string> args)
    {
        var options = TableOptions.Parse(args, out string? error);
        if (options is null)
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(TableOptions.Usage);
            return 2;
        }

        // Comes before the display check and the publishing, because this row drives no window.
        if (options.ServiceWritesOnly)
        {
            Console.WriteLine(Format([ServiceWritesRow.Measure()], options));
            return 0;
        }

        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("No DISPLAY: run under a virtual screen, e.g. xvfb-run -a -s '-screen 0 1280x1024x24' dotnet run ...");
            return 2;
        }

        string desktop = options.DesktopFolder ?? Publishing.Publish("src/Quillmere.Desktop/Quillmere.Desktop.csproj", "desktop");
        // The journey's rows do not use the bare window, so it is not published for a table of
        // those rows alone.
        string bare = options.MemoryOnly || options.IdleOnly ? "" : options.BareFolder ?? Publishing.Publish("bench/Quillmere.BareWindow/Quillmere.BareWindow.csproj", "bare");
        // SolvingRows takes the folder from the options, so this hands it the same bare window
        // that FirstContentRow gets as an argument.
        options = options with { BareFolder = bare };
        string dataRoot = Directory.CreateTempSubdirectory("quillmere-table-").FullName;
        var rows = new List<TableRow>();
        try
        {
            if (options.FirstContentOnly)
            {
                rows.AddRange(FirstContentRow.Measure(desktop, bare, dataRoot, options));
                Console.WriteLine(Format(rows, options));
                return 0;
            }

            // AddRange enumerates the lazy rows to their end here, so the journey's programs are
            // done before the next measurement starts and while the data root still exists.
            rows.AddRange(JourneyRows.Measure(desktop, dataRoot, options));
            if (options.MemoryOnly || options.IdleOnly)
            {
                Console.WriteLine(Format(rows, options));
                return 0;
            }

            rows.AddRange(FirstContentRow.Measure(desktop, bare, dataRoot, options));
            rows.AddRange(SolvingRows.Measure(options));
            rows.Add(ServiceWritesRow.Measure());
            rows.Add(options.SkipTests
                ? TableRow.NotMeasured("./test.sh wall time", string.Create(CultureInfo.InvariantCulture, $"<= {TestSuiteRow.TargetSeconds:F0} s"), "--skip-tests")
                : TestSuiteRow.Measure());
        }
        finally
        {
            // Runs after the early returns and after a failed measurement as well, so the players'
            // data does not stay behind.
            Directory.Delete(dataRoot, recursive: true);
        }

        Console.WriteLine(Format(rows, options));
        return 0;
    }

    internal static string Format(IReadOnlyList<TableRow> rows, TableOptions options)
    {
        var text = new StringBuilder();
        text.AppendLine(string.Create(CultureInfo.InvariantCulture, $"Performance table: {options.Runs} launches per row at {Journey.Width}x{Journey.Height}, {options.SolvingRuns} solving processes (medians)"));
        text.AppendLine("| measure | target | measured | |");
        text.AppendLine("|---|---|---|---|");
        foreach (var row in rows)
        {
            // A row that was not measured has a null Met and gets an empty verdict cell.
            string verdict = row.Met switch { true => "met", false => "missed", null => "" };
            text.AppendLine($"| {row.Measure} | {row.Target} | {row.Figure} | {verdict} |");
        }

        // Drops the last line break, as the caller's WriteLine adds one.
        return text.ToString().TrimEnd();
    }
}
