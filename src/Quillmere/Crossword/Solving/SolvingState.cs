using Core.Hosting;
using Managers;
using Quillmere.Engine.Platform;
using static Crossword.Word;

namespace Crossword.Solving;

/// <summary>
/// The solving screen without its view: the puzzle, the squares with their entered letters, the selection (word,
/// square, direction), the word history, the smart-step list, the flags and the solving clock, with the rules that
/// change them. The screen's mediator owns one, feeds it input and the frame time, and redraws on its events.
/// </summary>
public sealed partial class SolvingState
{
    public const string FORCE_CLUELIST_PIN = "FORCE_CLUELIST_PIN";

    public const string MESSAGE_INVALID_CELL_INDEX = "ERROR: invalid grid cell index";

    public const string MESSAGE_PROGRESS_RESET = "WARNING: puzzle blanks doesn't equal progress blanks, puzzle has changed so reset data";

    private readonly PuzzleManager _manager;
    private readonly StatsManager _stats;
    private readonly ISolvingSettings _settings;
    private readonly List<GridSquare> _gridCells = [];
    private readonly List<Word> _wordHistory = [];
    private readonly List<Word> _smartStepList = [];
    private bool _solvedHere;
    private double _elapsed;
    private float _writtenTime = float.NaN;

    /// <param name="manager">The current puzzle manager; its active puzzle is the one solved.</param>
    /// <param name="stats">Receives the solve.</param>
    /// <param name="settings">Smart step, skip typing, landscape and hardware-keyboard mode.</param>
    public SolvingState(PuzzleManager manager, StatsManager stats, ISolvingSettings settings)
    {
        ArgumentNullException.ThrowIfNull(manager);
        ArgumentNullException.ThrowIfNull(stats);
        ArgumentNullException.ThrowIfNull(settings);
        _manager = manager;
        _stats = stats;
        _settings = settings;
        CurPuzzle = manager.activePuzzle ?? throw new InvalidOperationException("The puzzle manager has no active puzzle to solve.");
    }

    public enum ePuzzleState
    {
        PLAY = 0,
        PAN = 1,
        ZOOM = 2,
        NUM_STATES = 3,
    }

    public event Action<GridSquare>? SquareChanged;

    public event Action<Word>? WordCompletionChanged;

    /// <summary>A word stops being selected: its squares go back to white.</summary>
    public event Action<Word>? WordUnselected;

    public event Action<SelectionPaint>? SelectionPainted;

    /// <summary>A selection step finished: the camera follows the word and the clue list highlights it.</summary>
    public event Action? WordSelected;

    public event Action<WordDirection>? DirectionChanged;

    /// <summary>A key or clue step arrived: a clue list that closes on input closes.</summary>
    public event Action? InputReceived;

    /// <summary>Enter without the landscape layout: the clue list opens and pins.</summary>
    public event Action? ClueListPinRequested;

    public event Action? PuzzleSolved;

    /// <summary>Every square is filled but some letter is wrong; raised once per visit.</summary>
    public event Action? WrongGridFound;

    /// <summary>An analytics event by name, without parameters.</summary>
    public event Action<string>? Tracked;

    public Puzzle CurPuzzle { get; }

    public IReadOnlyList<GridSquare> gridCells => _gridCells;

    public Word? CurSelectedWord { get; private set; }

    public GridSquare? CurSelectedCell { get; private set; }

    public WordDirection CurPuzzleDir { get; private set; }

    public ePuzzleState CurPuzzleState { get; private set; }

    /// <summary>Words selected so far, oldest first, each at most once.</summary>
    public IReadOnlyList<Word> wordHistory => _wordHistory;

    public int wordHistoryIndex { get; private set; }

    /// <summary>Partly filled words the smart step may go to, in the order they became candidates.</summary>
    public IReadOnlyList<Word> smartStepList => _smartStepList;

    /// <summary>Every letter square holds a letter (as of the last state check).</summary>
    public bool puzzleDone { get; private set; }

    /// <summary>Every letter square holds its solution (as of the last state check).</summary>
    public bool puzzleCorrect { get; private set; }

    public bool isTimerActive { get; private set; }

    /// <summary>The wrong-grid notice may still be raised in this visit.</summary>
    public bool showOops { get; private set; } = true;

    /// <summary>Wrong letters are typed red.</summary>
    public bool showErrors { get; set; }

    public int totalNumberOfWords { get; private set; }

    public BasePuzzleProgress? Progress => _manager.activePuzzleProgress;

    /// <summary>Completed before this visit or in it; typing and erasing are refused then.</summary>
    public bool IsPuzzleCompleted => _solvedHere || _manager.IsActivePuzzleCompleted;

    /// <summary>The intro window opens first only for a daily or plus puzzle that has no letter yet.</summary>
    public bool ShowsIntro => CurPuzzle.PuzzleType != Puzzle.CrosswordPuzzleType.Bonus && Progress?.PercentComplete == 0;

    /// <summary>The solving time so far, in seconds.</summary>
    public float ElapsedSeconds => Progress?.CurrentTotalTime ?? 0;

    /// <summary>
    /// Builds the squares from the puzzle and its saved progress and makes the first selection. Saved progress of
    /// another size than the puzzle's letter count is from another version of the puzzle: it is reset, with a warning.
    /// </summary>
    public void InitPuzzle()
    {
        isTimerActive = false;
        RefreshPuzzleGrid();

        foreach (Word w in AllWords())
        {
            UpdateWordCompletionPercentage(w);
        }

        totalNumberOfWords = CurPuzzle.wordsDicts[ACROSS].Count + CurPuzzle.wordsDicts[DOWN].Count;
        AssignWordsToSquares();

        CurPuzzleState = ePuzzleState.PLAY;
        CurPuzzleDir = ACROSS;
        Word? first = FirstWord();
        _wordHistory.Clear();
        wordHistoryIndex = 0;
        if (first is not null)
        {
            CurPuzzleDir = first.dir;
            RefreshNewSelectedWord(first, true, true);
        }

        AutoAdvanceErase = false;
        CheckPuzzleState();
    }

    /// <summary>The square at a row-major index, or none (logged) for an index outside the grid.</summary>
    public GridSquare? GetGridCellByIndex(int index)
    {
        if (index < 0 || index >= _gridCells.Count)
        {
            HostServices.Logger.Error(MESSAGE_INVALID_CELL_INDEX);
            return null;
        }

        return _gridCells[index];
    }

    /// <summary>Recomputes <see cref="puzzleDone"/> and <see cref="puzzleCorrect"/> from the squares.</summary>
    public void CheckPuzzleState()
    {
        bool done = true;
        bool correct = true;
        foreach (GridSquare square in _gridCells)
        {
            if (square.IsSolid)
            {
                continue;
            }

            if (square.IsEmpty)
            {
                done = false;
            }

            if (!string.Equals(square.EnteredLetter, square.Solution, StringComparison.Ordinal))
            {
                correct = false;
            }

            if (!done && !correct)
            {
                break;
            }
        }

        puzzleDone = done;
        puzzleCorrect = correct;
    }

    public void ToggleTimer(bool isActive) => isTimerActive = isActive;

    public void ToggleState(ePuzzleState newState) => CurPuzzleState = newState;

    /// <summary>The intro is over (or was skipped): the clock runs unless the puzzle is already complete.</summary>
    public void IntroPopupDone() => isTimerActive = !IsPuzzleCompleted;

    /// <summary>One frame of scaled game time: the solving clock and the pause before the next word.</summary>
    public void Tick(float deltaTime)
    {
        if (deltaTime <= 0)
        {
            return;
        }

        if (isTimerActive && Progress is { } progress)
        {
            // Summed in double: a float total gains frame times of 1/60 s too coarsely after an hour.
            if (progress.CurrentTotalTime != _writtenTime)
            {
                _elapsed = progress.CurrentTotalTime;
            }

            _elapsed += deltaTime;
            progress.CurrentTotalTime = _writtenTime = (float)_elapsed;
        }

        AdvanceNextWordDelay(deltaTime);
        AdvanceHintTimers(deltaTime);
    }

    private void RefreshPuzzleGrid()
    {
        _gridCells.Clear();
        Puzzle p = CurPuzzle;
        int letters = p.LetterCount();
        bool completed = IsPuzzleCompleted;
        BasePuzzleProgress? progress = Progress;
        if (progress is not null)
        {
            if (progress.GetNumberOfCellValues() == 0)
            {
                progress.SetNumberOfCellValues(letters);
            }

            if (!completed && progress.GetNumberOfCellValues() != letters)
            {
                HostServices.Logger.Warning(MESSAGE_PROGRESS_RESET);
                progress.SetNumberOfCellValues(letters);
            }
        }

        int letterIndex = 0;
        for (int index = 0; index < p.rows * p.cols; index++)
        {
            string solution = p.gridLetters[index];
            if (solution == Puzzle.SOLID_MARKER)
            {
                _gridCells.Add(new GridSquare(index, solution, "", false, 0));
                continue;
            }

            var square = new GridSquare(index, solution, p.gridNumbers[index], p.gridCircles[index], letterIndex);
            if (completed)
            {
                square.SetEnteredLetter(solution);
            }
            else
            {
                square.SetEnteredLetter(SavedLetter(progress, letterIndex));
                square.LinkProgress(progress);
            }

            _gridCells.Add(square);
            letterIndex++;
        }
    }

    /// <summary>A saved value is shown only when it is one letter the keyboards can type; anything else reads as blank.</summary>
    private static string SavedLetter(BasePuzzleProgress? progress, int letterIndex)
    {
        if (progress?.cellValues is not { } values || letterIndex >= values.Count)
        {
            return "";
        }

        string value = values[letterIndex];
        return value is { Length: 1 } && value[0] is >= 'A' and <= 'Z' ? value : "";
    }

    private void AssignWordsToSquares()
    {
        int cols = CurPuzzle.cols;
        foreach (Word w in AllWords())
        {
            int step = w.Step(cols);
            for (int k = 0; k < w.Length; k++)
            {
                GridSquare square = _gridCells[w.startCellIndex + (k * step)];
                if (w.dir == DOWN)
                {
                    square.DownWord = w;
                }
                else
                {
                    square.AcrossWord = w;
                }
            }
        }
    }

    /// <summary>
    /// The first across word in grid order with an empty square, else the first across word; a grid without across
    /// words starts on its down words the same way.
    /// </summary>
    private Word? FirstWord()
    {
        foreach (WordDirection dir in (ReadOnlySpan<WordDirection>)[ACROSS, DOWN])
        {
            OrderedDictionary<int, Word> words = CurPuzzle.wordsDicts[dir];
            if (words.Count == 0)
            {
                continue;
            }

            return GetNextWord(0, words) ?? words.Values.MinBy(w => w.startCellIndex);
        }

        return null;
    }

    private IEnumerable<Word> AllWords() => CurPuzzle.wordsDicts[ACROSS].Values.Concat(CurPuzzle.wordsDicts[DOWN].Values);

    private void Track(string eventName) => Tracked?.Invoke(eventName);
}
