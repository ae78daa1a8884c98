/*
 * Places styled text as glyphs, underline and strike bars and link areas inside a box. Layout
 * checks the options, BuildItems turns the runs into one item per codepoint with size-independent
 * metrics, and Arrange breaks them into lines, shrinking the font or dropping lines as the
 * overflow mode asks. Emit then aligns the lines and builds the result, after CutForEllipsis has
 * made room for "…" where lines were dropped. The steps share one Scratch per thread and depend on
 * this order, since each reads what the earlier ones left there. A wrap width or maximum height of
 * 0 means no limit.
 */
using System.Numerics;
using Quillmere.Engine.Rendering;

namespace Quillmere.Engine.UI.Text;

/// <summary>
/// Lays text out in a box from the fonts' own metrics. A pure function of its inputs: the same text and options
/// always give the same result, in the headless host and in the window alike.
/// </summary>
/// <remarks>
/// Lines are <see cref="TextLayoutOptions.FontSize"/> tall plus <see cref="TextLayoutOptions.LineSpacing"/> between
/// them; the baseline sits at the regular face's ascent below the line's top. Lines wrap at spaces; a word wider than
/// the line is broken after the last glyph that fits; "\n" always breaks.
/// </remarks>
public static class TextLayout
{
    private const char EllipsisChar = '\u2026';

    // Slack for float sums, so text measured to exactly the box width still fits.
    private const float Epsilon = 0.01f;

    /// <summary>
    /// One set of buffers per thread is reused without locks. Layout clears it on leaving, so
    /// nothing called during a layout may start another one on the same thread.
    /// </summary>
    [ThreadStatic]
    private static Scratch? t_scratch;

    public static TextLayoutResult Layout(string markup, in TextLayoutOptions options) =>
        Layout(MarkupParser.Parse(markup ?? throw new ArgumentNullException(nameof(markup))), options);

    public static TextLayoutResult Layout(IReadOnlyList<TextRun> runs, in TextLayoutOptions options)
    {
        ArgumentNullException.ThrowIfNull(runs);
        if (options.Typeface is null)
        {
            throw new ArgumentException("Options need a typeface", nameof(options));
        }

        // The negated comparison also rejects NaN, for which "greater than" is false.
        if (!(options.FontSize > 0) || float.IsInfinity(options.FontSize))
        {
            throw new ArgumentOutOfRangeException(nameof(options), options.FontSize, "Font size must be positive");
        }

        Scratch s = t_scratch ??= new Scratch();
        try
        {
            string plain = BuildItems(s, runs, options.Typeface);
            return Arrange(s, runs, plain, options);
        }
        finally
        {
            // Runs after a throw as well. The result is not affected, because Emit copies the
            // lists into new collections.
            s.Reset();
        }
    }

    private static TextLayoutResult Arrange(Scratch s, IReadOnlyList<TextRun> runs, string plain, in TextLayoutOptions o)
    {
        // ResizeFreely drops both limits and ResizeHeight only the height. A negative limit
        // becomes 0, which the later steps read as unlimited.
        bool freely = o.Overflow == TextOverflow.ResizeFreely;
        float wrapWidth = freely ? 0 : Math.Max(0, o.MaxWidth);
        float maxHeight = o.Overflow is TextOverflow.ResizeFreely or TextOverflow.ResizeHeight ? 0 : Math.Max(0, o.MaxHeight);

        float size = o.FontSize;
        BreakLines(s, size, wrapWidth);
        if (o.Overflow == TextOverflow.ShrinkContent)
        {
            // The lower bound keeps the size above zero; the upper one keeps a minimum larger than
            // FontSize from enlarging the text.
            float min = Math.Clamp(o.MinFontSize, float.Epsilon, o.FontSize);
            // A step of zero or less would never reach the minimum and the loop would not end, so
            // it becomes 1.
            float step = o.ShrinkStep > 0 ? o.ShrinkStep : 1f;
            // Each smaller size needs its own line breaks before it can be tested. With size 20,
            // minimum 13 and step 4 the sizes are 20, 16 and 13, and 13 is kept without another
            // test.
            while (size > min && !Fits(s, size, o.LineSpacing, wrapWidth, maxHeight))
            {
                size = Math.Max(min, size - step);
                BreakLines(s, size, wrapWidth);
            }
        }

        int shown = s.Lines.Count;
        bool truncated = false;
        // A negative LineSpacing can bring the distance between lines to zero or below, where the
        // division has no meaning, so such text is not clamped.
        if (o.Overflow == TextOverflow.ClampContent && maxHeight > 0 && shown > 1 && size + o.LineSpacing > 0)
        {
            // The first line always shows: a box a little shorter than one line should not come out empty.
            int fit = (int)MathF.Floor((maxHeight + o.LineSpacing + Epsilon) / (size + o.LineSpacing));
            // n lines need n * size + (n - 1) * spacing, so one spacing is added to the height
            // before dividing. Size 20, spacing 4 and height 70 give 74.01 / 24, so 3 lines, which
            // take 68.
            fit = Math.Clamp(fit, 1, shown);
            if (fit < shown)
            {
                s.Lines.RemoveRange(fit, shown - fit);
                shown = fit;
                truncated = true;
            }
        }

        return Emit(s, runs, plain, o, size, wrapWidth, maxHeight, truncated);
    }

    /// <summary>
    /// Judges the lines of the latest BreakLines call, which must have used this same size. A
    /// forced break counts as a misfit because it means a word was cut, which a smaller size may
    /// avoid.
    /// </summary>
    private static bool Fits(Scratch s, float size, float spacing, float wrapWidth, float maxHeight)
    {
        if (maxHeight > 0 && ContentHeight(s.Lines.Count, size, spacing) > maxHeight + Epsilon)
        {
            return false;
        }

        if (wrapWidth > 0)
        {
            foreach (LineSpan line in s.Lines)
            {
                if (line.Break == TextLineBreak.Forced)
                {
                    return false;
                }
            }
        }

        return true;
    }

    private static float ContentHeight(int lines, float size, float spacing) => lines == 0 ? 0 : (lines * size) + ((lines - 1) * spacing);

    /// <summary>Turns runs into items (one per codepoint) with advances and kerning per unit of size.</summary>
    private static string BuildItems(Scratch s, IReadOnlyList<TextRun> runs, Typeface typeface)
    {
        string plain = runs.Count == 1 ? runs[0].Text : string.Concat(runs.Select(r => r.Text));
        // The number of UTF-16 units is the upper limit for items, since a surrogate pair makes
        // one item of two units.
        s.EnsureItems(plain.Length);
        int n = 0, offset = 0;
        FontFace? prevFace = null;
        int prevGlyph = 0;
        for (int r = 0; r < runs.Count; r++)
        {
            TextRun run = runs[r];
            string text = run.Text;
            for (int i = 0; i < text.Length; i++)
            {
                // Taken before the low surrogate is skipped, so PlainIndex points at the first
                // unit of a pair.
                int at = offset + i;
                char ch = text[i];
                int cp = ch;
                if (char.IsHighSurrogate(ch) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                {
                    cp = char.ConvertToUtf32(ch, text[i + 1]);
                    i++;
                }
                else if (char.IsSurrogate(ch))
                {
                    cp = 0xFFFD;
                }

                ItemKind kind = Classify(cp, text, i);
                ref Item item = ref s.Items[n++];
                item = new Item { Codepoint = cp, Run = r, PlainIndex = at, Kind = kind };
                if (kind is ItemKind.Newline or ItemKind.Skip)
                {
                    // Kerning applies only between direct neighbours of one face, so a line break
                    // or ignored character ends the pair.
                    prevFace = null;
                    continue;
                }

                FontFace face = typeface.FaceFor(cp, run.Bold, run.Italic);
                int glyph = face.GlyphIndex(cp);
                float unit = face.Scale(1f);
                item.Face = face;
                // Stored for size 1, so a shrink pass only multiplies and need not ask the fonts
                // again.
                item.Advance = face.AdvanceUnits(glyph) * unit;
                item.Kern = ReferenceEquals(face, prevFace) ? face.KerningUnits(prevGlyph, glyph) * unit : 0f;
                prevFace = face;
                prevGlyph = glyph;
            }

            offset += text.Length;
        }

        s.ItemCount = n;
        return plain;
    }

    /// <summary>
    /// The order of the arms matters: line feed, carriage return and tab would otherwise fall into
    /// the control range. In "\r\n" the "\r" is ignored and the "\n" breaks, so the pair ends one
    /// line, while a lone "\r" breaks by itself. A no-break space (U+00A0) matches neither the
    /// space nor the skip arms, so it counts as a glyph and offers no wrap point.
    /// </summary>
    private static ItemKind Classify(int cp, string text, int i) => cp switch
    {
        '\n' => ItemKind.Newline,
        '\r' => i + 1 < text.Length && text[i + 1] == '\n' ? ItemKind.Skip : ItemKind.Newline,
        ' ' or '\t' => ItemKind.Space,
        '\u00AD' or '\u200B' or '\u200C' or '\u200D' or '\u2060' or '\uFEFF' => ItemKind.Skip,
        < 0x20 or (>= 0x7F and < 0xA0) => ItemKind.Skip,
        _ => ItemKind.Glyph,
    };

    /// <summary>Greedy line breaking at <paramref name="size"/>; fills <see cref="Scratch.Lines"/>.</summary>
    private static void BreakLines(Scratch s, float size, float wrapWidth)
    {
        s.Lines.Clear();
        Item[] items = s.Items;
        int n = s.ItemCount;
        // Empty text gives no lines at all, not one empty line.
        if (n == 0)
        {
            return;
        }

        float limit = wrapWidth > 0 ? wrapWidth + Epsilon : float.PositiveInfinity;
        int start = 0;
        while (true)
        {
            // x is the pen including spaces, contentWidth the pen after the last glyph, and
            // widthBeforeSpaces the width the line has if it ends at the latest gap. Keeping them
            // apart leaves trailing spaces out of the measured width.
            float x = 0, contentWidth = 0, widthBeforeSpaces = 0;
            int spaceRun = -1;
            bool content = false, inSpaces = false;
            int j = start;
            bool broke = false;
            for (; j < n; j++)
            {
                ref Item item = ref items[j];
                if (item.Kind == ItemKind.Newline)
                {
                    break;
                }

                if (item.Kind == ItemKind.Skip)
                {
                    continue;
                }

                // The first item of a line has no left neighbour, so its kerning is dropped. Width
                // and Emit follow the same rule, which keeps measured and drawn widths in step.
                float w = (item.Advance + (j > start ? item.Kern : 0)) * size;
                if (item.Kind == ItemKind.Space)
                {
                    // Only a gap that follows a glyph is a wrap point, so leading spaces just
                    // widen the line. Spaces cannot overflow it, because the limit is tested for
                    // glyphs only.
                    if (content && !inSpaces)
                    {
                        spaceRun = j;
                        widthBeforeSpaces = contentWidth;
                        inSpaces = true;
                    }

                    x += w;
                    continue;
                }

                // Requiring content puts at least one glyph on a line before it may overflow, so a
                // glyph wider than the box cannot stall the loop. With items 10 wide and a limit
                // of 45, "aa bb" overflows at the second b (50): the line ends before the space
                // with width 20, and the next starts at the first b. "abcdef" has no gap and is
                // cut after d.
                if (content && x + w > limit)
                {
                    if (spaceRun >= 0)
                    {
                        int next = spaceRun;
                        while (next < j && items[next].Kind is ItemKind.Space or ItemKind.Skip)
                        {
                            next++;
                        }

                        s.Lines.Add(new LineSpan(start, spaceRun, TextLineBreak.Wrap, widthBeforeSpaces));
                        start = next;
                    }
                    else
                    {
                        s.Lines.Add(new LineSpan(start, j, TextLineBreak.Forced, contentWidth));
                        start = j;
                    }

                    broke = true;
                    break;
                }

                x += w;
                content = true;
                contentWidth = x;
                inSpaces = false;
            }

            if (broke)
            {
                continue;
            }

            if (j >= n)
            {
                s.Lines.Add(new LineSpan(start, n, TextLineBreak.End, contentWidth));
                return;
            }

            s.Lines.Add(new LineSpan(start, j, TextLineBreak.Newline, contentWidth));
            start = j + 1;
            if (start >= n)
            {
                // A trailing "\n" opens one more, empty line.
                s.Lines.Add(new LineSpan(n, n, TextLineBreak.End, 0));
                return;
            }
        }
    }

    private static TextLayoutResult Emit(Scratch s, IReadOnlyList<TextRun> runs, string plain, in TextLayoutOptions o, float size, float wrapWidth, float maxHeight, bool truncated)
    {
        Item[] items = s.Items;
        int count = s.ItemCount;
        FontFace primary = o.Typeface.Regular;
        float ascent = primary.Ascent(size);
        int lineCount = s.Lines.Count;
        // Must come before the widths are read, because it shortens the last line and replaces its
        // width in the scratch.
        Ellipsis? ellipsis = truncated ? CutForEllipsis(s, runs, o.Typeface, size, wrapWidth) : null;

        float contentWidth = 0;
        foreach (LineSpan l in s.Lines)
        {
            contentWidth = Math.Max(contentWidth, l.Width);
        }

        float contentHeight = ContentHeight(lineCount, size, o.LineSpacing);
        float boxWidth = wrapWidth > 0 ? wrapWidth : contentWidth;
        float boxHeight = maxHeight > 0 ? maxHeight : contentHeight;
        // The offset goes negative when the text is taller than the box: content of 60 in a box of
        // 40 gives -10 for Middle and -20 for Bottom.
        float top = o.VerticalAlignment switch
        {
            TextVerticalAlignment.Middle => (boxHeight - contentHeight) / 2,
            TextVerticalAlignment.Bottom => boxHeight - contentHeight,
            _ => 0,
        };

        var lines = new TextLine[lineCount];
        List<PositionedGlyph> glyphs = s.Glyphs;
        List<TextDecoration> decorations = s.Decorations;
        List<LinkRegion> links = s.Links;
        // Both kinds of bar take their metrics from the regular face, so a bar stays level across
        // bold, italic and fallback glyphs.
        var bars = new Bars(
            primary.UnderlineOffset(size), primary.UnderlineThickness(size),
            -primary.StrikeoutOffset(size), primary.StrikeoutThickness(size),
            decorations);

        for (int li = 0; li < lineCount; li++)
        {
            LineSpan span = s.Lines[li];
            float lineTop = top + (li * (size + o.LineSpacing));
            float baseline = lineTop + ascent;
            int contentEnd = span.End;
            while (contentEnd > span.Start && items[contentEnd - 1].Kind is ItemKind.Space or ItemKind.Skip)
            {
                contentEnd--;
            }

            // span.Width leaves out trailing spaces, so they hang past the edge instead of
            // shifting the text.
            float x = o.Alignment switch
            {
                TextAlignment.Center => (boxWidth - span.Width) / 2,
                TextAlignment.Right => boxWidth - span.Width,
                _ => 0,
            };
            float extraPerSpace = 0;
            // Only lines cut by wrapping are stretched; the last line of a paragraph keeps its
            // natural spacing. With a wrap width of 100, a line of 88 and 3 spaces, each space
            // grows by 4, while the TextLine still reports 88.
            if (o.Alignment == TextAlignment.Justified && wrapWidth > 0 && span.Break is TextLineBreak.Wrap or TextLineBreak.Forced)
            {
                int spaces = 0;
                for (int k = span.Start; k < contentEnd; k++)
                {
                    spaces += items[k].Kind == ItemKind.Space ? 1 : 0;
                }

                extraPerSpace = spaces > 0 ? Math.Max(0, wrapWidth - span.Width) / spaces : 0;
            }

            int firstGlyph = glyphs.Count;
            var linkRun = new LinkRun(links, lineTop, size);
            float pen = 0;
            for (int k = span.Start; k < span.End; k++)
            {
                ref Item item = ref items[k];
                if (item.Kind is ItemKind.Skip or ItemKind.Newline)
                {
                    continue;
                }

                float from = x + pen + (k > span.Start ? item.Kern * size : 0);
                pen = from - x + (item.Advance * size) + (item.Kind == ItemKind.Space ? extraPerSpace : 0);
                TextRun run = runs[item.Run];
                // Spaces add no glyph, yet they have moved the pen and still extend the bars and
                // links below.
                if (item.Kind == ItemKind.Glyph)
                {
                    glyphs.Add(new PositionedGlyph(item.Codepoint, item.Face!, size, new Vector2(from, baseline), run.Color, run.IgnoreTint, item.Run));
                }

                if (k < contentEnd)
                {
                    // Trailing spaces carry no decoration and are no part of a link.
                    bars.Extend(run, from, x + pen, baseline);
                    linkRun.Extend(run.Link, from, x + pen);
                }
            }

            // span.End is the first item not shown, so its PlainIndex is the exclusive end of the
            // line's text. An End equal to count has no item and stands for the end of the text.
            int endPlain = span.End < count ? items[span.End].PlainIndex : plain.Length;
            if (li == lineCount - 1 && ellipsis is { } e)
            {
                float from = x + pen;
                glyphs.Add(new PositionedGlyph(EllipsisChar, e.Face, size, new Vector2(from, baseline), e.Style.Color, e.Style.IgnoreTint, e.Run));
                bars.Extend(e.Style, from, from + e.Width, baseline);
                linkRun.Extend(e.Style.Link, from, from + e.Width);
            }

            // Bars and link areas take their y from the line, so they must end with it; a link
            // that wraps over two lines gives two regions.
            bars.Close();
            linkRun.Close();

            int startPlain = span.Start < count ? items[span.Start].PlainIndex : plain.Length;
            endPlain = Math.Max(startPlain, endPlain);
            string text = plain[startPlain..endPlain];
            // The "\r" of a "\r\n" is a skipped item ahead of the newline, so it falls inside the
            // slice. It is cut from the text only; endPlain still counts it.
            if (text.EndsWith('\r'))
            {
                text = text[..^1];
            }

            if (li == lineCount - 1 && ellipsis is not null)
            {
                text += EllipsisChar;
            }

            lines[li] = new TextLine(text, startPlain, endPlain, span.Break, x, lineTop, baseline, span.Width, size, firstGlyph, glyphs.Count - firstGlyph);
        }

        // ResizeHeight reports the wrap width even when the lines are narrower. The last case
        // reports the limited box, so text that did not fit may reach beyond it.
        Vector2 box = o.Overflow switch
        {
            TextOverflow.ResizeFreely => new Vector2(contentWidth, contentHeight),
            TextOverflow.ResizeHeight => new Vector2(boxWidth, contentHeight),
            _ => new Vector2(boxWidth, boxHeight),
        };
        return new TextLayoutResult(lines, [.. glyphs], [.. decorations], [.. links], new Vector2(contentWidth, contentHeight), box, size, truncated);
    }

    /// <summary>
    /// Shortens the last shown line until "…" fits after it. Answers the ellipsis to draw, or null when not even the
    /// ellipsis alone fits (the line then keeps what fits).
    /// </summary>
    private static Ellipsis? CutForEllipsis(Scratch s, IReadOnlyList<TextRun> runs, Typeface typeface, float size, float wrapWidth)
    {
        int li = s.Lines.Count - 1;
        LineSpan line = s.Lines[li];
        Item[] items = s.Items;
        int end = TrimEnd(items, line.Start, line.End);
        // The ellipsis takes the style of the last visible item, or of the line's first item when
        // nothing visible is there. The clamp keeps the index valid for an empty span that starts
        // at ItemCount.
        int styleRun = end > line.Start ? items[end - 1].Run : items[Math.Min(line.Start, s.ItemCount - 1)].Run;
        TextRun style = runs[styleRun];
        FontFace face = typeface.FaceFor(EllipsisChar, style.Bold, style.Italic);
        float ellipsisWidth = face.Advance(EllipsisChar, size);
        float limit = wrapWidth > 0 ? wrapWidth + Epsilon : float.PositiveInfinity;

        float width = Width(items, line.Start, end, size);
        // Drops one item from the end and then any gap left there, so no space stands before the
        // ellipsis. With items and ellipsis 10 wide and a limit of 45, "aa b" needs 50; dropping
        // the b and the space leaves "aa", which needs 30.
        while (end > line.Start && width + ellipsisWidth > limit)
        {
            end = TrimEnd(items, line.Start, end - 1);
            width = Width(items, line.Start, end, size);
        }

        // The loop ends without a fit only once the line is empty, so that line has width 0 and no
        // ellipsis, though the result is still marked truncated.
        bool fits = width + ellipsisWidth <= limit;
        s.Lines[li] = line with { End = end, Width = width + (fits ? ellipsisWidth : 0) };
        return fits ? new Ellipsis(face, style, styleRun, ellipsisWidth) : null;
    }

    private static int TrimEnd(Item[] items, int start, int end)
    {
        while (end > start && items[end - 1].Kind is ItemKind.Space or ItemKind.Skip or ItemKind.Newline)
        {
            end--;
        }

        return end;
    }

    /// <summary>
    /// Sums as BreakLines does but counts the spaces at the end too, so the caller trims the range
    /// first.
    /// </summary>
    private static float Width(Item[] items, int start, int end, float size)
    {
        float w = 0;
        for (int k = start; k < end; k++)
        {
            if (items[k].Kind is ItemKind.Glyph or ItemKind.Space)
            {
                w += (items[k].Advance + (k > start ? items[k].Kern : 0)) * size;
            }
        }

        return w;
    }

    private readonly record struct Ellipsis(FontFace Face, TextRun Style, int Run, float Width);

    private enum ItemKind : byte
    {
        Glyph,
        Space,
        Newline,
        Skip,
    }

    /// <summary>
    /// Newline and Skip items keep a null Face and zero widths. Glyph and Space items get a face in
    /// BuildItems, which Emit relies on when it places glyphs.
    /// </summary>
    private struct Item
    {
        public int Codepoint;
        public int Run;
        public int PlainIndex;
        public FontFace? Face;
        public float Advance; // per unit of size
        public float Kern;    // with the previous item, per unit of size
        public ItemKind Kind;
    }

    /// <summary>Items [Start, End) are shown on the line.</summary>
    private readonly record struct LineSpan(int Start, int End, TextLineBreak Break, float Width);

    /// <summary>Underline and strike bars, extended glyph by glyph while the style stays the same.</summary>
    private struct Bars(float underlineY, float underlineH, float strikeY, float strikeH, List<TextDecoration> output)
    {
        private Bar _under;
        private Bar _strike;

        public void Extend(TextRun style, float from, float to, float baseline)
        {
            Extend(ref _under, style.Underline, TextDecorationKind.Underline, style, from, to, baseline + underlineY, underlineH);
            Extend(ref _strike, style.Strikethrough, TextDecorationKind.Strikethrough, style, from, to, baseline + strikeY, strikeH);
        }

        public void Close()
        {
            Close(ref _under);
            Close(ref _strike);
        }

        private readonly void Extend(ref Bar bar, bool on, TextDecorationKind kind, TextRun style, float from, float to, float y, float h)
        {
            // A change of colour or tint handling ends the bar; a change of weight or link does
            // not, so one bar runs on beneath it.
            if (bar.Open && (!on || style.Color != bar.Color || style.IgnoreTint != bar.IgnoreTint))
            {
                Close(ref bar);
            }

            if (!on)
            {
                return;
            }

            if (!bar.Open)
            {
                bar = new Bar { Open = true, Kind = kind, From = from, Y = y, Height = h, Color = style.Color, IgnoreTint = style.IgnoreTint };
            }

            // Moving the end on each call also covers kerning and the widened spaces of justified
            // lines.
            bar.To = to;
        }

        private readonly void Close(ref Bar bar)
        {
            if (bar.Open && bar.To > bar.From)
            {
                output.Add(new TextDecoration(new RectF(bar.From, bar.Y, bar.To - bar.From, bar.Height), bar.Kind, bar.Color, bar.IgnoreTint));
            }

            bar.Open = false;
        }

        private struct Bar
        {
            public bool Open;
            public TextDecorationKind Kind;
            public float From, To, Y, Height;
            public Color? Color;
            public bool IgnoreTint;
        }
    }

    /// <summary>Collects the stretch of one link on one line into a region.</summary>
    private struct LinkRun(List<LinkRegion> output, float top, float height)
    {
        private string? _link;
        private float _from, _to;

        public void Extend(string? link, float from, float to)
        {
            // Neighbours with equal link values join into one region, even when they come from
            // separate tags. A null link closes the region and opens none.
            if (!string.Equals(link, _link, StringComparison.Ordinal))
            {
                Close();
                _link = link;
                _from = from;
            }

            _to = to;
        }

        public void Close()
        {
            if (_link is not null && _to > _from)
            {
                output.Add(new LinkRegion(new RectF(_from, top, _to - _from, height), _link));
            }

            _link = null;
        }
    }

    private sealed class Scratch
    {
        public Item[] Items = new Item[64];
        public int ItemCount;
        public readonly List<LineSpan> Lines = [];
        public readonly List<PositionedGlyph> Glyphs = [];
        public readonly List<TextDecoration> Decorations = [];
        public readonly List<LinkRegion> Links = [];

        public void EnsureItems(int count)
        {
            if (Items.Length < count)
            {
                // At least doubling keeps reallocations rare when texts grow little by little;
                // nothing here shrinks the array again.
                Array.Resize(ref Items, Math.Max(count, Items.Length * 2));
            }
        }

        public void Reset()
        {
            // Drop face references so a long-lived thread does not pin fonts.
            Array.Clear(Items, 0, ItemCount);
            ItemCount = 0;
            Lines.Clear();
            Glyphs.Clear();
            Decorations.Clear();
            Links.Clear();
        }
    }
}
