using System.Globalization;
using System.Text;

namespace Core.Extensions;

/// <summary>Decimal writers that append digits straight into a builder, without an intermediate string.</summary>
public static class StringBuilderExtensions
{
    // Beyond this many places a double carries no more information; further places are written as zeros.
    private const int MaxComputedPlaces = 15;

    private static readonly char[] ms_digits = ['0', '1', '2', '3', '4', '5', '6', '7', '8', '9'];

    private static readonly ulong[] PowersOfTen = BuildPowersOfTen();

    public static StringBuilder Concat(this StringBuilder builder, ulong value)
    {
        ArgumentNullException.ThrowIfNull(builder);
        Span<char> digits = stackalloc char[20];
        int pos = digits.Length;
        do
        {
            digits[--pos] = ms_digits[(int)(value % 10)];
            value /= 10;
        }
        while (value != 0);

        return builder.Append(digits[pos..]);
    }

    public static StringBuilder Concat(this StringBuilder builder, long value)
    {
        ArgumentNullException.ThrowIfNull(builder);
        if (value < 0)
        {
            builder.Append('-');

            // Negating in unsigned arithmetic also gives the magnitude of long.MinValue.
            return builder.Concat(unchecked((ulong)-value));
        }

        return builder.Concat((ulong)value);
    }

    public static StringBuilder Concat(this StringBuilder builder, int value) => builder.Concat((long)value);

    /// <summary>
    /// Writes the value in fixed point, rounded half away from zero to <paramref name="decimalPlaces"/> places; with
    /// no places, truncated toward zero. The integer and fraction parts are computed apart, so large values do not
    /// overflow a 64-bit intermediate.
    /// </summary>
    public static StringBuilder Concat(this StringBuilder builder, double value, uint decimalPlaces)
    {
        ArgumentNullException.ThrowIfNull(builder);
        double magnitude = Math.Abs(value);
        if (!double.IsFinite(value) || magnitude >= 1e19)
        {
            // Outside what the digit writer covers: fall back to the formatter rather than write garbage.
            double shown = decimalPlaces == 0 ? Math.Truncate(value) : value;
            return builder.Append(shown.ToString("F" + decimalPlaces.ToString(CultureInfo.InvariantCulture), CultureInfo.InvariantCulture));
        }

        if (decimalPlaces == 0)
        {
            return builder.Concat((long)Math.Truncate(value));
        }

        int computed = (int)Math.Min(decimalPlaces, MaxComputedPlaces);
        ulong scale = PowersOfTen[computed];
        double whole = Math.Truncate(magnitude);
        ulong integer = (ulong)whole;
        ulong fraction = (ulong)Math.Round((magnitude - whole) * scale, MidpointRounding.AwayFromZero);
        if (fraction >= scale)
        {
            integer++;
            fraction -= scale;
        }

        if (value < 0)
        {
            builder.Append('-');
        }

        builder.Concat(integer).Append('.');
        Span<char> digits = stackalloc char[MaxComputedPlaces];
        for (int i = computed - 1; i >= 0; i--)
        {
            digits[i] = ms_digits[(int)(fraction % 10)];
            fraction /= 10;
        }

        builder.Append(digits[..computed]);
        return builder.Append('0', (int)(decimalPlaces - (uint)computed));
    }

    private static ulong[] BuildPowersOfTen()
    {
        var powers = new ulong[MaxComputedPlaces + 1];
        powers[0] = 1;
        for (int i = 1; i < powers.Length; i++)
        {
            powers[i] = powers[i - 1] * 10;
        }

        return powers;
    }
}
