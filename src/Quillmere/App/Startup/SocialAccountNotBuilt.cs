namespace Managers;

/// <summary>The social-network account while the social wrapper is not built: never logged in, always anonymous.</summary>
public sealed class SocialAccountNotBuilt : IFBIdentityManager
{
    public bool IsAnonymous => true;

    public bool IsLoggedIn => false;

    public bool FBSetupInProgress => false;

    public string GetFBUserId() => string.Empty;

    public string GetLegacyProfileName() => IdentityManager.PROFILE_LABEL_ANONYMOUS;

    public string GetFBIdentityDescription() => IdentityManager.PROFILE_LABEL_ANONYMOUS;
}
