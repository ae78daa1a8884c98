namespace Quillmere.Benchmarks.Table;

/// <summary>One row of the table: what is measured, its target, the figure and whether the figure meets it (null: not measured).</summary>
internal sealed record TableRow(string Measure, string Target, string Figure, bool? Met)
{
    /// <summary>Milliseconds, or "n/a" for a marker that did not come in some launch.</summary>
    public static string Ms(double? ms) => ms is { } v ? v.ToString("F0", System.Globalization.CultureInfo.InvariantCulture) + " ms" : "n/a";

    public static TableRow NotMeasured(string measure, string target, string why) => new(measure, target, "n/a (" + why + ")", null);
}
