namespace Managers;

/// <summary>
/// The platform-SDK account as the publisher identity sees it. The implementation reaches the SDK only through its
/// facade's start-up promise (<c>Tarnforge.Instance</c>), its <c>User</c>, <c>Token</c>, <c>AuthService</c>,
/// <c>Stats</c> and <c>ApplyToken</c>; every task completes on the main thread.
/// </summary>
public interface ITwickIdentityManager
{
    /// <summary>The SDK has started and the account's stat objects are loaded.</summary>
    bool IsTarnforgeInitialized { get; }

    /// <summary>No e-mail credentials and no link to another login provider.</summary>
    bool IsAnonymous { get; }

    /// <summary>The e-mail address of the account's e-mail credentials, or null without them.</summary>
    string? EmailAddress { get; }

    /// <summary>The refresh token of the current account, empty while none is held.</summary>
    string LastRefreshToken { get; }

    /// <summary>Starts the SDK (awaits its facade); faults when the SDK's start-up fails.</summary>
    Task InitializeTarnforge();

    /// <summary>The account's user id in decimal; empty before the SDK has an account.</summary>
    string GetTwickId();

    /// <summary>A new guest account becomes this device's account.</summary>
    Task CreateAndBecomeNewTWUser();

    /// <summary>The device switches to the account of that refresh token.</summary>
    Task LoginWithRefreshToken(string refreshToken);

    /// <summary>Writes the publisher id and its short form as public stats of the account.</summary>
    void RecordMWIDStat();

    void RecordAliasStat(string alias);

    Task<string> GetAlias();
}
