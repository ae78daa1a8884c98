using System.Text;
using Managers;

namespace Components.Windows;

/// <summary>
/// The support mail link with facts about the player and the device in its body, one "Name: value" line each after
/// a few blank lines for the player's own words. Every inserted text is percent-encoded whole, so a device model or
/// version with "&amp;", "?", "#" or a line break cannot cut the mail short or start another field of it.
/// </summary>
public static class SupportMailLink
{
    public const string LINE_BREAK = "%0D%0A";
    public const string DOUBLE_LINE_BREAK = "%0D%0A%0D%0A";

    public static string Build(params (string Name, string Value)[] facts)
    {
        ArgumentNullException.ThrowIfNull(facts);
        var link = new StringBuilder(GameModel.CUSTOMER_SERVICE_CONTACT).Append(DOUBLE_LINE_BREAK).Append(LINE_BREAK);
        foreach (var (name, value) in facts)
        {
            link.Append(LINE_BREAK).Append(Uri.EscapeDataString(name)).Append(":%20").Append(Uri.EscapeDataString(value ?? ""));
        }

        return link.ToString();
    }
}
