namespace Managers;

/// <summary>The social-network account as the publisher identity sees it.</summary>
public interface IFBIdentityManager
{
    /// <summary>No social profile name other than "Anonymous" and no social id in the identity data.</summary>
    bool IsAnonymous { get; }

    bool IsLoggedIn { get; }

    /// <summary>A social sign-in is between its network check and its end.</summary>
    bool FBSetupInProgress { get; }

    /// <summary>The social user id while logged in, else empty.</summary>
    string GetFBUserId();

    string GetLegacyProfileName();

    string GetFBIdentityDescription();
}
