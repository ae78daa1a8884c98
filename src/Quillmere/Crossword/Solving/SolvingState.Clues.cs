using System.Globalization;
using static Crossword.Word;

namespace Crossword.Solving;

// The clue bar: its text and links, its arrows, and choosing a clue from the clue list.
public sealed partial class SolvingState
{
    public const string CLUE_FORWARD_BUTTON = "ForwardButton";
    public const string CLUE_BACK_BUTTON = "BackButton";

    /// <summary>The clue bar's mark-up: "17a. " or "17d. " and the escaped clue with its cross-reference links.</summary>
    public string ClueBarText => CurSelectedWord is { } w
        ? w.clueNumber.ToString(CultureInfo.InvariantCulture) + (w.dir == ACROSS ? "a. " : "d. ") + GetRelatedLink(w.clueText)
        : "";

    /// <summary>The escaped clue with a link on each reference to a word of this puzzle.</summary>
    public string GetRelatedLink(string clueText) =>
        ClueLinks.GetRelatedLink(clueText, (number, dir) => GetWordByClue(number, dir) is not null);

    /// <summary>The word of that direction with that clue number (the last in clue order when several), or none.</summary>
    public Word? GetWordByClue(int clueNumber, WordDirection dirc)
    {
        Word? found = null;
        foreach (Word w in CurPuzzle.wordsDicts[dirc].Values)
        {
            if (w.clueNumber == clueNumber)
            {
                found = w;
            }
        }

        return found;
    }

    /// <summary>A tapped cross-reference: selects that word; a value that is not a reference or names no word is ignored.</summary>
    public void GoToClueLink(string linkInfo)
    {
        if (!ClueLinks.TryParseLink(linkInfo, out int number, out WordDirection dir) || GetWordByClue(number, dir) is not { } word)
        {
            return;
        }

        SelectChosenWord(word);
    }

    /// <summary>A clue-list row was chosen: its word is selected, turning the direction if need be.</summary>
    public void SelectFromClueList(Word word)
    {
        ArgumentNullException.ThrowIfNull(word);
        SelectChosenWord(word);
    }

    /// <summary>The clue bar's arrows: "ForwardButton" steps forward, anything else back through the history.</summary>
    public void OnPressWordInfoArrow(string buttonName)
    {
        if (CurSelectedWord is null)
        {
            return;
        }

        AutoAdvanceErase = false;
        SetNextWord(buttonName ?? "", false);
    }

    /// <summary>The clue list's button or pin was pressed: a Backspace no longer returns to the word before an advance.</summary>
    public void ClueListButtonPressed() => AutoAdvanceErase = false;

    private void SelectChosenWord(Word word)
    {
        FaceDirection(word.dir);
        RefreshNewSelectedWord(word, true, true);
    }
}
