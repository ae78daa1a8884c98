/*
 * Turns the arguments after "guessing" into an immutable set of options. Parse starts from the
 * defaults and lets OptionValues.Parse walk the name and value pairs; Take answers each pair with
 * a changed copy, or with null, which ends the parsing with an error.
 */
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

    /// <summary>
    /// The defaults are repeated in the usage text, so change both together.
    /// </summary>
    public int Guessers { get; init; } = 32;

    public int Requests { get; init; } = 200;

    /// <summary>
    /// OptionValues.Count refuses zero, so the report has at least one time in each list.
    /// </summary>
    public int Rounds { get; init; } = 3;

    /// <summary>Whether every guess names one existing account instead of a new address.</summary>
    public bool OneAccount { get; init; }

    /// <summary>Parses the arguments after "guessing"; null with <paramref name="error"/> set when they are wrong.</summary>
    public static GuessingOptions? Parse(IReadOnlyList<string> args, out string? error) =>
        OptionValues.Parse(args, new GuessingOptions(), Take, out error);

    /// <summary>
    /// A value that fails its "when" falls through to the last arm, so "--rounds 0" gives null just
    /// like an unknown name. A repeated option keeps its last value.
    /// </summary>
    private static GuessingOptions? Take(GuessingOptions options, string name, string value) => name switch
    {
        "--guessers" when OptionValues.Count(value) is { } guessers => options with { Guessers = guessers },
        "--requests" when OptionValues.Count(value) is { } requests => options with { Requests = requests },
        "--rounds" when OptionValues.Count(value) is { } rounds => options with { Rounds = rounds },
        "--target" when value is "fresh" or "account" => options with { OneAccount = value == "account" },
        _ => null,
    };
}
