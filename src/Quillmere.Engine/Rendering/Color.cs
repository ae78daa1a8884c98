/*
 * Holds a colour as floats and converts it to and from bytes and hex text; arithmetic leaves
 * channels unclamped, so values outside 0–1 survive until ToBytes or ToHex rounds them into range.
 */
using System.Globalization;

namespace Quillmere.Engine.Rendering;

/// <summary>An sRGB colour with straight alpha, each channel 0–1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Transparent = new(0, 0, 0, 0);

    public static Color FromRgb(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Parses "RRGGBB" or "RRGGBBAA" (no '#'), or answers null.</summary>
    public static Color? FromHex(ReadOnlySpan<char> hex)
    {
        if (hex.Length is not (6 or 8) || !uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v))
        {
            return null;
        }

        if (hex.Length == 6)
        {
            // Six digits carry no alpha, so they move up a byte and gain an opaque one: "FF8000"
            // becomes 0xFF8000FF, the layout the shifts below expect.
            v = (v << 8) | 0xFF;
        }

        return FromRgb((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }

    public Color WithAlpha(float a) => this with { A = a };

    public Color MultiplyAlpha(float factor) => this with { A = A * factor };

    /// <summary>
    /// t is not clamped, so 1.5 extrapolates past b.
    /// </summary>
    public static Color Lerp(Color a, Color b, float t) =>
        new(a.R + ((b.R - a.R) * t), a.G + ((b.G - a.G) * t), a.B + ((b.B - a.B) * t), a.A + ((b.A - a.A) * t));

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    public (byte R, byte G, byte B, byte A) ToBytes() => (ToByte(R), ToByte(G), ToByte(B), ToByte(A));

    public string ToHex()
    {
        var (r, g, b, _) = ToBytes();
        return string.Create(CultureInfo.InvariantCulture, $"{r:X2}{g:X2}{b:X2}");
    }

    /// <summary>
    /// Clamps before the cast: 1.2 becomes 306, then 255.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);
}
