using System.Globalization;
using System.Text;

namespace Quillmere.LocalServices.Platform;

/// <summary>
/// How account addresses compare: surrounding spaces are not part of an address and case does not tell two apart,
/// so "Ann@Example.com " and "ann@example.com" are one account. Addresses are stored as typed (trimmed) and found by
/// their <see cref="Key"/>.
/// </summary>
internal static class AccountEmail
{
    public static string Trim(string email) => email.Trim();

    /// <summary>The form two addresses share when they are the same account.</summary>
    public static string Key(string email) => email.Trim().ToUpperInvariant();

    /// <summary>
    /// Control and format characters (a newline, a right-to-left override, a zero-width joiner) have no place in
    /// an address and would make one address display as another.
    /// </summary>
    public static bool HasHiddenCharacters(string email)
    {
        foreach (var rune in email.EnumerateRunes())
        {
            if (Rune.GetUnicodeCategory(rune) is UnicodeCategory.Control or UnicodeCategory.Format)
            {
                return true;
            }
        }

        return false;
    }
}
