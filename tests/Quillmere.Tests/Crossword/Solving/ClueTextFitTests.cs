/*
 * Checks how ClueTextFit rearranges a clue that a label has already laid out: short last lines,
 * hyphenated words and links. Fit builds a label just wide enough for a chosen line, sets the
 * text, runs FormatClueText and hands the label back for its lines, font size and link regions to
 * be read. Real fonts are loaded through in-memory platform services and a headless host, so
 * widths are given as sample text and not as numbers.
 */
using System.Numerics;
using Crossword.Solving;
using Quillmere.Engine.Hosting;
using Quillmere.Engine.Platform;
using Quillmere.Engine.UI;
using Quillmere.Engine.UI.Text;

namespace Quillmere.Tests.Crossword.Solving;

/// <summary>Clue texts fitted to labels laid out with the app's own fonts; "m" is used where lines need known widths.</summary>
public sealed class ClueTextFitTests : IDisposable
{
    private const float Size = 40;
    private readonly PlatformServices _services = PlatformServices.CreateInMemory(resources: new FolderResources(Path.Combine(AppContext.BaseDirectory, "Resources")));
    private readonly HeadlessHost _headless;

    public ClueTextFitTests() => _headless = new HeadlessHost(_services);

    public void Dispose()
    {
        // The host was built on the services, so it goes first.
        _headless.Dispose();
        _services.Dispose();
    }

    private Label Fit(string text, string widest, TextOverflow overflow, int lines = 0)
    {
        UIRoot root = UIRoot.Create(_headless.Host);
        // A label that resizes freely takes the width of its text, which measures the widest line
        // in the font in use.
        var probe = root.SceneObject.CreateChild("Probe").AddComponent(new Label { Text = widest, FontSize = Size, Overflow = TextOverflow.ResizeFreely });
        var label = root.SceneObject.CreateChild("Clue").AddComponent(new Label
        {
            FontSize = Size,
            MinFontSize = 4,
            Overflow = overflow,
            Size = new Vector2(probe.Width + 1, lines > 0 ? lines * Size : Size),
        });
        // The text must be in place before FormatClueText, which works on what the label holds.
        label.Text = text;
        ClueTextFit.FormatClueText(label);
        return label;
    }

    /// <summary>
    /// In the first row plain wrapping gives "mmmmmmm mm" and then "mmm" alone; moving "mm" down
    /// gives "mm mmm", still shorter than the seven letters left above. In the third row, moving
    /// "mmmmmm" down would leave only "mmm" above it.
    /// </summary>
    [Theory]
    // text, the widest line it is laid out for, lines shown afterwards
    [InlineData("mmmmmmmmmm mmmmmmm mm mmm", "mmmmmmmmmm", "mmmmmmmmmm|mmmmmmm|mm mmm")]
    [InlineData("mmmmmmmmmm mmmmmmm mm m", "mmmmmmmmmm", "mmmmmmmmmm|mmmmmmm|mm m")]
    // Moving the words down would make the last line longer than the one before: left as laid out.
    [InlineData("mmmmmmmmmm mmm mmmmmm mmm", "mmmmmmmmmm", "mmmmmmmmmm|mmm mmmmmm|mmm")]
    // A last line of two words, or a single line, needs nothing.
    [InlineData("mmmmmmmmmm mmmmmm m m", "mmmmmmmmmm", "mmmmmmmmmm|mmmmmm m m")]
    [InlineData("mmm mm", "mmmmmmmmmm", "mmm mm")]
    public void A_last_line_of_one_short_word_takes_words_from_the_line_before(string text, string widest, string shown)
    {
        Label label = Fit(text, widest, TextOverflow.ResizeHeight);

        Assert.Equal(shown.Split('|'), label.Lines);
    }

    [Fact]
    public void A_long_hyphenated_word_wraps_at_its_hyphen_instead_of_shrinking()
    {
        Label label = Fit("mmmmm-mmmmm", "mmmmm-", TextOverflow.ShrinkContent, lines: 2);

        Assert.Equal(["mmmmm-", "mmmmm"], label.Lines);
        // An unchanged font size proves that the word was wrapped, since this overflow mode could
        // also have made it fit by shrinking.
        Assert.Equal(Size, label.FinalFontSize);
    }

    [Fact]
    public void Hyphens_that_need_no_break_and_those_inside_links_stay_as_they_were()
    {
        const string text = "See [url=14-Across]14-Across[/url] for a well-known mm";
        Label label = Fit(text, "See 14-Across for a well-known mm", TextOverflow.ShrinkContent, lines: 2);

        Assert.Equal(text, label.Text);
        // The link's target contains a hyphen as well, and a break put there would change the
        // target.
        Assert.Equal("14-Across", label.Layout.LinkRegions.Single().Link);
    }

    [Fact]
    public void A_hyphenated_link_broken_at_its_hyphen_keeps_its_link()
    {
        Label label = Fit("[url=mmmmm-mmmmm]mmmmm-mmmmm[/url]", "mmmmm-", TextOverflow.ShrinkContent, lines: 2);

        Assert.Equal(["mmmmm-", "mmmmm"], label.Lines);
        // One region for each line the link covers, both carrying the whole target.
        Assert.Equal(2, label.Layout.LinkRegions.Count);
        Assert.All(label.Layout.LinkRegions, r => Assert.Equal("mmmmm-mmmmm", r.Link));
    }
}
