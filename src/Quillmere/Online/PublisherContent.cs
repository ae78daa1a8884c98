using Core.Serialization.SmallerJSON;

namespace Managers;

/// <summary>
/// The shape each fetched content file must have before it reaches its owner or replaces a stored file: a JSON
/// object, with its list member where the format has one. An error page or a truncated reply fails here.
/// </summary>
public static class PublisherContent
{
    public static bool IsEmojiTable(string text) => HasList(text, "emojiList");

    public static bool IsFeaturedSets(string text) => HasList(text, "featuredSets");

    public static bool IsProductData(string text) => HasList(text, "Products");

    public static bool IsInterstitialFlags(string text) => Json.Deserialize(text) is ArrayDict;

    public static bool IsBonusSetsOrder(string text) => HasList(text, "BonusSetsOrder");

    public static bool IsAchievementDefinitions(string text) => HasList(text, "Definitions");

    /// <summary>Crossword text as served: the compiler's XML root element.</summary>
    public static bool IsPuzzle(string text) =>
        text.AsSpan().TrimStart().StartsWith("<", StringComparison.Ordinal) && text.Contains("<crossword-compiler", StringComparison.Ordinal);

    private static bool HasList(string text, string member) =>
        Json.Deserialize(text) is ArrayDict members && members[member] is List<object?>;
}
