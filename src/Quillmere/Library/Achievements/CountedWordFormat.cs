using System.Globalization;

namespace Managers.AchievementSystem.Achievements;

/// <summary>
/// Lets a definition's description pattern agree its nouns with a count: an item "{0:puzzle|puzzles}" is the word
/// before the bar when argument 0 is one, else the word after it; "Solve {0} daily {0:puzzle|puzzles}" reads
/// "Solve 1 daily puzzle" and "Solve 10 daily puzzles". Items without a bar are formatted in the culture as usual.
/// </summary>
public sealed class CountedWordFormat(CultureInfo culture) : IFormatProvider, ICustomFormatter
{
    public object? GetFormat(Type? formatType) => formatType == typeof(ICustomFormatter) ? this : culture.GetFormat(formatType);

    public string Format(string? format, object? arg, IFormatProvider? formatProvider)
    {
        if (format is not null && arg is int count && format.IndexOf('|', StringComparison.Ordinal) is var bar and >= 0)
        {
            return count == 1 ? format[..bar] : format[(bar + 1)..];
        }

        return arg switch
        {
            IFormattable formattable => formattable.ToString(format, culture),
            null => "",
            _ => arg.ToString() ?? "",
        };
    }
}
