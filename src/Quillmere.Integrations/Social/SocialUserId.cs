using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Quillmere.Integrations.Social;

/// <summary>
/// The desktop network's user id: a number derived from the e-mail address alone (trimmed, case folded), so the same
/// address is the same user on every device and in every run, with no server to hand out ids.
/// </summary>
public static class SocialUserId
{
    public static string FromEmail(string email)
    {
        ArgumentNullException.ThrowIfNull(email);
        byte[] digest = SHA256.HashData(Encoding.UTF8.GetBytes(Normalize(email)));

        // Fifteen digits: a positive number that reads the same in every language and fits a double exactly.
        ulong value = BitConverter.ToUInt64(digest, 0) % 900_000_000_000_000UL;
        return (100_000_000_000_000UL + value).ToString(CultureInfo.InvariantCulture);
    }

    public static string Normalize(string email) => email.Trim().ToLowerInvariant();
}
