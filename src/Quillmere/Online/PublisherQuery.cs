using System.Globalization;
using System.Text;

namespace Managers;

/// <summary>
/// Builds "path?key=value&amp;..." with every key and value percent-encoded, so that a typed voucher code or an
/// id with "&amp;", "#" or spaces stays one value. Numbers are written in the invariant culture.
/// </summary>
public static class PublisherQuery
{
    public static string Build(string path, params ReadOnlySpan<(string Key, string Value)> parameters)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (parameters.Length == 0)
        {
            return path;
        }

        var builder = new StringBuilder(path).Append('?');
        for (int i = 0; i < parameters.Length; i++)
        {
            if (i > 0)
            {
                builder.Append('&');
            }

            builder.Append(Uri.EscapeDataString(parameters[i].Key)).Append('=').Append(Uri.EscapeDataString(parameters[i].Value ?? string.Empty));
        }

        return builder.ToString();
    }

    /// <summary>A signed count in decimal with an ASCII minus, whatever the player's culture.</summary>
    public static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);
}
