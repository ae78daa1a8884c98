/*
 * Turns crossword XML into a Puzzle and then asserts that the puzzle is well formed. Read parses
 * the grid into row-major arrays and resolves the clues to words, failing at once on cells out of
 * range, repeated or missing. AssertConsistent takes that result, works out from the letters alone
 * which words there should be, and compares them with the clued ones. Squares are addressed by a
 * zero-based index, row times width plus column, in both methods, while the XML counts from one.
 */
using System.Globalization;
using System.Xml;

namespace Quillmere.LocalServices.Tests;

/// <summary>
/// Reads the crossword XML form the way the app's reader does (grid, cells, words by position, clue groups)
/// and checks what the reader would not: bounds, letters, numbering, symmetry and that clues cover every word.
/// </summary>
internal static class CrosswordChecker
{
    /// <summary>
    /// Start is the index of the first square; later letters lie 1 apart for an across word and the
    /// grid width apart for a down word. Letters holds ':' where the word runs over a square
    /// without a letter.
    /// </summary>
    public sealed record Word(bool Across, int Number, string Clue, int Start, int Length, string Letters);

    /// <summary>
    /// Solutions and Numbers have one entry per square. A null solution is a block; an empty number
    /// means the square carries none.
    /// </summary>
    public sealed record Puzzle(string Title, string Creator, int Width, int Height, string?[] Solutions, string[] Numbers, List<Word> Words);

    public static Puzzle Read(string xml)
    {
        Assert.Contains("crossword-compiler", xml, StringComparison.Ordinal);
        // With no resolver, loading does not fetch external entities or DTDs.
        var document = new XmlDocument { XmlResolver = null };
        document.LoadXml(xml);

        var crossword = document.GetElementsByTagName("crossword").Cast<XmlElement>().Single();
        // The grid must be the very first child of crossword; another kind of node there, such as
        // a comment, fails the type check.
        var grid = Assert.IsType<XmlElement>(crossword.FirstChild);
        var width = int.Parse(grid.GetAttribute("width"), CultureInfo.InvariantCulture);
        var height = int.Parse(grid.GetAttribute("height"), CultureInfo.InvariantCulture);
        var title = document.GetElementsByTagName("title")[0]!.InnerText;
        var creator = document.GetElementsByTagName("creator")[0]!.InnerText;
        Assert.Equal("metadata", document.GetElementsByTagName("title")[0]!.ParentNode!.Name);

        var solutions = new string?[width * height];
        var numbers = new string[width * height];
        var described = new bool[width * height];
        foreach (XmlElement cell in document.GetElementsByTagName("cell"))
        {
            var x = short.Parse(cell.GetAttribute("x"), CultureInfo.InvariantCulture);
            var y = short.Parse(cell.GetAttribute("y"), CultureInfo.InvariantCulture);
            Assert.InRange(x, 1, width);
            Assert.InRange(y, 1, height);
            // In a grid 5 wide, x=3 and y=2 give (2 - 1) * 5 + 2 = 7.
            var index = (y - 1) * width + (x - 1);
            Assert.False(described[index], "cell described twice");
            described[index] = true;
            numbers[index] = cell.GetAttribute("number");
            // Having a type attribute, whatever its value, makes the square a block, so its
            // solution stays null.
            if (cell.HasAttribute("type"))
            {
                continue;
            }

            var solution = cell.GetAttribute("solution");
            Assert.Matches("^[A-Z]$", solution);
            solutions[index] = solution;
        }

        // Repeats were refused above, so all flags being set means exactly one cell for each
        // square.
        Assert.All(described, Assert.True);

        var wordElements = document.GetElementsByTagName("word").Cast<XmlElement>().ToList();
        var words = new List<Word>();
        foreach (XmlElement group in document.GetElementsByTagName("clues"))
        {
            // A group whose heading is anything but "Across" is read as down.
            var across = group.FirstChild?.FirstChild?.InnerText == "Across";
            foreach (var clue in group.ChildNodes.OfType<XmlElement>().Where(e => e.Name == "clue"))
            {
                var position = int.Parse(clue.GetAttribute("word"), CultureInfo.InvariantCulture);
                // The clue's word attribute is used as a one-based position among the word
                // elements in document order, so reordering those elements changes which squares a
                // clue gets.
                var element = wordElements[position - 1];
                // The coordinate along the word is a range such as "2-4"; the other is a single
                // number.
                var range = (across ? element.GetAttribute("x") : element.GetAttribute("y")).Split('-');
                var fixedAt = int.Parse(across ? element.GetAttribute("y") : element.GetAttribute("x"), CultureInfo.InvariantCulture);
                var from = int.Parse(range[0], CultureInfo.InvariantCulture);
                var to = int.Parse(range[1], CultureInfo.InvariantCulture);
                // With width 5, across x="2-4" y="3" starts at 2 * 5 + 1 = 11 and covers 11, 12,
                // 13. Down x="2" y="1-3" starts at 1 and, with step 5, covers 1, 6, 11.
                var start = across ? (fixedAt - 1) * width + (from - 1) : (from - 1) * width + (fixedAt - 1);
                var step = across ? 1 : width;
                var length = to - from + 1;
                var letters = string.Concat(Enumerable.Range(0, length).Select(k => solutions[start + k * step] ?? ":"));
                words.Add(new Word(across, int.Parse(clue.GetAttribute("number"), CultureInfo.InvariantCulture), clue.InnerText, start, length, letters));
            }
        }

        return new Puzzle(title, creator, width, height, solutions, numbers, words);
    }

    public static void AssertConsistent(Puzzle puzzle)
    {
        var (w, h) = (puzzle.Width, puzzle.Height);
        Assert.NotEmpty(puzzle.Title);
        Assert.NotEmpty(puzzle.Creator);

        // Symmetric under a half turn.
        for (var i = 0; i < w * h; i++)
        {
            // A half turn takes square i to w * h - 1 - i: in a 5 by 5 grid 0 pairs with 24, and
            // 12 with itself.
            Assert.Equal(puzzle.Solutions[i] is null, puzzle.Solutions[w * h - 1 - i] is null);
        }

        // The runs of letters in the grid, numbered in reading order, are exactly the clued words.
        var expected = new List<(bool Across, int Number, int Start, int Length)>();
        var number = 0;
        for (var i = 0; i < w * h; i++)
        {
            if (puzzle.Solutions[i] is null)
            {
                Assert.Equal("", puzzle.Numbers[i]);
                continue;
            }

            var (row, col) = (i / w, i % w);
            var acrossLength = RunLength(puzzle, i, 1, col, w);
            var downLength = RunLength(puzzle, i, w, row, h);
            // The column test comes first because i - 1 at column 0 is the last square of the row
            // above, or -1 at the very start.
            var startsAcross = (col == 0 || puzzle.Solutions[i - 1] is null) && acrossLength > 1;
            var startsDown = (row == 0 || puzzle.Solutions[i - w] is null) && downLength > 1;
            if (startsAcross || startsDown)
            {
                // A square that starts both an across and a down word uses up one number, shared
                // by the two.
                number++;
                Assert.Equal(number.ToString(CultureInfo.InvariantCulture), puzzle.Numbers[i]);
                if (startsAcross)
                {
                    expected.Add((true, number, i, acrossLength));
                }

                if (startsDown)
                {
                    expected.Add((false, number, i, downLength));
                }
            }
            else
            {
                Assert.Equal("", puzzle.Numbers[i]);
            }
        }

        var actual = puzzle.Words.Select(x => (x.Across, x.Number, x.Start, x.Length)).ToList();
        // Both lists are sorted because the scan mixes directions while the clues come in groups.
        // Missing, extra and doubled clues all make the lists differ.
        Assert.Equal(expected.Order(), actual.Order());
        Assert.All(puzzle.Words, word =>
        {
            // A run of two letters is numbered and expected by the scan above, but is refused
            // here, so the shortest word allowed is three letters.
            Assert.Matches("^[A-Z]{3,}$", word.Letters);
            Assert.False(string.IsNullOrWhiteSpace(word.Clue));
        });
        Assert.Equal(puzzle.Words.Count, puzzle.Words.Select(x => x.Letters).Distinct().Count());

        // Every letter is crossed: it lies in an across and a down word.
        for (var i = 0; i < w * h; i++)
        {
            if (puzzle.Solutions[i] is not null)
            {
                // Words of the same direction cannot overlap once they match the runs, so a count
                // of two means one across and one down.
                Assert.Equal(2, puzzle.Words.Count(x => Enumerable.Range(0, x.Length).Any(k => x.Start + k * (x.Across ? 1 : w) == i)));
            }
        }
    }

    /// <summary>
    /// Gives the length of the whole run through a letter square, wherever in the run that square
    /// lies. The along argument is its column or row, and size bounds it, so the walk never leaves
    /// the line. With width 5 and letters at 6, 7, 8 only, index 7 and along 2 step back to 6 at
    /// position 1, then count 3.
    /// </summary>
    private static int RunLength(Puzzle puzzle, int index, int step, int along, int size)
    {
        var start = index;
        var position = along;
        while (position > 0 && puzzle.Solutions[start - step] is not null)
        {
            start -= step;
            position--;
        }

        var length = 0;
        while (position + length < size && puzzle.Solutions[start + length * step] is not null)
        {
            length++;
        }

        return length;
    }
}
