using Crossword;
using static Crossword.Word;

namespace Quillmere.EndToEnd;

/// <summary>
/// Plans the keys that finish a puzzle on the solving screen from its solution, following the screen's typing rules
/// with skip typing and smart stepping on (the defaults): a selected word's typing position is its first empty
/// square; each letter typed into an empty square moves on to the next empty square of the word; after the word's
/// last empty square the screen pauses, then selects the partly filled word with the fewest blanks (lowest clue
/// number among equals, the earlier candidate among full ties), or, with no such word, the next word in grid order
/// that has an empty square. The window test sends each planned word's letters, then waits out the pause.
/// </summary>
internal sealed class AnswerPlan
{
    private readonly Puzzle _puzzle;
    private readonly bool[] _filled;
    private readonly List<Word> _smartStep = [];

    public AnswerPlan(Puzzle puzzle)
    {
        _puzzle = puzzle;
        _filled = [.. puzzle.gridLetters.Select(l => l == Puzzle.SOLID_MARKER)];

        // The screen opens on the first across word that has an empty square.
        Selected = puzzle.wordsDicts[ACROSS].Values.MinBy(w => w.startCellIndex)!;
    }

    /// <summary>The word the screen has selected at this point of the plan.</summary>
    public Word Selected { get; private set; }

    public bool GridFull => _filled.All(f => f);

    public string Describe(Word word) => $"{word.clueNumber}{(word.dir == ACROSS ? "a" : "d")} {word.word}";

    /// <summary>The reveal-word hint on the selected word: its squares filled, their crossing words become candidates.</summary>
    public void RevealSelected()
    {
        for (int k = 0; k < Selected.Length; k++)
        {
            int square = Square(Selected, k);
            if (!_filled[square])
            {
                _filled[square] = true;
                Recount(Crossing(square, Selected.dir));
            }
        }

        _smartStep.Remove(Selected);
    }

    /// <summary>The next-clue key (Tab): the same step forward as after a word, without a pause.</summary>
    public void NextClue() => Selected = NextWord() ?? throw new InvalidOperationException("no word to step to");

    /// <summary>
    /// The letters that fill the selected word's empty squares, in order; the plan then takes the step the screen
    /// takes after the pause (none once the grid is full).
    /// </summary>
    public string TypeSelected()
    {
        Word word = Selected;
        var keys = new System.Text.StringBuilder();
        for (int k = 0; k < word.Length; k++)
        {
            int square = Square(word, k);
            if (_filled[square])
            {
                continue;
            }

            _filled[square] = true;
            keys.Append(word.word[k]);
            Recount(Crossing(square, word.dir));
        }

        _smartStep.Remove(word);
        if (!GridFull)
        {
            Selected = NextWord() ?? throw new InvalidOperationException("no word to step to with empty squares left");
        }

        return keys.ToString();
    }

    private Word? NextWord()
    {
        Word? found = SmartStepCandidate();
        if (found == Selected)
        {
            _smartStep.Remove(found);
            found = SmartStepCandidate();
        }

        if (found is not null)
        {
            _smartStep.Remove(found);
            return found;
        }

        // Grid order: on in the selected word's direction, then the other direction from the top, then round again.
        WordDirection dir = Selected.dir;
        WordDirection other = dir == ACROSS ? DOWN : ACROSS;
        return FirstWithEmpty(dir, Selected.startCellIndex + 1) ?? FirstWithEmpty(other, 0) ?? FirstWithEmpty(dir, 0);
    }

    private Word? SmartStepCandidate()
    {
        _smartStep.RemoveAll(w => Blanks(w) == 0);
        return _smartStep.OrderBy(Blanks).ThenBy(w => w.clueNumber).FirstOrDefault();
    }

    private Word? FirstWithEmpty(WordDirection dir, int from) =>
        _puzzle.wordsDicts[dir].Values.Where(w => w.startCellIndex >= from && Blanks(w) > 0).MinBy(w => w.startCellIndex);

    /// <summary>A word crossing a changed square is a candidate exactly while it is partly filled.</summary>
    private void Recount(Word? word)
    {
        if (word is null)
        {
            return;
        }

        int blanks = Blanks(word);
        if (blanks == 0 || blanks == word.Length)
        {
            _smartStep.Remove(word);
        }
        else if (!_smartStep.Contains(word))
        {
            _smartStep.Add(word);
        }
    }

    private int Blanks(Word word) => Enumerable.Range(0, word.Length).Count(k => !_filled[Square(word, k)]);

    private int Square(Word word, int k) => word.startCellIndex + (k * word.Step(_puzzle.cols));

    private Word? Crossing(int square, WordDirection dir)
    {
        WordDirection cross = dir == ACROSS ? DOWN : ACROSS;
        return _puzzle.wordsDicts[cross].Values.FirstOrDefault(w => Enumerable.Range(0, w.Length).Any(k => Square(w, k) == square));
    }
}
