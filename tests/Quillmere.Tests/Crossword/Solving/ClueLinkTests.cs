/*
 * Covers clue references such as 5-Down from both ends: GetRelatedLink turns them into link
 * markup, and GoToClueLink turns a link's text back into a selected word. A last test reads the
 * clue bar after a word is picked from the list. Tests on the 5×5 grid share the rig field and
 * must open it first, while the clue bar test builds its own rig for the grid of each case.
 */
using Crossword.Solving;
using Quillmere.Engine.UI.Text;
using Quillmere.Tests.Fixtures;
using Quillmere.Tests.Support;
using static Crossword.Word;

namespace Quillmere.Tests.Crossword.Solving;

/// <summary>Clue text on the 5×5 grid, whose words are 1, 5, 6, 7, 8 across and 1 to 5 down.</summary>
public sealed class ClueLinkTests : IDisposable
{
    private readonly SolvingRig _rig = SolvingRig.Of();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// The reference serves as both link target and visible text, so its spelling and case must
    /// survive unchanged.
    /// </summary>
    private static string L(string reference) => "[c][49B4E1][b][url=" + reference + "]" + reference + "[/url][/b][/c]";

    /// <summary>
    /// Braces mark where a link is expected. Surplus letters stay inside the link, a word cut short
    /// gives none, and 11-Down must not yield a link for the 1-Down at its end. An opening bracket
    /// in the clue is escaped, so its own tags show as plain text.
    /// </summary>
    [Theory]
    [InlineData("Partner of 5-Down", "Partner of {5-Down}")]
    [InlineData("See 5-across", "See {5-across}")]
    [InlineData("Typo 5-Acrosss, 5-Downn", "Typo {5-Acrosss}, {5-Downn}")]
    [InlineData("1-Down beside 11-Down", "{1-Down} beside 11-Down")]
    [InlineData("5-Down then 5-Down", "{5-Down} then {5-Down}")]
    [InlineData("With 9-Down and 2-Across", "With 9-Down and 2-Across")]
    [InlineData("No 5-Acros or 5-Dow here", "No 5-Acros or 5-Dow here")]
    [InlineData("[b]Bold[/b] claim", "[[]b]Bold[[]/b] claim")]
    [InlineData("[url=1-Across]forged[/url]", "[[]url={1-Across}]forged[[]/url]")]
    public void References_to_words_of_the_puzzle_become_links_in_escaped_text(string clue, string expected)
    {
        _rig.Open();

        string shown = _rig.State.GetRelatedLink(clue);

        string markup = System.Text.RegularExpressions.Regex.Replace(expected, "{([^}]*)}", m => L(m.Groups[1].Value));
        Assert.Equal(markup, shown);
        // Stripping the markup must return the clue exactly, so neither links nor escapes may add
        // or lose visible text.
        Assert.Equal(clue, Markup.Strip(shown));
    }

    [Fact]
    public void Links_in_any_known_clue_number_are_separate_and_carry_the_reference()
    {
        // The lookup accepts any number, so 11-Across has to come out as one whole link and not as
        // 1-Across after a stray digit.
        string shown = ClueLinks.GetRelatedLink("1-Across beside 11-Across", (_, _) => true);

        Assert.Equal(["1-Across", "11-Across"], MarkupParser.Parse(shown).Where(r => r.Link is not null).Select(r => r.Link!));
    }

    /// <summary>
    /// 1A across is the selection after opening, so those rows mean that nothing moved. 99999999999
    /// exceeds the int range and must be ignored without throwing, and -5-Down must not be read as
    /// 5-Down.
    /// </summary>
    [Theory]
    [InlineData("5-Down", "5D", DOWN)]
    [InlineData("5-across", "5A", ACROSS)]
    [InlineData("5-Acrosss", "5A", ACROSS)]
    [InlineData("8-ACROSS", "8A", ACROSS)]
    [InlineData("9-Down", "1A", ACROSS)]
    [InlineData("x-Down", "1A", ACROSS)]
    [InlineData("99999999999-Down", "1A", ACROSS)]
    [InlineData("-5-Down", "1A", ACROSS)]
    [InlineData("5", "1A", ACROSS)]
    [InlineData("", "1A", ACROSS)]
    public void Following_a_link_selects_its_word_and_ignores_anything_else(string link, string selected, WordDirection dir)
    {
        _rig.Open();

        _rig.State.GoToClueLink(link);

        Assert.Equal((selected, dir), (_rig.Selected, _rig.State.CurPuzzleDir));
    }

    [Theory]
    [InlineData(FixtureText.Mini, "5D", "5d. Shopping trolley")]
    [InlineData(FixtureText.Mini, "1A", "1a. Sudden sharp pain")]
    [InlineData(FixtureText.Grid15, "17A", "17a. ")]
    public void The_clue_bar_reads_number_direction_letter_and_clue(string grid, string word, string start)
    {
        using SolvingRig rig = SolvingRig.Of(grid);
        rig.Open();

        rig.State.SelectFromClueList(rig.W(word));

        // Only the start is compared; for 17A that is the number, the direction letter and the
        // separator, without the clue.
        Assert.StartsWith(start, rig.State.ClueBarText, StringComparison.Ordinal);
    }
}
