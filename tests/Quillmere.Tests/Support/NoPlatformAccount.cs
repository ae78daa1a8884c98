using Core.Platform.SDK;
using Core.Platform.SDK.Payments;
using Managers;
using Quillmere.Engine.Rendering;

namespace Quillmere.Tests.Support;

/// <summary>
/// A platform-SDK account for app tests that are not about it: the SDK never starts, so there is nothing to wait
/// for and nothing is written to it. The account is an anonymous guest without a token whose id is made on first use
/// and kept in the app's store, as the SDK keeps its account: a launch on the same data finds the same account, and
/// apps side by side each link their own. Switching to another SDK account cannot be done and faults.
/// </summary>
public sealed class NoPlatformAccount : ITwickIdentityManager
{
    private const string IdKey = "TestPlatformAccountId";

    public bool IsTarnforgeInitialized => true;

    public bool IsAnonymous => true;

    public string? EmailAddress => null;

    public string LastRefreshToken => string.Empty;

    public bool TWSetupInProgress => false;

    public Task InitializeTarnforge() => Task.CompletedTask;

    public string GetTwickId()
    {
        string id = LocalStorageManager.GetString(IdKey, string.Empty);
        if (id.Length == 0)
        {
            id = Random.Shared.NextInt64(1L << 40, long.MaxValue).ToString(System.Globalization.CultureInfo.InvariantCulture);
            LocalStorageManager.SetString(IdKey, id);
            LocalStorageManager.Save();
        }

        return id;
    }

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
