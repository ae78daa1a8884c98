namespace Crossword.Solving;

/// <summary>
/// What the view paints after a selection step: the word's squares, the selected square, and the clue bar. A fade
/// from white is wanted for a new word. <see cref="Key"/> is the typed key that caused the step, "" when none; only
/// a step without a key re-highlights the clue list and keeps the selected square on screen.
/// </summary>
public readonly record struct SelectionPaint(Word Word, GridSquare Cell, bool IsNewWord, string Key);
