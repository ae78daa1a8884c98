/*
 * Turns label mark-up into a flat list of styled text runs. Parse pulls tokens from a
 * MarkupScanner and holds the open tags as state: counters for the on/off styles, and stacks for
 * colours, links and keep-colour scopes. Tag tokens only change that state; text goes to Append,
 * which snapshots the state into a style and collects characters until the style differs. Flush
 * writes the collected characters out as one run, and is called once more at the end for the last
 * stretch.
 */
using System.Text;
using Quillmere.Engine.Rendering;

namespace Quillmere.Engine.UI.Text;

/// <summary>
/// Reads label mark-up: [b] [i] [u] [s] and their closers, [RRGGBB] (or [RRGGBBAA]) to push a colour and [-] to pop
/// it, [c]…[/c] to keep mark-up colours untinted (colours pushed inside end with it), [url=value]…[/url] for links.
/// Tags ignore case and nest; closers without an opener do nothing; unknown or malformed tags show as text.
/// </summary>
public static class MarkupParser
{
    /// <summary>
    /// Empty text, or mark-up that holds only tags, gives an empty list, since a run is added only
    /// when characters were collected.
    /// </summary>
    public static IReadOnlyList<TextRun> Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var runs = new List<TextRun>();
        var pending = new StringBuilder();
        TextRun? pendingStyle = null;
        int bold = 0, italic = 0, underline = 0, strike = 0;
        var colors = new List<Color>();
        var links = new List<string>();
        var keepScopes = new List<int>();

        var scanner = new MarkupScanner(text);
        while (scanner.Next(out MarkupToken t))
        {
            switch (t.Kind)
            {
                case MarkupTokenKind.Text:
                    Append(text.AsSpan(t.Start, t.Length));
                    break;
                case MarkupTokenKind.LiteralBracket:
                    Append("[");
                    break;
                // Counters rather than flags let a tag nest: after two openers and one closer the
                // text is still bold. Math.Max keeps a stray closer from reaching -1, which would
                // cancel the next opener.
                case MarkupTokenKind.Bold: bold++; break;
                case MarkupTokenKind.BoldEnd: bold = Math.Max(0, bold - 1); break;
                case MarkupTokenKind.Italic: italic++; break;
                case MarkupTokenKind.ItalicEnd: italic = Math.Max(0, italic - 1); break;
                case MarkupTokenKind.Underline: underline++; break;
                case MarkupTokenKind.UnderlineEnd: underline = Math.Max(0, underline - 1); break;
                case MarkupTokenKind.Strike: strike++; break;
                case MarkupTokenKind.StrikeEnd: strike = Math.Max(0, strike - 1); break;
                case MarkupTokenKind.Color: colors.Add(t.Color); break;
                case MarkupTokenKind.ColorEnd:
                    if (colors.Count > 0)
                    {
                        colors.RemoveAt(colors.Count - 1);
                    }

                    break;
                case MarkupTokenKind.KeepColor: keepScopes.Add(colors.Count); break;
                case MarkupTokenKind.KeepColorEnd:
                    if (keepScopes.Count > 0)
                    {
                        // The scope stored how many colours were open at its start, and going back
                        // to that count drops those pushed inside. The count can already be lower,
                        // because a [-] inside the scope may pop an outer colour; RemoveRange
                        // would then get a negative count.
                        int depth = keepScopes[^1];
                        keepScopes.RemoveAt(keepScopes.Count - 1);
                        if (colors.Count > depth)
                        {
                            colors.RemoveRange(depth, colors.Count - depth);
                        }
                    }

                    break;
                case MarkupTokenKind.Link: links.Add(t.Link!); break;
                case MarkupTokenKind.LinkEnd:
                    if (links.Count > 0)
                    {
                        links.RemoveAt(links.Count - 1);
                    }

                    break;
            }
        }

        Flush();
        return runs;

        void Append(ReadOnlySpan<char> s)
        {
            var style = new TextRun("")
            {
                Bold = bold > 0,
                Italic = italic > 0,
                Underline = underline > 0,
                Strikethrough = strike > 0,
                Color = colors.Count > 0 ? colors[^1] : null,
                IgnoreTint = keepScopes.Count > 0,
                Link = links.Count > 0 ? links[^1] : null,
            };
            // Styles are compared only when text arrives, so a closer directly followed by the
            // same opener does not split a run.
            if (pendingStyle is not null && !pendingStyle.SameStyle(style))
            {
                Flush();
            }

            pendingStyle = style;
            pending.Append(s);
        }

        void Flush()
        {
            if (pendingStyle is not null && pending.Length > 0)
            {
                runs.Add(pendingStyle with { Text = pending.ToString() });
            }

            pending.Clear();
            pendingStyle = null;
        }
    }
}
