using System.Globalization;

namespace Quillmere.Benchmarks.Guessing;

/// <summary>The password-guessing measurement's command line.</summary>
internal sealed record GuessingOptions
{
    public const string Usage =
        """
        Usage: Quillmere.Benchmarks guessing [options]

          --guessers N      password guessers running at once (default 32)
          --requests N      the other player's requests timed in each phase (default 200)
          --rounds N        quiet and guessing phases, alternating (default 3)
          --target T        what the guessers guess: "fresh" (a new address each guess, the default) or "account"
                            (one existing account's password)
        """;

    public int Guessers { get; init; } = 32;

    public int Requests { get; init; } = 200;

    public int Rounds { get; init; } = 3;

    /// <summary>Whether every guess names one existing account instead of a new address.</summary>
    public bool OneAccount { get; init; }

    /// <summary>Parses the arguments after "guessing"; null with <paramref name="error"/> set when they are wrong.</summary>
    public static GuessingOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var options = new GuessingOptions();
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
            int? number = int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0 ? n : null;
            switch (name)
            {
                case "--guessers" when number is { } guessers:
                    options = options with { Guessers = guessers };
                    break;
                case "--requests" when number is { } requests:
                    options = options with { Requests = requests };
                    break;
                case "--rounds" when number is { } rounds:
                    options = options with { Rounds = rounds };
                    break;
                case "--target" when value is "fresh" or "account":
                    options = options with { OneAccount = value == "account" };
                    break;
                default:
                    error = $"Unknown option or bad value: {name} {value}";
                    return null;
            }
        }

        return options;
    }
}
