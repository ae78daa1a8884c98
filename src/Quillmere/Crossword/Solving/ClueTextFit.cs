using System.Text;
using Quillmere.Engine.UI;
using Quillmere.Engine.UI.Text;

namespace Crossword.Solving;

/// <summary>
/// Fits a clue's mark-up to its label as laid out now: a long hyphenated word wraps at a hyphen rather than being
/// shrunk or cut inside, and the last line never holds one short word alone. The clue bar and the clue list's rows
/// use it after every change of their text or size.
/// </summary>
public static class ClueTextFit
{
    /// <summary>Fewest characters the words moved down to a lone last word must hold together.</summary>
    public const int WIDOW_MIN_CHARACTERS = 2;

    /// <summary>Refits the label's text in place and answers its number of lines.</summary>
    public static int FormatClueText(Label label)
    {
        ArgumentNullException.ThrowIfNull(label);
        string text = label.Text;
        TextLayoutResult layout = label.Layout;
        if (HasHyphen(text))
        {
            string spaced = MapText(text, c => c == '-' ? "- " : null);
            label.Text = spaced;
            TextLayoutResult spacedLayout = label.Layout;
            bool brokeInsideWord = layout.Lines.Any(l => l.Break == TextLineBreak.Forced);
            if (brokeInsideWord || spacedLayout.FinalFontSize > layout.FinalFontSize)
            {
                // Fewer spaces may let a shrinking label grow again and break elsewhere: a space then left inside a
                // line goes too, until the hyphens that keep one all end lines.
                text = KeepHyphenSpacesAtLineEnds(spacedLayout, spaced);
                for (int pass = 0; pass < 3; pass++)
                {
                    label.Text = text;
                    string again = KeepHyphenSpacesAtLineEnds(label.Layout, text);
                    if (again == text)
                    {
                        break;
                    }

                    text = again;
                }
            }

            label.Text = text;
            layout = label.Layout;
        }

        string[] lines = layout.WithLineBreaks(text).Split('\n');
        if (lines.Length <= 1 || Markup.Strip(lines[^1]).Contains(' ', StringComparison.Ordinal))
        {
            return lines.Length;
        }

        if (FixWidow(lines[^2], lines[^1]) is { } fixedLines)
        {
            (lines[^2], lines[^1]) = fixedLines;
            label.Text = string.Join('\n', lines);
        }

        return lines.Length;
    }

    /// <summary>
    /// The text laid out with a space after every hyphen, with that space kept only where a line now ends there.
    /// A word broken inside because it fits no line is joined again without a space.
    /// </summary>
    private static string KeepHyphenSpacesAtLineEnds(TextLayoutResult layout, string spaced)
    {
        string[] lines = layout.WithLineBreaks(spaced).Split('\n');
        var sb = new StringBuilder(spaced.Length);
        for (int i = 0; i < lines.Length; i++)
        {
            if (i > 0)
            {
                sb.Append(layout.Lines[i - 1].Break == TextLineBreak.Forced ? "" : " ");
            }

            sb.Append(MapText(lines[i], _ => null, dropSpaceAfterHyphen: true));
        }

        return sb.ToString();
    }

    /// <summary>
    /// Moves whole words from the end of the line before to the front of a lone last word until they hold
    /// <see cref="WIDOW_MIN_CHARACTERS"/>; none when the line before runs out of words or would end up shorter.
    /// </summary>
    private static (string Before, string Last)? FixWidow(string before, string last)
    {
        string rest = before;
        string moved = "";
        while (Markup.Strip(moved).Replace(" ", "", StringComparison.Ordinal).Length < WIDOW_MIN_CHARACTERS)
        {
            int space = LastSpaceOutsideTags(rest);
            if (space < 0)
            {
                return null;
            }

            moved = moved.Length == 0 ? rest[(space + 1)..] : rest[(space + 1)..] + " " + moved;
            rest = rest[..space];
        }

        string newLast = moved + " " + last;
        return Markup.Strip(newLast).Length > Markup.Strip(rest).Length ? null : (rest, newLast);
    }

    private static bool HasHyphen(string markup)
    {
        bool found = false;
        MapText(markup, c =>
        {
            found |= c == '-';
            return null;
        });
        return found;
    }

    private static int LastSpaceOutsideTags(string markup)
    {
        int last = -1;
        Walk(markup, (i, inText) =>
        {
            if (inText && markup[i] == ' ')
            {
                last = i;
            }
        });
        return last;
    }

    /// <summary>
    /// The mark-up with each character of its text (not of its tags or escapes) replaced where
    /// <paramref name="replace"/> answers a string; optionally without the space that follows a hyphen.
    /// </summary>
    private static string MapText(string markup, Func<char, string?> replace, bool dropSpaceAfterHyphen = false)
    {
        var sb = new StringBuilder(markup.Length + 8);
        bool afterHyphen = false;
        Walk(markup, (i, inText) =>
        {
            char c = markup[i];
            if (!inText)
            {
                sb.Append(c);
                return;
            }

            if (dropSpaceAfterHyphen && afterHyphen && c == ' ')
            {
                afterHyphen = false;
                return;
            }

            afterHyphen = c == '-';
            sb.Append(replace(c) ?? c.ToString());
        });
        return sb.ToString();
    }

    /// <summary>
    /// Visits every character, telling text from mark-up: the escape "[[]" and every bracketed tag are mark-up,
    /// since clue texts reach labels escaped and only the app's own tags are left unescaped.
    /// </summary>
    private static void Walk(string markup, Action<int, bool> visit)
    {
        int i = 0;
        while (i < markup.Length)
        {
            if (markup[i] == '[')
            {
                int end = string.CompareOrdinal(markup, i, "[[]", 0, 3) == 0 ? i + 2 : markup.IndexOf(']', i);
                if (end < 0)
                {
                    end = markup.Length - 1;
                }

                for (int k = i; k <= end; k++)
                {
                    visit(k, false);
                }

                i = end + 1;
                continue;
            }

            visit(i, true);
            i++;
        }
    }
}
