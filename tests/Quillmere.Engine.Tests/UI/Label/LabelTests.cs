/*
 * Checks the Label widget by mounting one in a KitHost and reading back its lines, layout, height
 * and final font size, or the draw calls recorded when the kit renders. xUnit builds a new
 * instance of the class for each test case, so no host is shared between cases, and Dispose
 * releases it afterwards. Add mounts the label before it applies a fixed size, so that size
 * reaches the label as a later change it has to respond to. Expected widths come from
 * Fonts.Measure instead of literals, so they follow the metrics of the font in use.
 */
using System.Numerics;
using Quillmere.Engine.Rendering;
using Quillmere.Engine.Tests.Text;
using Quillmere.Engine.UI;
using Quillmere.Engine.UI.Look;
using Quillmere.Engine.UI.Text;

namespace Quillmere.Engine.Tests.UI.LabelWidget;

public sealed class LabelTests : IDisposable
{
    private const float Size = 44;
    private readonly KitHost _kit = new();

    public void Dispose() => _kit.Dispose();

    /// <summary>
    /// A width of 0 leaves the label at the size it gave itself, and a height passed without a
    /// width is ignored.
    /// </summary>
    private Label Add(Label label, float width = 0, float height = 0)
    {
        var added = _kit.Add(label, new Vector2(540, 600));
        if (width > 0)
        {
            // Size sets both axes at once, so without a height the label's current one is passed
            // back in. With ResizeHeight the label then replaces it to suit the new width.
            added.Size = new Vector2(width, height > 0 ? height : added.Height);
        }

        return added;
    }

    [Fact]
    public void A_style_sets_every_property_it_holds_and_an_initializer_after_it_wins()
    {
        var style = new LabelStyle
        {
            FontSize = 60,
            MinFontSize = 30,
            Bold = true,
            Color = Color.FromRgb(200, 10, 10),
            Alignment = TextAlignment.Right,
            VerticalAlignment = TextVerticalAlignment.Bottom,
            Overflow = TextOverflow.ShrinkContent,
            MaxLines = 2,
            LineSpacing = 6,
            SupportMarkup = false,
        };

        // The constructor applies the style before the object initializer runs, so MaxLines ends
        // as 3 and not the style's 2, while the other styled values stay.
        Label styled = Add(new Label(style) { Text = "[b]x[/b]", MaxLines = 3 }, 400, 200);
        // An empty style must change nothing; this label is compared below with one built without
        // a style.
        Label plain = Add(new Label(new LabelStyle()) { Text = "y" });

        Assert.Equal(
            (60f, 30f, true, style.Color, TextAlignment.Right, TextVerticalAlignment.Bottom, TextOverflow.ShrinkContent, 3, 6f, false),
            (styled.FontSize, styled.MinFontSize, styled.Bold, styled.Color, styled.Alignment, styled.VerticalAlignment, styled.Overflow, styled.MaxLines, styled.LineSpacing, styled.SupportMarkup));
        // The style turned SupportMarkup off, so the tags stay in the line as plain text.
        Assert.Equal(["[b]x[/b]"], styled.Lines);
        var fresh = new Label();
        Assert.Equal(
            (fresh.FontSize, fresh.MinFontSize, fresh.Bold, fresh.Color, fresh.Alignment, fresh.VerticalAlignment, fresh.Overflow, fresh.MaxLines, fresh.LineSpacing, fresh.SupportMarkup),
            (plain.FontSize, plain.MinFontSize, plain.Bold, plain.Color, plain.Alignment, plain.VerticalAlignment, plain.Overflow, plain.MaxLines, plain.LineSpacing, plain.SupportMarkup));
    }

    [Fact]
    public void Lines_wrap_at_the_width_and_lay_out_again_only_when_an_input_changes()
    {
        const string text = "The quick brown fox jumps over the lazy dog";
        // The extra unit keeps rounding from breaking a line that should just fit.
        float width = Fonts.Measure("The quick brown fox", Size) + 1;
        var label = Add(new Label { Text = text, FontSize = Size, Overflow = TextOverflow.ResizeHeight }, width);

        Assert.Equal(["The quick brown fox", "jumps over the lazy", "dog"], label.Lines);
        // Each line is FontSize tall and there is no line spacing, so three lines give 3 × 44 =
        // 132.
        Assert.Equal(3 * Size, label.Height);

        // Layouts are compared by reference: getting the same instance back shows that nothing was
        // laid out again. Colour, an equal text and the object's position are not inputs to the
        // layout.
        TextLayoutResult first = label.Layout;
        label.Color = Color.Black;
        label.Text = text;
        label.SceneObject.LocalPosition += new Vector2(10, 0);
        Assert.Same(first, label.Layout);

        label.Text = "The quick brown fox";
        Assert.NotSame(first, label.Layout);
        Assert.Equal(["The quick brown fox"], label.Lines);
        Assert.Equal(Size, label.Height);

        label.LineSpacing = 10;
        // Wide enough for the wider half but not for the whole line, so the text must break in
        // two.
        label.Width = Math.Max(Fonts.Measure("The quick", Size), Fonts.Measure("brown fox", Size)) + 1;
        Assert.Equal(["The quick", "brown fox"], label.Lines);
        // Spacing counts between lines and not after the last: 2 × 44 + 10 = 98.
        Assert.Equal((2 * Size) + 10, label.Height);
    }

    [Fact]
    public void A_resizing_label_on_a_hidden_object_takes_its_new_height_when_its_text_is_set()
    {
        var hidden = _kit.Host.CreateObject("Hidden", _kit.Root.SceneObject);
        // The object is inactive before the label joins it, and no frame runs afterwards, so the
        // height has to follow from setting the text alone.
        hidden.SetActive(false);
        var label = hidden.AddComponent(new Label { FontSize = Size, Width = 540, Overflow = TextOverflow.ResizeHeight });

        label.Text = "one\ntwo\nthree";

        Assert.Equal(3 * Size, label.Height);
    }

    [Fact]
    public void Resize_freely_sizes_the_widget_to_its_text()
    {
        var label = Add(new Label { Text = "Hello\nworld, hello", FontSize = Size });

        // No width and no overflow mode are given, so the label takes the width of its longest
        // line, here the second.
        Assert.Equal(Fonts.Measure("world, hello", Size), label.Width, 2);
        Assert.Equal(2 * Size, label.Height);
    }

    [Fact]
    public void Shrinking_to_fit_is_reported_in_the_final_size_and_undone_when_there_is_room()
    {
        float wide = Fonts.Measure("Crosswords", Size);
        // The box has half the width the word needs at 44, so only a smaller font can keep it
        // whole on one line.
        var label = Add(new Label { Text = "Crosswords", FontSize = Size, Overflow = TextOverflow.ShrinkContent }, wide / 2, Size);

        Assert.True(label.FinalFontSize < Size);
        Assert.True(Fonts.Measure("Crosswords", label.FinalFontSize) <= label.Width + 0.01f);
        Assert.Equal(["Crosswords"], label.Lines);

        // With room again the size must return to the full 44, so fitting has to start from
        // FontSize and not from the last shrunken size.
        label.Width = wide + 1;
        Assert.Equal(Size, label.FinalFontSize);

        // Held to one line in a box three lines tall, the line still sits in the middle of the box.
        label.Text = "Crosswords every day";
        label.MaxLines = 1;
        label.VerticalAlignment = TextVerticalAlignment.Middle;
        label.Height = 3 * Size;
        Assert.Equal(["Crosswords every day"], label.Lines);
        var glyph = _kit.Render().Calls.First(c => c.Kind == "Glyph");
        // The added Size is the free space above one 44-unit line in a 132-unit box: (132 - 44) /
        // 2 = 44. The glyph's origin is then counted from there.
        Assert.Equal(label.WorldRect.Top + Size + label.Layout.Glyphs[0].Origin.Y, glyph.PixelRect.Bottom, 2);
    }

    /// <summary>
    /// One axis at zero is enough to leave the text without area, so each axis is tried alone and
    /// then both together.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(1f, 0f)]
    [InlineData(0f, 0f)]
    public void A_label_scaled_to_nothing_on_either_axis_draws_nothing_and_grows_in_inside_its_box(float scaleX, float scaleY)
    {
        var label = Add(new Label { Text = "Your Time  04:13", FontSize = Size, Alignment = TextAlignment.Center, Overflow = TextOverflow.ResizeHeight }, 400);
        label.SceneObject.LocalScale = new Vector2(scaleX, scaleY);
        Assert.DoesNotContain(_kit.Render().Calls, c => c.Kind == "Glyph");

        // Half grown, the text keeps to half the box around the same centre.
        label.SceneObject.LocalScale = new Vector2(0.5f);
        // Read after the scale changed, so this is the half-size box. Glyph rectangles can be
        // compared with it directly because the kit draws one pixel per UI unit.
        RectF box = label.WorldRect;
        Assert.All(_kit.Render().Calls.Where(c => c.Kind == "Glyph"), g => Assert.InRange(g.PixelRect.Left, box.Left, box.Right));
    }

    /// <summary>
    /// The width takes "three" but no two words together, so the full text needs four lines. The
    /// height of 2 × 44 + 5 = 93 holds two whole lines, which is where ClampContent cuts. A
    /// MaxLines of 0 sets no limit, so ResizeHeight then shows all four.
    /// </summary>
    [Theory]
    [InlineData(TextOverflow.ClampContent, 0, 2)]
    [InlineData(TextOverflow.Overflow, 2, 2)]
    [InlineData(TextOverflow.ResizeHeight, 2, 2)]
    [InlineData(TextOverflow.ResizeHeight, 0, 4)]
    public void Clamping_and_max_lines_cut_the_text_with_an_ellipsis(TextOverflow overflow, int maxLines, int shown)
    {
        var label = Add(new Label { Text = "one two three four", FontSize = Size, Overflow = overflow, MaxLines = maxLines }, Fonts.Measure("three", Size) + 1, (2 * Size) + 5);

        Assert.Equal(shown, label.Lines.Count);
        // Four lines are the whole text, so the ellipsis belongs only to the cases that show
        // fewer.
        Assert.Equal(shown < 4, label.Lines[^1].EndsWith('…'));
        if (overflow == TextOverflow.ResizeHeight)
        {
            Assert.Equal(shown * Size, label.Height);
        }
    }

    /// <summary>Text held to one line that does not fit even at its smallest size keeps its start and ends with "…", inside its box.</summary>
    [Theory]
    [InlineData("sam-4d61943a@example.test", "sam-4d61943a@example.test", false)]
    [InlineData("sam-4d61943a@example.test", "sam-4d61", true)]
    [InlineData("Crosswords every single day", "Crosswords every", true)]
    public void Shrinking_text_held_to_one_line_is_cut_with_an_ellipsis_once_at_its_smallest(string text, string room, bool cut)
    {
        float min = Size / 2;
        // The room is measured at the smallest size, 22. In the first case the whole text fits
        // there and must stay uncut; in the others only the start of it fits.
        var label = Add(new Label { Text = text, FontSize = Size, MinFontSize = min, Overflow = TextOverflow.ShrinkContent, MaxLines = 1 }, Fonts.Measure(room, min) + 1, Size);

        string line = Assert.Single(label.Lines);
        Assert.Equal(cut, line.EndsWith('…'));
        // For a cut line, line[..^1] drops the ellipsis, and what is left must be the unchanged
        // start of the text.
        Assert.StartsWith(cut ? line[..^1] : text, text, StringComparison.Ordinal);
        // Cutting is allowed only after the size has come down to the minimum. An uncut line may
        // end at another size, so the expected value is then the actual one.
        Assert.Equal(cut ? min : label.FinalFontSize, label.FinalFontSize);
        Assert.True(label.Layout.Size.X <= label.Width + 0.01f, $"'{line}' is {label.Layout.Size.X} wide in {label.Width}");
    }

    [Fact]
    public void Mark_up_draws_runs_in_their_colours_and_can_be_turned_off_or_escaped()
    {
        var label = Add(new Label { Text = "[FF0000]red[-] [u]ink[/u]", FontSize = Size, Color = Color.White });

        var calls = _kit.Render().Calls;
        var glyphs = calls.Where(c => c.Kind == "Glyph").ToList();
        // The space between the two words makes no glyph call, so the texts join as "redink". The
        // same goes for the DrawnText check below.
        Assert.Equal("redink", string.Concat(glyphs.Select(g => g.Text)));
        Assert.Equal(new Color(1, 0, 0), glyphs[0].Color);
        Assert.Equal(Color.White, glyphs[^1].Color);
        // The underline of [u] is drawn as one line under the whole run, not one per letter.
        Assert.Single(calls, c => c.Kind == "Line");

        label.SupportMarkup = false;
        Assert.Equal("[FF0000]red[-][u]ink[/u]", _kit.Render().DrawnText);

        label.SupportMarkup = true;
        // Markup is on again here, so it is the escaping alone that keeps the brackets visible as
        // text.
        label.Text = Label.Escape("[b]bold?[/b]");
        Assert.Equal(["[b]bold?[/b]"], label.Lines);
    }

    [Fact]
    public void A_click_on_a_link_raises_its_value_through_the_pointer_path()
    {
        var label = Add(new Label { Text = "See [url=a]alpha[/url] and [url=b]beta[/url]", FontSize = Size });
        label.SceneObject.AddComponent(new WidgetCollider());
        var clicked = new List<string>();
        label.LinkClicked += clicked.Add;
        _kit.Headless.Step();
        // Link regions are relative to the label's top-left corner, so its world position is
        // added. Single needs each link to have one region, which holds because the label is as
        // wide as its text and never wraps a link.
        Vector2 Region(string link) => label.WorldRect.Position + label.Layout.LinkRegions.Single(r => r.Link == link).Rect.Center;

        _kit.Click(Region("b"));
        _kit.Click(Region("a"));
        _kit.Click(label.WorldRect.Position + new Vector2(5, Size / 2)); // "See": no link
        Assert.Equal(["b", "a"], clicked);
        // LinkAt takes a world position and answers without any pointer event; a point just
        // outside the label gives null.
        Assert.Equal("b", label.LinkAt(Region("b")));
        Assert.Null(label.LinkAt(label.WorldRect.Position - new Vector2(1, 1)));
    }
}
