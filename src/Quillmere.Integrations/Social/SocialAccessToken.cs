namespace Quillmere.Integrations.Social;

/// <summary>A login's access token: whose it is, its text and the permissions the user granted.</summary>
public sealed record SocialAccessToken(string UserId, string TokenString, IReadOnlyList<string> Permissions);
