using Crossword;
using Crossword.Solving;
using Managers;
using Quillmere.Engine.Hosting;
using Quillmere.Tests.Fixtures;
using Quillmere.Tests.Support;
using static Crossword.Puzzle;
using static Crossword.Word;

namespace Quillmere.Tests.Crossword.Solving;

/// <summary>
/// A solving state on a past daily puzzle with a real daily manager and stats manager over in-memory services.
/// Time moves only through the headless host, whose frames drive the state's clock.
/// </summary>
internal sealed class SolvingRig : IDisposable
{
    public static readonly DateTime Today = new(2024, 3, 15);
    public const string PuzzleId = "03/10/2024";

    private readonly TestHost _host = new(Today);

    private SolvingRig(string xml, CrosswordPuzzleType type)
    {
        Headless = new HeadlessHost(_host.Services, _host.Time, run: _host.Run);
        Daily = new DailyPuzzleManager<PuzzleStatusData>(Api, loadToday: false);
        Stats = new StatsManager(Api, () => "user-1");
        Stats.Start();
        Puzzle = new Puzzle(type) { PuzzleID = PuzzleId };
        Puzzle.LoadData(xml);
        Daily.activePuzzle = Puzzle;
    }

    public static SolvingRig Of(string fixture = FixtureText.Mini) => new(FixtureText.Read(fixture), CrosswordPuzzleType.Daily);

    public static SolvingRig FromXml(string xml) => new(xml, CrosswordPuzzleType.Daily);

    public TestHost Host => _host;

    public HeadlessHost Headless { get; }

    public FakeApi Api { get; } = new();

    public DailyPuzzleManager<PuzzleStatusData> Daily { get; }

    public StatsManager Stats { get; }

    public SolvingSettings Settings { get; } = new();

    public Puzzle Puzzle { get; }

    public SolvingState State { get; private set; } = null!;

    public BasePuzzleProgress Progress => Daily.activePuzzleProgress!;

    /// <summary>Saves letters as the progress file would hold them: one per letter square in row-major order, '.' blank.</summary>
    public void Save(string lettersOfLetterSquares) =>
        Progress.cellValues = [.. lettersOfLetterSquares.Select(c => c == '.' ? "" : c.ToString())];

    /// <summary>Saves a whole grid written row by row ('#' for solid squares, '.' blank); spaces are ignored.</summary>
    public void SaveGrid(string grid) => Save(new string([.. grid.Where(c => c is not ' ' and not '#')]));

    public SolvingState Open()
    {
        State = new SolvingState(Daily, Stats, Settings);
        Headless.Host.CreateObject("clock").AddComponent<SolvingClock>().State = State;
        State.InitPuzzle();
        return State;
    }

    /// <summary>A word named like "5A" or "12D".</summary>
    public Word W(string name) =>
        State.GetWordByClue(int.Parse(name[..^1]), name[^1] == 'A' ? ACROSS : DOWN) ?? throw new ArgumentException(name);

    public static string Name(Word? w) => w is null ? "none" : w.clueNumber + (w.dir == ACROSS ? "A" : "D");

    public string Selected => Name(State.CurSelectedWord);

    /// <summary>The entered letters of a word, '.' for blanks.</summary>
    public string Letters(Word w) => new([.. Enumerable.Range(0, w.Length).Select(k => State.SquareOf(w, k)).Select(s => s.IsEmpty ? '.' : s.EnteredLetter[0])]);

    /// <summary>Position of the typing square in the selected word.</summary>
    public int Position => (State.CurSelectedCell!.Index - State.CurSelectedWord!.startCellIndex) / State.CurSelectedWord.Step(Puzzle.cols);

    /// <summary>Puts the typing position on square <paramref name="k"/> of a word, as a tap there would.</summary>
    public void Place(string word, int k)
    {
        Word w = W(word);
        if (State.CurPuzzleDir != w.dir)
        {
            State.SelectFromClueList(w);
        }

        GridSquare target = State.SquareOf(w, k);
        if (State.CurSelectedCell != target)
        {
            State.TapSquare(target);
        }

        Assert.Equal((word, k), (Selected, Position));
    }

    public void Type(string keys)
    {
        foreach (char c in keys)
        {
            State.ProcessKeyInput(c.ToString());
        }
    }

    /// <summary>
    /// Runs steps separated by spaces: "5A@2=CO" puts the typing position on square 2 of 5-Across and types C and O;
    /// "pick:5D" chooses 5-Down from the clue list; "tap:12" taps square 12; "wait" lets the next-word pause end.
    /// </summary>
    public void Run(string script)
    {
        foreach (string step in script.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (step.StartsWith("pick:", StringComparison.Ordinal))
            {
                State.SelectFromClueList(W(step[5..]));
            }
            else if (step.StartsWith("tap:", StringComparison.Ordinal))
            {
                State.TapSquare(State.gridCells[int.Parse(step[4..])]);
            }
            else if (step == "wait")
            {
                Advance(SolvingState.NEXT_WORD_DELAY_SECONDS + 0.02);
            }
            else
            {
                int at = step.IndexOf('@');
                int eq = step.IndexOf('=');
                Place(step[..at], int.Parse(step[(at + 1)..eq]));
                Type(step[(eq + 1)..]);
            }
        }
    }

    public void Advance(double seconds) => Headless.Advance(seconds);

    public void Dispose()
    {
        Headless.Dispose();
        _host.Dispose();
    }
}
