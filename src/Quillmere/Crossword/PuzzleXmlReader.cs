using System.Globalization;
using System.Text;
using System.Xml;
using static Crossword.Word;

namespace Crossword;

/// <summary>
/// Reads and checks the crossword XML form. Elements are found by local name anywhere in the document; every
/// square must be described, every letter square must hold one letter A–Z, and every word must run over letter
/// squares inside the grid. Any breach is a <see cref="PuzzleFormatException"/>.
/// </summary>
/// <remarks>
/// The text is streamed once into plain records and checked only after the whole document has been read, so a
/// text that is not well-formed always fails as such, whatever else is wrong with it.
/// </remarks>
internal static class PuzzleXmlReader
{
    public const int MaxGridSize = 50;

    // Generous for a 50×50 grid with long clues, small enough that a hostile reply cannot exhaust memory.
    private const long MaxCharacters = 4_000_000;

    private const string XmlnsNamespace = "http://www.w3.org/2000/xmlns/";

    private static readonly XmlReaderSettings Settings = new()
    {
        DtdProcessing = DtdProcessing.Prohibit,
        XmlResolver = null,
        // White space between elements is dropped by the scan, except between the inline elements of a clue.
        IgnoreWhitespace = false,
        IgnoreComments = true,
        IgnoreProcessingInstructions = true,
        MaxCharactersInDocument = MaxCharacters,
        MaxCharactersFromEntities = 0,
    };

    private static readonly string[] CellAttributes = ["x", "y", "type", "solution", "number", "background-shape"];
    private static readonly string[] XyAttributes = ["x", "y"];
    private static readonly string[] GridAttributes = ["width", "height"];
    private static readonly string[] ClueAttributes = ["word", "number"];

    public static Result Read(string xmlData)
    {
        ArgumentNullException.ThrowIfNull(xmlData);
        var doc = new Scan();
        try
        {
            using var text = new StringReader(xmlData);
            using var reader = XmlReader.Create(text, Settings);
            doc.ReadAll(reader);
        }
        catch (XmlException e)
        {
            throw new PuzzleFormatException("The puzzle text is not well-formed XML: " + e.Message, e);
        }

        if (!doc.HasCrossword)
        {
            throw new PuzzleFormatException("The puzzle has no crossword element.");
        }

        RawGrid grid = doc.Grid ?? throw new PuzzleFormatException("The crossword element does not start with its grid element.");
        var result = new Result
        {
            Id = doc.Id?.Text,
            Origin = doc.Origin?.Text ?? "",
            Difficulty = doc.Difficulty?.Text ?? "",
            Title = (doc.Title ?? throw new PuzzleFormatException("The puzzle has no title element.")).Text,
            Creator = (doc.Creator ?? throw new PuzzleFormatException("The puzzle has no creator element.")).Text,
            Cols = GridSize(grid.Width, "width"),
            Rows = GridSize(grid.Height, "height"),
        };

        ReadCells(doc.Cells, result);
        ReadWords(doc, result);
        return result;
    }

    private static void ReadCells(List<RawCell> cells, Result result)
    {
        int count = result.Rows * result.Cols;
        var letters = new string?[count];
        var numbers = new string[count];
        var circles = new bool[count];
        foreach (RawCell cell in cells)
        {
            if (cell.X is null || cell.Y is null)
            {
                throw new PuzzleFormatException("Row and Column data not found for Cells in puzzle parsing!");
            }

            int x = ParseShort(cell.X, "cell x");
            int y = ParseShort(cell.Y, "cell y");
            if (x < 1 || x > result.Cols || y < 1 || y > result.Rows)
            {
                throw new PuzzleFormatException($"The cell at column {x}, row {y} lies outside the {result.Cols}×{result.Rows} grid.");
            }

            int index = ((y - 1) * result.Cols) + (x - 1);
            if (cell.Solid)
            {
                letters[index] = Puzzle.SOLID_MARKER;
                result.SolidCount++;
            }
            else
            {
                string solution = cell.Solution
                    ?? throw new PuzzleFormatException($"The letter cell at column {x}, row {y} has no solution.");
                if (solution.Length != 1 || solution[0] < 'A' || solution[0] > 'Z')
                {
                    throw new PuzzleFormatException($"The cell at column {x}, row {y} has the solution \"{solution}\"; one letter A-Z is needed.");
                }

                letters[index] = solution;
            }

            numbers[index] = cell.Number ?? "";
            circles[index] = cell.Circled;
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

    private static void ReadWords(Scan doc, Result result)
    {
        List<RawWord> words = doc.Words;
        var starts = new HashSet<(WordDirection, int)>();
        foreach (ClueGroup group in doc.ClueGroups)
        {
            TextCapture heading = group.Heading ?? throw new PuzzleFormatException("A clue group has no heading.");
            WordDirection dir = heading.Text == "Across" ? WordDirection.ACROSS : WordDirection.DOWN;
            foreach (RawClue clue in group.Clues)
            {
                int position = ParseInt(clue.Word, "clue word");
                if (position < 1 || position > words.Count)
                {
                    throw new PuzzleFormatException($"A clue points at word {position}; the puzzle has {words.Count} words.");
                }

                Word word = BuildWord(words[position - 1], dir, result);
                word.clueNumber = ParseInt(clue.Number, "clue number");
                word.clueText = clue.Text.Text;
                if (!starts.Add((dir, word.startCellIndex)))
                {
                    throw new PuzzleFormatException($"Two {dir} words start at square {word.startCellIndex}.");
                }

                result.Words.Add(word);
            }
        }
    }

    private static Word BuildWord(RawWord raw, WordDirection dir, Result result)
    {
        bool across = dir == WordDirection.ACROSS;
        string? rangeText = across ? raw.X : raw.Y;
        int fixedPart = ParseInt(across ? raw.Y : raw.X, "word position");
        int dash = (rangeText ?? throw new PuzzleFormatException("A word has no range.")).IndexOf('-', StringComparison.Ordinal);
        if (dash < 0)
        {
            throw new PuzzleFormatException($"The word range \"{rangeText}\" has no \"-\".");
        }

        // "first-last"; anything after a second dash is ignored.
        ReadOnlySpan<char> rest = rangeText.AsSpan(dash + 1);
        int secondDash = rest.IndexOf('-');
        int first = ParseInt(rangeText.AsSpan(0, dash), "word range");
        int last = ParseInt(secondDash < 0 ? rest : rest[..secondDash], "word range");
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

    private static int GridSize(string? text, string name)
    {
        int size = ParseInt(text, "grid " + name);
        if (size < 1 || size > MaxGridSize)
        {
            throw new PuzzleFormatException($"The grid {name} {size} is outside 1..{MaxGridSize}.");
        }

        return size;
    }

    private static int ParseInt(string? text, string what) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value)
            ? value
            : throw new PuzzleFormatException($"The {what} \"{text}\" is not a number.");

    private static int ParseInt(ReadOnlySpan<char> text, string what) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value)
            ? value
            : throw new PuzzleFormatException($"The {what} \"{text}\" is not a number.");

    private static short ParseShort(string text, string what) =>
        short.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out short value)
            ? value
            : throw new PuzzleFormatException($"The {what} \"{text}\" is not a number.");

    /// <summary>
    /// Fills <paramref name="values"/> with the first attribute of each local name in <paramref name="names"/>
    /// (prefixes ignored, namespace declarations skipped), null where there is none.
    /// </summary>
    private static void ReadAttributes(XmlReader reader, string[] names, string?[] values)
    {
        Array.Clear(values, 0, names.Length);
        if (!reader.MoveToFirstAttribute())
        {
            return;
        }

        do
        {
            string local = reader.LocalName;
            for (int i = 0; i < names.Length; i++)
            {
                if (values[i] is null && local == names[i] && reader.NamespaceURI != XmlnsNamespace)
                {
                    values[i] = reader.Value;
                    break;
                }
            }
        }
        while (reader.MoveToNextAttribute());
        reader.MoveToElement();
    }

    private readonly record struct RawCell(string? X, string? Y, bool Solid, string? Solution, string? Number, bool Circled);

    private readonly record struct RawWord(string? X, string? Y);

    private readonly record struct RawGrid(string? Width, string? Height);

    private sealed record RawClue(string? Word, string? Number, TextCapture Text);

    private sealed class ClueGroup
    {
        /// <summary>The text that decides the direction: that of the first child of the group's first child element.</summary>
        public TextCapture? Heading { get; set; }

        public List<RawClue> Clues { get; } = [];
    }

    /// <summary>The text content of one element (all its descendant text joined), or of one run of text.</summary>
    private sealed class TextCapture(int depth)
    {
        private string _first = "";
        private StringBuilder? _rest;
        private bool _hasContent;
        private string? _heldSpace;

        public int Depth { get; } = depth;

        public string Text => _rest?.ToString() ?? _first;

        /// <summary>
        /// Keeps white space that may stand between two inline elements; it becomes text only when more content
        /// follows, so space before the first or after the last content is still dropped.
        /// </summary>
        public void HoldSpace(string value)
        {
            if (_hasContent)
            {
                _heldSpace += value;
            }
        }

        /// <summary>Content follows: held space becomes text.</summary>
        public void ReleaseSpace()
        {
            _hasContent = true;
            if (_heldSpace is { } space)
            {
                _heldSpace = null;
                Append(space);
            }
        }

        public void Append(string value)
        {
            if (_rest is not null)
            {
                _rest.Append(value);
            }
            else if (_first.Length == 0)
            {
                _first = value;
            }
            else
            {
                _rest = new StringBuilder(_first).Append(value);
            }
        }
    }

    /// <summary>
    /// One pass over the document collecting, in document order, what the checks need. The reader reports no
    /// comments or instructions and the scan passes over insignificant white space, so the node after a start tag
    /// is its first child or its end.
    /// </summary>
    private sealed class Scan
    {
        private readonly string?[] _values = new string?[CellAttributes.Length];

        // Elements whose text is being collected, innermost last.
        private readonly List<TextCapture> _open = [];

        // The clue group opened at each depth of the current path, if the element there is one.
        private readonly List<ClueGroup?> _groupAtDepth = [];

        private bool _awaitingGrid;
        private ClueGroup? _awaitingHead;
        private ClueGroup? _awaitingHeadingText;

        // The clue whose text is being collected: the white space between its inline elements is kept.
        private TextCapture? _openClue;

        // A heading that is a run of text keeps the text nodes that follow it directly (split only by skipped comments).
        private TextCapture? _headingRun;

        public List<RawCell> Cells { get; } = [];

        public List<RawWord> Words { get; } = [];

        public List<ClueGroup> ClueGroups { get; } = [];

        public bool HasCrossword { get; private set; }

        public RawGrid? Grid { get; private set; }

        public TextCapture? Title { get; private set; }

        public TextCapture? Creator { get; private set; }

        public TextCapture? Id { get; private set; }

        public TextCapture? Origin { get; private set; }

        public TextCapture? Difficulty { get; private set; }

        public void ReadAll(XmlReader reader)
        {
            while (reader.Read())
            {
                XmlNodeType type = reader.NodeType;
                if (type == XmlNodeType.Whitespace)
                {
                    // Invisible to every other rule, as if the reader had skipped it.
                    _openClue?.HoldSpace(reader.Value);
                    continue;
                }

                bool text = type is XmlNodeType.Text or XmlNodeType.SignificantWhitespace;
                if (!text)
                {
                    _headingRun = null;
                }

                ResolveFirstChild(reader, type);
                switch (type)
                {
                    case XmlNodeType.Element:
                        _openClue?.ReleaseSpace();
                        StartElement(reader);
                        break;
                    case XmlNodeType.EndElement:
                        CloseCaptures(reader.Depth);
                        break;
                    case XmlNodeType.Text or XmlNodeType.CDATA or XmlNodeType.SignificantWhitespace
                        when _open.Count > 0 || _headingRun is not null:
                        AddText(reader.Value, text);
                        break;
                }
            }
        }

        /// <summary>Settles the elements waiting for their first child: the node just read is that child, or their end.</summary>
        private void ResolveFirstChild(XmlReader reader, XmlNodeType type)
        {
            bool element = type == XmlNodeType.Element;
            if (_awaitingHeadingText is { } headed)
            {
                _awaitingHeadingText = null;
                if (element)
                {
                    headed.Heading = Capture(reader);
                }
                else if (type is XmlNodeType.Text or XmlNodeType.SignificantWhitespace)
                {
                    headed.Heading = _headingRun = new TextCapture(reader.Depth);
                }
                else if (type == XmlNodeType.CDATA)
                {
                    headed.Heading = new TextCapture(reader.Depth);
                    headed.Heading.Append(reader.Value);
                }
            }

            if (_awaitingHead is { } group)
            {
                _awaitingHead = null;
                if (element && !reader.IsEmptyElement)
                {
                    _awaitingHeadingText = group;
                }
            }

            if (_awaitingGrid)
            {
                _awaitingGrid = false;
                if (element)
                {
                    ReadAttributes(reader, GridAttributes, _values);
                    Grid = new RawGrid(_values[0], _values[1]);

                    // Room for the usual one cell per square; the sizes themselves are checked after the read.
                    if (int.TryParse(_values[0], CultureInfo.InvariantCulture, out int cols) && cols is >= 1 and <= MaxGridSize
                        && int.TryParse(_values[1], CultureInfo.InvariantCulture, out int rows) && rows is >= 1 and <= MaxGridSize)
                    {
                        Cells.Capacity = Math.Max(Cells.Capacity, cols * rows);
                    }
                }
            }
        }

        private void StartElement(XmlReader reader)
        {
            int depth = reader.Depth;
            bool empty = reader.IsEmptyElement;
            ClueGroup? group = null;
            switch (reader.LocalName)
            {
                case "cell":
                    ReadAttributes(reader, CellAttributes, _values);
                    Cells.Add(new RawCell(_values[0], _values[1], _values[2] is not null, _values[3], _values[4], _values[5] is not null));
                    break;
                case "word":
                    ReadAttributes(reader, XyAttributes, _values);
                    Words.Add(new RawWord(_values[0], _values[1]));
                    break;
                case "clues":
                    group = new ClueGroup();
                    ClueGroups.Add(group);
                    _awaitingHead = empty ? null : group;
                    break;
                case "clue" when depth > 0 && _groupAtDepth[depth - 1] is { } parent:
                    ReadAttributes(reader, ClueAttributes, _values);
                    TextCapture clueText = Capture(reader);
                    parent.Clues.Add(new RawClue(_values[0], _values[1], clueText));
                    if (!empty)
                    {
                        _openClue = clueText;
                    }

                    break;
                case "crossword" when !HasCrossword:
                    HasCrossword = true;
                    _awaitingGrid = !empty;
                    break;
                case "title": Title ??= Capture(reader); break;
                case "creator": Creator ??= Capture(reader); break;
                case "id": Id ??= Capture(reader); break;
                case "origin": Origin ??= Capture(reader); break;
                case "difficulty": Difficulty ??= Capture(reader); break;
            }

            if (_groupAtDepth.Count <= depth)
            {
                _groupAtDepth.Add(null);
            }

            _groupAtDepth[depth] = group;
        }

        /// <summary>Starts collecting the text of the element at the reader; an empty element's text is "".</summary>
        private TextCapture Capture(XmlReader reader)
        {
            var capture = new TextCapture(reader.Depth);
            if (!reader.IsEmptyElement)
            {
                _open.Add(capture);
            }

            return capture;
        }

        private void CloseCaptures(int depth)
        {
            while (_open.Count > 0 && _open[^1].Depth == depth)
            {
                if (_open[^1] == _openClue)
                {
                    _openClue = null;
                }

                _open.RemoveAt(_open.Count - 1);
            }
        }

        private void AddText(string value, bool plainText)
        {
            _openClue?.ReleaseSpace();
            foreach (TextCapture capture in _open)
            {
                capture.Append(value);
            }

            if (plainText)
            {
                _headingRun?.Append(value);
            }
        }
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
