using System.Globalization;
using Managers;

namespace Core.Platform.SDK.Auth;

/// <summary>
/// The stored token of each realm and the device's list of every account used on it, in the host's owner-only
/// key-value store. Nothing here is ever logged.
/// </summary>
public sealed class AccessTokenStorage(string prefix)
{
    public const char DeviceTokenSeparator = '|';
    public const char DeviceTokenDelimiter = ',';
    public const string DeviceTokenDelimiterStr = ",";

    public string DeviceTokensKey => prefix + "device-tokens";

    /// <summary>
    /// The realm's token, or none when a key is missing or empty. An expiry that does not read back as a date makes the
    /// token count as expired, so start-up renews it instead of stopping.
    /// </summary>
    public Promise<AccessToken?> LoadTokenForRealm(string cid, string pid)
    {
        var token = LocalStorageManager.GetString(Key(cid, pid, "access_token"), "");
        var refresh = LocalStorageManager.GetString(Key(cid, pid, "refresh_token"), "");
        var expires = LocalStorageManager.GetString(Key(cid, pid, "expires"), "");
        if (token.Length == 0 || refresh.Length == 0 || expires.Length == 0)
        {
            return Promise<AccessToken?>.Successful(null);
        }

        var expiresAt = DateTime.TryParse(expires, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var parsed)
            ? parsed.ToUniversalTime()
            : DateTime.MinValue;
        return Promise<AccessToken?>.Successful(new AccessToken(this, cid, pid, token, refresh, expiresAt));
    }

    public void SaveTokenForRealm(string cid, string pid, AccessToken token)
    {
        ArgumentNullException.ThrowIfNull(token);
        LocalStorageManager.SetString(Key(cid, pid, "access_token"), token.Token);
        LocalStorageManager.SetString(Key(cid, pid, "refresh_token"), token.RefreshToken);
        LocalStorageManager.SetString(Key(cid, pid, "expires"), token.ExpiresAt.ToUniversalTime().ToString("O", CultureInfo.InvariantCulture));
        StoreDeviceRefreshToken(token);
        LocalStorageManager.Save();
    }

    public void DeleteTokenForRealm(string cid, string pid)
    {
        LocalStorageManager.DeleteKey(Key(cid, pid, "access_token"));
        LocalStorageManager.DeleteKey(Key(cid, pid, "refresh_token"));
        LocalStorageManager.DeleteKey(Key(cid, pid, "expires"));
        LocalStorageManager.Save();
    }

    /// <summary>Adds the token to the device list, or replaces the last entry of the same refresh token.</summary>
    public void StoreDeviceRefreshToken(AccessToken token)
    {
        ArgumentNullException.ThrowIfNull(token);
        var entry = token.Token + DeviceTokenSeparator + token.RefreshToken;
        var stored = LocalStorageManager.GetString(DeviceTokensKey, "");
        if (stored.Length == 0)
        {
            LocalStorageManager.SetString(DeviceTokensKey, entry);
            return;
        }

        var entries = stored.Split(DeviceTokenDelimiter, StringSplitOptions.RemoveEmptyEntries);
        for (var i = entries.Length - 1; i >= 0; i--)
        {
            if (BelongsTo(entries[i], token.RefreshToken))
            {
                entries[i] = entry;
                LocalStorageManager.SetString(DeviceTokensKey, string.Join(DeviceTokenDelimiterStr, entries));
                return;
            }
        }

        LocalStorageManager.SetString(DeviceTokensKey, stored + DeviceTokenDelimiterStr + entry);
    }

    public TokenResponse[] RetrieveDeviceRefreshTokens() =>
        [.. LocalStorageManager.GetString(DeviceTokensKey, "")
            .Split(DeviceTokenDelimiter, StringSplitOptions.RemoveEmptyEntries)
            .Select(entry =>
            {
                var pieces = entry.Split(DeviceTokenSeparator);
                return new TokenResponse { access_token = pieces[0], refresh_token = pieces.Length == 2 ? pieces[1] : "" };
            })];

    public void RemoveDeviceRefreshToken(TokenResponse response)
    {
        ArgumentNullException.ThrowIfNull(response);
        var kept = LocalStorageManager.GetString(DeviceTokensKey, "")
            .Split(DeviceTokenDelimiter, StringSplitOptions.RemoveEmptyEntries)
            .Where(entry => !BelongsTo(entry, response.refresh_token));
        LocalStorageManager.SetString(DeviceTokensKey, string.Join(DeviceTokenDelimiterStr, kept));
        LocalStorageManager.Save();
    }

    public void ClearDeviceRefreshTokens()
    {
        LocalStorageManager.DeleteKey(DeviceTokensKey);
        LocalStorageManager.Save();
    }

    /// <summary>An entry is the refresh token's when it ends with "|" and that token.</summary>
    public static bool BelongsTo(string entry, string refreshToken) =>
        entry.Length > refreshToken.Length
        && entry.EndsWith(refreshToken, StringComparison.Ordinal)
        && entry[entry.Length - refreshToken.Length - 1] == DeviceTokenSeparator;

    private string Key(string cid, string pid, string what) => prefix + cid + "." + pid + "." + what;
}
