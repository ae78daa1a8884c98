/*
 * Cuts label mark-up into a stream of tokens that point into the source. Next walks to each "["
 * and asks TryTag whether a known tag starts there; if not, the bracket stays part of the
 * surrounding text. The position and the cached "]" index live in the struct, so a caller keeps
 * one scanner in a mutable local and calls Next until it returns false; a copy would advance on
 * its own.
 */
using Quillmere.Engine.Rendering;

namespace Quillmere.Engine.UI.Text;

internal enum MarkupTokenKind
{
    /// <summary>Literal text: the source slice is shown as it is.</summary>
    Text,

    /// <summary>The escape "[[]", shown as one "[".</summary>
    LiteralBracket,
    Bold,
    BoldEnd,
    Italic,
    ItalicEnd,
    Underline,
    UnderlineEnd,
    Strike,
    StrikeEnd,
    KeepColor,
    KeepColorEnd,
    Color,
    ColorEnd,
    Link,
    LinkEnd,
}

/// <summary>
/// Start and Length count UTF-16 units of the source. A tag's Length includes both brackets, which
/// is how Next steps past it. Color is set only for the Color kind, and Link only for the Link
/// kind.
/// </summary>
internal readonly record struct MarkupToken(MarkupTokenKind Kind, int Start, int Length, Color Color = default, string? Link = null);

/// <summary>
/// Splits mark-up into literal text and tags. Tags are case-insensitive; a "[" that does not open a known, well-formed
/// tag is literal text, so "[x]" or "[12345]" show as typed.
/// </summary>
internal struct MarkupScanner
{
    private readonly string _text;
    private int _pos;

    // Nearest "]" at or after the last search start (or −1 when there is none), so "[[[[…" stays linear.
    private int _close;

    public MarkupScanner(string text)
    {
        _text = text;
        _pos = 0;
        // -2 stands for "not searched yet"; -1 would tell TryTag that no "]" is left.
        _close = -2;
    }

    public bool Next(out MarkupToken token)
    {
        int start = _pos;
        int i = start;
        while (i < _text.Length)
        {
            i = _text.IndexOf('[', i);
            if (i < 0)
            {
                i = _text.Length;
                break;
            }

            if (TryTag(i, out MarkupToken tag))
            {
                if (i > start)
                {
                    // Literal text first; the tag is found again on the next call.
                    _pos = i;
                    token = new MarkupToken(MarkupTokenKind.Text, start, i - start);
                    return true;
                }

                _pos = i + tag.Length;
                token = tag;
                return true;
            }

            // In "[[b]" the first bracket has the body "[b", which is no tag. Moving on by one
            // finds the bold tag at index 1, and the skipped bracket comes out as text.
            i++;
        }

        // What is left becomes the last text token; with nothing left the token is empty and the
        // result false.
        _pos = _text.Length;
        token = new MarkupToken(MarkupTokenKind.Text, start, i - start);
        return i > start;
    }

    private bool TryTag(int open, out MarkupToken token)
    {
        token = default;
        // Openers are tried from left to right, so a cached "]" beyond this one is still its
        // nearest.
        if (_close != -1 && _close <= open)
        {
            _close = _text.IndexOf(']', open + 1);
        }

        if (_close < 0)
        {
            return false;
        }

        ReadOnlySpan<char> body = _text.AsSpan(open + 1, _close - open - 1);
        int length = body.Length + 2;
        MarkupTokenKind? kind = body switch
        {
            "[" => MarkupTokenKind.LiteralBracket,
            "-" => MarkupTokenKind.ColorEnd,
            _ when Is(body, "b") => MarkupTokenKind.Bold,
            _ when Is(body, "/b") => MarkupTokenKind.BoldEnd,
            _ when Is(body, "i") => MarkupTokenKind.Italic,
            _ when Is(body, "/i") => MarkupTokenKind.ItalicEnd,
            _ when Is(body, "u") => MarkupTokenKind.Underline,
            _ when Is(body, "/u") => MarkupTokenKind.UnderlineEnd,
            _ when Is(body, "s") => MarkupTokenKind.Strike,
            _ when Is(body, "/s") => MarkupTokenKind.StrikeEnd,
            _ when Is(body, "c") => MarkupTokenKind.KeepColor,
            _ when Is(body, "/c") => MarkupTokenKind.KeepColorEnd,
            _ when Is(body, "/url") => MarkupTokenKind.LinkEnd,
            _ => null,
        };
        if (kind is { } k)
        {
            token = new MarkupToken(k, open, length);
            return true;
        }

        // The value runs to the first "]", so it cannot contain one. An empty value fails the
        // length test and the tag shows as text.
        if (body.Length > 4 && body[..4].Equals("url=", StringComparison.OrdinalIgnoreCase))
        {
            token = new MarkupToken(MarkupTokenKind.Link, open, length, Link: body[4..].ToString());
            return true;
        }

        if (body.Length is 6 or 8 && IsHex(body) && Color.FromHex(body) is { } color)
        {
            token = new MarkupToken(MarkupTokenKind.Color, open, length, color);
            return true;
        }

        return false;
    }

    private static bool Is(ReadOnlySpan<char> body, string tag) => body.Equals(tag, StringComparison.OrdinalIgnoreCase);

    private static bool IsHex(ReadOnlySpan<char> s)
    {
        foreach (char c in s)
        {
            if (!char.IsAsciiHexDigit(c))
            {
                return false;
            }
        }

        return true;
    }
}
