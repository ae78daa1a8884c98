/*
 * Holds the settings of one solving comparison as an immutable record whose property initialisers
 * are the defaults. Parse passes a default record and Take to OptionValues.Parse; Take answers
 * each name and value with a changed copy, or with null when it does not accept the pair. The
 * defaults stand both in Usage and in the initialisers, so the two have to be changed together.
 */
namespace Quillmere.Benchmarks.Solving;

/// <summary>The solving comparison's command line.</summary>
internal sealed record SolvingOptions
{
    public const string Usage =
        """
        Usage: Quillmere.Benchmarks solving [options]     (needs an X display: run under xvfb-run -a when headless)

          --runs N          fresh processes of each program, alternating (default 7)
          --frames N        steady frames timed in each process (default 120)
          --size WxH        window size of both (default 450x800)
          --puzzle FILE     the crossword XML to open (default bench/Fixtures/squares21.xml, 21x21)
          --solving DIR     a published solving window to measure instead of publishing one now
          --bare DIR        a published bare window to measure instead of publishing one now
          --timeout S       seconds each process may take (default 60)
        """;

    public int Runs { get; init; } = 7;

    public int Frames { get; init; } = 120;

    public int Width { get; init; } = 450;

    public int Height { get; init; } = 800;

    /// <summary>
    /// Null means that no file was named; the default path in Usage is not filled in here.
    /// </summary>
    public string? Puzzle { get; init; }

    public string? SolvingFolder { get; init; }

    public string? BareFolder { get; init; }

    public double TimeoutSeconds { get; init; } = 60;

    /// <summary>Parses the arguments after "solving"; null with <paramref name="error"/> set when they are wrong.</summary>
    public static SolvingOptions? Parse(IReadOnlyList<string> args, out string? error) =>
        OptionValues.Parse(args, new SolvingOptions(), Take, out error);

    /// <summary>
    /// A failed guard falls through to the last arm, so a bad value ends in null just as an unknown
    /// name does: "--timeout 0" parses but fails timeout &gt; 0. A puzzle must already exist as a
    /// file, while the two folders are only made absolute against the current directory.
    /// </summary>
    private static SolvingOptions? Take(SolvingOptions options, string name, string value) => name switch
    {
        "--runs" when OptionValues.Count(value) is { } runs => options with { Runs = runs },
        "--frames" when OptionValues.Count(value) is { } frames => options with { Frames = frames },
        "--size" when OptionValues.Size(value) is var (w, h) => options with { Width = w, Height = h },
        "--puzzle" when File.Exists(value) => options with { Puzzle = Path.GetFullPath(value) },
        "--solving" => options with { SolvingFolder = Path.GetFullPath(value) },
        "--bare" => options with { BareFolder = Path.GetFullPath(value) },
        "--timeout" when OptionValues.Seconds(value) is { } timeout && timeout > 0 => options with { TimeoutSeconds = timeout },
        _ => null,
    };
}
