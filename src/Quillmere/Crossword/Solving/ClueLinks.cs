using System.Globalization;
using System.Text.RegularExpressions;
using Quillmere.Engine.UI.Text;
using static Crossword.Word;

namespace Crossword.Solving;

/// <summary>
/// Clue text for the label mark-up: the text is escaped first, so clue text from the network can never open a tag,
/// and then every cross-reference such as 14-Across or 3-down becomes a link whose value is the reference as written.
/// </summary>
public static partial class ClueLinks
{
    public const string LINK_COLOR = "49B4E1";

    /// <summary>The escaped clue with a link on every reference that <paramref name="exists"/> accepts; the others stay plain text.</summary>
    public static string GetRelatedLink(string clueText, Func<int, WordDirection, bool> exists)
    {
        ArgumentNullException.ThrowIfNull(clueText);
        ArgumentNullException.ThrowIfNull(exists);
        string escaped = Markup.Escape(clueText);
        return Reference().Replace(escaped, m =>
            TryParseLink(m.Value, out int number, out WordDirection dir) && exists(number, dir) ? GetLink(m.Value) : m.Value);
    }

    /// <summary>The link mark-up of one reference, its value and its text the reference as written.</summary>
    public static string GetLink(string reference) =>
        "[c][" + LINK_COLOR + "][b][url=" + reference + "]" + reference + "[/url][/b][/c]";

    /// <summary>
    /// Reads a link value "N-Word": N a clue number, the word naming the direction; anything starting "acros" (any
    /// case, so "5-Acrosss" too) is across, anything else down. A value without a number is refused.
    /// </summary>
    public static bool TryParseLink(string? linkInfo, out int clueNumber, out WordDirection dir)
    {
        clueNumber = 0;
        dir = DOWN;
        if (string.IsNullOrEmpty(linkInfo))
        {
            return false;
        }

        int dash = linkInfo.IndexOf('-', StringComparison.Ordinal);
        if (dash < 0 || !int.TryParse(linkInfo.AsSpan(0, dash), NumberStyles.None, CultureInfo.InvariantCulture, out clueNumber))
        {
            clueNumber = 0;
            return false;
        }

        dir = linkInfo.AsSpan(dash + 1).StartsWith("acros", StringComparison.OrdinalIgnoreCase) ? ACROSS : DOWN;
        return true;
    }

    // A number, "-", then "across" or "down" with any repeats of the last letter, in any case.
    [GeneratedRegex("[0-9]+-(?:across+|down+)", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant, 1000)]
    private static partial Regex Reference();
}
