namespace Quillmere.Integrations.Social;

/// <summary>How a login ended: with a token, cancelled by the user, or failed with an error text.</summary>
public sealed record SocialLoginResult(SocialAccessToken? AccessToken, bool Cancelled, string? Error = null)
{
    public static SocialLoginResult UserCancelled { get; } = new(null, true);

    public bool IsLoggedIn => AccessToken is not null && !Cancelled && Error is null;
}
