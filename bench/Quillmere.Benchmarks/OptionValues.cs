using System.Globalization;

namespace Quillmere.Benchmarks;

/// <summary>The option values the benchmark commands share, read in the invariant culture; null when a value is wrong.</summary>
internal static class OptionValues
{
    /// <summary>A window size "WxH", each side 200 to 8192 pixels.</summary>
    public static (int Width, int Height)? Size(string text)
    {
        string[] parts = text.Split('x');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
            && w >= 200 && h >= 200 && w <= 8192 && h <= 8192
            ? (w, h)
            : null;
    }

    /// <summary>A non-negative, finite number of seconds.</summary>
    public static double? Seconds(string text) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double s) && s >= 0 && double.IsFinite(s) ? s : null;
}
