using System.Globalization;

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

    public string? Puzzle { get; init; }

    public string? SolvingFolder { get; init; }

    public string? BareFolder { get; init; }

    public double TimeoutSeconds { get; init; } = 60;

    /// <summary>Parses the arguments after "solving"; null with <paramref name="error"/> set when they are wrong.</summary>
    public static SolvingOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var options = new SolvingOptions();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string name = args[i];
            if (i + 1 >= args.Count)
            {
                error = $"{name} needs a value";
                return null;
            }

            string value = args[++i];
            switch (name)
            {
                case "--runs" when Count(value) is { } runs:
                    options = options with { Runs = runs };
                    break;
                case "--frames" when Count(value) is { } frames:
                    options = options with { Frames = frames };
                    break;
                case "--size" when OptionValues.Size(value) is var (w, h):
                    options = options with { Width = w, Height = h };
                    break;
                case "--puzzle" when File.Exists(value):
                    options = options with { Puzzle = Path.GetFullPath(value) };
                    break;
                case "--solving":
                    options = options with { SolvingFolder = Path.GetFullPath(value) };
                    break;
                case "--bare":
                    options = options with { BareFolder = Path.GetFullPath(value) };
                    break;
                case "--timeout" when OptionValues.Seconds(value) is { } timeout && timeout > 0:
                    options = options with { TimeoutSeconds = timeout };
                    break;
                default:
                    error = $"Unknown option or bad value: {name} {value}";
                    return null;
            }
        }

        return options;
    }

    private static int? Count(string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0 && n <= 100_000 ? n : null;
}
