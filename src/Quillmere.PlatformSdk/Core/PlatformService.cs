using Quillmere.Engine.Platform;
using System.Collections;
using System.Globalization;
using Core.Config;
using Core.Hosting;
using Core.Platform.SDK.Auth;
using Core.Platform.SDK.Notifications;
using Core.Platform.SDK.Session;
using Core.Platform.SDK.Stats;
using Core.Platform.SDK.Inventory;
using Core.Platform.SDK.Payments;
using Core.Platform.SDK.Commerce;
using Core.Platform.SDK.Chat;
using Core.Routines;

namespace Core.Platform.SDK;

/// <summary>
/// The root of the SDK client: the requester, the services and the start-up sequence (load the token, make sure an
/// account and a valid token exist, load the account, open a session, start the background parts), each step tried
/// up to 4 times.
/// </summary>
public sealed partial class PlatformService : IDisposable
{
    public const string acceptHeader = "application/json";
    public const int HeartbeatInterval = 30;
    public const int MaxInitRetries = 4;
    public const string RoutineContext = "Platform";

    private static readonly AccessTokenStorage accessTokenStorage = new("");

    private readonly Func<Promise<Unit>>[] initSteps;
    private readonly PlatformRequester requester;
    private Promise<Unit>? result;
    private bool stepRunning;
    private bool disposed;

    /// <param name="localNotificationRelay">Where local notifications go once start-up registers for them (only with <paramref name="withLocalNote"/>); none does nothing.</param>
    public PlatformService(RoutineService coroutineService, bool debugMode = false, bool withLocalNote = false, ILocalNotificationRelay? localNotificationRelay = null)
    {
        CoroutineService = coroutineService ?? throw new ArgumentNullException(nameof(coroutineService));
        DebugMode = debugMode;
        WithLocalNote = withLocalNote;
        LocalNotificationRelay = localNotificationRelay;
        initSteps = [LoadToken, RefreshAccount, GetAccount, StartSession, StartAuxiliary];
        ConnectivityService = new ConnectivityService(coroutineService, () => requester?.Host ?? "");
        requester = new PlatformRequester("", accessTokenStorage, ConnectivityService);
        // The bus and the channel subscriptions are frame-driven components of the platform's own scene object.
        var sceneObject = coroutineService.Host.CreateObject(nameof(PlatformService), coroutineService.SceneObject);
        Notification = sceneObject.AddComponent<NotificationService>();
        SubscriptionManager = sceneObject.AddComponent<PubnubSubscriptionManager>();
        Auth = new AuthService(requester);
        Session = new SessionService(requester, coroutineService);
        Commerce = new CommerceService(this, requester);
        Inventory = new InventoryService(this, requester);
        Payments = new PaymentService(this, requester);
        Stats = new StatsService(this, requester, coroutineService);
        Chat = new ChatService(this, requester);
        SubscriptionManager.Initialize(this);
    }

    public Promise<Unit> OnReady { get; private set; } = new();

    public Promise<PaymentDelegate> InitializedPaymentDelegate { get; } = new();

    public event Action? OnShutdown;

    public event Action? OnReloadUser;

    public event Action? TimeOverrideChanged;

    public RoutineService CoroutineService { get; }

    public ConnectivityService ConnectivityService { get; }

    public NotificationService Notification { get; }

    public PubnubSubscriptionManager SubscriptionManager { get; }

    public AuthService Auth { get; }

    public SessionService Session { get; }

    public Heartbeat? Heartbeat { get; private set; }

    public InventoryService Inventory { get; }

    public CommerceService Commerce { get; }

    public PaymentService Payments { get; }

    public StatsService Stats { get; }

    public ChatService Chat { get; }

    public bool DebugMode { get; }

    public bool WithLocalNote { get; }

    public ILocalNotificationRelay? LocalNotificationRelay { get; }

    /// <summary>Index of the next start-up step; 5 once all have run.</summary>
    public int NextInitStep { get; private set; }

    public User User { get; private set; } = new();

    public AccessToken? AccessToken => requester.Token;

    public PlatformRequester Requester => requester;

    public static AccessTokenStorage TokenStorage => accessTokenStorage;

    public string Cid
    {
        get => requester.Cid;
        set => requester.Cid = value;
    }

    public string Pid
    {
        get => requester.Pid;
        set => requester.Pid = value;
    }

    public string? Shard => requester.Shard;

    public string platform
    {
        set => requester.Host = value;
    }

    /// <summary>A fixed server time for tests; any round-trip text is converted to UTC before it is sent.</summary>
    public string? TimeOverride
    {
        get => requester.TimeOverride;
        set
        {
            if (value is null)
            {
                requester.TimeOverride = null;
            }
            else
            {
                var moment = DateTime.Parse(value, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind);
                var utc = moment.Kind == DateTimeKind.Unspecified ? DateTime.SpecifyKind(moment, DateTimeKind.Utc) : moment.ToUniversalTime();
                requester.TimeOverride = utc.ToString("yyyy-MM-ddTHH:mm:ss", CultureInfo.InvariantCulture) + "Z";
            }

            TimeOverrideChanged?.Invoke();
        }
    }

    /// <summary>The store bridge registered in the service registry, or none: this app registers none.</summary>
    public PaymentDelegate? PaymentDelegate => Core.Service.ServiceManager.Exists<PaymentDelegate>() ? Core.Service.ServiceManager.Resolve<PaymentDelegate>() : null;

    public Promise<Unit> Initialize(string language)
    {
        requester.Host = ConfigDatabase.GetString("platform");
        requester.Cid = ConfigDatabase.GetString("cid");
        requester.Pid = ConfigDatabase.GetString("pid");
        requester.Language = language;
        ConnectivityService.OnConnectivityChanged += OnConnectivityChanged;
        result = new Promise<Unit>();
        var promise = result;
        Continue();
        return promise;
    }

    public Promise<Unit> SaveToken(TokenResponse response)
    {
        ClearToken();
        requester.Token = AccessToken.FromResponse(accessTokenStorage, Cid, Pid, response);
        return requester.Token.Save();
    }

    public Promise<User> ReloadUser() => Auth.GetUser().Map(user =>
    {
        User = user;
        OnReloadUser?.Invoke();
        return user;
    });

    public Promise<Unit> StartNewSession() =>
        AdvertisingIdentifier.GetIdentifier().FlatMap(id => Session.StartSession(id, requester.Language)).ToUnit();

    public void SetUser(User user) => User = user ?? throw new ArgumentNullException(nameof(user));

    public void ClearToken() => requester.DeleteToken();

    public void ClearDeviceUsers() => accessTokenStorage.ClearDeviceRefreshTokens();

    public Promise<HashSet<UserBundle>> GetDeviceUsers()
    {
        var loads = accessTokenStorage.RetrieveDeviceRefreshTokens()
            .Select(token => Auth.GetUser(token).Map(user => new UserBundle(user, token)))
            .ToList();
        return Promise.Sequence(loads).Map(bundles => new HashSet<UserBundle>(bundles));
    }

    public void RemoveDeviceUsers(TokenResponse response) => accessTokenStorage.RemoveDeviceRefreshToken(response);

    /// <summary>Makes the token the device's account: save it, load the account, open a session.</summary>
    public Promise<User> ApplyToken(TokenResponse response) =>
        SaveToken(response)
            .FlatMap(_ => ReloadUser())
            .FlatMap(user => StartNewSession().Map(_ => user));

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        OnShutdown?.Invoke();
        requester.Dispose();
        CoroutineService.StopAll(RoutineContext);

        // Its destruction closes the publish/subscribe connection, which would otherwise outlive the platform.
        SubscriptionManager.SceneObject.Destroy();
    }

    private void OnConnectivityChanged(bool connected)
    {
        if (!connected || disposed)
        {
            return;
        }

        // A run still under way keeps its promises: replacing them would leave their holders waiting for ever.
        if (OnReady.IsCompleted)
        {
            OnReady = new Promise<Unit>();
        }

        if (result is null || result.IsCompleted)
        {
            result = new Promise<Unit>();
        }

        Continue();
    }

    // One runner at a time: a reconnect while a step runs only swaps the promises the runner completes.
    private void Continue()
    {
        if (stepRunning || disposed)
        {
            return;
        }

        if (NextInitStep < initSteps.Length)
        {
            stepRunning = true;
            CoroutineService.StartNew(RoutineContext, RunStep(NextInitStep));
            return;
        }

        OnReady.CompleteSuccess(PromiseBase.Unit);
        result?.CompleteSuccess(PromiseBase.Unit);
    }

    private IEnumerator RunStep(int index)
    {
        var tries = 0;
        var done = false;
        var skipped = false;
        Exception? lastError = null;
        while (!done && tries < MaxInitRetries)
        {
            Promise<Unit> attempt;
            try
            {
                attempt = initSteps[index]();
            }
#pragma warning disable CA1031 // a step that throws counts as a failed try, never a stalled start-up
            catch (Exception e)
#pragma warning restore CA1031
            {
                attempt = Promise<Unit>.Failed(e);
            }

            attempt.Then(_ => done = true).Error(error =>
            {
                if (error is NoConnectivityException)
                {
                    HostServices.Logger.Warning(error.Message);
                    skipped = true;
                }

                lastError = error;
                tries++;
            });
            while (!attempt.IsCompleted)
            {
                yield return Yielders.EndOfFrame;
            }
        }

        stepRunning = false;
        if (done)
        {
            NextInitStep = index + 1;
            Continue();
        }
        else if (skipped && NextInitStep > 2)
        {
            OnReady.CompleteSuccess(PromiseBase.Unit);
            result?.CompleteSuccess(PromiseBase.Unit);
        }
        else
        {
            result?.CompleteError(lastError!);
        }
    }

    private Promise<Unit> LoadToken() => accessTokenStorage.LoadTokenForRealm(Cid, Pid).Map(token =>
    {
        requester.Token = token;
        return PromiseBase.Unit;
    });

    private Promise<Unit> RefreshAccount()
    {
        if (requester.Token is null)
        {
            return Auth.CreateUser().FlatMap(SaveToken);
        }

        if (requester.Token.IsExpired)
        {
            return Auth.LoginRefreshToken(requester.Token.RefreshToken).FlatMap(SaveToken);
        }

        return Promise<Unit>.Successful(PromiseBase.Unit);
    }

    /// <summary>
    /// The account of the stored token. When the backend no longer knows it (its store was started afresh, say) even
    /// after a refresh, the token is dropped and a new guest account made, rather than failing every start.
    /// </summary>
    private Promise<Unit> GetAccount() => ReloadUser().ToUnit().RecoverWith(error =>
    {
        if (error is not PlatformRequesterException { Error.error: "InvalidTokenError" })
        {
            return Promise<Unit>.Failed(error);
        }

        HostServices.Logger.Warning("The platform backend no longer knows the stored account; starting as a new guest");
        ClearToken();
        return Auth.CreateUser().FlatMap(SaveToken).FlatMap(_ => ReloadUser()).ToUnit();
    });

    /// <summary>
    /// A session only records presence: when the backend has no room to store it, start-up goes on without one, since
    /// everything the player reads is still served.
    /// </summary>
    private Promise<Unit> StartSession() => StartNewSession().RecoverWith(error =>
    {
        if (error is not PlatformRequesterException { IsStorageFull: true })
        {
            return Promise<Unit>.Failed(error);
        }

        HostServices.Logger.Warning("The platform backend had no room to record the session; going on without it");
        return Promise<Unit>.Successful(PromiseBase.Unit);
    });

    private Promise<Unit> StartAuxiliary()
    {
        if (PaymentDelegate is { } bridge)
        {
            bridge.Initialize().Then(_ => InitializedPaymentDelegate.CompleteSuccess(bridge));
        }

        if (WithLocalNote)
        {
            Notification.RegisterForNotifications(LocalNotificationRelay);
        }

        Heartbeat = new Heartbeat(ConnectivityService, Session, CoroutineService, HeartbeatInterval);
        Heartbeat.ScheduleHeartbeat();
        SubscriptionManager.SubscribeToProvider();
        return Promise<Unit>.Successful(PromiseBase.Unit);
    }
}

/// <summary>An optional store bridge a host app may register; this app registers none.</summary>
#pragma warning disable CA1715 // the bridge's established name
public interface PaymentDelegate
{
    Promise<Unit> Initialize();

    string GetLocalizedPrice(string purchaseSymbol);

    Promise<string> StartPurchase(string listingSymbol, string skuSymbol);
}
#pragma warning restore CA1715
