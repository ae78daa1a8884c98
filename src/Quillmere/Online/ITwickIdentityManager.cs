using Core.Platform.SDK;
using Core.Platform.SDK.Payments;
using Quillmere.Engine.Rendering;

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

    /// <summary>A sign-in through the SDK's account screens is between its network check and its end.</summary>
    bool TWSetupInProgress { get; }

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

    void RecordCoinBalanceStat(int balance);

    void RecordPuzzleSolveStat(int count);

    void RecordBonusPuzzleSolveStat(int count);

    void RecordTotalThirtyDayPassPurchasesStat(int count);

    /// <summary>Writes the alias after the backend's profanity check; "Anonymous" is never written.</summary>
    void RecordAliasStat(string alias);

    Task<string> GetAlias();

    /// <summary>The picture of the account's avatar, the configuration's default when it names none we ship.</summary>
    Task<Texture?> GetAvatar();

    /// <summary>Reports a completed store purchase to the backend; the result is the backend's answer.</summary>
    Promise<EmptyResponse> TrackPurchase(PurchasedProduct product, string offer, string store, List<ObtainCurrency>? obtainCurrency, List<ObtainItem>? obtainItems);

    /// <summary>
    /// After the SDK's account screens signed a user in: makes the publisher side follow that account (adopt its
    /// publisher id or start a new one, carry the anonymous coins over) and calls exactly one of the handlers, the
    /// failed one with the text to show. An empty <paramref name="twidToLookUpWith"/> means the current SDK account.
    /// </summary>
    void SetupCurrentMWUserViaTWAuth(Action successHandler, Action<string> failedHandler, string twidToLookUpWith);
}
