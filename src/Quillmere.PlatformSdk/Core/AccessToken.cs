using Core.Platform.SDK;

namespace Core.Platform.SDK.Auth;

/// <summary>The token of one realm (client id and project id).</summary>
public sealed class AccessToken
{
    private const string CorruptPlaceholder = "00000000-0000-0000-0000-000000000000";

    private readonly AccessTokenStorage storage;

    public AccessToken(AccessTokenStorage storage, string cid, string pid, string token, string refreshToken, DateTime expiresAt)
    {
        this.storage = storage;
        Cid = cid;
        Pid = pid;
        Token = token;
        RefreshToken = refreshToken;
        ExpiresAt = expiresAt;
    }

    public string Token { get; set; }

    public string RefreshToken { get; }

    public DateTime ExpiresAt { get; set; }

    public string Cid { get; }

    public string Pid { get; }

    /// <summary>Counts as expired a day early, so a start-up never begins with a token about to lapse.</summary>
    public bool IsExpired => PlatformClock.UtcNow.AddDays(1) >= ExpiresAt;

    public static AccessToken FromResponse(AccessTokenStorage storage, string cid, string pid, TokenResponse response) =>
        new(storage, cid, pid, response.access_token, response.refresh_token, PlatformClock.UtcNow.AddMilliseconds(response.expires_in));

    public Promise<Unit> Save()
    {
        storage.SaveTokenForRealm(Cid, Pid, this);
        return Promise<Unit>.Successful(PromiseBase.Unit);
    }

    public Promise<Unit> Delete()
    {
        storage.DeleteTokenForRealm(Cid, Pid);
        return Promise<Unit>.Successful(PromiseBase.Unit);
    }

    /// <summary>Console aid: the next start-up renews the token.</summary>
    public Promise<Unit> ExpireAccessToken()
    {
        ExpiresAt = PlatformClock.UtcNow.AddDays(-2);
        return Save();
    }

    /// <summary>Console aid: the next call meets "InvalidTokenError".</summary>
    public Promise<Unit> CorruptAccessToken()
    {
        Token = CorruptPlaceholder;
        return Save();
    }
}
