using Core.Platform.SDK.Auth;

namespace Core.Platform.SDK.AccountManagement;

/// <summary>Raised by the account screens when the player picks another provider's login; the app completes it.</summary>
public sealed class ThirdPartyLoginPromise(AuthThirdParty thirdParty) : Promise<ThirdPartyLoginResponse>
{
    public AuthThirdParty ThirdParty { get; } = thirdParty;
}
