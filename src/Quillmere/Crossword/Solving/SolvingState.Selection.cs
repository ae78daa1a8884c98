using Core.Hosting;
using Quillmere.Engine.Platform;
using static Crossword.Word;

namespace Crossword.Solving;

// Selecting a word, changing direction and stepping to the next word (history, smart step, grid order).
public sealed partial class SolvingState
{
    public const string TAPS_GRID_CHANGEDIRECTION = "SOLVING_TAPS_GRID_CHANGEDIRECTION";

    /// <summary>
    /// Selects <paramref name="newWord"/>. With <paramref name="updateSelectedCell"/> the typing position goes to its
    /// first empty square (skip typing on) or its first square; otherwise the caller has placed it. With
    /// <paramref name="updateHistory"/> the word becomes the last history entry, dropping any entries after the
    /// current one.
    /// </summary>
    public void RefreshNewSelectedWord(Word newWord, bool updateSelectedCell, bool updateHistory)
    {
        ArgumentNullException.ThrowIfNull(newWord);
        if (CurSelectedWord is { } old)
        {
            WordUnselected?.Invoke(old);
        }

        bool isNewWord = newWord != CurSelectedWord;
        if (isNewWord)
        {
            if (updateHistory)
            {
                if (_wordHistory.Count > 0)
                {
                    _wordHistory.RemoveRange(wordHistoryIndex + 1, _wordHistory.Count - wordHistoryIndex - 1);
                }

                _wordHistory.Remove(newWord);
                _wordHistory.Add(newWord);
                wordHistoryIndex = _wordHistory.Count - 1;
            }

            CurSelectedWord = newWord;
        }

        if (updateSelectedCell)
        {
            CurSelectedCell = (_settings.SkipTypingEnabled ? GetFirstEmptyCell(newWord) : null) ?? SquareOf(newWord, 0);
        }

        UpdateCurWordCellsColors("", isNewWord);
        WordSelected?.Invoke();
        HostServices.Logger.Info("Word selected: " + Describe(newWord));
    }

    /// <summary>A word as the log names it, by its clue: "12 across".</summary>
    private static string Describe(Word word) =>
        word.clueNumber.ToString(System.Globalization.CultureInfo.InvariantCulture) + (word.dir == ACROSS ? " across" : " down");

    /// <summary>A tap on a letter square: it becomes the typing position; its word is selected by the caller.</summary>
    public void SetCurrentlySelectedCell(GridSquare newCell)
    {
        ArgumentNullException.ThrowIfNull(newCell);
        CurSelectedCell = newCell;
        AutoAdvanceErase = false;
    }

    /// <summary>A tap on a letter square: the square becomes the typing position and its word of the typing direction is selected.</summary>
    public void TapSquare(GridSquare square)
    {
        ArgumentNullException.ThrowIfNull(square);
        if (square.IsSolid)
        {
            return;
        }

        if (square == CurSelectedCell)
        {
            UpdateDirectionInfoAndGetNewWord(true);
            return;
        }

        // A square in no word of the typing direction selects its word of the other one.
        WordDirection dir = square.WordIn(CurPuzzleDir) is null ? Other(CurPuzzleDir) : CurPuzzleDir;
        if (square.WordIn(dir) is not { } word)
        {
            return;
        }

        SetCurrentlySelectedCell(square);
        InputReceived?.Invoke();
        FaceDirection(dir);
        RefreshNewSelectedWord(word, false, true);
    }

    public void UpdateDirectionInfo()
    {
        CurPuzzleDir = Other(CurPuzzleDir);
        DirectionChanged?.Invoke(CurPuzzleDir);
    }

    /// <summary>
    /// Toggles the direction and selects the typing square's word of the new direction. A square with no word that
    /// way keeps the direction and the selection.
    /// </summary>
    public void UpdateDirectionInfoAndGetNewWord(bool isGridTap)
    {
        if (isGridTap)
        {
            Track(TAPS_GRID_CHANGEDIRECTION);
        }

        if (CurSelectedCell?.WordIn(Other(CurPuzzleDir)) is not { } word)
        {
            return;
        }

        UpdateDirectionInfo();
        RefreshNewSelectedWord(word, false, true);
    }

    /// <summary>
    /// Steps forward ("Forward" in <paramref name="dir"/>) or back. Forward replays the history unless the selected
    /// word is its last entry or <paramref name="clearForwardHistory"/> asks for a fresh search; back only replays it.
    /// </summary>
    public void SetNextWord(string dir, bool clearForwardHistory)
    {
        ArgumentNullException.ThrowIfNull(dir);
        int target;
        if (dir.Contains("Forward", StringComparison.Ordinal))
        {
            if (_wordHistory.Count == wordHistoryIndex + 1 || clearForwardHistory || _wordHistory.Count == 0)
            {
                if (FindNextWordNoQueue() is { } next)
                {
                    RefreshNewSelectedWord(next, true, true);
                }

                return;
            }

            target = wordHistoryIndex + 1;
        }
        else
        {
            if (wordHistoryIndex <= 0)
            {
                return;
            }

            target = wordHistoryIndex - 1;
        }

        wordHistoryIndex = target;
        Word word = _wordHistory[target];
        FaceDirection(word.dir);
        RefreshNewSelectedWord(word, true, false);
    }

    /// <summary>The word to step to: the smart-step choice when that is on and finds one, else the next in grid order; none when no word qualifies.</summary>
    public Word? FindNextWordNoQueue()
    {
        Word? found = _settings.SmartStepEnabled ? FindSmartStepWord() : null;
        found ??= GetNextWordNoSmartStepOrList();
        if (found is not null)
        {
            FaceDirection(found.dir);
        }

        return found;
    }

    /// <summary>The smart-step choice, taken out of the list; the selected word is never chosen.</summary>
    public Word? FindSmartStepWord()
    {
        Word? found = GetSmartStepWord();
        if (found is not null && found == CurSelectedWord)
        {
            _smartStepList.Remove(found);
            found = GetSmartStepWord();
        }

        if (found is not null)
        {
            _smartStepList.Remove(found);
        }

        return found;
    }

    /// <summary>The partly filled word with the fewest blanks, the lowest clue number among equals; left in the list.</summary>
    public Word? GetSmartStepWord()
    {
        _smartStepList.RemoveAll(w => w.completePercentage >= 1);
        if (_smartStepList.Count == 0)
        {
            return null;
        }

        // Stable: among equal blanks and numbers the earlier candidate wins.
        return _smartStepList.OrderBy(w => w.NumBlanks).ThenBy(w => w.clueNumber).First();
    }

    /// <summary>
    /// The next word in grid order after the selected one that has an empty square; past the last word of the
    /// direction the search turns to the other direction from the top, and failing that wraps round the first
    /// direction. The direction follows the word found and is kept when none is found.
    /// </summary>
    public Word? GetNextWordNoSmartStepOrList()
    {
        WordDirection start = CurPuzzleDir;
        int from = CurSelectedWord is { } w && w.dir == start ? w.startCellIndex + 1 : 0;
        if (GetNextWord(from, CurPuzzle.wordsDicts[start]) is { } next)
        {
            return next;
        }

        if (GetNextWord(0, CurPuzzle.wordsDicts[Other(start)]) is { } turned)
        {
            UpdateDirectionInfo();
            return turned;
        }

        return GetNextWord(0, CurPuzzle.wordsDicts[start]) is { } wrapped && wrapped != CurSelectedWord ? wrapped : null;
    }

    /// <summary>The first word starting at or after <paramref name="curCellIndex"/> that has an empty square (any word once the grid is full).</summary>
    public Word? GetNextWord(int curCellIndex, OrderedDictionary<int, Word> cluesDict)
    {
        ArgumentNullException.ThrowIfNull(cluesDict);
        for (int index = Math.Max(0, curCellIndex); index < _gridCells.Count; index++)
        {
            if (cluesDict.TryGetValue(index, out Word? word) && (puzzleDone || GetFirstEmptyCell(word) is not null))
            {
                return word;
            }
        }

        return null;
    }

    public GridSquare? GetFirstEmptyCell(Word word)
    {
        ArgumentNullException.ThrowIfNull(word);
        for (int k = 0; k < word.Length; k++)
        {
            GridSquare square = SquareOf(word, k);
            if (square.IsEmpty)
            {
                return square;
            }
        }

        return null;
    }

    /// <summary>Recounts a word whose square changed and keeps it in the smart-step list exactly while it is partly filled.</summary>
    public void UpdateSmartStepList(Word? crossWord)
    {
        if (crossWord is null)
        {
            return;
        }

        UpdateWordCompletionPercentage(crossWord);
        if (crossWord.completePercentage >= 1 || crossWord.completePercentage <= 0)
        {
            _smartStepList.Remove(crossWord);
        }
        else if (!_smartStepList.Contains(crossWord))
        {
            _smartStepList.Add(crossWord);
        }
    }

    public void UpdateWordCompletionPercentage(Word? word)
    {
        if (word is null)
        {
            return;
        }

        int filled = 0;
        for (int k = 0; k < word.Length; k++)
        {
            if (!SquareOf(word, k).IsEmpty)
            {
                filled++;
            }
        }

        word.completePercentage = word.Length == 0 ? 0 : (float)filled / word.Length;
        word.NumBlanks = word.Length - filled;
        WordCompletionChanged?.Invoke(word);
    }

    /// <summary>Asks the view to paint the selection; <paramref name="lastCellString"/> is the typed key, "" when none.</summary>
    public void UpdateCurWordCellsColors(string lastCellString, bool isNewWord)
    {
        if (CurSelectedWord is not { } word || CurSelectedCell is not { } cell)
        {
            HostServices.Logger.Warning("Warning: no current cell/word selected");
            return;
        }

        SelectionPaint paint = new(word, cell, isNewWord, lastCellString ?? "");
        SelectionPainted?.Invoke(paint);
    }

    /// <summary>Square <paramref name="k"/> of a word in reading order.</summary>
    public GridSquare SquareOf(Word word, int k)
    {
        ArgumentNullException.ThrowIfNull(word);
        return _gridCells[word.startCellIndex + (k * word.Step(CurPuzzle.cols))];
    }

    private static WordDirection Other(WordDirection dir) => dir == ACROSS ? DOWN : ACROSS;

    /// <summary>Toggles the direction when <paramref name="dir"/> is not the typing direction.</summary>
    private void FaceDirection(WordDirection dir)
    {
        if (dir != CurPuzzleDir)
        {
            UpdateDirectionInfo();
        }
    }
}
