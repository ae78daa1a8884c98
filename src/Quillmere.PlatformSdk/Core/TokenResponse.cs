namespace Core.Platform.SDK.Auth;

/// <summary>Reply of the token endpoint; <see cref="expires_in"/> counts milliseconds.</summary>
public sealed class TokenResponse
{
    public string access_token = "";
    public string token_type = "";
    public long expires_in;
    public string refresh_token = "";
}
