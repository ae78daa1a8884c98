using Quillmere.Engine.Rendering;

namespace Quillmere.Engine.UI.Text;

/// <summary>
/// A text family: up to four styled faces plus an ordered list of fallback faces that supply the codepoints the styled
/// faces lack (symbols such as ✓ and ★). Missing styles fall back to the regular face.
/// </summary>
public sealed class Typeface
{
    private readonly FontFace[] _fallbacks;

    public Typeface(FontFace regular, FontFace? bold = null, FontFace? italic = null, FontFace? boldItalic = null, IEnumerable<FontFace>? fallbacks = null)
    {
        ArgumentNullException.ThrowIfNull(regular);
        Regular = regular;
        Bold = bold ?? regular;
        Italic = italic ?? regular;
        BoldItalic = boldItalic ?? bold ?? italic ?? regular;
        _fallbacks = fallbacks is null ? [] : [.. fallbacks];
    }

    public string FamilyName => Regular.FamilyName;

    public FontFace Regular { get; }

    public FontFace Bold { get; }

    public FontFace Italic { get; }

    public FontFace BoldItalic { get; }

    public IReadOnlyList<FontFace> Fallbacks => _fallbacks;

    /// <summary>Every distinct face of the family, styled faces first.</summary>
    public IEnumerable<FontFace> Faces => new[] { Regular, Bold, Italic, BoldItalic }.Concat(_fallbacks).Distinct();

    public FontFace Styled(bool bold, bool italic) => (bold, italic) switch
    {
        (true, true) => BoldItalic,
        (true, false) => Bold,
        (false, true) => Italic,
        _ => Regular,
    };

    /// <summary>
    /// The face that draws <paramref name="codepoint"/> in the given style: the styled face, else the regular face,
    /// else the first fallback that has it; when none has it, the styled face (which draws its missing-glyph box).
    /// </summary>
    public FontFace FaceFor(int codepoint, bool bold, bool italic)
    {
        FontFace styled = Styled(bold, italic);
        if (styled.HasGlyph(codepoint))
        {
            return styled;
        }

        if (Regular.HasGlyph(codepoint))
        {
            return Regular;
        }

        foreach (FontFace face in _fallbacks)
        {
            if (face.HasGlyph(codepoint))
            {
                return face;
            }
        }

        return styled;
    }

    /// <summary>True when some face of the family draws the codepoint.</summary>
    public bool HasGlyph(int codepoint) => FaceFor(codepoint, false, false).HasGlyph(codepoint);

    public override string ToString() => FamilyName;
}
