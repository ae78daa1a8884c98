namespace Managers;

/// <summary>One entry of the date-to-emoji table: a text holding the "MM/dd/yyyy" id(s) it applies to, and a sprite name.</summary>
public sealed class EmojiVO
{
    public string date = "";
    public string emojiID = "";
}
