using Core.Platform.SDK;
using Core.Platform.SDK.Payments;
using Managers;
using Quillmere.Engine.Rendering;

namespace Quillmere.Tests.Support;

/// <summary>
/// A platform-SDK account for app tests that are not about it: the SDK never starts, so there is nothing to wait
/// for and nothing is written to it. The account is a guest with an id of its own (a new one per instance, so apps
/// side by side on one service each link their own), anonymous, without a token. Switching to another SDK account
/// cannot be done and faults.
/// </summary>
public sealed class NoPlatformAccount : ITwickIdentityManager
{
    private readonly string _id = Random.Shared.NextInt64(1L << 40, long.MaxValue).ToString(System.Globalization.CultureInfo.InvariantCulture);

    public bool IsTarnforgeInitialized => true;

    public bool IsAnonymous => true;

    public string? EmailAddress => null;

    public string LastRefreshToken => string.Empty;

    public bool TWSetupInProgress => false;

    public Task InitializeTarnforge() => Task.CompletedTask;

    public string GetTwickId() => _id;

    public Task CreateAndBecomeNewTWUser() => Task.CompletedTask;

    public Task LoginWithRefreshToken(string refreshToken) =>
        Task.FromException(new NotSupportedException("The platform SDK is not started in this test: no SDK account can be signed in."));

    public void RecordMWIDStat()
    {
    }

    public void RecordCoinBalanceStat(int balance)
    {
    }

    public void RecordPuzzleSolveStat(int count)
    {
    }

    public void RecordBonusPuzzleSolveStat(int count)
    {
    }

    public void RecordTotalThirtyDayPassPurchasesStat(int count)
    {
    }

    public void RecordAliasStat(string alias)
    {
    }

    public Task<string> GetAlias() => Task.FromResult(IdentityManager.PROFILE_LABEL_ANONYMOUS);

    public Task<Texture?> GetAvatar() => Task.FromResult<Texture?>(null);

    public Promise<EmptyResponse> TrackPurchase(PurchasedProduct product, string offer, string store, List<ObtainCurrency>? obtainCurrency, List<ObtainItem>? obtainItems) =>
        Promise<EmptyResponse>.Failed(new NotSupportedException("The platform SDK is not started in this test."));

    public void SetupCurrentMWUserViaTWAuth(Action successHandler, Action<string> failedHandler, string twidToLookUpWith) =>
        failedHandler(TwickIdentityManager.LOGIN_STATUS_ERROR);
}
