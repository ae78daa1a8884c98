/*
 * Turns the launches of two programs into a fixed-width text table. Format picks one measure per
 * row, Row reduces each side to its median and divides them, and Cell prints a value or "n/a". A
 * single launch that lacks a measure makes that side's median null, and with it the ratio.
 */
using System.Globalization;
using System.Text;

namespace Quillmere.Benchmarks.Startup;

/// <summary>The comparison's table: the median of each measure for both programs and their ratio.</summary>
internal static class Report
{
    public static string Format(int runs, string size, IReadOnlyList<LaunchResult> desktop, IReadOnlyList<LaunchResult> bare)
    {
        var text = new StringBuilder();
        text.AppendLine(string.Create(CultureInfo.InvariantCulture, $"Start-up, {runs} launches of each at {size} (medians)"));
        text.AppendLine(string.Create(CultureInfo.InvariantCulture, $"{"",-18}{"desktop",12}{"bare",12}{"ratio",9}"));
        Row(text, "first frame", "ms", desktop.Select(r => r.FirstFrameMs), bare.Select(r => r.FirstFrameMs));
        Row(text, "home interactive", "ms", desktop.Select(r => r.HomeMs), bare.Select(r => r.FirstFrameMs));
        // KiB become MiB, so 153600 gives 150; a null peak stays null through the division.
        Row(text, "peak memory", "MiB", desktop.Select(r => r.PeakRssKib / 1024.0), bare.Select(r => r.PeakRssKib / 1024.0));
        Row(text, "quit", "ms", desktop.Select(r => r.QuitMs), bare.Select(r => r.QuitMs));
        text.Append("(home interactive is measured against the bare window's first frame)");
        return text.ToString();
    }

    /// <summary>The middle value (the mean of the two middle ones for an even count); null when any value is missing.</summary>
    internal static double? Median(IEnumerable<double?> values)
    {
        // Missing values are not skipped, since a median of the successful launches alone would
        // hide the failed ones. For 300, 100, 400, 200 the sorted middle pair is 200 and 300,
        // giving 250.
        var list = values.ToList();
        if (list.Count == 0 || list.Any(v => v is null))
        {
            return null;
        }

        var sorted = list.Select(v => v!.Value).Order().ToArray();
        int mid = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }

    private static void Row(StringBuilder text, string name, string unit, IEnumerable<double?> desktop, IEnumerable<double?> bare)
    {
        double? a = Median(desktop), b = Median(bare);
        // The ratio uses the unrounded medians: 300 over 200 prints "1.50x". The y > 0 test keeps
        // a zero yardstick from being divided by.
        string ratio = a is { } x && b is { } y && y > 0 ? (x / y).ToString("F2", CultureInfo.InvariantCulture) + "x" : "n/a";
        // The widths 18, 12, 12 and 9 must match those of the header line in Format, or the
        // columns drift apart.
        text.AppendLine(string.Create(CultureInfo.InvariantCulture, $"{name,-18}{Cell(a, unit),12}{Cell(b, unit),12}{ratio,9}"));
    }

    private static string Cell(double? value, string unit) =>
        value is { } v ? v.ToString("F0", CultureInfo.InvariantCulture) + " " + unit : "n/a";
}
