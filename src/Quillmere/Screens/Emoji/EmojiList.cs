namespace Managers;

#pragma warning disable CA1002, CA2227 // The file's root record: the field is its key.

/// <summary>The root of "emojiSeries.json": the table in the publisher's order.</summary>
public sealed class EmojiList
{
    public List<EmojiVO>? emojiList;
}
