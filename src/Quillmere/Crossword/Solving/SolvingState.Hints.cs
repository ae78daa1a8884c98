using Core.Hosting;
using Quillmere.Engine.Platform;
using static Crossword.Word;

namespace Crossword.Solving;

// What the hints do to the grid: reveal a word or ten letters, show and clear wrong letters, and the timed steps
// that follow (the end check after a reveal, the clear-errors offer after the red pulses).
public sealed partial class SolvingState
{
    /// <summary>Stagger between the red pulses of successive wrong letters.</summary>
    public const float DELAY_INCREMENT = 0.4f;

    /// <summary>Fewest wrong letters for which clearing them is offered.</summary>
    public const int REMOVE_ERRORS_MIN = 2;

    /// <summary>Letters the reveal-ten hint fills at most.</summary>
    public const int REVEAL_TEN_COUNT = 10;

    /// <summary>Seconds between a reveal and its end-of-game check, so the pulses play first.</summary>
    public const float REVEAL_END_CHECK_DELAY = 1.0f;

    public const string MESSAGE_NO_EMPTY_SQUARE = "We should not be here.";

    private float? _endCheckIn;
    private float? _removeErrorsOfferIn;
    private bool _solvePending;

    /// <summary>A letter starts a pulse run.</summary>
    public event Action<LetterPulse>? LetterPulsed;

    /// <summary>The errors display changed (on or off): the errors button shows its face again.</summary>
    public event Action? ErrorsDisplayChanged;

    /// <summary>The red pulses have played and enough wrong letters remain: clearing them may be offered.</summary>
    public event Action? RemoveErrorsOfferDue;

    /// <summary>The errors button is ignored while the red pulses run before the clear-errors offer.</summary>
    public bool disableShowErrors { get; private set; }

    /// <summary>Picks the squares of the reveal-ten hint; seeded in tests.</summary>
    public Random HintRandom { get; set; } = Random.Shared;

    /// <summary>
    /// Typing and hints are refused: the puzzle is complete, or a reveal has made the grid right and its delayed
    /// end check has not yet run.
    /// </summary>
    public bool IsInputLocked => IsPuzzleCompleted || _solvePending;

    /// <summary>A pause or a delayed step is counting down: the next-word pause, the end check after a reveal, the clear-errors offer.</summary>
    public bool HasTimersRunning => nextWordDelay || _endCheckIn is not null || _removeErrorsOfferIn is not null;

    /// <summary>Whether any letter square is still blank.</summary>
    public bool HasEmptyLetterSquare => _gridCells.Any(s => !s.IsSolid && s.IsEmpty);

    /// <summary>A press of the menu bar ends the chance to erase back into the word before an automatic advance.</summary>
    public void CancelAutoAdvanceErase() => AutoAdvanceErase = false;

    /// <summary>Every square of the selected word holds its solution.</summary>
    public bool IsCurrentWordCorrect()
    {
        if (CurSelectedWord is not { } word)
        {
            return false;
        }

        for (int k = 0; k < word.Length; k++)
        {
            GridSquare square = SquareOf(word, k);
            if (!string.Equals(square.EnteredLetter, square.Solution, StringComparison.Ordinal))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Letter squares whose entry is not their solution, blanks left out.</summary>
    public int CountWrongLetters() => _gridCells.Count(IsWrong);

    /// <summary>Writes the solution into every square of the selected word, then checks the end of game a second later.</summary>
    public void RevealWord()
    {
        if (CurSelectedWord is not { } word)
        {
            return;
        }

        WordDirection cross = word.dir == ACROSS ? DOWN : ACROSS;
        for (int k = 0; k < word.Length; k++)
        {
            GridSquare square = SquareOf(word, k);
            bool wasEmpty = square.IsEmpty;
            Reveal(square);
            if (wasEmpty)
            {
                UpdateSmartStepList(square.WordIn(cross));
            }
        }

        UpdateWordCompletionPercentage(word);
        AfterReveal();
        HostServices.Logger.Info("Word revealed: " + Describe(word));
    }

    /// <summary>
    /// Fills up to ten blank letter squares, each picked at random among those still blank, then checks the end of
    /// game a second later. Returns the squares filled; none (logged) when the grid had no blank.
    /// </summary>
    public IReadOnlyList<GridSquare> RevealTen()
    {
        List<GridSquare> empty = [.. _gridCells.Where(s => !s.IsSolid && s.IsEmpty)];
        List<GridSquare> revealed = [];
        if (empty.Count == 0)
        {
            HostServices.Logger.Error(MESSAGE_NO_EMPTY_SQUARE);
        }

        while (revealed.Count < REVEAL_TEN_COUNT && empty.Count > 0)
        {
            int pick = HintRandom.Next(0, empty.Count);
            GridSquare square = empty[pick];
            empty.RemoveAt(pick);
            Reveal(square);
            UpdateSmartStepList(square.DownWord);
            UpdateSmartStepList(square.AcrossWord);
            revealed.Add(square);
        }

        AfterReveal();
        return revealed;
    }

    /// <summary>
    /// Shows the wrong letters in red or, with errors off, every letter in black. The k-th wrong letter in grid order
    /// starts pulsing 0.4 × k s after the call; <paramref name="delay"/> is 0.4 s times the count returned. A
    /// completed puzzle shows nothing.
    /// </summary>
    public int RefreshPuzzleErrors(out float delay)
    {
        delay = 0;
        if (IsPuzzleCompleted)
        {
            return 0;
        }

        int count = 0;
        float t = 0;
        foreach (GridSquare square in _gridCells)
        {
            if (square.IsSolid || square.IsEmpty)
            {
                continue;
            }

            if (showErrors && IsWrong(square))
            {
                square.LetterIsWrongColor = true;
                LetterPulsed?.Invoke(new LetterPulse(square, LetterPulse.PulseKind.Wrong, t));
                count++;
                t += DELAY_INCREMENT;
            }
            else
            {
                square.LetterIsWrongColor = false;
                SquareChanged?.Invoke(square);
            }
        }

        delay = t;
        ErrorsDisplayChanged?.Invoke();
        return count;
    }

    /// <summary>Turns the error display on; with two or more wrong letters the clear offer follows the pulses.</summary>
    public int ShowErrorsNow()
    {
        showErrors = true;
        int count = RefreshPuzzleErrors(out float delay);
        if (count >= REMOVE_ERRORS_MIN)
        {
            disableShowErrors = true;
            _removeErrorsOfferIn = delay;
        }

        return count;
    }

    /// <summary>Turns the error display off: every entered letter turns black.</summary>
    public void HideErrors()
    {
        showErrors = false;
        RefreshPuzzleErrors(out _);
    }

    /// <summary>Empties every wrong letter square; the error display stays on.</summary>
    public void RemovePuzzleErrors()
    {
        if (IsPuzzleCompleted)
        {
            return;
        }

        foreach (GridSquare square in _gridCells.Where(IsWrong).ToList())
        {
            SetLetter(square, "");
            UpdateWordCompletionPercentage(square.DownWord);
            UpdateWordCompletionPercentage(square.AcrossWord);
        }

        puzzleDone = false;
        puzzleCorrect = false;
    }

    /// <summary>
    /// The developer fill: walks the grid in order giving every letter square but the first blank one its solution in
    /// black, overwriting what was typed, so the puzzle ends only with the tester's own last key. <see
    /// cref="DeveloperFillExtent.AlmostAll"/> and <see cref="DeveloperFillExtent.Half"/> stop the walk once 94 % or
    /// 60 % of the letter squares hold a letter. The end of game is checked a second later in every case.
    /// </summary>
    public void DeveloperFill(DeveloperFillExtent extent)
    {
        GridSquare? firstEmpty = _gridCells.FirstOrDefault(s => !s.IsSolid && s.IsEmpty);
        if (firstEmpty is null)
        {
            HostServices.Logger.Error(MESSAGE_NO_EMPTY_SQUARE);
        }
        else if (extent != DeveloperFillExtent.None)
        {
            if (extent == DeveloperFillExtent.All)
            {
                _smartStepList.Clear();
            }

            foreach (GridSquare square in _gridCells)
            {
                if (!square.IsSolid && square != firstEmpty)
                {
                    square.LetterIsWrongColor = false;
                    SetLetter(square, square.Solution);
                }

                if (FillShareReached(extent))
                {
                    break;
                }
            }

            foreach (Word word in AllWords())
            {
                UpdateWordCompletionPercentage(word);
            }
        }

        DelayToCheckEndOfGame(REVEAL_END_CHECK_DELAY);
    }

    /// <summary>The share of letter squares holding a letter, as the developer fill measures it.</summary>
    public float CheckPuzzlePercentage() => _gridCells.Count(s => !s.IsSolid && !s.IsEmpty) / (float)CurPuzzle.LetterCount();

    // The almost-all share is compared in double precision, so 94 of 100 letters (0.9399999976 as a float) goes on.
    private bool FillShareReached(DeveloperFillExtent extent) => extent switch
    {
        DeveloperFillExtent.AlmostAll => CheckPuzzlePercentage() >= 0.94,
        DeveloperFillExtent.Half => CheckPuzzlePercentage() >= 0.6f,
        _ => false,
    };

    /// <summary>Runs the end-of-game check once, <paramref name="delay"/> seconds of game time from now.</summary>
    public void DelayToCheckEndOfGame(float delay) => _endCheckIn = Math.Max(0, delay);

    private static bool IsWrong(GridSquare square) =>
        !square.IsSolid && !square.IsEmpty && !string.Equals(square.EnteredLetter, square.Solution, StringComparison.Ordinal);

    private void Reveal(GridSquare square)
    {
        square.LetterIsWrongColor = false;
        SetLetter(square, square.Solution);
        square.LetterIsRevealed = true;
        LetterPulsed?.Invoke(new LetterPulse(square, LetterPulse.PulseKind.Revealed, 0));
    }

    /// <summary>A reveal that made the grid right locks typing and hints until its delayed check completes the puzzle.</summary>
    private void AfterReveal()
    {
        CheckPuzzleState();
        _solvePending = puzzleDone && puzzleCorrect;
        DelayToCheckEndOfGame(REVEAL_END_CHECK_DELAY);
    }

    private void AdvanceHintTimers(float deltaTime)
    {
        if (_removeErrorsOfferIn is { } offer)
        {
            _removeErrorsOfferIn = offer - deltaTime;
            if (_removeErrorsOfferIn <= 0)
            {
                _removeErrorsOfferIn = null;
                disableShowErrors = false;

                // Letters typed while the pulses ran may have mended some: offer only what is still there to clear.
                if (showErrors && CountWrongLetters() >= REMOVE_ERRORS_MIN && !IsInputLocked)
                {
                    RemoveErrorsOfferDue?.Invoke();
                }
            }
        }

        if (_endCheckIn is { } check)
        {
            _endCheckIn = check - deltaTime;
            if (_endCheckIn <= 0)
            {
                _endCheckIn = null;
                CheckEndGame();
                _solvePending = false;
            }
        }
    }
}
