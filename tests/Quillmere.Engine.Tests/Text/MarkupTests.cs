/*
 * Tests the markup parser, Strip and Escape, partly against one another. Describe turns parsed
 * runs into a compact string, so one table of cases can show nesting, colours and links. Random
 * markup then checks two rules: Strip gives the joined text of the parsed runs, and escaped text
 * parses back to itself without styles.
 */
using CsCheck;
using Quillmere.Engine.UI.Text;

namespace Quillmere.Engine.Tests.Text;

public class MarkupTests
{
    // Each run reads «text» followed by its styles: b i u s, c (untinted), #RRGGBB, @link.
    [Theory]
    [InlineData("plain", "«plain»")]
    [InlineData("", "")]
    [InlineData("[b]bold[/b] plain", "«bold»b « plain»")]
    [InlineData("[B]upper[/B]", "«upper»b")]
    [InlineData("[b]a[i]b[/i]c[/b]", "«a»b «b»bi «c»b")]
    [InlineData("[b][b]x[/b]y[/b]z", "«xy»b «z»")]
    [InlineData("[u]under[/u][s]struck[/s]", "«under»u «struck»s")]
    [InlineData("[FF0000]red[00ff00]green[-]red[-]none", "«red»#FF0000 «green»#00FF00 «red»#FF0000 «none»")]
    [InlineData("[-][/b][/i][/url][/c]x", "«x»")]
    [InlineData("[url=14-Across]14-Across[/url] and", "«14-Across»@14-Across « and»")]
    [InlineData("[url=a]x[url=b]y[/url]z[/url]w", "«x»@a «y»@b «z»@a «w»")]
    [InlineData("[url=mailto:x?body=a%20b][B]Help[/B] me[/url]", "«Help»b@mailto:x?body=a%20b « me»@mailto:x?body=a%20b")]
    [InlineData("[c][49B4E1][b][url=3-Down]3-Down[/url][/b][/c] rest", "«3-Down»bc#49B4E1@3-Down « rest»")]
    [InlineData("[c]kept[/c]", "«kept»c")]
    [InlineData("[x]", "«[x]»")]
    [InlineData("[12345]", "«[12345]»")]
    [InlineData("[GGGGGG]", "«[GGGGGG]»")]
    [InlineData("[url]x[/url]", "«[url]x»")]
    [InlineData("[url=]x", "«[url=]x»")]
    [InlineData("[b", "«[b»")]
    [InlineData("a]b", "«a]b»")]
    [InlineData("[[b]x", "«[» «x»b")]
    [InlineData("[[]b]", "«[b]»")]
    [InlineData("[x[b]y", "«[x» «y»b")]
    [InlineData("[b ]", "«[b ]»")]
    [InlineData("line\nbreak", "«line\nbreak»")]
    public void Parse_reads_tags_nesting_colours_links_and_shows_the_rest_as_text(string markup, string expected)
    {
        // Tags nest by depth: in "[b][b]x[/b]y[/b]z" the first close leaves one level open, so y
        // is still bold and joins x in a single run.
        Assert.Equal(expected, Describe(MarkupParser.Parse(markup)));
        Assert.Equal(string.Concat(MarkupParser.Parse(markup).Select(r => r.Text)), Markup.Strip(markup));
    }

    [Fact]
    public void Colours_are_tinted_by_the_label_unless_kept()
    {
        var runs = MarkupParser.Parse("[FF0000]t[-][c][FF0000]k[/c]n");
        var label = new Rendering.Color(0.5f, 0.5f, 0.5f, 0.5f);
        // Tinting multiplies channel by channel, so red 1 × 0.5 gives 0.5 and alpha becomes 0.5.
        Assert.Equal(new Rendering.Color(0.5f, 0, 0, 0.5f), runs[0].Resolve(label));
        // Inside [c] the colour stays at full strength and only the label's alpha applies.
        Assert.Equal(new Rendering.Color(1, 0, 0, 0.5f), runs[1].Resolve(label));
        // No [-] follows the second red, so [/c] must also end the colour opened inside it.
        Assert.Equal(label, runs[2].Resolve(label));
    }

    [Fact]
    public void Escaped_text_always_reads_back_literally_without_styles()
    {
        // Strings built from mark-up fragments, so that would-be tags are common.
        var fragment = Gen.OneOf("[", "]", "[b]", "[/b]", "[-]", "[FF0000]", "[url=x]", "[/url]", "[[]", "[c]", "a", " ", "\n", "é", "✓");
        // Three samples in four are built from fragments, possibly none; the rest are arbitrary
        // strings.
        var gen = Gen.Frequency((3, (IGen<string>)fragment.Array[0, 12].Select(string.Concat)), (1, Gen.String));
        gen.Sample(s =>
        {
            string escaped = Markup.Escape(s);
            var runs = MarkupParser.Parse(escaped);
            Assert.Equal(s, string.Concat(runs.Select(r => r.Text)));
            // Comparing with a run made from the text alone checks all its styles at once.
            Assert.All(runs, r => Assert.Equal(new TextRun(r.Text), r));
            Assert.Equal(s, Markup.Strip(escaped));
        }, iter: 500);
    }

    [Fact]
    public void Strip_agrees_with_parse_for_any_markup()
    {
        // Fragments can combine: "[u" followed by "]" becomes a tag, while alone it is text.
        var fragment = Gen.OneOf("[", "]", "[b]", "[/i]", "[-]", "[00FF00]", "[url=v]", "[/url]", "[[]", "[u", "x", " ");
        fragment.Array[0, 16].Select(string.Concat).Sample(
            m => Assert.Equal(string.Concat(MarkupParser.Parse(m).Select(r => r.Text)), Markup.Strip(m)),
            iter: 500);
    }

    /// <summary>
    /// Suffixes come in a fixed order, which expected strings must follow, as in
    /// «3-Down»bc#49B4E1@3-Down.
    /// </summary>
    private static string Describe(IReadOnlyList<TextRun> runs) => string.Join(' ', runs.Select(r =>
        "«" + r.Text + "»" + (r.Bold ? "b" : "") + (r.Italic ? "i" : "") + (r.Underline ? "u" : "") + (r.Strikethrough ? "s" : "") +
        (r.IgnoreTint ? "c" : "") + (r.Color is { } c ? "#" + c.ToHex() : "") + (r.Link is { } l ? "@" + l : "")));
}
