using System.Globalization;
using Components.Windows;
using Core.Hosting;
using Managers.Ads;
using Quillmere.App;
using Quillmere.Engine;
using Quillmere.Engine.Hosting;
using Quillmere.Engine.Input;
using Quillmere.Engine.Platform;
using Quillmere.Engine.Routines;
using Quillmere.Engine.UI;
using Quillmere.Engine.UI.Images;
using static Crossword.Puzzle;

namespace Managers;

/// <summary>
/// The one long-lived object of the base scene: it holds the app's managers, changes screens, turns Escape into the
/// exit window, saves and schedules reminders when the app is paused or quit, and offers the app-wide services
/// (the internet check, the show-errors lists, the home puzzle date). Start-up fills its managers.
/// </summary>
public sealed partial class GameController : Component
{
    public const string LOGIN_SCENE = "LoginScene";
    public const string HOME_SCENE = "HomeScene";
    public const string PROGRESS_SCENE = "ProgressScene";
    public const string SOLVING_SCENE = "SolvingScene";
    public const string CALENDAR_SCENE = "CalendarScene";
    public const string PROFILE_SCENE = "ProfileScene";
    public const string SCORES_SCENE = "ScoresScene";
    public const string UPDATE_SCENE = "UpdateScene";
    public const string BONUS_SCENE = "BonusFeature";

    public const string MULTIPLE_INSTANCES_MESSAGE = "Multiple Game Controller Instances Detected";
    public const string NO_INSTANCE_MESSAGE = "No game controller in this run";

    public GameController(AppStartOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        Options = options;
    }

    private static readonly RunLocal<GameController?> PerRun = new();

    /// <summary>
    /// The controller of the run the caller belongs to. It exists from the base scene's building to the run's end;
    /// asking for it outside that time is a fault, reported rather than silently doing nothing.
    /// </summary>
    public static GameController Instance =>
        PerRun.Value is { IsDestroyed: false } controller ? controller : throw new InvalidOperationException(NO_INSTANCE_MESSAGE);

    /// <summary>Whether the run has a live controller: only for the places that run without one (set-up, tests of a part alone).</summary>
    public static bool HasInstance => PerRun.ValueOrDefault is { IsDestroyed: false };

    /// <summary>The app's version code in decimal, from the device facts.</summary>
    public static string BuildNumber => HostServices.Services.Device.BuildNumber.ToString(CultureInfo.InvariantCulture);

    /// <summary>This build targets the Amazon store; the store subsystem will say so, the desktop build never does.</summary>
    public static bool BuiltForAmazon => false;

    public AppStartOptions Options { get; }

    // ---- References set by the base scene ----

    public SceneObject? SafeAreaTransformPortrait { get; set; }

    public SceneObject? SafeAreaTransformLandscape { get; set; }

    public SceneObject? OrientationSwitchBlocker { get; set; }

    /// <summary>The overlay whose spinner shows while a screen loads.</summary>
    public BusyOverlay? LoadingDisplay { get; set; }

    /// <summary>The loading screen's face shown from the start until the first screen is ready; null after.</summary>
    public Mediators.LoadingStandIn? LoadingStandIn { get; private set; }

    // ---- State ----

    public bool IsSceneInTabletMode { get; set; }

    public bool IsTallMode { get; set; }

    public int CurrentReward { get; set; }

    public CrosswordPuzzleType currentType { get; set; }

    // ---- Managers, each written once by start-up ----

    public MWApiManager? mwApiMgr { get; internal set; }

    /// <summary>The ad manager once start-up has made it; null before, as on an update screen reached during start-up.</summary>
    public IAdManager? adMgr { get; internal set; }

    /// <summary>The ad calls, safe at any time: before start-up made the ad manager they do nothing.</summary>
    public IAdManager Ads => adMgr ?? AdsBeforeStartup.Instance;

    public DailyPuzzleManager<PuzzleStatusData>? dailyPuzzleMgr { get; internal set; }

    public SecondPuzzleManager<SecondStatusData>? secondPuzzleMgr { get; internal set; }

    public BonusPuzzleManager? bonusPuzzleMgr { get; internal set; }

    public FeaturedPuzzleManager? featuredPuzzleMgr { get; internal set; }

    public SettingsManager? settingsMgr { get; internal set; }

    /// <summary>The coin balance, rewards and vouchers once start-up has made them.</summary>
    public CoinManager? coinMgr { get; internal set; }

    /// <summary>The date-to-emoji table once start-up has made it.</summary>
    public EmojiManager? emojiMgr { get; internal set; }

    /// <summary>The emoji sprites, named as the emoji table names them.</summary>
    public Atlas EmojiAtlas => UIResources.For(Host).Atlas(EmojiManager.EMOJI_ATLAS);

    public StatsManager? statsMgr { get; internal set; }

    /// <summary>The store purchases once start-up has made them.</summary>
    public PurchaseManager? purchaseMgr { get; internal set; }

    /// <summary>The passes of the player's inventory once start-up has made it.</summary>
    public Managers.Inventory.InventoryManager? InventoryManager { get; internal set; }

    public PassManager? PassManager { get; internal set; }
    /// <summary>The server's interstitial pacing flags once start-up has made their manager.</summary>
    public Managers.ServerFlags.InterstitialUsageManager? interstitialUsageMgr { get; internal set; }

    public SystemWindowManager? sysMessageWinMgr { get; set; }

    /// <summary>The hidden test panel; only a developer build has one.</summary>
    public Test.IMGUI.TestGUIMain? TestGUI { get; internal set; }

    /// <summary>The solving screen's cheat window; only a developer build has one.</summary>
    public Test.IMGUI.PuzzleCheatDisplayPane? PuzzleCheatGUI { get; internal set; }

    /// <summary>The manager of <see cref="currentType"/>: plus for Second, bonus for Bonus, the daily one otherwise.</summary>
    public PuzzleManager? currentDataPuzzleMgr => PuzzleManagerFor(currentType);

    /// <summary>The manager of a kind of puzzle: plus for Second, bonus for Bonus, the daily one otherwise.</summary>
    public PuzzleManager? PuzzleManagerFor(CrosswordPuzzleType type) => type switch
    {
        CrosswordPuzzleType.Second => secondPuzzleMgr,
        CrosswordPuzzleType.Bonus => bonusPuzzleMgr,
        _ => dailyPuzzleMgr,
    };

    /// <summary>The landscape setting, read from the store before the settings manager exists.</summary>
    public bool LandscapeEnabled => settingsMgr?.landscapeEnabled ?? SettingsManager.StoredLandscapeEnabled;

    protected override void Awake()
    {
        if (HasInstance)
        {
            throw new InvalidOperationException(MULTIPLE_INSTANCES_MESSAGE);
        }

        PerRun.Value = this;
        GameModel.DEBUG = true;
        Logger.Warning(GameModel.DEBUG ? "Debug flag is enabled" : "Debug flag is not enabled");
        LocalNotificationService.CancelAllNotifications();
    }

    protected override void Start()
    {
        // A refused second controller stays inert.
        if (PerRun.Value != this)
        {
            return;
        }

        sysMessageWinMgr ??= Host.FindObjectOfType<SystemWindowManager>();
        OrientationSwitchBlocker?.SetActive(false);
        if (TestGUI is { IsDestroyed: false } testGui)
        {
            testGui.Init();
            AddEvents();
        }

        // The loading screen's face is up while start-up's network steps run (the program may have put it up before
        // the first frame); its bar fills from now, and the first screen ready takes it away.
        LoadingStandIn = Host.FindObjectOfType<Mediators.LoadingStandIn>() ?? Mediators.LoadingStandIn.Show(Host.Scenes.BaseScene);
        LoadingStandIn.BarSeconds = Mediators.ProgressSceneMediator.BarSeconds(Options);
        StartupManager.Instance.Init(this);
    }

    protected override void Update()
    {
        if (PerRun.Value != this)
        {
            return;
        }

        if (Input.WasKeyPressed(Key.S))
        {
            Managers.Announcements.AnnouncementManager.Instance.MWA_Debug();
        }

        if (Input.WasKeyPressed(Key.Escape) && sysMessageWinMgr is { } windows && !windows.BusyOverlayIsOpen && !windows.AnyPopupsOpen())
        {
            windows.OpenExitWindow(QuitApplication);
        }
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (PerRun.Value != this)
        {
            return;
        }

        if (paused)
        {
            SaveAndScheduleReminders();
        }
        else
        {
            LocalNotificationService.CancelAllNotifications();
        }
    }

    protected override void OnApplicationQuit()
    {
        if (PerRun.Value == this && !_quitStepsDone)
        {
            SaveAndScheduleReminders();
        }
    }

    protected override void OnDestroy()
    {
        RemoveEvents();
        if (PerRun.ValueOrDefault == this)
        {
            PerRun.Value = null;
        }

        if (GameModel.DEBUG)
        {
            Logger.Info("GameController Destroy");
        }
    }

    private bool _quitStepsDone;

    /// <summary>The test panel's "Show Best Times" opens the best-times window.</summary>
    public void AddEvents()
    {
        if (Test.IMGUI.TestGUIMain.Instance is { } gui)
        {
            gui.generalPane.OnOpenListOfBest -= OpenListOfBest;
            gui.generalPane.OnOpenListOfBest += OpenListOfBest;
        }
    }

    public void RemoveEvents()
    {
        if (Test.IMGUI.TestGUIMain.Instance is { generalPane: { } pane })
        {
            pane.OnOpenListOfBest -= OpenListOfBest;
        }
    }

    private void OpenListOfBest() => sysMessageWinMgr?.OpenListOfBest();

    /// <summary>The exit window's quit: saves as on a pause, then asks the host to quit.</summary>
    public void QuitApplication()
    {
        SaveAndScheduleReminders();
        _quitStepsDone = true;
        Host.RequestQuit();
    }

    private void SaveAndScheduleReminders()
    {
        if (CurrentScene == SOLVING_SCENE)
        {
            currentDataPuzzleMgr?.SavePuzzleProgress();
        }

        LocalNotificationService.ScheduleDailyPuzzleReminders();
    }

    /// <summary>
    /// Calls back exactly once: false at once when the publisher's host takes no connection (a TCP connect to it,
    /// never a ping of some public address), otherwise whatever the client's bare request to the service says.
    /// </summary>
    public void CheckInternetConnected(Action<bool> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (mwApiMgr is not { } api)
        {
            callback(false);
            return;
        }

        StartRoutine(CheckReachabilityThenProbe(api, callback));
    }

    private System.Collections.IEnumerator CheckReachabilityThenProbe(MWApiManager api, Action<bool> callback)
    {
        TimeSpan timeout = api.Settings.RequestTimeout;
        Task<bool> check = Host.Services.Reachability.CanConnectAsync(new Uri(api.GetAPIUrl()), timeout);
        yield return Wait.ForTask(check, timeout);

        if (!check.IsCompletedSuccessfully || !check.Result)
        {
            Logger.Warning("The publisher service's host takes no connection");
            callback(false);
            yield break;
        }

        api.TestApiConnection(callback);
    }

    /// <summary>The standard message window, with an empty title unless one is given; the text also goes to the log.</summary>
    public void OpenMessage(string message, string title = "")
    {
        ArgumentNullException.ThrowIfNull(message);
        if (HidesStorageFull(message))
        {
            Logger.Info("Message window kept: the storage-full message stays in place of a connection message");
            return;
        }

        Logger.Info("Message window: " + message.ReplaceLineEndings(" "));
        sysMessageWinMgr?.OpenMessageWindowPopup(message, title);
    }

    public void ShowStartupFailureMessage() => OpenMessage(GameModel.MESSAGE_STARTUP_FAILED);

    /// <summary>Tells the player a write found the disk full, naming the folder; nothing when the run has no controller.</summary>
    public static void ShowDiskFull(string folder)
    {
        if (HasInstance)
        {
            string text = GameModel.MessageDiskFull(folder);
            Instance.OpenMessage(text);
            Instance._storageFullText = text;
        }
    }

    /// <summary>Stores the home screen's pending puzzle date, in the invariant stored form.</summary>
    public static void SetHomePuzzle(DateTime date)
    {
        LocalStorageManager.SetString(LocalStorageManager.PK_HOME_ACTIVE_PUZZLE_DATE, date.ToString(GameModel.DATE_FORMAT_STORED, CultureInfo.InvariantCulture));
        LocalStorageManager.Save();
    }

    /// <summary>A full restart: the base scene is built again at the start of the next frame, with a fresh shell.</summary>
    public void ResetGame() => Host.Scenes.ResetBaseScene();
}
