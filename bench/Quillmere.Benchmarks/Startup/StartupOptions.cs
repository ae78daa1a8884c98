/*
 * Holds the settings of the start-up comparison as an immutable record, with the defaults in its
 * initialisers. Parse gives OptionValues.Parse a default record and Take, which returns a changed
 * copy for each accepted pair and null otherwise. Launch.Run takes the same record but reads only
 * its settle and timeout values, so other measurements can build one directly without a command
 * line.
 */
using System.Globalization;

namespace Quillmere.Benchmarks.Startup;

/// <summary>The start-up comparison's command line.</summary>
internal sealed record StartupOptions
{
    public const string Usage =
        """
        Usage: Quillmere.Benchmarks startup [options]     (needs an X display: run under xvfb-run -a when headless)

          --runs N          launches of each program, alternating (default 10)
          --size WxH        window size of both (default 450x800)
          --data DIR        where each run's fresh data folder goes (default: a temporary folder, removed after)
          --desktop DIR     a published desktop program to measure instead of publishing one now
          --bare DIR        a published bare window to measure instead of publishing one now
          --settle S        seconds to let each program run after its last marker before reading its memory (default 2)
          --timeout S       seconds to wait for a marker line before giving up on it (default 20)
        """;

    public int Runs { get; init; } = 10;

    public int Width { get; init; } = 450;

    public int Height { get; init; } = 800;

    /// <summary>
    /// Null makes StartupComparison create a temporary folder and delete it at the end; a folder
    /// named here is left in place.
    /// </summary>
    public string? DataFolder { get; init; }

    public string? DesktopFolder { get; init; }

    public string? BareFolder { get; init; }

    public double SettleSeconds { get; init; } = 2;

    /// <summary>
    /// Launch.Run applies this limit twice: once to the markers together, and again to the exit
    /// after SIGTERM.
    /// </summary>
    public double TimeoutSeconds { get; init; } = 20;

    /// <summary>Parses the arguments after "startup"; null with <paramref name="error"/> set when they are wrong.</summary>
    public static StartupOptions? Parse(IReadOnlyList<string> args, out string? error) =>
        OptionValues.Parse(args, new StartupOptions(), Take, out error);

    /// <summary>
    /// NumberStyles.None admits digits only, so "-3" and "+3" are refused for --runs, and "0" fails
    /// runs &gt; 0. A settle time of zero is accepted, unlike a timeout of zero. Each refusal falls
    /// through to the null arm.
    /// </summary>
    private static StartupOptions? Take(StartupOptions options, string name, string value) => name switch
    {
        "--runs" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int runs) && runs > 0 => options with { Runs = runs },
        "--size" when OptionValues.Size(value) is var (w, h) => options with { Width = w, Height = h },
        "--data" => options with { DataFolder = Path.GetFullPath(value) },
        "--desktop" => options with { DesktopFolder = Path.GetFullPath(value) },
        "--bare" => options with { BareFolder = Path.GetFullPath(value) },
        "--settle" when OptionValues.Seconds(value) is { } settle => options with { SettleSeconds = settle },
        "--timeout" when OptionValues.Seconds(value) is { } timeout && timeout > 0 => options with { TimeoutSeconds = timeout },
        _ => null,
    };
}
