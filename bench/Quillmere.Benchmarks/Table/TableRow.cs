namespace Quillmere.Benchmarks.Table;

/// <summary>One row of the table: what is measured, its target, the figure and whether the figure meets it (null: not measured).</summary>
internal sealed record TableRow(string Measure, string Target, string Figure, bool? Met)
{
    public static TableRow NotMeasured(string measure, string target, string why) => new(measure, target, "n/a (" + why + ")", null);
}
