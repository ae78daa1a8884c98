using System.Text;

namespace Quillmere.Engine.UI.Text;

/// <summary>Helpers for label mark-up; see <see cref="MarkupParser"/> for the tags.</summary>
public static class Markup
{
    /// <summary>
    /// Makes any text display literally: every "[" becomes "[[]", which reads back as one "[". Use it for every
    /// string that comes from the network, a puzzle file or the player before putting it into mark-up.
    /// </summary>
    public static string Escape(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return text.Contains('[', StringComparison.Ordinal) ? text.Replace("[", "[[]", StringComparison.Ordinal) : text;
    }

    /// <summary>The text a reader sees: tags removed, escapes resolved.</summary>
    public static string Strip(string markup)
    {
        ArgumentNullException.ThrowIfNull(markup);
        if (!markup.Contains('[', StringComparison.Ordinal))
        {
            return markup;
        }

        var sb = new StringBuilder(markup.Length);
        var scanner = new MarkupScanner(markup);
        while (scanner.Next(out MarkupToken t))
        {
            if (t.Kind == MarkupTokenKind.Text)
            {
                sb.Append(markup, t.Start, t.Length);
            }
            else if (t.Kind == MarkupTokenKind.LiteralBracket)
            {
                sb.Append('[');
            }
        }

        return sb.ToString();
    }
}
