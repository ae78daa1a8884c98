using System.Globalization;
using Core.Hosting;
using Core.Platform.SDK;
using Core.Platform.SDK.Avatars;
using Core.Platform.SDK.Payments;
using Core.Platform.SDK.Stats;
using Quillmere.Engine.Platform;
using Quillmere.Engine.Rendering;

namespace Managers;

/// <summary>
/// The platform-SDK account through the SDK's facade: waits for its start-up, answers the account questions, keeps
/// the current refresh token (memory only, never logged), switches the device to another SDK account, writes the
/// public stats that mirror the publisher id and the player's counters, and runs the sign-in that follows a login in
/// the SDK's account screens.
/// </summary>
public sealed class TwickIdentityManager : ITwickIdentityManager
{
    public const string STAT_MW_USER_ID = "MW_USER_ID";
    public const string STAT_MW_USER_ID_PARTIAL = "MW_USER_ID_PARTIAL";
    public const string STAT_MW_COIN_BALANCE = "MW_COIN_BALANCE";
    public const string STAT_MW_PUZZLES_SOLVED_COUNT = "MW_PUZZLES_SOLVED_COUNT";
    public const string STAT_MW_BONUS_PUZZLES_SOLVED_COUNT = "MW_BONUS_PUZZLES_SOLVED_COUNT";
    public const string STAT_MW_TOTAL_THIRTY_DAY_PASS_PURCHASE_COUNT = "STAT_MW_TOTAL_THIRTY_DAY_PASS_PURCHASE_COUNT";
    public const string STAT_TW_ALIAS = "alias";
    public const string STAT_TW_AVATAR = "avatar";
    public const string STAT_MW_ALIAS = "MW_ALIAS";

    public const string LOGIN_STATUS_NO_NETWORK = "An internet connection is required to login, please check your connection and try again.";
    public const string LOGIN_STATUS_ERROR = "An error occurred while attempting to load your account.";
    public const string LOGIN_STATUS_ERROR_DURING_IDENTITY_LOOKUP = "We were unable to find a Player record matching that authentication.";

    /// <summary>Resource names of the stat configurations (Platform/Stats/NAME.json).</summary>
    public const string ALIAS_STAT_RESOURCE = "AliasStat";
    public const string AVATAR_STAT_RESOURCE = "AvatarStat";
    public const string MW_ALIAS_STAT_RESOURCE = "MW_ALIAS";
    public const string MW_USER_ID_PARTIAL_STAT_RESOURCE = "MW_USER_ID_PARTIAL";

    private ITarnforge? _tarnforge;
    private bool _tarnforgeInitialized;
    private string _lastRefreshToken = string.Empty;
    private Action? _successTWSetupHandler;
    private Action<string>? _failedTWSetupHandler;
    private string _twidToLookUpWith = string.Empty;
    private Promise<Unit> _lastStatWrite = Promise<Unit>.Successful(PromiseBase.Unit);

    /// <summary>Declared for the account screens; nothing raises it.</summary>
#pragma warning disable CS0067
    public event Action? OnTwickLoginCompleted;
#pragma warning restore CS0067

    public bool IsTarnforgeInitialized => _tarnforgeInitialized;

    public bool IsAnonymous => User is not { } user || (!user.HasTWCredentials() && user.thirdPartyAppAssociations is not { Count: > 0 });

    public string? EmailAddress => User is { } user && user.HasTWCredentials() ? user.email : null;

    public string LastRefreshToken => _lastRefreshToken;

    public bool TWSetupInProgress { get; private set; }

    public StatObject? TWAliasStat { get; private set; }

    public StatObject? TWAvatarStat { get; private set; }

    /// <summary>The alias this app reads and writes; its writes pass the profanity check.</summary>
    public StatObject? MWAliasStat { get; private set; }

    public StatObject? MWUserIdPartialStat { get; private set; }

    private Core.Platform.SDK.Auth.User? User => _tarnforge?.User;

    private ITarnforge Tarnforge => _tarnforge ?? throw new InvalidOperationException("The platform SDK has not started.");

    private static ILogger Log => HostServices.Logger;

    public async Task InitializeTarnforge()
    {
        var facade = await Core.Platform.SDK.Tarnforge.Instance;
        _tarnforge = facade;
        _lastRefreshToken = facade.Token?.RefreshToken ?? string.Empty;

        // A login in the SDK's account screens changes the account without this class: the token the next user-data
        // post carries must be the new account's, or another device following the record would sign in to the old one.
        facade.OnUserChanged += _ => _lastRefreshToken = facade.Token?.RefreshToken ?? _lastRefreshToken;
        TWAliasStat = StatObject.Load(ALIAS_STAT_RESOURCE);
        TWAvatarStat = StatObject.Load(AVATAR_STAT_RESOURCE);
        MWAliasStat = StatObject.Load(MW_ALIAS_STAT_RESOURCE);
        MWUserIdPartialStat = StatObject.Load(MW_USER_ID_PARTIAL_STAT_RESOURCE);

        // The SDK starts cloud saving when an account is applied; a session that goes on with the stored account
        // applies none, so the device's files are kept in step from here.
        if (facade.User is { id: not 0 } user)
        {
            facade.CloudSavingService.Init(user);
        }

        _tarnforgeInitialized = true;
    }

    public string GetTwickId() => User is { id: not 0 } user ? user.id.ToString(CultureInfo.InvariantCulture) : string.Empty;

    public long GetTwickIdAsLong() => User?.id ?? 0;

    /// <summary>The account's e-mail when it has e-mail credentials, else empty.</summary>
    public string GetProfileLabel() => EmailAddress ?? string.Empty;

    public bool HasEmailCredentials() => User?.HasTWCredentials() ?? false;

    public string GetLastRefreshToken() => _lastRefreshToken;

    public async Task CreateAndBecomeNewTWUser()
    {
        var response = await Tarnforge.AuthService.CreateUser();
        await Tarnforge.ApplyToken(response);
        _lastRefreshToken = response.refresh_token;
    }

    public async Task LoginWithRefreshToken(string refreshToken)
    {
        var response = await Tarnforge.AuthService.LoginRefreshToken(refreshToken);
        await Tarnforge.ApplyToken(response);
        _lastRefreshToken = response.refresh_token;
        AnalyticsService.TrackEvent("TWICK_LOGIN_WITH_REFRESH_TOKEN");
        Log.Info("New Twick USer ID: " + GetTwickId());
    }

    // ---- Stats ----

    public void RecordMWIDStat() => RecordStats(new Dictionary<string, string>(StringComparer.Ordinal)
    {
        [STAT_MW_USER_ID] = IdentityManager.userId,
        [STAT_MW_USER_ID_PARTIAL] = IdentityManager.shortUserId,
    });

    public void RecordCoinBalanceStat(int balance) => RecordStat(STAT_MW_COIN_BALANCE, balance);

    public void RecordPuzzleSolveStat(int count) => RecordStat(STAT_MW_PUZZLES_SOLVED_COUNT, count);

    public void RecordBonusPuzzleSolveStat(int count) => RecordStat(STAT_MW_BONUS_PUZZLES_SOLVED_COUNT, count);

    public void RecordTotalThirtyDayPassPurchasesStat(int count) => RecordStat(STAT_MW_TOTAL_THIRTY_DAY_PASS_PURCHASE_COUNT, count);

    /// <summary>Fire and forget: a text the profanity check rejects, or an offline write, leaves the old alias.</summary>
    public void RecordAliasStat(string alias)
    {
        ArgumentNullException.ThrowIfNull(alias);
        if (alias == IdentityManager.PROFILE_LABEL_ANONYMOUS || _tarnforge is not { } facade || MWAliasStat is not { } stat)
        {
            return;
        }

        stat.Write(alias, Promise<ITarnforge>.Successful(facade))
            .Error(e => Log.Warning("Alias stat not written: " + e.Message));
    }

    /// <summary>
    /// The shared write of public stats of the own account; fire and forget. Writes go out one after another, so a
    /// later value (the balance a coin reply brought) is never overtaken by an earlier one still on its way.
    /// </summary>
    public void RecordStats(Dictionary<string, string> stats)
    {
        ArgumentNullException.ThrowIfNull(stats);
        if (_tarnforge is not { } facade)
        {
            return;
        }

        var next = new Promise<Unit>();
        Promise<Unit> previous = _lastStatWrite;
        _lastStatWrite = next;
        void Write() => facade.Stats.SetStats(StatAccess.Public.GetString(), stats)
            .Then(_ => next.CompleteSuccess(PromiseBase.Unit))
            .Error(e =>
            {
                Log.Warning("Platform stats not written: " + e.Message);
                if (ServiceStorage.IsFull(e) && GameController.HasInstance)
                {
                    GameController.Instance.ShowServiceStorageFull();
                }

                next.CompleteSuccess(PromiseBase.Unit);
            });
        previous.Then(_ => Write());
    }

    private void RecordStat(string key, int value) =>
        RecordStats(new Dictionary<string, string>(StringComparer.Ordinal) { [key] = value.ToString(CultureInfo.InvariantCulture) });

    public async Task<string> GetAlias()
    {
        if (_tarnforge is null || User is not { id: not 0 } user || MWAliasStat is not { } stat)
        {
            return IdentityManager.PROFILE_LABEL_ANONYMOUS;
        }

        var stats = await Tarnforge.Stats.GetStats("client", stat.Access.GetString(), "player", user.id);
        return stats.TryGetValue(stat.StatKey, out var alias) && alias.Length > 0 ? alias : stat.DefaultValue;
    }

    public async Task<Texture?> GetAvatar()
    {
        var avatars = AvatarConfiguration.Instance;
        if (_tarnforge is null || User is not { id: not 0 } user || TWAvatarStat is not { } stat)
        {
            return avatars.Default.Sprite;
        }

        var stats = await Tarnforge.Stats.GetStats("client", stat.Access.GetString(), "player", user.id);
        string name = stats.TryGetValue(stat.StatKey, out var stored) ? stored : stat.DefaultValue;
        return avatars.Find(name).Sprite;
    }

    // ---- Purchases ----

    public Promise<EmptyResponse> TrackPurchase(PurchasedProduct product, string offer, string store, List<ObtainCurrency>? obtainCurrency, List<ObtainItem>? obtainItems)
    {
        ArgumentNullException.ThrowIfNull(product);
        if (_tarnforge is not Core.Platform.SDK.Tarnforge facade)
        {
            return Promise<EmptyResponse>.Failed(new InvalidOperationException("The platform SDK has not started."));
        }

        var request = new TrackPurchaseRequest(offer, product.Id, product.StoreSpecificId, store,
            (double)product.LocalizedPrice, product.IsoCurrencyCode, obtainCurrency, obtainItems);
        return facade.Platform.Payments.Track(request);
    }

    // ---- Sign-in through the SDK's account screens ----

    public void SetupCurrentMWUserViaTWAuth(Action successHandler, Action<string> failedHandler, string twidToLookUpWith)
    {
        ArgumentNullException.ThrowIfNull(successHandler);
        ArgumentNullException.ThrowIfNull(failedHandler);
        AnalyticsService.TrackEvent("TWICK_SET_UP_USER_WITH_TWAUTH");
        _successTWSetupHandler = successHandler;
        _failedTWSetupHandler = failedHandler;
        _twidToLookUpWith = string.IsNullOrEmpty(twidToLookUpWith) ? GetTwickId() : twidToLookUpWith;
        var controller = GameController.Instance;
        controller.CheckInternetConnected(connected =>
        {
            if (!connected)
            {
                _failedTWSetupHandler?.Invoke(LOGIN_STATUS_NO_NETWORK);
                return;
            }

            TWSetupInProgress = true;
            controller.sysMessageWinMgr?.ShowBusyOverlay(false);
            var api = controller.mwApiMgr ?? throw new InvalidOperationException("The publisher client has not been created.");
            api.StartUpdateUserIdentityFromOtherId(
                MWApiManager.OTHER_ID_PARAM_NAME_TARNWICK,
                _twidToLookUpWith,
                () => api.FetchUserRecordWithExistence(
                    exists =>
                    {
                        if (exists)
                        {
                            CarryOverThenFinish(controller, api);
                        }
                        else
                        {
                            api.CreateUserRecord(FinishTWSetup, () => AbortTWSetup());
                        }
                    },
                    () => AbortTWSetup()),
                // The overlay and the flag are cleared here too: this failure ends the flow like any other.
                () => AbortTWSetup(LOGIN_STATUS_ERROR_DURING_IDENTITY_LOOKUP));
        });
    }

    private void CarryOverThenFinish(GameController controller, MWApiManager api)
    {
        var coins = controller.coinMgr ?? throw new InvalidOperationException("The coin manager has not been created.");
        int carried = coins.AnonymousCarryoverCoins;
        if (!IdentityManager.IsReturningUser() || carried <= 0)
        {
            FinishTWSetup();
            return;
        }

        coins.AcquireCoins(
            carried,
            () => api.UpdateAllRewards(coins.GetRewardsReceived(), FinishTWSetup, () => AbortTWSetup()),
            () => AbortTWSetup());
    }

    private void FinishTWSetup()
    {
        TWSetupInProgress = false;
        GameController.Instance.coinMgr?.ClearAnonoymousCoins();
        IdentityManager.Instance.OnUserIdentityChanged();
        _successTWSetupHandler?.Invoke();
    }

    private void AbortTWSetup(string? message = null)
    {
        TWSetupInProgress = false;
        GameController.Instance.sysMessageWinMgr?.HideBusyOverlay();
        _failedTWSetupHandler?.Invoke(message ?? LOGIN_STATUS_ERROR);
    }
}
