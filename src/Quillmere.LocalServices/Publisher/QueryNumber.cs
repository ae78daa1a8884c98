using System.Globalization;
using Microsoft.AspNetCore.Http;

namespace Quillmere.LocalServices.Publisher;

/// <summary>
/// Whole numbers in query strings, read strictly: one value, an optional minus sign and ASCII digits only.
/// The framework's parser would also take a plus sign, spaces and trailing NUL characters ("1%00" as 1).
/// </summary>
internal static class QueryNumber
{
    public static bool TryRead(IQueryCollection query, string name, out int value)
    {
        value = 0;
        var values = query[name];
        if (values.Count != 1 || values[0] is not { Length: > 0 and <= 11 } text)
        {
            return false;
        }

        var digits = text[0] == '-' ? text.AsSpan(1) : text.AsSpan();
        return digits.Length > 0
            && !digits.ContainsAnyExceptInRange('0', '9')
            && int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
    }
}
