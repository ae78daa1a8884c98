using Core.Config;
using Core.Hosting;
using Core.Platform.SDK.Auth;
using Core.Platform.SDK.Inventory;
using Core.Platform.SDK.Notifications;
using Core.Platform.SDK.Stats;
using Core.Routines;
using Core.Service;
using Quillmere.Engine.Hosting;
using Quillmere.Engine.Platform;
using Quillmere.Integrations.Notifications;

namespace Core.Platform.SDK;

/// <summary>What the app sees of the SDK client.</summary>
public interface ITarnforge
{
    User User { get; }

    AccessToken? Token { get; }

    event Action<User>? OnUserChanged;

    IAuthService AuthService { get; }

    ContentService ContentService { get; }

    InventoryService InventoryService { get; }

    PlatformRequester Requester { get; }

    StatsService Stats { get; }

    Core.Platform.SDK.Chat.ChatService ChatService { get; }

    Core.Platform.SDK.Commerce.CommerceService Commerce { get; }

    Core.Platform.SDK.CloudSaving.CloudSavingService CloudSavingService { get; }

    Core.Platform.SDK.GameRelay.GameRelayService GameRelayService { get; }

    Core.Platform.SDK.Matchmaking.MatchmakingService Matchmaking { get; }

    Promise<PaymentDelegate> PaymentDelegate { get; }

    ConnectivityService ConnectivityService { get; }

    void UpdateUserData(User user);

    Promise<HashSet<UserBundle>> GetDeviceUsers();

    void RemoveDeviceUser(TokenResponse response);

    Promise<Unit> ApplyToken(TokenResponse response);

    Core.Platform.SDK.Announcements.AnnouncementsService AnnouncementService { get; }
    Core.Platform.SDK.Calendars.CalendarsService CalendarsService { get; }
    Core.Platform.SDK.Leaderboards.LeaderboardService LeaderboardService { get; }
    Core.Platform.SDK.Tournaments.ITournamentService Tournaments { get; }
}

/// <summary>
/// The facade of the SDK client. The first <see cref="Instance"/> request builds the client and starts it; every
/// request gets the same promise of the ready facade, which fails for good when start-up fails.
/// </summary>
public sealed class Tarnforge : ITarnforge
{
    public const string SceneObjectName = "Tarnforge";

    private static readonly RunLocal<Started?> PerRun = new(RunLifetime.Run);

    private Tarnforge(PlatformService platform)
    {
        Platform = platform;
        ContentService = new ContentService(platform, platform.Requester);
        // Every account applied to the device (re)starts the mirror of its own folder.
        OnUserChanged += platform.CloudSaving.Init;
    }

    /// <summary>The one start-up promise of the facade.</summary>
    public static Promise<ITarnforge> Instance => (PerRun.Value ??= new Started()).Facade ??= Initialize();

    private static Promise<ITarnforge>? instance => PerRun.ValueOrDefault?.Facade;

    /// <summary>The facade has been asked for in this run (it may still be starting): reading it starts nothing new.</summary>
    public static bool IsRequested => instance is not null;

    private static Quillmere.Engine.SceneObject? sceneObject
    {
        get => PerRun.ValueOrDefault?.SceneObject;
        set => (PerRun.Value ??= new Started()).SceneObject = value;
    }

    public event Action<User>? OnUserChanged;

    public PlatformService Platform { get; }

    public User User => Platform.User;

    public AccessToken? Token => Platform.AccessToken;

    public IAuthService AuthService => Platform.Auth;

    public ContentService ContentService { get; }

    public InventoryService InventoryService => Platform.Inventory;

    public PlatformRequester Requester => Platform.Requester;

    public StatsService Stats => Platform.Stats;

    public Core.Platform.SDK.Chat.ChatService ChatService => Platform.Chat;

    public Core.Platform.SDK.Commerce.CommerceService Commerce => Platform.Commerce;

    public Core.Platform.SDK.CloudSaving.CloudSavingService CloudSavingService => Platform.CloudSaving;

    public Core.Platform.SDK.GameRelay.GameRelayService GameRelayService => Platform.GameRelay;

    public Core.Platform.SDK.Matchmaking.MatchmakingService Matchmaking => Platform.Matchmaking;

    public NotificationService NotificationService => Platform.Notification;

    public Promise<PaymentDelegate> PaymentDelegate => Platform.InitializedPaymentDelegate;

    public ConnectivityService ConnectivityService => Platform.ConnectivityService;

    public Core.Platform.SDK.Announcements.AnnouncementsService AnnouncementService => Platform.Announcements;

    public Core.Platform.SDK.Calendars.CalendarsService CalendarsService => Platform.Calendars;

    public Core.Platform.SDK.Leaderboards.LeaderboardService LeaderboardService => Platform.Leaderboard;

    public Core.Platform.SDK.Tournaments.ITournamentService Tournaments => Platform.Tournaments;

    public void UpdateUserData(User user)
    {
        Platform.SetUser(user);
        OnUserChanged?.Invoke(user);
    }

    public Promise<HashSet<UserBundle>> GetDeviceUsers() => Platform.GetDeviceUsers();

    public void RemoveDeviceUser(TokenResponse response) => Platform.RemoveDeviceUsers(response);

    public Promise<Unit> ApplyToken(TokenResponse response) => Platform.ApplyToken(response).Map(user =>
    {
        OnUserChanged?.Invoke(user);
        return PromiseBase.Unit;
    });

    /// <summary>Stops the client and forgets the kept promise, so the next <see cref="Instance"/> builds a new one.</summary>
    public static void TearDown()
    {
        if (instance is { IsCompleted: true, IsFailed: false } started)
        {
            started.GetResult().Platform().Dispose();
        }

        if (PerRun.ValueOrDefault is { } state)
        {
            state.Facade = null;
        }

        OfflineCache.Reset();
        PromiseBase.SetPotentialUncaughtErrorHandler(null);

        // Its routines (connectivity checks, heartbeat, refreshes) end with the object.
        if (sceneObject is { } built && !ApplicationLifetime.isQuitting)
        {
            built.Destroy();
        }

        sceneObject = null;
    }

    private static void ReportUncaught(PromiseBase promise, Exception error)
    {
        void Check()
        {
            if (!promise.HadAnyErrbacks)
            {
                PromiseBase.LogError(new UncaughtPromiseException(promise, error));
            }
        }

        if (HostServices.Host is { } host)
        {
            host.MainThread.Post(_ => Check(), null);
        }
        else
        {
            Check();
        }
    }

    private static Promise<ITarnforge> Initialize()
    {
        var host = HostServices.Host ?? throw new InvalidOperationException("The platform SDK needs a running host.");
        // A failure with no error callback yet may still get one in the same turn: look again once the work has yielded.
        PromiseBase.SetPotentialUncaughtErrorHandler(ReportUncaught);
        sceneObject = host.Scenes.BaseScene.CreateObject(SceneObjectName);
        ConfigDatabase.Init();
        OfflineCache.FlushInvalidCache();
        ServiceManager.DisableEditorResolvers();
        var routines = sceneObject.AddComponent<RoutineService>();
        ServiceManager.ProvideWithDefaultContainer(routines);
        // Local notifications stay off in this app; the host's scheduler is the relay should they be turned on.
        var relay = ServiceManager.Exists<ILocalNotificationScheduler>() ? new SchedulerLocalNotificationRelay(ServiceManager.Resolve<ILocalNotificationScheduler>()) : null;
        var platform = new PlatformService(routines, localNotificationRelay: relay);
        ServiceManager.ProvideWithDefaultContainer(platform);
        var facade = new Tarnforge(platform);
        ServiceManager.Provide<ITarnforge>(new TarnforgeResolver(facade), overrideExisting: true);
        return platform.Initialize("en").Map<ITarnforge>(_ => facade);
    }

    /// <summary>What one run has started of the client: its facade's promise and the object its routines run on.</summary>
    private sealed class Started
    {
        public Promise<ITarnforge>? Facade { get; set; }

        public Quillmere.Engine.SceneObject? SceneObject { get; set; }
    }
}

internal static class TarnforgeExtensions
{
    public static PlatformService Platform(this ITarnforge facade) => ((Tarnforge)facade).Platform;
}
