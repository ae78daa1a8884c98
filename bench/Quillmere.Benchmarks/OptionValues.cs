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

    /// <summary>A whole count from 1 to 100,000.</summary>
    public static int? Count(string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0 && n <= 100_000 ? n : null;

    /// <summary>
    /// Reads "--name value" pairs over <paramref name="initial"/>: <paramref name="apply"/> gives the options with one
    /// pair taken, or null when the name is unknown or its value wrong. Null with <paramref name="error"/> set then.
    /// </summary>
    public static T? Parse<T>(IReadOnlyList<string> args, T initial, Func<T, string, string, T?> apply, out string? error)
        where T : class
    {
        T options = initial;
        error = null;
        for (int i = 0; i < args.Count; i += 2)
        {
            string name = args[i];
            if (i + 1 >= args.Count)
            {
                error = $"{name} needs a value";
                return null;
            }

            string value = args[i + 1];
            if (apply(options, name, value) is not { } next)
            {
                error = $"Unknown option or bad value: {name} {value}";
                return null;
            }

            options = next;
        }

        return options;
    }
}
