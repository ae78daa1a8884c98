/*
 * Turns a password into a string that carries its own scheme, iteration count and salt, and checks
 * a password against such a string. Verify derives again with the stored count and salt, so
 * changing Iterations leaves hashes made earlier verifiable.
 */
using System.Globalization;
using System.Security.Cryptography;

namespace Quillmere.LocalServices.Platform;

/// <summary>Password hashes: PBKDF2 with SHA-256 and a random salt, stored as "pbkdf2-sha256$iterations$salt$hash".</summary>
internal static class PlatformPasswords
{
    private const string Scheme = "pbkdf2-sha256";
    private const int Iterations = 100_000;
    private const int SaltBytes = 16;
    private const int HashBytes = 32;

    public static string Hash(string password)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        var hash = Rfc2898DeriveBytes.Pbkdf2(password, salt, Iterations, HashAlgorithmName.SHA256, HashBytes);
        return string.Join('$', Scheme, Iterations.ToString(CultureInfo.InvariantCulture), Convert.ToBase64String(salt), Convert.ToBase64String(hash));
    }

    public static bool Verify(string password, string stored)
    {
        var parts = stored.Split('$');
        // NumberStyles.None admits digits only, so "+100000" or "100,000" is refused like a wrong
        // scheme or part count.
        if (parts.Length != 4 || parts[0] != Scheme
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var iterations) || iterations < 1)
        {
            return false;
        }

        try
        {
            var salt = Convert.FromBase64String(parts[2]);
            var expected = Convert.FromBase64String(parts[3]);
            var actual = Rfc2898DeriveBytes.Pbkdf2(password, salt, iterations, HashAlgorithmName.SHA256, expected.Length);
            // The comparison takes the same time wherever the first differing byte lies.
            return CryptographicOperations.FixedTimeEquals(actual, expected);
        }
        catch (FormatException)
        {
            // Text that is not Base64 counts as a failed check, not an error.
            return false;
        }
    }
}
