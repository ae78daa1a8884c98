/*
 * Runs the solving comparison in this process with the console's output caught in a string, then
 * picks two figures out of that text with regular expressions. The patterns depend on the wording
 * of the printed lines, so a changed line there shows up here as "n/a", not as an error.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Quillmere.Benchmarks.Solving;

namespace Quillmere.Benchmarks.Table;

/// <summary>
/// The first open of the 21x21 puzzle and the solving screen's steady frame, as the "solving" command measures and
/// prints them: this reads its printed figures, so that what it measures can change without this file.
/// </summary>
internal static partial class SolvingRows
{
    public static IEnumerable<TableRow> Measure(TableOptions options)
    {
        var args = new List<string> { "--runs", options.SolvingRuns.ToString(CultureInfo.InvariantCulture) };
        if (options.SolvingFolder is { } solving)
        {
            args.AddRange(["--solving", solving]);
        }

        if (options.BareFolder is { } bare)
        {
            args.AddRange(["--bare", bare]);
        }

        var printed = new StringWriter(CultureInfo.InvariantCulture);
        var console = Console.Out;
        // Console.Out belongs to the whole process, so the finally must put it back even when the
        // comparison throws; otherwise the finished table would be written into this string.
        Console.SetOut(printed);
        int exit;
        try
        {
            exit = SolvingComparison.Run(args);
        }
        finally
        {
            Console.SetOut(console);
        }

        string text = printed.ToString();
        // The caught text is repeated on the error stream before the exit code is looked at, so a
        // failed comparison's output is still seen.
        Console.Error.WriteLine(text);
        // A nonzero exit code discards both figures, even if their lines were printed.
        double? open = exit == 0 ? Number(OpenLine().Match(text)) : null;
        double? ratio = exit == 0 ? Number(RatioLine().Match(text)) : null;
        yield return new TableRow(
            "the player's first open of a 21x21 puzzle",
            string.Create(CultureInfo.InvariantCulture, $"<= {SolvingComparison.OpenTargetMs:F0} ms"),
            open is { } ms ? string.Create(CultureInfo.InvariantCulture, $"{ms:F1} ms") : "n/a",
            open <= SolvingComparison.OpenTargetMs);
        yield return new TableRow(
            "solving screen steady frame",
            string.Create(CultureInfo.InvariantCulture, $"<= {SolvingComparison.FrameTargetRatio:F1}x the bare grouped grid"),
            ratio is { } r ? string.Create(CultureInfo.InvariantCulture, $"{r:F2}x") : "n/a",
            ratio <= SolvingComparison.FrameTargetRatio);
    }

    private static double? Number(Match match) =>
        match.Success ? double.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture) : null;

    /// <summary>
    /// Multiline lets ^ match at each line's start: a line beginning "open  12.5 ms" gives 12.5.
    /// </summary>
    [GeneratedRegex(@"^open\s+([0-9.]+) ms", RegexOptions.Multiline)]
    private static partial Regex OpenLine();

    [GeneratedRegex(@"^bare grouped frame.*ratio ([0-9.]+)x", RegexOptions.Multiline)]
    private static partial Regex RatioLine();
}
