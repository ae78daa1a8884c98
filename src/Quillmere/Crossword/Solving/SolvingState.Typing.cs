using Quillmere.Engine.Input;
using static Crossword.Word;

namespace Crossword.Solving;

// Typing, erasing, the direction key, the pause before the automatic advance, and arrow keys.
public sealed partial class SolvingState
{
    public const string KEY_BACKSPACE = "Backspace";
    public const string KEY_DELETE = "Delete";
    public const string KEY_DIR = "Dir";
    public const string TAPS_DIRECTION = "SOLVING_TAPS_DIRECTION";

    /// <summary>Scaled seconds between typing a word's last square and the step to the next word.</summary>
    public const float NEXT_WORD_DELAY_SECONDS = 0.25f;

    private float _nextWordDelayLeft;

    /// <summary>The pause after a word's last square: keys, taps and hardware keys are dropped.</summary>
    public bool nextWordDelay { get; private set; }

    /// <summary>The last action was the automatic advance, so a Backspace returns to the word before it.</summary>
    public bool AutoAdvanceErase { get; private set; }

    public Word? AutoAdvanceEraseWord { get; private set; }

    public GridSquare? AutoAdvanceEraseCell { get; private set; }

    /// <summary>A letter key arrived and is about to be written (on a completed puzzle too, where it writes nothing).</summary>
    public event Action<string>? LetterKeyReceived;

    /// <summary>
    /// One key of either keyboard: "Backspace", "Delete", "Dir", or a letter A–Z; any other text is ignored, since
    /// every entry ends up in the saved progress.
    /// </summary>
    public void ProcessKeyInput(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (nextWordDelay)
        {
            return;
        }

        bool returnAfterAdvance = AutoAdvanceErase;
        AutoAdvanceErase = false;
        InputReceived?.Invoke();
        switch (key)
        {
            case KEY_BACKSPACE or KEY_DELETE:
                Erase(key, returnAfterAdvance && key == KEY_BACKSPACE);
                break;
            case KEY_DIR:
                Track(TAPS_DIRECTION);
                UpdateDirectionInfoAndGetNewWord(false);
                break;
            case [>= 'A' and <= 'Z']:
                LetterKeyReceived?.Invoke(key);
                TypeLetter(key);
                break;
        }
    }

    /// <summary>The frame's hardware keys; the caller skips this while a popup or a results panel is open.</summary>
    public void ProcessExternalKeyboardInput(InputState input)
    {
        foreach (HardwareKeyCommand command in HardwareKeyMap.TranslateAll(input, _settings.LandscapeEnabled))
        {
            ApplyHardwareKey(command);
        }
    }

    /// <summary>One frame's hardware key, translated by <see cref="HardwareKeyMap"/>; dropped during the pause before the next word.</summary>
    public void ApplyHardwareKey(HardwareKeyCommand command)
    {
        if (nextWordDelay)
        {
            return;
        }

        switch (command.Kind)
        {
            case HardwareKeyCommand.CommandKind.Key:
                ProcessKeyInput(command.Key!);
                break;
            case HardwareKeyCommand.CommandKind.NextClue:
                OnPressWordInfoArrow(CLUE_FORWARD_BUTTON);
                break;
            case HardwareKeyCommand.CommandKind.PreviousClue:
                OnPressWordInfoArrow(CLUE_BACK_BUTTON);
                break;
            case HardwareKeyCommand.CommandKind.PinClueList:
                AutoAdvanceErase = false;
                ClueListPinRequested?.Invoke();
                break;
            case HardwareKeyCommand.CommandKind.Arrow:
                ProcessDirectionArrow(command.CellIndexDelta(CurPuzzle.cols), command.MoveIsAcross);
                break;
        }
    }

    /// <summary>
    /// An arrow key: across the typing direction it only turns the direction; along it the typing position moves
    /// to the next letter square that way, over solid squares, never off the grid or, left and right, off the row.
    /// </summary>
    public void ProcessDirectionArrow(int cellIndexDelta, bool moveIsAcross)
    {
        AutoAdvanceErase = false;
        if (CurSelectedCell is not { } from || CurSelectedWord is not { } word)
        {
            return;
        }

        if (moveIsAcross != (CurPuzzleDir == ACROSS))
        {
            UpdateDirectionInfoAndGetNewWord(false);
            return;
        }

        int cols = CurPuzzle.cols;
        int target = from.Index + cellIndexDelta;
        while (target >= 0 && target < _gridCells.Count && (!moveIsAcross || target / cols == from.Index / cols))
        {
            GridSquare square = _gridCells[target];
            if (!square.IsSolid)
            {
                if (square.WordIn(word.dir) is { } next)
                {
                    CurSelectedCell = square;
                    RefreshNewSelectedWord(next, false, true);
                }

                return;
            }

            target += cellIndexDelta;
        }
    }

    /// <summary>Starts the pause before the automatic advance; also the developer tools' next-word action.</summary>
    public void OnNextWordDelay()
    {
        nextWordDelay = true;
        _nextWordDelayLeft = NEXT_WORD_DELAY_SECONDS;
    }

    private void AdvanceNextWordDelay(float deltaTime)
    {
        if (!nextWordDelay)
        {
            return;
        }

        _nextWordDelayLeft -= deltaTime;
        if (_nextWordDelayLeft > 0)
        {
            return;
        }

        CheckEndGame();
        if (!puzzleDone)
        {
            AutoAdvanceErase = true;
            AutoAdvanceEraseWord = CurSelectedWord;
            AutoAdvanceEraseCell = CurSelectedCell;
            SetNextWord(CLUE_FORWARD_BUTTON, true);
        }

        nextWordDelay = false;
    }

    private void Erase(string key, bool returnAfterAdvance)
    {
        if (IsInputLocked || CurSelectedWord is not { } word || CurSelectedCell is not { } cell)
        {
            return;
        }

        bool isNewWord;
        if (returnAfterAdvance && AutoAdvanceEraseWord is { } back && AutoAdvanceEraseCell is { } backCell)
        {
            WordUnselected?.Invoke(word);
            UpdateSmartStepList(word);
            CurSelectedWord = back;
            CurSelectedCell = backCell;
            SetLetter(backCell, "");
            FaceDirection(back.dir);
            UpdateSmartStepList(backCell.WordIn(Other(CurPuzzleDir)));
            UpdateWordCompletionPercentage(back);
            isNewWord = true;
        }
        else
        {
            isNewWord = false;
            GridSquare? clear = cell;
            if (cell.IsEmpty)
            {
                clear = key == KEY_DELETE || cell == SquareOf(word, 0) ? null : _gridCells[cell.Index - word.Step(CurPuzzle.cols)];
            }

            if (clear is not null)
            {
                CurSelectedCell = clear;
                SetLetter(clear, "");
                UpdateWordCompletionPercentage(clear.WordIn(CurPuzzleDir));
                UpdateSmartStepList(clear.WordIn(Other(CurPuzzleDir)));
            }
        }

        UpdateCurWordCellsColors(key, isNewWord);
        puzzleDone = false;
        puzzleCorrect = false;
    }

    private void TypeLetter(string key)
    {
        if (IsInputLocked || CurSelectedWord is not { } word || CurSelectedCell is not { } cell)
        {
            return;
        }

        bool wasEmpty = cell.IsEmpty;
        cell.LetterIsWrongColor = showErrors && !string.Equals(key, cell.Solution, StringComparison.Ordinal);
        SetLetter(cell, key);
        UpdateSmartStepList(cell.WordIn(Other(CurPuzzleDir)));
        UpdateWordCompletionPercentage(word);
        if (word.completePercentage >= 1)
        {
            _smartStepList.Remove(word);
        }

        int step = word.Step(CurPuzzle.cols);
        int last = word.startCellIndex + (step * (word.Length - 1));
        if (cell.Index == last)
        {
            OnNextWordDelay();
            return;
        }

        int candidate = cell.Index + step;
        if (_settings.SkipTypingEnabled)
        {
            bool hasEmpty = GetFirstEmptyCell(word) is not null;
            while (!_gridCells[candidate].IsEmpty && (hasEmpty || wasEmpty))
            {
                candidate += step;
                if (candidate > last)
                {
                    OnNextWordDelay();
                    return;
                }
            }
        }

        CurSelectedCell = _gridCells[candidate];
        UpdateCurWordCellsColors(key, false);
        CheckEndGame();
    }

    private void SetLetter(GridSquare square, string letter)
    {
        if (letter.Length == 0)
        {
            square.LetterIsWrongColor = false;
        }

        square.SetEnteredLetter(letter);
        SquareChanged?.Invoke(square);
    }
}
