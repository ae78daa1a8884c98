/*
 * Checks the filter language from text to verdict: an expression is parsed, then either matched
 * against a message or refused with a FormatException. The tables pair each expression with its
 * expected outcome, so a new rule of the language usually needs a new row, not a new method. The
 * chat message is one static dictionary shared by the rows, so a test must not change it.
 */
using Quillmere.Integrations.PubSub;

namespace Quillmere.Integrations.Tests.PubSub;

public sealed class PubSubFilterTests
{
    /// <summary>A chat notification as it comes off the channel: its name, its payload text and a little metadata.</summary>
    private static readonly Dictionary<string, object?> Chat = new(StringComparer.Ordinal)
    {
        ["context"] = "CHAT.RECEIVED",
        ["messageFull"] = "{\"roomId\":\"chat.1\"}",
        ["meta"] = new Dictionary<string, object?>(StringComparer.Ordinal) { ["priority"] = 3L, ["tags"] = new List<object?> { "urgent", "chat" } },
    };

    /// <summary>
    /// A comparison on a field the message lacks is false for == and != alike, so only a negation
    /// around it passes. Case counts for ==, while LIKE 'chat.*' still matches CHAT.RECEIVED. A
    /// number does not equal its text: priority 3 fails == '3'.
    /// </summary>
    public static TheoryData<string?, bool> Applied => new()
    {
        { null, true },
        { "   ", true },
        { "context == 'CHAT.RECEIVED'", true },
        { "context == \"CHAT.RECEIVED\"", true },
        { "context != 'CHAT.RECEIVED'", false },
        { "context == 'chat.received'", false },
        { "context LIKE 'chat.*'", true },
        { "context like '*.REC*'", true },
        { "context LIKE 'inventory.*'", false },
        { "messageFull CONTAINS 'chat.1'", true },
        { "meta.tags CONTAINS 'urgent'", true },
        { "meta.tags CONTAINS 'quiet'", false },
        { "meta.priority > 2", true },
        { "meta.priority >= 3.5", false },
        { "meta.priority == '3'", false },
        { "missing == 'x'", false },
        { "missing != 'x'", false },
        { "!(missing == 'x')", true },
        { "context == 'a' || meta.priority < 5", true },
        { "context == 'CHAT.RECEIVED' && (meta.priority == 1 || meta.priority == 3)", true },
        { "context == 'CHAT.RECEIVED' && !(meta.tags CONTAINS 'chat')", false },
        { "context.inner == 'x'", false },
    };

    [Theory]
    [MemberData(nameof(Applied))]
    public void A_filter_passes_the_messages_its_expression_holds_for(string? expression, bool passes) =>
        Assert.Equal(passes, PubSubFilter.Parse(expression).Matches(Chat));

    /// <summary>
    /// A bare string yields the same results as a dictionary without the field: the comparison is
    /// false and its negation true.
    /// </summary>
    [Theory]
    [InlineData("context == 'x'", false)]
    [InlineData("!(context == 'x')", true)]
    public void A_message_that_is_not_an_object_has_no_fields(string expression, bool passes) =>
        Assert.Equal(passes, PubSubFilter.Parse(expression).Matches("CHAT.RECEIVED"));

    /// <summary>
    /// When a complete comparison is followed by something unreadable, the reason names just the
    /// first character left over: AND is reported as "A".
    /// </summary>
    [Theory]
    [InlineData("context", "a comparison")]
    [InlineData("context = 'x'", "a comparison")]
    [InlineData("context ~= 'x'", "a comparison")]
    [InlineData("== 'x'", "a field name")]
    [InlineData("context == x", "a quoted text or a number")]
    [InlineData("context == 'x", "not closed")]
    [InlineData("(context == 'x'", "\")\" is missing")]
    [InlineData("context == 'x')", "unexpected \")\"")]
    [InlineData("context == 'x' | context == 'y'", "unexpected \"|\"")]
    [InlineData("context == 'x' AND context == 'y'", "unexpected \"A\"")]
    [InlineData("meta.priority LIKE 3", "LIKE takes a quoted text")]
    [InlineData("meta.priority + 1 > 2", "a comparison")]
    public void An_expression_it_cannot_apply_is_refused_saying_why(string expression, string reason)
    {
        // Parse itself must throw, before there is a message to match.
        var refused = Assert.Throws<FormatException>(() => PubSubFilter.Parse(expression));
        Assert.Contains("\"" + expression + "\" cannot be applied", refused.Message, StringComparison.Ordinal);
        Assert.Contains(reason, refused.Message, StringComparison.Ordinal);
    }
}
