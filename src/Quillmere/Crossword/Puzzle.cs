using Managers;
using static Crossword.Word;

namespace Crossword;

/// <summary>A crossword in memory: grid, words of both directions with their clues, and its texts.</summary>
public sealed class Puzzle
{
    public const string SOLID_MARKER = ":";

    public string providedTitle = "";
    public string creator = "";
    public int rows;
    public int cols;
    public string solid = SOLID_MARKER;
    public string origin = "";
    public string difficulty = "";

    /// <summary>Words keyed by the row-major index of their first square; enumeration follows the clue order.</summary>
    public readonly Dictionary<WordDirection, OrderedDictionary<int, Word>> wordsDicts = new()
    {
        [WordDirection.ACROSS] = [],
        [WordDirection.DOWN] = [],
    };

    public readonly List<string> gridLetters = [];
    public readonly List<string> gridNumbers = [];
    public readonly List<bool> gridCircles = [];
    public int solidCount;

    public Puzzle(CrosswordPuzzleType type)
    {
        PuzzleType = type;
    }

    public enum CrosswordPuzzleType
    {
        Daily = 0,
        Bonus = 1,
        Second = 2,
    }

    public string PuzzleID { get; set; } = "";

    public CrosswordPuzzleType PuzzleType { get; }

    /// <summary>The name of the puzzle in solve records: "qul" and the date as yyMMdd for a daily puzzle, else the id.</summary>
    public string StatsID => PuzzleType == CrosswordPuzzleType.Daily
        ? "qul" + DailyPuzzleExtensions.ToPuzzleDate(PuzzleID).ToString("yyMMdd", System.Globalization.CultureInfo.InvariantCulture)
        : PuzzleID;

    /// <summary>A daily puzzle is titled by its weekday theme, whatever its text says.</summary>
    public string Title => PuzzleType == CrosswordPuzzleType.Daily
        ? DailyPuzzleUtil.TitleForDate(DailyPuzzleExtensions.ToPuzzleDate(PuzzleID))
        : providedTitle;

    public int LetterCount() => gridLetters.Count - solidCount;

    public string PuzzleTypeString() => PuzzleType.ToString();

    /// <summary>
    /// Fills the puzzle from its crossword XML text. The text is read and checked in full before any field
    /// changes, so a failure (<see cref="PuzzleFormatException"/>) leaves the puzzle as it was.
    /// </summary>
    public void LoadData(string xmlData)
    {
        PuzzleXmlReader.Result read = PuzzleXmlReader.Read(xmlData);

        // The id of a daily or plus puzzle is its date and keys its status and progress; only a bonus puzzle takes the text's id.
        if (read.Id is not null && PuzzleType == CrosswordPuzzleType.Bonus)
        {
            PuzzleID = read.Id;
        }

        origin = read.Origin;
        difficulty = read.Difficulty;
        providedTitle = read.Title;
        creator = read.Creator;
        cols = read.Cols;
        rows = read.Rows;
        solid = SOLID_MARKER;
        solidCount = read.SolidCount;
        LoadGrid(read);
        ParseWordsAndClues(read);
    }

    private void LoadGrid(PuzzleXmlReader.Result read)
    {
        gridLetters.Clear();
        gridNumbers.Clear();
        gridCircles.Clear();
        gridLetters.AddRange(read.Letters);
        gridNumbers.AddRange(read.Numbers);
        gridCircles.AddRange(read.Circles);
    }

    private void ParseWordsAndClues(PuzzleXmlReader.Result read)
    {
        wordsDicts[WordDirection.ACROSS].Clear();
        wordsDicts[WordDirection.DOWN].Clear();
        foreach (Word w in read.Words)
        {
            wordsDicts[w.dir].Add(w.startCellIndex, w);
        }
    }
}
