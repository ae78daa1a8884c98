using System.Numerics;
using System.Text;
using Quillmere.Engine.Rendering;

namespace Quillmere.Engine.UI.Text;

/// <summary>How a laid-out line ends.</summary>
public enum TextLineBreak
{
    /// <summary>The text ends here.</summary>
    End,

    /// <summary>An explicit "\n".</summary>
    Newline,

    /// <summary>Wrapped at a space (the spaces are not part of either line).</summary>
    Wrap,

    /// <summary>Broken inside a word that is wider than the line.</summary>
    Forced,
}

/// <summary>
/// One laid-out line. <see cref="Start"/> and <see cref="End"/> index the plain text (the mark-up with tags removed);
/// <see cref="X"/>, <see cref="Top"/> and <see cref="Baseline"/> are relative to the box's top-left.
/// </summary>
public readonly record struct TextLine(string Text, int Start, int End, TextLineBreak Break, float X, float Top, float Baseline, float Width, float Height, int FirstGlyph, int GlyphCount);

/// <summary>A glyph to draw with its pen at <see cref="Origin"/> (left end of the baseline, box-relative).</summary>
public readonly record struct PositionedGlyph(int Codepoint, FontFace Face, float Size, Vector2 Origin, Color? Color, bool IgnoreTint, int RunIndex)
{
    public Color Resolve(Color labelColor) => TextColors.Resolve(Color, IgnoreTint, labelColor);
}

public enum TextDecorationKind
{
    Underline,
    Strikethrough,
}

/// <summary>An underline or strike-through bar, box-relative.</summary>
public readonly record struct TextDecoration(RectF Rect, TextDecorationKind Kind, Color? Color, bool IgnoreTint)
{
    public Color Resolve(Color labelColor) => TextColors.Resolve(Color, IgnoreTint, labelColor);
}

/// <summary>The area of a link on one line, box-relative.</summary>
public readonly record struct LinkRegion(RectF Rect, string Link);

/// <summary>The outcome of <see cref="TextLayout.Layout(string, in TextLayoutOptions)"/>. Immutable.</summary>
public sealed class TextLayoutResult
{
    internal TextLayoutResult(TextLine[] lines, PositionedGlyph[] glyphs, TextDecoration[] decorations, LinkRegion[] links, Vector2 size, Vector2 boxSize, float finalFontSize, bool truncated)
    {
        Lines = lines;
        Glyphs = glyphs;
        Decorations = decorations;
        LinkRegions = links;
        Size = size;
        BoxSize = boxSize;
        FinalFontSize = finalFontSize;
        IsTruncated = truncated;
    }

    public IReadOnlyList<TextLine> Lines { get; }

    /// <summary>Every visible glyph (spaces and control characters are not listed).</summary>
    public IReadOnlyList<PositionedGlyph> Glyphs { get; }

    public IReadOnlyList<TextDecoration> Decorations { get; }

    public IReadOnlyList<LinkRegion> LinkRegions { get; }

    /// <summary>Width of the widest line and height of the shown lines.</summary>
    public Vector2 Size { get; }

    /// <summary>The box the positions refer to: the given width and height where set, grown to the text where the overflow mode says so.</summary>
    public Vector2 BoxSize { get; }

    /// <summary>The size the text was laid out at (smaller than asked after shrinking).</summary>
    public float FinalFontSize { get; }

    /// <summary>True when clamping dropped text.</summary>
    public bool IsTruncated { get; }

    /// <summary>The shown text, lines joined with "\n".</summary>
    public string Text => string.Join('\n', Lines.Select(l => l.Text));

    /// <summary>The link value under a box-relative point, or null.</summary>
    public string? LinkAt(Vector2 pointInBox)
    {
        foreach (LinkRegion region in LinkRegions)
        {
            if (region.Rect.Contains(pointInBox))
            {
                return region.Link;
            }
        }

        return null;
    }

    /// <summary>
    /// The mark-up this layout was made from, with its automatic line breaks written in: the spaces at each wrap
    /// become one "\n" and a "\n" is inserted where a word was broken. Tags are kept.
    /// </summary>
    public string WithLineBreaks(string markup)
    {
        ArgumentNullException.ThrowIfNull(markup);
        var edits = new List<(int Start, int End)>();
        for (int i = 0; i + 1 < Lines.Count; i++)
        {
            TextLine line = Lines[i];
            if (line.Break == TextLineBreak.Wrap)
            {
                edits.Add((line.End, Lines[i + 1].Start));
            }
            else if (line.Break == TextLineBreak.Forced)
            {
                edits.Add((line.End, line.End));
            }
        }

        if (edits.Count == 0)
        {
            return markup;
        }

        var sb = new StringBuilder(markup.Length + edits.Count);
        int plain = 0, next = 0;
        var scanner = new MarkupScanner(markup);
        while (scanner.Next(out MarkupToken t))
        {
            if (t.Kind == MarkupTokenKind.Text)
            {
                for (int k = t.Start; k < t.Start + t.Length; k++)
                {
                    if (Keep(ref next, plain++))
                    {
                        sb.Append(markup[k]);
                    }
                }
            }
            else if (t.Kind == MarkupTokenKind.LiteralBracket)
            {
                if (Keep(ref next, plain++))
                {
                    sb.Append(markup, t.Start, t.Length);
                }
            }
            else
            {
                sb.Append(markup, t.Start, t.Length);
            }
        }

        return sb.ToString();

        // Writes the break that starts at plain offset p and says whether the character at p stays.
        bool Keep(ref int edit, int p)
        {
            while (edit < edits.Count && edits[edit].End <= p && edits[edit].Start < p)
            {
                edit++;
            }

            if (edit >= edits.Count || p < edits[edit].Start)
            {
                return true;
            }

            var (start, end) = edits[edit];
            if (p == start)
            {
                sb.Append('\n');
            }

            if (start == end)
            {
                edit++;
                return true;
            }

            return false;
        }
    }
}
