/*
 * Tests TextLayout from markup to placed lines, glyphs, links and decorations. Box widths come
 * from Fonts.Measure, which sums advances and kerning apart from the layout code, so expected
 * breaks follow the real fonts and not fixed numbers. Options builds the settings and Lines
 * flattens a result into one string with a bar between lines. Coordinates start at the top left of
 * the box, with Y growing downwards.
 */
using System.Numerics;
using Quillmere.Engine.UI.Text;

namespace Quillmere.Engine.Tests.Text;

public class TextLayoutTests
{
    /// <summary>
    /// A line is as high as the font size, so two lines without spacing take 80; the box heights
    /// below rely on this.
    /// </summary>
    private const float Size = 40;

    /// <summary>
    /// A zero width means that lines do not wrap.
    /// </summary>
    private static TextLayoutOptions Options(float width = 0, float height = 0, TextOverflow overflow = TextOverflow.Overflow) =>
        new(Fonts.Text, Size) { MaxWidth = width, MaxHeight = height, Overflow = overflow };

    private static string Lines(TextLayoutResult r) => string.Join('|', r.Lines.Select(l => l.Text));

    // The box is as wide as `fitting` measures (plus a hair), so the expected breaks follow from real metrics.
    [Theory]
    [InlineData("one two three", "one two", "one two|three")]
    [InlineData("one two three", "one two thre", "one two|three")]
    [InlineData("one   two", "one  ", "one|two")]
    [InlineData("nnnnnnnnnn", "nnnn", "nnnn|nnnn|nn")]
    [InlineData("a nnnnnnnnnn n", "nnnn", "a|nnnn|nnnn|nn n")]
    [InlineData("one\ntwo three", "one two three", "one|two three")]
    [InlineData("a\n\nb", "ab", "a||b")]
    [InlineData("a\r\nb\n", "ab", "a|b|")]
    [InlineData("  lead", "  lead", "  lead")]
    [InlineData("[b]one two[/b]", "two", "one|two")]
    [InlineData("✓ done ✓", "✓ done", "✓ done|✓")]
    public void Lines_wrap_at_spaces_break_overlong_words_and_honour_newlines(string markup, string fitting, string expected)
    {
        // Bold has its own advances, so the sample is measured in the style the markup uses.
        float width = Fonts.Measure(fitting, Size, bold: markup.StartsWith("[b]", StringComparison.Ordinal)) + 0.05f;
        TextLayoutResult r = TextLayout.Layout(markup, Options(width));
        // For "a nnnnnnnnnn n" in a box four n wide, the long word starts on its own line, breaks
        // 4 + 4 + 2, and its last two letters share a line with the final n. Spaces at a wrap are
        // dropped, however many, while a newline at the end opens an empty line.
        Assert.Equal(expected, Lines(r));
        Assert.All(r.Lines, l => Assert.True(l.Width <= width, $"'{l.Text}' is {l.Width} wide in {width}"));
    }

    [Fact]
    public void Without_a_width_nothing_wraps_and_glyphs_sit_on_measured_pens()
    {
        TextLayoutResult r = TextLayout.Layout("AVA To ✓", Options());
        Assert.Equal("AVA To ✓", Lines(r));
        Assert.Equal(Fonts.Measure("AVA To ✓", Size), r.Size.X, 3);

        // Pens advance by advance + kerning; the fallback glyph comes from the symbol face.
        float expectedV = Fonts.Text.Regular.Advance('A', Size) + Fonts.Text.Regular.Kerning('A', 'V', Size);
        // Kerning moves the second glyph of a pair, so V starts at A's advance plus the A-V
        // adjustment.
        Assert.Equal(expectedV, r.Glyphs[1].Origin.X, 3);
        // A glyph's origin lies on the baseline, one ascent below the top of the line.
        Assert.Equal(Fonts.Text.Regular.Ascent(Size), r.Glyphs[0].Origin.Y, 3);
        Assert.Equal("DejaVu Sans", r.Glyphs[^1].Face.FamilyName);
        Assert.Equal(6, r.Glyphs.Count); // spaces are not drawn
    }

    [Theory]
    [InlineData("[u]one[/u] two", "one", "[u]one[/u]\ntwo")]
    [InlineData("a [u]b   c[/u]", "a b", "a [u]b\nc[/u]")]
    [InlineData("nnnnnn [[]", "nnnn", "nnnn\nnn [[]")]
    [InlineData("short\ntext", "short text", "short\ntext")]
    public void Automatic_breaks_can_be_written_back_into_the_markup(string markup, string fitting, string expected)
    {
        TextLayoutResult r = TextLayout.Layout(markup, Options(Fonts.Measure(fitting, Size) + 0.05f));
        // At a wrap between words one newline replaces the whole run of spaces, and tags stay
        // where they were. A break inside a word removes nothing: "nnnnnn" becomes "nnnn\nnn".
        Assert.Equal(expected, r.WithLineBreaks(markup));
    }

    [Fact]
    public void Shrink_steps_down_to_the_largest_size_that_fits()
    {
        const string text = "Congratulations on solving today's puzzle";
        // The box is 80% of the longest word's width at size 40, so that word fits whole only at
        // about 32 or less.
        float width = Fonts.Measure("Congratulations", Size) * 0.8f;
        TextLayoutOptions o = Options(width, Size * 2.5f, TextOverflow.ShrinkContent);
        TextLayoutResult r = TextLayout.Layout(text, o);

        Assert.True(r.FinalFontSize < Size);
        Assert.True(r.Size.Y <= o.MaxHeight, $"{r.Size.Y} > {o.MaxHeight}");
        // Forced marks a break inside a word, which shrinking must avoid by going smaller.
        Assert.DoesNotContain(r.Lines, l => l.Break == TextLineBreak.Forced);
        // Joining the lines with single spaces restores the text, so nothing was lost or cut.
        Assert.Equal(text, string.Join(' ', r.Lines.Select(l => l.Text)));
        Assert.All(r.Glyphs, g => Assert.Equal(r.FinalFontSize, g.Size));

        // One step larger does not fit: either too tall or a word has to break.
        TextLayoutResult larger = TextLayout.Layout(text, o with { FontSize = r.FinalFontSize + 1, Overflow = TextOverflow.Overflow });
        Assert.True(larger.Size.Y > o.MaxHeight || larger.Lines.Any(l => l.Break == TextLineBreak.Forced));
    }

    [Fact]
    public void Shrink_stops_at_the_minimum_size_and_text_that_fits_keeps_its_size()
    {
        TextLayoutOptions tiny = Options(30, 10, TextOverflow.ShrinkContent) with { MinFontSize = 12 };
        // Even at 12 a line is higher than the box of 10, so shrinking ends at the minimum and the
        // text overflows.
        Assert.Equal(12, TextLayout.Layout("far too much text for this box", tiny).FinalFontSize);
        // Shrinking only reduces: a box with room to spare does not enlarge the text.
        Assert.Equal(Size, TextLayout.Layout("ok", Options(500, 100, TextOverflow.ShrinkContent)).FinalFontSize);
    }

    [Fact]
    public void Clamp_drops_lines_below_the_box_and_ends_with_an_ellipsis_that_fits()
    {
        const string text = "one two three four five six seven";
        float width = Fonts.Measure("three four", Size) + 0.05f;
        TextLayoutResult all = TextLayout.Layout(text, Options(width));
        // The height is 85: two lines end at 80 and a third would need 120.
        TextLayoutResult r = TextLayout.Layout(text, Options(width, (Size * 2) + 5, TextOverflow.ClampContent));

        Assert.True(all.Lines.Count > 2);
        Assert.Equal(2, r.Lines.Count);
        Assert.True(r.IsTruncated);
        Assert.Equal(all.Lines[0].Text, r.Lines[0].Text);
        Assert.EndsWith("…", r.Lines[1].Text, StringComparison.Ordinal);
        // Letters may be cut from the second line to make room for the ellipsis. Without it, the
        // rest must be a prefix of the line as laid out unclamped.
        Assert.StartsWith(r.Lines[1].Text[..^1], all.Lines[1].Text, StringComparison.Ordinal);
        Assert.True(r.Lines[1].Width <= width);
        Assert.Equal('…', r.Glyphs[^1].Codepoint);
        // Works out the right edge from the glyph's position, so a correct Width with a misplaced
        // ellipsis still fails.
        Assert.True(r.Glyphs[^1].Origin.X + Fonts.Text.Regular.Advance('…', Size) <= width + 0.01f);
        Assert.Equal(new Vector2(width, (Size * 2) + 5), r.BoxSize);
    }

    [Fact]
    public void Clamp_keeps_the_first_line_of_a_too_short_box_and_leaves_fitting_text_alone()
    {
        // A box of 20 cannot hold a line of 40, but the first line is kept, with an ellipsis for
        // the dropped second.
        TextLayoutResult squeezed = TextLayout.Layout("a\nb", Options(0, Size / 2, TextOverflow.ClampContent));
        Assert.Equal("a…", Lines(squeezed));

        // Two lines need exactly 80, so a height equal to the box counts as fitting.
        TextLayoutResult fits = TextLayout.Layout("a\nb", Options(0, Size * 2, TextOverflow.ClampContent));
        Assert.Equal("a|b", Lines(fits));
        Assert.False(fits.IsTruncated);
    }

    [Fact]
    public void Resize_modes_grow_the_box_to_the_text()
    {
        const string text = "one two three four";
        float width = Fonts.Measure("one two", Size) + 0.05f;
        // The height of 10 is too small for any line, so both resize modes have to replace it.
        TextLayoutOptions o = Options(width, 10) with { LineSpacing = 6 };

        TextLayoutResult tall = TextLayout.Layout(text, o with { Overflow = TextOverflow.ResizeHeight });
        Assert.Equal("one two|three|four", Lines(tall));
        // Spacing goes between lines only: 3 × 40 + 2 × 6 = 132.
        Assert.Equal(new Vector2(width, (3 * Size) + (2 * 6)), tall.BoxSize);
        Assert.Equal(Size + 6, tall.Lines[1].Baseline - tall.Lines[0].Baseline, 3);

        TextLayoutResult free = TextLayout.Layout(text, o with { Overflow = TextOverflow.ResizeFreely });
        Assert.Equal(text, Lines(free));
        // ResizeFreely drops the width limit as well, so the text stays on one line and the box
        // takes its measured size.
        Assert.Equal(new Vector2(Fonts.Measure(text, Size), Size), free.BoxSize);
        Assert.Equal(free.Size, free.BoxSize);
    }

    [Theory]
    [InlineData(TextAlignment.Left, TextVerticalAlignment.Top, 0f, 0f)]
    [InlineData(TextAlignment.Center, TextVerticalAlignment.Middle, 0.5f, 0.5f)]
    [InlineData(TextAlignment.Right, TextVerticalAlignment.Bottom, 1f, 1f)]
    public void Alignment_places_each_line_in_the_box(TextAlignment align, TextVerticalAlignment vertical, float fx, float fy)
    {
        const float boxW = 400, boxH = 200;
        TextLayoutResult r = TextLayout.Layout("wide line here\nab", Options(boxW, boxH) with { Alignment = align, VerticalAlignment = vertical });
        foreach (TextLine line in r.Lines)
        {
            // The factor is the share of the free width left of the line: 0, half or all of it,
            // worked out for each line separately.
            Assert.Equal((boxW - Fonts.Measure(line.Text, Size)) * fx, line.X, 2);
            Assert.Equal(line.X, r.Glyphs[line.FirstGlyph].Origin.X, 3);
        }

        // Two lines take 80 of 200, so the first top is at 0, 60 or 120.
        Assert.Equal((boxH - (2 * Size)) * fy, r.Lines[0].Top, 3);
    }

    [Fact]
    public void Justified_lines_fill_the_width_except_a_paragraphs_last()
    {
        // The 30 spare units are too few for another word, so they must be spread over the gaps
        // between the three words.
        float width = Fonts.Measure("aa bb cc", Size) + 30;
        TextLayoutResult r = TextLayout.Layout("aa bb cc dd", Options(width) with { Alignment = TextAlignment.Justified });
        Assert.Equal("aa bb cc|dd", Lines(r));
        PositionedGlyph last = r.Glyphs[r.Lines[0].GlyphCount - 1];
        Assert.Equal(width, last.Origin.X + last.Face.Advance(last.Codepoint, Size), 2);
        // The last line is not stretched and starts at the left.
        Assert.Equal(0, r.Lines[1].X);
        Assert.Equal(0, r.Glyphs[r.Lines[1].FirstGlyph].Origin.X);
    }

    [Fact]
    public void Links_are_hit_inside_their_text_and_missed_outside()
    {
        const string markup = "see [url=first]this link[/url] or [url=second]that[/url]";
        float width = Fonts.Measure("see this", Size) + 0.05f;
        TextLayoutResult r = TextLayout.Layout(markup, Options(width));
        Assert.Equal("see this|link or|that", Lines(r));

        // From an origin on the baseline, 2 right and 10 up lands inside the letter.
        Vector2 Center(int glyph) => r.Glyphs[glyph].Origin + new Vector2(2, -Size / 4);
        // Spaces have no glyphs, so "see" is 0 to 2 and "this" starts at 3; "or" comes four after
        // the start of "link", and "that" is the last four.
        int t = 3, l = r.Lines[1].FirstGlyph, o = l + 4, th = r.Glyphs.Count - 4;
        Assert.Equal("first", r.LinkAt(Center(t)));     // "this" on line 1
        Assert.Equal("first", r.LinkAt(Center(l)));     // "link" on line 2
        Assert.Equal("second", r.LinkAt(Center(th)));
        Assert.Null(r.LinkAt(Center(0)));               // "see"
        Assert.Null(r.LinkAt(Center(o)));               // "or"
        Assert.Null(r.LinkAt(new Vector2(Center(t).X, (3 * Size) + 1))); // below the text
        // A link has one region per line it touches: two for the wrapped first link and one for
        // the second.
        Assert.Equal(3, r.LinkRegions.Count);
        Assert.Equal(["first", "first", "second"], r.LinkRegions.Select(x => x.Link));
    }

    [Fact]
    public void Decorations_cover_exactly_the_marked_text()
    {
        TextLayoutResult r = TextLayout.Layout("[u]ab[/u] [s][FF0000]cd [-]ef[/s]  ", Options());
        TextDecoration under = Assert.Single(r.Decorations, d => d.Kind == TextDecorationKind.Underline);
        Assert.Equal(0, under.Rect.X, 3);
        Assert.Equal(Fonts.Measure("ab", Size), under.Rect.Width, 2);
        Assert.True(under.Rect.Y > Fonts.Text.Regular.Ascent(Size), "underline sits below the baseline");

        var strikes = r.Decorations.Where(d => d.Kind == TextDecorationKind.Strikethrough).ToArray();
        Assert.Equal(2, strikes.Length); // split where the colour changes
        Assert.Equal("FF0000", strikes[0].Color!.Value.ToHex());
        Assert.Null(strikes[1].Color);
        // The strike ends with "ef"; the spaces after the closing tag are not covered.
        Assert.Equal(Fonts.Measure("ab cd ef", Size), strikes[1].Rect.Right, 2);
        Assert.True(strikes[0].Rect.Bottom < Fonts.Text.Regular.Ascent(Size), "strike sits above the baseline");
    }

    [Fact]
    public void Empty_text_has_no_lines_and_bad_options_are_refused()
    {
        TextLayoutResult r = TextLayout.Layout("", Options(100, 0, TextOverflow.ResizeHeight));
        Assert.Empty(r.Lines);
        Assert.Equal(new Vector2(100, 0), r.BoxSize);
        // Assert.Throws wants the exact type, so a derived ArgumentNullException would fail here.
        Assert.Throws<ArgumentException>(() => TextLayout.Layout("x", default(TextLayoutOptions)));
        Assert.Throws<ArgumentOutOfRangeException>(() => TextLayout.Layout("x", Options() with { FontSize = 0 }));
    }
}
