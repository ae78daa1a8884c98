using System.Globalization;
using Quillmere.Engine.UI.Text;

namespace Crossword.Solving;

/// <summary>One row of the clue list: a word's number and escaped clue text, struck through once the word is full.</summary>
public sealed class ClueListItem
{
    internal ClueListItem(Word word)
    {
        Word = word;
        NumberText = word.clueNumber.ToString(CultureInfo.InvariantCulture);
        Text = Markup.Escape(word.clueText);
    }

    public enum SlashKind
    {
        None,
        OneDigit,
        TwoDigit,
    }

    public Word Word { get; }

    public string NumberText { get; }

    /// <summary>The clue as label mark-up that shows it literally.</summary>
    public string Text { get; }

    /// <summary>Which strike-through the number shows: none until the word is full, then the one that fits its digits.</summary>
    public SlashKind Slash => Word.completePercentage < 1 ? SlashKind.None : NumberText.Length == 1 ? SlashKind.OneDigit : SlashKind.TwoDigit;
}
