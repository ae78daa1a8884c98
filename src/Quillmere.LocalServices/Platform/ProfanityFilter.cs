using System.Globalization;
using System.Text;

namespace Quillmere.LocalServices.Platform;

/// <summary>
/// The word check behind "/basic/chat/profanityAssert": a text is refused when one of its words, or the whole text
/// with everything but letters and digits taken out ("b.a.d", "b a d"), is on the list. Case, accents and width do
/// not matter.
/// </summary>
internal sealed class ProfanityFilter
{
    private readonly HashSet<string> _words;

    public ProfanityFilter(IEnumerable<string> words)
    {
        ArgumentNullException.ThrowIfNull(words);
        _words = new HashSet<string>(words.Select(Fold).Where(w => w.Length > 0), StringComparer.Ordinal);
    }

    public bool IsAcceptable(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var folded = Fold(text);
        if (_words.Contains(folded))
        {
            return false;
        }

        var word = new StringBuilder();
        var joined = new StringBuilder();
        foreach (var rune in text.EnumerateRunes())
        {
            if (Rune.IsLetterOrDigit(rune))
            {
                word.Append(rune.ToString());
                joined.Append(rune.ToString());
            }
            else if (word.Length > 0)
            {
                if (_words.Contains(Fold(word.ToString())))
                {
                    return false;
                }

                word.Clear();
            }
        }

        return !(word.Length > 0 && _words.Contains(Fold(word.ToString()))) && !_words.Contains(Fold(joined.ToString()));
    }

    /// <summary>Lower case without accents, in the compatibility form (so full-width letters are plain ones).</summary>
    private static string Fold(string text)
    {
        var decomposed = text.Trim().Normalize(NormalizationForm.FormKD);
        var plain = new StringBuilder(decomposed.Length);
        foreach (var ch in decomposed)
        {
            if (CharUnicodeInfo.GetUnicodeCategory(ch) != UnicodeCategory.NonSpacingMark)
            {
                plain.Append(char.ToLowerInvariant(ch));
            }
        }

        return plain.ToString();
    }
}
