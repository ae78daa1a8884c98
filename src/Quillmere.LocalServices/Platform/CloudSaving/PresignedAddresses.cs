using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Quillmere.LocalServices.Platform.CloudSaving;

/// <summary>
/// Addresses that carry their own permission: the operation, the player, the object and an expiry, signed with an
/// HMAC-SHA256 key. Transfers come without any token, so the signature is the whole check.
/// </summary>
internal sealed class PresignedAddresses
{
    public const string ObjectsPath = "/basic/cloudsaving/objects";
    public static readonly TimeSpan Lifetime = TimeSpan.FromMinutes(15);

    private readonly byte[] _key;
    private readonly TimeProvider _time;

    /// <param name="key">The signing key from the settings; none gives a random key for this run, so addresses end with it.</param>
    public PresignedAddresses(string? key, TimeProvider time)
    {
        _key = string.IsNullOrEmpty(key) ? RandomNumberGenerator.GetBytes(32) : SHA256.HashData(Encoding.UTF8.GetBytes(key));
        _time = time;
    }

    /// <summary>The path and query of an address for "get" or "put" of the player's object.</summary>
    public string Sign(string operation, long gamerTag, string objectName)
    {
        var expires = _time.GetUtcNow().Add(Lifetime).ToUnixTimeSeconds();
        var tag = gamerTag.ToString(CultureInfo.InvariantCulture);
        return ObjectsPath + "/" + tag + "/" + Uri.EscapeDataString(objectName)
            + "?op=" + operation + "&expires=" + expires.ToString(CultureInfo.InvariantCulture)
            + "&sig=" + Signature(operation, tag, objectName, expires);
    }

    /// <summary>The address is signed by this key for this operation and has not expired.</summary>
    public bool Check(string operation, string gamerTag, string objectName, string? expiresText, string? signature)
    {
        if (!long.TryParse(expiresText, NumberStyles.None, CultureInfo.InvariantCulture, out var expires)
            || expires < _time.GetUtcNow().ToUnixTimeSeconds()
            || signature is null)
        {
            return false;
        }

        var expected = Encoding.ASCII.GetBytes(Signature(operation, gamerTag, objectName, expires));
        return CryptographicOperations.FixedTimeEquals(expected, Encoding.ASCII.GetBytes(signature));
    }

    private string Signature(string operation, string gamerTag, string objectName, long expires)
    {
        var text = operation + "\n" + gamerTag + "\n" + objectName + "\n" + expires.ToString(CultureInfo.InvariantCulture);
        return Convert.ToHexStringLower(HMACSHA256.HashData(_key, Encoding.UTF8.GetBytes(text)));
    }
}
