using System.Collections.Frozen;
using System.Collections.Immutable;
using Quillmere.Engine.Rendering;

namespace Quillmere.Engine.UI.Text;

/// <summary>
/// The codepoints every text-face atlas is built with. An atlas only draws what it was built with (anything else comes
/// out as a placeholder), so this list must hold every character the app's texts use. Icon-font codepoints are not
/// listed: the renderer adds each icon to the icon atlas when it is first drawn.
/// </summary>
public static class GlyphSet
{
    private static readonly FrozenSet<int> TextSet;

    static GlyphSet()
    {
        var list = new List<int>(512);
        AddRange(list, 0x20, 0x7E);   // ASCII
        AddRange(list, 0xA0, 0xFF);   // Latin-1 Supplement
        AddRange(list, 0x100, 0x17F); // Latin Extended-A
        list.AddRange(
        [
            0x2018, 0x2019, 0x201A, 0x201C, 0x201D, 0x201E, // typographic quotes and apostrophes
            0x2013, 0x2014, 0x2026, 0x2022,                 // dashes, ellipsis, bullet
            0x2032, 0x2033, 0x2039, 0x203A,                 // primes, single guillemets
            0x20AC, 0x2122,                                 // euro, trade mark
            0x2713, 0x2714, 0x2717, 0x2605, 0x2606, 0x2665, // check marks, cross, stars, heart
            0x2190, 0x2191, 0x2192, 0x2193,                 // arrows
        ]);
        Text = [.. list];
        TextSet = list.ToFrozenSet();
    }

    /// <summary>Every codepoint of the text faces' atlases, in ascending blocks.</summary>
    public static ImmutableArray<int> Text { get; }

    public static bool Contains(int codepoint) => TextSet.Contains(codepoint);

    /// <summary>The codepoints of <see cref="Text"/> that <paramref name="face"/> has glyphs for (what its atlas needs).</summary>
    public static int[] For(FontFace face)
    {
        ArgumentNullException.ThrowIfNull(face);
        return [.. Text.Where(face.HasGlyph)];
    }

    private static void AddRange(List<int> list, int first, int last)
    {
        for (int c = first; c <= last; c++)
        {
            list.Add(c);
        }
    }
}
