namespace Core.Platform.SDK.Auth;

/// <summary>Reply of the token endpoint; <see cref="expires_in"/> counts milliseconds.</summary>
public sealed class TokenResponse
{
#pragma warning disable CA1707, IDE1006 // wire names
    public string access_token = "";
    public string token_type = "";
    public long expires_in;
    public string refresh_token = "";
#pragma warning restore CA1707, IDE1006
}
