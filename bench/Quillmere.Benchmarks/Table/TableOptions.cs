/*
 * Turns the command line into an immutable record of settings. Parse takes out the switches that
 * have no value, gives the remaining arguments to OptionValues.Parse with Take as the handler of
 * one name and value, and then sets the switches on the result. An option that is not given keeps
 * its property's initial value.
 */
using System.Globalization;

namespace Quillmere.Benchmarks.Table;

/// <summary>The table command's command line.</summary>
internal sealed record TableOptions
{
    public const string Usage =
        """
        Usage: Quillmere.Benchmarks table [options]     (needs an X display and xdotool: run under xvfb-run -a when headless)

          --runs N          launches of the desktop program per row, medians taken (default 3)
          --desktop DIR     a published desktop program to measure instead of publishing one now
          --bare DIR        a published bare window to measure instead of publishing one now
          --solving DIR     a published solving window to measure instead of publishing one now
          --solving-runs N  fresh processes of the solving comparison (default 7)
          --skip-tests      leave out the ./test.sh row (it runs every test of the solution, minutes)
          --first-content   measure only the loading screen's row and its kept figures
          --memory-only     only the peak memory row: the journey without its idle pauses, no other row
          --service-writes  only the local services' writes a second (needs no display)
          --idle-only       only the journey's rows (idle on home and on the solving screen, peak memory)
          --publisher-url URL  the desktop program talks to this publisher service instead of starting its own
          --timeout S       seconds to wait for a log line before giving up (default 60)
        """;

    /// <summary>
    /// The default is also written in Usage, so the two must change together; the same holds for
    /// SolvingRuns and TimeoutSeconds.
    /// </summary>
    public int Runs { get; init; } = 3;

    public string? DesktopFolder { get; init; }

    /// <summary>
    /// Null until given; TableCommand fills it in before any row reads it.
    /// </summary>
    public string? BareFolder { get; init; }

    /// <summary>
    /// When null, SolvingRows leaves --solving out of the comparison's arguments.
    /// </summary>
    public string? SolvingFolder { get; init; }

    public int SolvingRuns { get; init; } = 7;

    public bool SkipTests { get; init; }

    /// <summary>
    /// When several narrowing switches are given, TableCommand looks at ServiceWritesOnly first,
    /// then at this one, then at MemoryOnly and IdleOnly.
    /// </summary>
    public bool FirstContentOnly { get; init; }

    /// <summary>
    /// Together with IdleOnly this one decides, since JourneyRows looks only at MemoryOnly when it
    /// skips the idle pauses.
    /// </summary>
    public bool MemoryOnly { get; init; }

    public bool ServiceWritesOnly { get; init; }

    public bool IdleOnly { get; init; }

    public string? PublisherUrl { get; init; }

    public double TimeoutSeconds { get; init; } = 60;

    public static TableOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        // Switches are removed first because the rest is read as names with values. They may stand
        // anywhere on the line. A new switch needs an entry here and an assignment below.
        string[] switches = ["--skip-tests", "--first-content", "--memory-only", "--service-writes", "--idle-only"];
        var options = OptionValues.Parse(args.Where(a => !switches.Contains(a)).ToList(), new TableOptions(), Take, out error);
        return options is null ? null : options with
        {
            SkipTests = args.Contains("--skip-tests"),
            FirstContentOnly = args.Contains("--first-content"),
            MemoryOnly = args.Contains("--memory-only"),
            ServiceWritesOnly = args.Contains("--service-writes"),
            IdleOnly = args.Contains("--idle-only"),
        };
    }

    /// <summary>
    /// Null refuses the option, whether its name is unknown or its value fails the guard.
    /// NumberStyles.None takes digits only, so "7" passes while "+7", " 7", "0" and a number too
    /// large for an int do not. Folders become full paths at once, so they still hold for a process
    /// with another working directory.
    /// </summary>
    private static TableOptions? Take(TableOptions options, string name, string value) => name switch
    {
        "--runs" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int runs) && runs > 0 => options with { Runs = runs },
        "--solving-runs" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int runs) && runs > 0 => options with { SolvingRuns = runs },
        "--desktop" => options with { DesktopFolder = Path.GetFullPath(value) },
        "--bare" => options with { BareFolder = Path.GetFullPath(value) },
        "--solving" => options with { SolvingFolder = Path.GetFullPath(value) },
        "--publisher-url" => options with { PublisherUrl = value },
        "--timeout" when OptionValues.Seconds(value) is { } timeout && timeout > 0 => options with { TimeoutSeconds = timeout },
        _ => null,
    };
}
