/*
 * Checks how Puzzle.LoadData turns crossword XML into grid lists and word dictionaries, and which
 * documents it refuses. Tests of a variation take the Mini fixture, swap a fragment of its text
 * and load the result, either through Load or into a puzzle that is already filled. The XML counts
 * columns and rows from 1, while the grid lists run row by row from index 0, so x=3, y=3 in a grid
 * 5 wide is index 2 × 5 + 2 = 12. Words are looked up by direction and then by the index of their
 * first cell.
 */
using Crossword;
using Quillmere.Tests.Fixtures;
using static Crossword.Puzzle;
using static Crossword.Word;

namespace Quillmere.Tests.Crossword;

public class PuzzleLoadTests
{
    /// <summary>
    /// Sets the id before loading because an id element in the XML may replace a bonus id; setting
    /// it afterwards would hide that. Load errors pass through to the caller.
    /// </summary>
    private static Puzzle Load(string xml, CrosswordPuzzleType type = CrosswordPuzzleType.Bonus, string id = "bonus-1")
    {
        var puzzle = new Puzzle(type) { PuzzleID = id };
        puzzle.LoadData(xml);
        return puzzle;
    }

    [Fact]
    public void Mini_fills_grid_words_and_texts()
    {
        Puzzle p = Load(FixtureText.Read(FixtureText.Mini));

        Assert.Equal(("Reef Walk", "Quill Tester", 5, 5, ":"), (p.providedTitle, p.creator, p.rows, p.cols, p.solid));
        Assert.Equal("", p.origin);
        Assert.Equal(2, p.solidCount);
        // 25 squares less the 2 solid ones.
        Assert.Equal(23, p.LetterCount());
        Assert.Equal(":PANGCORALALIKERISENTOED:", string.Concat(p.gridLetters));
        Assert.Equal(["", "1", "2", "3", "4", "5"], p.gridNumbers.Take(6));
        // Circles sit in the middle column of the second to fourth rows: 7, 12 and 17 all leave 2
        // when divided by 5.
        Assert.Equal([7, 12, 17], Enumerable.Range(0, 25).Where(i => p.gridCircles[i]));

        Assert.Equal(["PANG", "CORAL", "ALIKE", "RISEN", "TOED"], p.wordsDicts[ACROSS].Values.Select(w => w.word));
        Assert.Equal(["POLIO", "ARISE", "NAKED", "GLEN", "CART"], p.wordsDicts[DOWN].Values.Select(w => w.word));
        // Key 5 is the start cell, first square of the second row; that the clue number is also 5
        // is a coincidence of this grid.
        Word cart = p.wordsDicts[DOWN][5];
        Assert.Equal((DOWN, 5, "Shopping trolley", 0f, 0), (cart.dir, cart.clueNumber, cart.clueText, cart.completePercentage, cart.NumBlanks));
    }

    [Theory]
    [InlineData(FixtureText.Grid15, 15, 16 * 3 * 2)]
    [InlineData(FixtureText.Grid21, 21, 25 * 3 * 2)]
    public void Large_grids_load_every_word_over_its_own_letters(string name, int size, int wordCount)
    {
        Puzzle p = Load(FixtureText.Read(name));

        Assert.Equal((size, size), (p.rows, p.cols));
        Assert.Equal(wordCount, p.wordsDicts[ACROSS].Count + p.wordsDicts[DOWN].Count);
        foreach (Word w in p.wordsDicts.Values.SelectMany(d => d.Values))
        {
            // Rebuilds the word from the grid alone. Since cells are stored row by row, Step has
            // to be 1 for an across word and the column count for a down word, or the letters read
            // here would differ from the word.
            string walked = string.Concat(Enumerable.Range(0, w.Length).Select(k => p.gridLetters[w.startCellIndex + (k * w.Step(p.cols))]));
            Assert.Equal(w.word, walked);
            Assert.Equal(3, w.Length);
        }
    }

    [Fact]
    public void Across_words_enumerate_in_clue_order_not_grid_order()
    {
        // Puts a clue for the fifth word ahead of the first word's clue. TOED starts at cell 20
        // and PANG at cell 1, so seeing TOED first shows that the order follows the clues and not
        // the cells.
        string xml = FixtureText.ReadWith(
            FixtureText.Mini,
            "<clue word=\"1\" number=\"1\" format=\"4\">Sudden sharp pain</clue>",
            "<clue word=\"5\" number=\"8\">Toes</clue><clue word=\"1\" number=\"1\">Pain</clue>");
        // Removes the fifth word's first clue. Left in, it would give two across words on one
        // start cell, which the loader rejects.
        xml = xml.Replace("<clue word=\"5\" number=\"8\" format=\"4\">Had feet with digits, in compounds</clue>", "", StringComparison.Ordinal);

        Assert.Equal(["TOED", "PANG", "CORAL", "ALIKE", "RISEN"], Load(xml).wordsDicts[ACROSS].Values.Select(w => w.word));
    }

    [Fact]
    public void Clue_word_is_a_position_in_document_order_not_an_id()
    {
        // Swaps the ids of the first and third words but not their places in the list. The second
        // replacement matches on x="2-5" as well, so it cannot hit the word that has just been
        // given id 1.
        string xml = FixtureText.ReadWith(FixtureText.Mini, "<word id=\"3\" ", "<word id=\"1\" ")
            .Replace("<word id=\"1\" x=\"2-5\"", "<word id=\"3\" x=\"2-5\"", StringComparison.Ordinal);

        // The clue with word="3" still gets the third word listed, ALIKE, which starts at 2 × 5 +
        // 0 = 10.
        Assert.Equal("ALIKE", Load(xml).wordsDicts[ACROSS][10].word);
    }

    [Fact]
    public void A_title_inside_a_clue_group_wins_when_it_comes_first()
    {
        // With the metadata title gone, the first title in the document is the heading of the
        // across clues.
        string xml = FixtureText.ReadWith(FixtureText.Mini, "<title>Reef Walk</title>", "");

        Assert.Equal("Across", Load(xml).providedTitle);
    }

    [Theory]
    [InlineData("Across", true)]
    [InlineData("across", false)]
    [InlineData("ACROSS", false)]
    [InlineData("Across ", false)]
    [InlineData("Down", false)]
    [InlineData("DOWN", false)]
    [InlineData("Clues", false)]
    public void Only_the_exact_heading_Across_makes_an_across_group(string heading, bool across)
    {
        // The range must lie along the axis the heading selects. In the grid AB over CD, x="1-2"
        // reads AB and y="1-2" reads AC, so the word tells which direction was chosen.
        string word = across ? "<word id=\"1\" x=\"1-2\" y=\"1\"/>" : "<word id=\"1\" x=\"1\" y=\"1-2\"/>";
        string xml = $"""
            <crossword-compiler><metadata><title>T</title><creator>C</creator></metadata>
            <crossword><grid width="2" height="2">
            <cell x="1" y="1" solution="A"/><cell x="2" y="1" solution="B"/><cell x="1" y="2" solution="C"/><cell x="2" y="2" solution="D"/>
            </grid>{word}<clues><title><b>{heading}</b></title><clue word="1" number="1">x</clue></clues></crossword></crossword-compiler>
            """;

        Puzzle p = Load(xml);

        // Both words start in the top left square, so key 0 fits either direction.
        Assert.Equal(across ? "AB" : "AC", p.wordsDicts[across ? ACROSS : DOWN][0].word);
        Assert.Empty(p.wordsDicts[across ? DOWN : ACROSS]);
    }

    /// <summary>
    /// White space between elements is kept as written, even a line break with its indent, and only
    /// the two ends are trimmed.
    /// </summary>
    [Theory]
    [InlineData("<i>Be</i> <i>bold</i> enough", "Be bold enough")]
    [InlineData("<i>Be</i>\n  <b>bold</b>", "Be\n  bold")]
    [InlineData("<i>Be</i><b> </b><i>bold</i>", "Be bold")]
    [InlineData("  <i>Be</i> ", "Be")]
    [InlineData("\n<i>Be</i>\n", "Be")]
    [InlineData("Plain <i>words</i> here", "Plain words here")]
    public void Clue_text_keeps_the_space_between_its_inline_elements(string inner, string expected)
    {
        string xml = FixtureText.ReadWith(FixtureText.Mini, ">Reef builder</clue>", ">" + inner + "</clue>");

        Puzzle p = Load(xml);

        Assert.Equal(expected, p.wordsDicts[ACROSS][5].clueText);
    }

    [Theory]
    [InlineData(CrosswordPuzzleType.Daily, "03/15/2024")]
    [InlineData(CrosswordPuzzleType.Second, "03/15/2024")]
    [InlineData(CrosswordPuzzleType.Bonus, "bonus-id-7")]
    public void An_id_element_replaces_only_a_bonus_id(CrosswordPuzzleType type, string expected)
    {
        string xml = FixtureText.ReadWith(FixtureText.Mini, "</metadata>", "<id>bonus-id-7</id></metadata>");

        // The bonus puzzle starts as "old", so the expected id can come only from the element; the
        // dated types must keep the date they were given.
        Assert.Equal(expected, Load(xml, type, type == CrosswordPuzzleType.Bonus ? "old" : "03/15/2024").PuzzleID);
    }

    /// <summary>
    /// A daily stats id is "qul" plus two digits each of year, month and day: 03/15/2024 gives
    /// qul240315. The daily title varies with the date and ignores the file's "Reef Walk", while
    /// the other two types keep the file's title and use their id unchanged for stats.
    /// </summary>
    [Theory]
    [InlineData(CrosswordPuzzleType.Daily, "03/15/2024", "qul240315", "Movie Madness", "Daily")]
    [InlineData(CrosswordPuzzleType.Daily, "05/21/2017", "qul170521", "Book Smarts", "Daily")]
    [InlineData(CrosswordPuzzleType.Second, "03/15/2024", "03/15/2024", "Reef Walk", "Second")]
    [InlineData(CrosswordPuzzleType.Bonus, "set1-04", "set1-04", "Reef Walk", "Bonus")]
    public void StatsID_Title_and_type_name_follow_the_type(CrosswordPuzzleType type, string id, string statsId, string title, string typeName)
    {
        Puzzle p = Load(FixtureText.Read(FixtureText.Mini), type, id);

        Assert.Equal((statsId, title, typeName), (p.StatsID, p.Title, p.PuzzleTypeString()));
    }

    /// <summary>
    /// Each row holds the fault's name, the text to find in Mini and its replacement. The limits
    /// follow from a 5 by 5 grid with ten words: x="2-6" runs past the edge, and clue word 11 or 0
    /// lies outside positions 1 to 10. A new row should break one rule only, or it will not show
    /// which check caught it.
    /// </summary>
    public static TheoryData<string, string, string> Mutations => new()
    {
        { "square outside the grid", "</grid>", "<cell x=\"6\" y=\"1\" solution=\"A\"/></grid>" },
        { "square at row 0", "</grid>", "<cell x=\"1\" y=\"0\" solution=\"A\"/></grid>" },
        { "lower-case solution", "solution=\"P\"", "solution=\"p\"" },
        { "two-letter solution", "solution=\"P\"", "solution=\"PA\"" },
        { "digit solution", "solution=\"P\"", "solution=\"7\"" },
        { "empty solution", "solution=\"P\"", "solution=\"\"" },
        { "letter cell without solution", "solution=\"P\"", "" },
        { "undescribed square", "<cell x=\"3\" y=\"3\" solution=\"I\" background-shape=\"circle\"/>", "" },
        { "cell without x", "<cell x=\"2\" y=\"1\"", "<cell y=\"1\"" },
        { "non-numeric cell y", "<cell x=\"2\" y=\"1\"", "<cell x=\"2\" y=\"one\"" },
        { "across word over a block", "<word id=\"1\" x=\"2-5\" y=\"1\"/>", "<word id=\"1\" x=\"1-5\" y=\"1\"/>" },
        { "across word past the edge", "<word id=\"1\" x=\"2-5\" y=\"1\"/>", "<word id=\"1\" x=\"2-6\" y=\"1\"/>" },
        { "across word below the grid", "<word id=\"1\" x=\"2-5\" y=\"1\"/>", "<word id=\"1\" x=\"2-5\" y=\"6\"/>" },
        { "backwards range", "<word id=\"1\" x=\"2-5\" y=\"1\"/>", "<word id=\"1\" x=\"5-2\" y=\"1\"/>" },
        { "down word past the edge", "<word id=\"7\" x=\"3\" y=\"1-5\"/>", "<word id=\"7\" x=\"3\" y=\"1-6\"/>" },
        { "down word over a block", "<word id=\"9\" x=\"5\" y=\"1-4\"/>", "<word id=\"9\" x=\"5\" y=\"1-5\"/>" },
        { "range without a dash", "<word id=\"1\" x=\"2-5\" y=\"1\"/>", "<word id=\"1\" x=\"2\" y=\"1\"/>" },
        { "two across words on one start", "<clue word=\"3\" number=\"6\"", "<clue word=\"2\" number=\"6\"" },
        { "clue word past the list", "<clue word=\"3\" number=\"6\"", "<clue word=\"11\" number=\"6\"" },
        { "clue word zero", "<clue word=\"3\" number=\"6\"", "<clue word=\"0\" number=\"6\"" },
        { "non-numeric clue number", "<clue word=\"3\" number=\"6\"", "<clue word=\"3\" number=\"six\"" },
        { "grid wider than 50", "width=\"5\"", "width=\"51\"" },
        { "grid of height 0", "height=\"5\"", "height=\"0\"" },
        { "grid without width", "width=\"5\" ", "" },
        { "no creator", "<creator>Quill Tester</creator>", "" },
        { "no crossword element", "<crossword>", "<puzzle>" },
        { "grid not first in crossword", "<crossword>", "<crossword><note/>" },
        { "clue group without heading children", "<title><b>Down</b></title>", "<title/>" },
        { "not well-formed", "</grid>", "" },
        { "document type declaration", "<crossword-compiler ", "<!DOCTYPE crossword-compiler [<!ENTITY e \"x\">]><crossword-compiler " },
        { "external entity", "<crossword-compiler ", "<!DOCTYPE crossword-compiler SYSTEM \"file:///etc/hostname\"><crossword-compiler " },
    };

    [Theory]
    [MemberData(nameof(Mutations))]
    public void A_one_line_mutation_fails_to_load_and_leaves_the_puzzle_unchanged(string fault, string find, string replace)
    {
        // A good load comes first, so that there is a state which a load failing halfway could
        // spoil.
        Puzzle p = Load(FixtureText.Read(FixtureText.Mini));
        string xml = FixtureText.ReadWith(FixtureText.Mini, find, replace);

        var e = Assert.Throws<PuzzleFormatException>(() => p.LoadData(xml));

        Assert.False(string.IsNullOrWhiteSpace(e.Message), fault);
        // These are the figures of the first load: 5 columns, 25 squares, 23 letters, 10 words. A
        // loader that stored the width before checking it would show 51 here for the too-wide
        // grid.
        Assert.Equal((5, 25, 23, 10), (p.cols, p.gridLetters.Count, p.LetterCount(), p.wordsDicts[ACROSS].Count + p.wordsDicts[DOWN].Count));
    }

    [Fact]
    public void Cell_without_coordinates_reports_the_known_text()
    {
        // Only y is removed, yet the expected message speaks of both row and column.
        string xml = FixtureText.ReadWith(FixtureText.Mini, "<cell x=\"2\" y=\"1\"", "<cell x=\"2\"");

        var e = Assert.Throws<PuzzleFormatException>(() => Load(xml));
        Assert.Equal("Row and Column data not found for Cells in puzzle parsing!", e.Message);
    }

    [Fact]
    public void A_repeated_cell_overwrites_its_square()
    {
        // Describes the centre square a second time, with a number and without the circle it had.
        // Index 12 must then hold the new number and no circle, so the later cell replaces the
        // earlier one and is not merged with it.
        string xml = FixtureText.ReadWith(FixtureText.Mini, "</grid>", "<cell x=\"3\" y=\"3\" solution=\"I\" number=\"9\"/></grid>");

        Puzzle p = Load(xml);

        Assert.Equal(("9", false), (p.gridNumbers[12], p.gridCircles[12]));
    }
}
