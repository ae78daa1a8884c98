namespace Core.Platform.SDK.AccountManagement;

/// <summary>The app's answer to a login through another provider: its token, or a cancel.</summary>
#pragma warning disable CA1708 // CANCELLED is the shared answer the account screens know by that name
public sealed record ThirdPartyLoginResponse(string? AuthToken, bool Cancelled)
{
    public static readonly ThirdPartyLoginResponse CANCELLED = new(null, true);
}
#pragma warning restore CA1708
