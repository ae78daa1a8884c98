using Core.Config;
using Managers;
using Quillmere.App;
using Quillmere.Engine.Platform;
using Quillmere.Integrations.Analytics;

namespace Quillmere.Tests.Support;

/// <summary>
/// The whole app on a headless phone-shaped host: in-memory services with the shipped resources, a chosen
/// reachability and build, recording analytics, and the shell started through its real entry point.
/// </summary>
public sealed class AppRig : HeadlessAppRig
{
    public const string ApiKey = Quillmere.LocalServices.LocalServicesOptions.DefaultApiKey;
    public const string MessagePrefix = "Message window: ";

    /// <param name="dataFolder">The data folder (a temporary one of the rig's own when null): another app's, for a launch after it, or one whose writes find the disk full.</param>
    public AppRig(IHttpClient http, string publisherRoot = "https://publisher.example.test", MemoryKeyValueStore? store = null, int buildNumber = 1, int width = 1080, int height = 1920, IDataFolder? dataFolder = null)
        : this(http, publisherRoot, store, new FixedDeviceInfo { BuildNumber = buildNumber, AppVersion = "1.2.3" }, new FixedReachability(), width, height, dataFolder)
    {
    }

    private AppRig(IHttpClient http, string publisherRoot, MemoryKeyValueStore? store, FixedDeviceInfo device, FixedReachability reachability, int width, int height, IDataFolder? dataFolder)
        : base(width, height, store, debugLog: true, http: http, dataFolder: dataFolder, device: device, reachability: reachability)
    {
        Reachability = reachability;
        ConfigDatabase.Init();
        // Headless frames run far ahead of real time, so a real service's reply would meet the client's ten-second
        // time-out on the host clock long before it arrived; the time-outs themselves are tested on their own.
        Settings = PublisherSettings.Create(publisherRoot, ApiKey, requestTimeout: TimeSpan.FromHours(1), reconciliationTimeout: TimeSpan.FromHours(1));
    }

    public FixedReachability Reachability { get; }

    public RecordingAnalytics Analytics { get; } = new();

    public RecordingScheduler Notifications { get; } = new();

    public PublisherSettings Settings { get; }

    /// <summary>The social network of the default options.</summary>
    public FakeSocialSdk Social { get; } = new();

    /// <summary>The in-memory app store the default options sell through.</summary>
    public Quillmere.Testing.FakePurchasingService AppStore { get; } = new();

    public GameController Controller { get; private set; } = null!;

    /// <summary>
    /// The options the desktop program gives, with this rig's publisher, recording analytics and scheduler, and a
    /// platform-SDK account that never starts the SDK (tests of it inject their own).
    /// </summary>
    public AppStartOptions DefaultOptions() => new()
    {
        Publisher = Task.FromResult(Settings),
        PlatformAccount = new NoPlatformAccount(),
        HostAnalytics = Analytics,
        SocialAppEvents = Analytics,
        AttributionAnalytics = Analytics,
        Notifications = Notifications,
        SocialSdk = Social,
        Purchasing = AppStore,
    };

    public GameController Start(AppStartOptions? options = null)
    {
        Controller = QuillmereApp.Start(Headless.Host, options ?? DefaultOptions());
        return Controller;
    }

    public StartupStage Stage => StartupManager.Instance.Stage;

    /// <summary>The texts of the message windows opened so far, oldest first.</summary>
    public IReadOnlyList<string> Messages =>
        [.. Log.Entries.Where(e => e.Message.StartsWith(MessagePrefix, StringComparison.Ordinal)).Select(e => e.Message[MessagePrefix.Length..])];

    /// <summary>
    /// Runs frames until the condition holds; false after <paramref name="hostSeconds"/> of host time or 20 s of real
    /// time. Before each frame it waits up to a millisecond for work posted from other threads, so a real service's
    /// replies arrive within a few frames instead of thousands of spun ones.
    /// </summary>
    public bool RunUntil(Func<bool> condition, double hostSeconds = 120)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        double until = Headless.Host.Clock.RealtimeSinceStartup + hostSeconds;
        while (!condition())
        {
            if (DateTime.UtcNow >= deadline || Headless.Host.Clock.RealtimeSinceStartup >= until)
            {
                return false;
            }

            Headless.Host.MainThread.WaitForWork(TimeSpan.FromMilliseconds(1));
            Headless.Step();
        }

        return true;
    }

    /// <summary>Runs until a screen has loaded and reported itself ready.</summary>
    public bool WaitForScreen(string scene) =>
        RunUntil(() => Controller.CurrentScene == scene && !Controller.IsChangingScene && Log.Has(LogLevel.Info, "Screen ready: " + scene));

    /// <summary>Runs until start-up is at a stage or at one of its ends.</summary>
    public bool WaitForStage(StartupStage stage) => RunUntil(() => Stage == stage || Stage >= StartupStage.Finished);

    /// <summary>
    /// Presses the Skip button of the coach marks running on the loaded screens, as a player would; false when none
    /// runs. Skipping counts the home tutorial as seen, so the home screen then shows none.
    /// </summary>
    public bool SkipTutorial()
    {
        var running = Headless.Host.FindObjectsOfType<TutorialManager>().FirstOrDefault(t => t.IsRunning);
        if (running?.SkipTutorialButton is not { } skip)
        {
            return false;
        }

        Click(skip);
        return !running.IsRunning;
    }

    /// <summary>
    /// From the start: the loading bar's eight seconds, the login screen (its first-launch coach marks skipped),
    /// "Play as guest", the home screen.
    /// </summary>
    public bool ReachHomeAsGuest()
    {
        if (!WaitForScreen(GameController.PROGRESS_SCENE))
        {
            return false;
        }

        Headless.Advance(8.1);
        if (!WaitForScreen(GameController.LOGIN_SCENE))
        {
            return false;
        }

        SkipTutorial();
        Click(Find<Mediators.LoginSceneMediator>().GuestButton!);
        return WaitForScreen(GameController.HOME_SCENE);
    }

    public T Find<T>()
        where T : class => Headless.Host.FindObjectOfType<T>() ?? throw new InvalidOperationException("No " + typeof(T).Name + " in the loaded scenes");

    public string[] LoadedScreens => [.. Headless.Host.Scenes.LoadedScenes.Where(s => !s.IsBase).Select(s => s.Name)];

    public override void Dispose()
    {
        Headless.Step();
        base.Dispose();
    }
}

/// <summary>The three analytics sinks, recording what reaches them.</summary>
public sealed class RecordingAnalytics : IHostAnalytics, ISocialAppEvents, IAttributionAnalytics
{
    public List<(string Name, IReadOnlyDictionary<string, object> Parameters)> HostEvents { get; } = [];

    public List<(string Name, IReadOnlyDictionary<string, object> Parameters)> SocialEvents { get; } = [];

    public List<(decimal Price, string Currency, IReadOnlyDictionary<string, object> Parameters)> SocialPurchases { get; } = [];

    public List<(string Name, IReadOnlyDictionary<string, string> Values)> AttributionEvents { get; } = [];

    public bool IsInitialized { get; set; } = true;

    /// <summary>Runs as each host event arrives, to see what else holds at that moment.</summary>
    public Action<string>? OnHostEvent { get; set; }

    public void CustomEvent(string eventName, IReadOnlyDictionary<string, object> parameters)
    {
        HostEvents.Add((eventName, parameters));
        OnHostEvent?.Invoke(eventName);
    }

    public void LogAppEvent(string eventName, float valueToSum, IReadOnlyDictionary<string, object> parameters) => SocialEvents.Add((eventName, parameters));

    public void LogPurchase(decimal price, string currencyCode, IReadOnlyDictionary<string, object> parameters) => SocialPurchases.Add((price, currencyCode, parameters));

    public void TrackEvent(string eventName, IReadOnlyDictionary<string, string> values) => AttributionEvents.Add((eventName, values));

    public void StopTracking(bool stop)
    {
    }

    public void SetAnonymous(bool anonymize)
    {
    }
}
