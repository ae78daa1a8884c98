using System.Globalization;
using System.Xml;
using System.Xml.Linq;
using static Crossword.Word;

namespace Crossword;

/// <summary>
/// Reads and checks the crossword XML form. Elements are found by local name anywhere in the document; every
/// square must be described, every letter square must hold one letter A–Z, and every word must run over letter
/// squares inside the grid. Any breach is a <see cref="PuzzleFormatException"/>.
/// </summary>
internal static class PuzzleXmlReader
{
    public const int MaxGridSize = 50;

    // Generous for a 50×50 grid with long clues, small enough that a hostile reply cannot exhaust memory.
    private const long MaxCharacters = 4_000_000;

    private static readonly XmlReaderSettings Settings = new()
    {
        DtdProcessing = DtdProcessing.Prohibit,
        XmlResolver = null,
        IgnoreWhitespace = true,
        IgnoreComments = true,
        IgnoreProcessingInstructions = true,
        MaxCharactersInDocument = MaxCharacters,
        MaxCharactersFromEntities = 0,
    };

    public static Result Read(string xmlData)
    {
        ArgumentNullException.ThrowIfNull(xmlData);
        XDocument doc;
        try
        {
            using var text = new StringReader(xmlData);
            using var reader = XmlReader.Create(text, Settings);
            doc = XDocument.Load(reader);
        }
        catch (XmlException e)
        {
            throw new PuzzleFormatException("The puzzle text is not well-formed XML: " + e.Message, e);
        }

        var index = new DocumentIndex(doc);
        XElement crossword = index.Crossword ?? throw new PuzzleFormatException("The puzzle has no crossword element.");
        if (crossword.FirstNode is not XElement grid)
        {
            throw new PuzzleFormatException("The crossword element does not start with its grid element.");
        }

        var result = new Result
        {
            Id = index.Id?.Value,
            Origin = index.Origin?.Value ?? "",
            Difficulty = index.Difficulty?.Value ?? "",
            Title = (index.Title ?? throw new PuzzleFormatException("The puzzle has no title element.")).Value,
            Creator = (index.Creator ?? throw new PuzzleFormatException("The puzzle has no creator element.")).Value,
            Cols = GridSize(grid, "width"),
            Rows = GridSize(grid, "height"),
        };

        ReadCells(index.Cells, result);
        ReadWords(index, result);
        return result;
    }

    private static void ReadCells(List<XElement> cells, Result result)
    {
        int count = result.Rows * result.Cols;
        var letters = new string?[count];
        var numbers = new string[count];
        var circles = new bool[count];
        foreach (XElement cell in cells)
        {
            string? xText = Attr(cell, "x");
            string? yText = Attr(cell, "y");
            if (xText is null || yText is null)
            {
                throw new PuzzleFormatException("Row and Column data not found for Cells in puzzle parsing!");
            }

            int x = ParseShort(xText, "cell x");
            int y = ParseShort(yText, "cell y");
            if (x < 1 || x > result.Cols || y < 1 || y > result.Rows)
            {
                throw new PuzzleFormatException($"The cell at column {x}, row {y} lies outside the {result.Cols}×{result.Rows} grid.");
            }

            int index = ((y - 1) * result.Cols) + (x - 1);
            if (Attr(cell, "type") is not null)
            {
                letters[index] = Puzzle.SOLID_MARKER;
                result.SolidCount++;
            }
            else
            {
                string solution = Attr(cell, "solution")
                    ?? throw new PuzzleFormatException($"The letter cell at column {x}, row {y} has no solution.");
                if (solution.Length != 1 || solution[0] < 'A' || solution[0] > 'Z')
                {
                    throw new PuzzleFormatException($"The cell at column {x}, row {y} has the solution \"{solution}\"; one letter A-Z is needed.");
                }

                letters[index] = solution;
            }

            numbers[index] = Attr(cell, "number") ?? "";
            circles[index] = Attr(cell, "background-shape") is not null;
        }

        for (int i = 0; i < count; i++)
        {
            if (letters[i] is null)
            {
                throw new PuzzleFormatException($"No cell describes the square at column {(i % result.Cols) + 1}, row {(i / result.Cols) + 1}.");
            }
        }

        result.Letters = letters!;
        result.Numbers = numbers;
        result.Circles = circles;
    }

    private static void ReadWords(DocumentIndex index, Result result)
    {
        List<XElement> wordElements = index.Words;
        var starts = new HashSet<(WordDirection, int)>();
        foreach (XElement group in index.ClueGroups)
        {
            WordDirection dir = GroupDirection(group);
            foreach (XElement clue in group.Elements().Where(e => e.Name.LocalName == "clue"))
            {
                int position = ParseInt(Attr(clue, "word"), "clue word");
                if (position < 1 || position > wordElements.Count)
                {
                    throw new PuzzleFormatException($"A clue points at word {position}; the puzzle has {wordElements.Count} words.");
                }

                Word word = BuildWord(wordElements[position - 1], dir, result);
                word.clueNumber = ParseInt(Attr(clue, "number"), "clue number");
                word.clueText = clue.Value;
                if (!starts.Add((dir, word.startCellIndex)))
                {
                    throw new PuzzleFormatException($"Two {dir} words start at square {word.startCellIndex}.");
                }

                result.Words.Add(word);
            }
        }
    }

    private static WordDirection GroupDirection(XElement group)
    {
        if (group.FirstNode is not XElement head || head.FirstNode is not { } deciding)
        {
            throw new PuzzleFormatException("A clue group has no heading.");
        }

        string text = deciding switch
        {
            XElement e => e.Value,
            XText t => t.Value,
            _ => "",
        };
        return text == "Across" ? WordDirection.ACROSS : WordDirection.DOWN;
    }

    private static Word BuildWord(XElement element, WordDirection dir, Result result)
    {
        bool across = dir == WordDirection.ACROSS;
        string? rangeText = Attr(element, across ? "x" : "y");
        int fixedPart = ParseInt(Attr(element, across ? "y" : "x"), "word position");
        string[] range = (rangeText ?? throw new PuzzleFormatException("A word has no range.")).Split('-');
        if (range.Length < 2)
        {
            throw new PuzzleFormatException($"The word range \"{rangeText}\" has no \"-\".");
        }

        int first = ParseInt(range[0], "word range");
        int last = ParseInt(range[1], "word range");
        int rangeLimit = across ? result.Cols : result.Rows;
        int fixedLimit = across ? result.Rows : result.Cols;
        if (first < 1 || last < first || last > rangeLimit || fixedPart < 1 || fixedPart > fixedLimit)
        {
            throw new PuzzleFormatException($"The {dir} word {rangeText} at {fixedPart} leaves the grid.");
        }

        int start = across ? ((fixedPart - 1) * result.Cols) + (first - 1) : ((first - 1) * result.Cols) + (fixedPart - 1);
        int step = across ? 1 : result.Cols;
        int length = last - first + 1;
        var letters = new char[length];
        for (int k = 0; k < length; k++)
        {
            string letter = result.Letters[start + (k * step)];
            if (letter == Puzzle.SOLID_MARKER)
            {
                throw new PuzzleFormatException($"The {dir} word {rangeText} at {fixedPart} crosses a solid square.");
            }

            letters[k] = letter[0];
        }

        return new Word { dir = dir, startCellIndex = start, word = new string(letters) };
    }

    private static int GridSize(XElement grid, string name)
    {
        int size = ParseInt(Attr(grid, name), "grid " + name);
        if (size < 1 || size > MaxGridSize)
        {
            throw new PuzzleFormatException($"The grid {name} {size} is outside 1..{MaxGridSize}.");
        }

        return size;
    }

    private static string? Attr(XElement element, string name)
    {
        foreach (XAttribute a in element.Attributes())
        {
            if (a.Name.LocalName == name && !a.IsNamespaceDeclaration)
            {
                return a.Value;
            }
        }

        return null;
    }

    private static int ParseInt(string? text, string what) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value)
            ? value
            : throw new PuzzleFormatException($"The {what} \"{text}\" is not a number.");

    private static short ParseShort(string text, string what) =>
        short.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out short value)
            ? value
            : throw new PuzzleFormatException($"The {what} \"{text}\" is not a number.");

    /// <summary>The elements the reader uses, found in one walk of the document in document order.</summary>
    private sealed class DocumentIndex
    {
        public DocumentIndex(XDocument doc)
        {
            foreach (XElement e in doc.Descendants())
            {
                switch (e.Name.LocalName)
                {
                    case "cell": Cells.Add(e); break;
                    case "word": Words.Add(e); break;
                    case "clues": ClueGroups.Add(e); break;
                    case "crossword": Crossword ??= e; break;
                    case "title": Title ??= e; break;
                    case "creator": Creator ??= e; break;
                    case "id": Id ??= e; break;
                    case "origin": Origin ??= e; break;
                    case "difficulty": Difficulty ??= e; break;
                }
            }
        }

        public List<XElement> Cells { get; } = [];

        public List<XElement> Words { get; } = [];

        public List<XElement> ClueGroups { get; } = [];

        public XElement? Crossword { get; private set; }

        public XElement? Title { get; private set; }

        public XElement? Creator { get; private set; }

        public XElement? Id { get; private set; }

        public XElement? Origin { get; private set; }

        public XElement? Difficulty { get; private set; }
    }

    internal sealed class Result
    {
        public string? Id { get; init; }

        public string Origin { get; init; } = "";

        public string Difficulty { get; init; } = "";

        public string Title { get; init; } = "";

        public string Creator { get; init; } = "";

        public int Cols { get; init; }

        public int Rows { get; init; }

        public int SolidCount { get; set; }

        public string[] Letters { get; set; } = [];

        public string[] Numbers { get; set; } = [];

        public bool[] Circles { get; set; } = [];

        public List<Word> Words { get; } = [];
    }
}
