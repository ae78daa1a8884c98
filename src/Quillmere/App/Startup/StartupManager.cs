/*
 * Carries a launch from Init to the login or home screen as a chain of coroutine, awaited task and
 * callbacks, each step recording itself in Stage before it hands on. Init must come first, because
 * the later steps reach the game through the controller it stores. The API client is created
 * before the connection check, and the steps after that rely on it being there. The chain pauses
 * at the progress screen and resumes when EvaluateLoginOrHome is called from outside. A missing
 * publisher or connection, a failed platform SDK and a build that is too old end it early;
 * failures of the later downloads do not.
 */
using Managers.Announcements;
using System.Collections;
using System.Globalization;
using Core.Config;
using Core.Hosting;
using MWUtils;
using Managers.AchievementSystem;
using Managers.AchievementSystem.Achievements;
using Managers.Ads;
using Managers.ServerFlags;
using Quillmere.Engine;
using Quillmere.Engine.Platform;
using Quillmere.Integrations.Overlay;
using Quillmere.Integrations.Purchasing;
using Quillmere.Integrations.Ads;

namespace Managers;

/// <summary>
/// The chain from launch to the first real screen: the publisher user id and client, the connection check, the
/// platform SDK, the minimum build, the social SDK, every manager of the controller in a fixed order, the first
/// server data, the loading-progress screen and finally the login or the home screen. Each step starts when the
/// previous one reports back, on the main thread. A platform SDK that fails to start ends the run with a message;
/// a social SDK that fails or never answers is gone on without.
/// </summary>
public sealed class StartupManager : SingletonBase<StartupManager>
{
    /// <summary>
    /// Null until Init; the steps read it through Controller, which throws instead of returning
    /// null.
    /// </summary>
    private GameController? _controller;
    /// <summary>
    /// Set once the social SDK's answer has been acted on, so that the managers are created a
    /// single time per Init.
    /// </summary>
    private bool _socialAnswered;

    /// <summary>The app's build, kept when the minimum-build check sends the player to the update screen.</summary>
    public string CurrentBuildNum { get; private set; } = "";

    /// <summary>
    /// More than a progress report: OnFacebookInitComplete acts only while this is
    /// StartingSocialSdk, so the order in which stages are set matters.
    /// </summary>
    public StartupStage Stage { get; private set; }

    /// <summary>A sign-in through the login window has succeeded on this device.</summary>
    public static bool FirstLoginCompleted
    {
        // Only the presence of the key counts, not the number stored under it, which is why
        // setting false deletes the key instead of writing 0.
        get => LocalStorageManager.HasKey(LocalStorageManager.PK_FIRSTLOGINCOMPLETED);
        set
        {
            if (value)
            {
                LocalStorageManager.SetInt(LocalStorageManager.PK_FIRSTLOGINCOMPLETED, 1);
            }
            else
            {
                LocalStorageManager.DeleteKey(LocalStorageManager.PK_FIRSTLOGINCOMPLETED);
            }

            LocalStorageManager.Save();
        }
    }

    private GameController Controller => _controller ?? throw new InvalidOperationException("Start-up has not been started by the game controller.");

    private ILogger Logger => HostServices.Logger;

    /// <summary>Begins the chain; the controller calls it from its start.</summary>
    public void Init(GameController controller)
    {
        ArgumentNullException.ThrowIfNull(controller);
        // Stored before anything else runs, since the coroutine started at the end of Init reads
        // Controller.
        _controller = controller;
        _socialAnswered = false;
        IdentityManager identity = IdentityManager.Instance;
        // A missing social SDK throws here, before the coroutine starts, and not midway through
        // the chain.
        FacebookManager.Instance.Configure(controller.Options.SocialSdk ?? throw new InvalidOperationException("The app was started without a social SDK."));
        identity.Configure(controller.Options.PlatformAccount, FBIdentityManager.Instance, controller);
        identity.InitForMWAPI();
        Stage = StartupStage.WaitingForPublisher;
        controller.StartRoutine(CreateClientThenCheck());
    }

    /// <summary>Whether a thirty-day pass is active: the one check the ad manager and the interstitial pacing are given.</summary>
    private bool HasActivePass() => _controller?.PassManager?.HasActiveThirtyDayPass() == true;

    /// <summary>The final decision, once the progress bar is full: the login screen or, through the emoji table, home.</summary>
    public void EvaluateLoginOrHome()
    {
        // A device with no stored count starts at 1. The count is used further down, for anonymous
        // players only.
        int counter = LocalStorageManager.GetInt(LocalStorageManager.PK_INST_TO_LOGIN, 1);
        // A player who has not seen the home tutorial goes to the login screen whatever the count
        // is, and the count stays as it was.
        if (!TutorialManager.HasSeenHomeTutorial())
        {
            Finish(GameController.LOGIN_SCENE);
            return;
        }

        if (IdentityManager.Instance.IsUserAnonymous())
        {
            // Shows the login screen to an anonymous player on every Nth pass, N being
            // INST_TO_DISPLAY_LOGIN. If N were 3, counts 1 and 2 would go home and be stored as 2
            // and 3; count 3 would give 3 % 3 == 0, show the login and restart at 1. The test
            // against 0 is needed because 0 % N is also 0.
            if (counter != 0 && counter % GameModel.INST_TO_DISPLAY_LOGIN == 0)
            {
                LocalStorageManager.SetInt(LocalStorageManager.PK_INST_TO_LOGIN, 1);
                LocalStorageManager.Save();
                Finish(GameController.LOGIN_SCENE);
                return;
            }

            LocalStorageManager.SetInt(LocalStorageManager.PK_INST_TO_LOGIN, counter + 1);
            LocalStorageManager.Save();
        }

        HomeLoadUp();
    }

    private IEnumerator CreateClientThenCheck()
    {
        Task<PublisherSettings> publisher = Controller.Options.Publisher;
        // Suspends the routine until the publisher task has ended, so reading its Result further
        // down does not block the main thread.
        yield return publisher;

        // False for a faulted and for a cancelled task alike. Cancellation leaves Exception null,
        // hence the null-conditional call in the log line.
        if (!publisher.IsCompletedSuccessfully)
        {
            Logger.Error("The publisher service is not available", publisher.Exception?.GetBaseException());
            NoNetwork();
            yield break;
        }

        GameController controller = Controller;
        // Created on the base scene and assigned before the connection check, because the success
        // path uses mwApiMgr without a null test.
        controller.mwApiMgr = controller.Host.CreateObject("MWApiManager", scene: controller.Host.Scenes.BaseScene)
            .AddComponent(new MWApiManager(publisher.Result, controller.Host.Services.Http, controller.Host.Services.Device.BuildNumber, controller, controller));
        controller.WatchServiceStorage(controller.mwApiMgr);
        Stage = StartupStage.CheckingConnection;
        controller.CheckInternetConnected(connected =>
        {
            if (connected)
            {
                // The task is discarded because nothing waits for it; a failed SDK start is caught
                // and reported inside the method itself.
                _ = OnInitialConnectivitySuccessful();
            }
            else
            {
                NoNetwork();
            }
        });
    }

    private void NoNetwork()
    {
        Stage = StartupStage.NoNetwork;
        Controller.OpenMessage(GameModel.MESSAGE_NETWORK_NOT_AVAILABLE_PROCEED);
    }

    private async Task OnInitialConnectivitySuccessful()
    {
        Stage = StartupStage.WaitingForPlatformSdk;
        try
        {
            // ConfigureAwait(true) resumes on the captured context, as the code after it opens
            // messages and goes on to create scene objects.
            await IdentityManager.Instance.InitAfterMwAPI().ConfigureAwait(true);
        }
#pragma warning disable CA1031 // However the SDK's start fails, the player is told and start-up ends.
        catch (Exception e)
#pragma warning restore CA1031
        {
            Logger.Error("The platform SDK did not start", e);
            Stage = StartupStage.PlatformSdkFailed;
            // Full storage gets its own message in place of the general start-up failure; either
            // way the chain stops here.
            if (ServiceStorage.IsFull(e))
            {
                Controller.ShowServiceStorageFull();
            }
            else
            {
                Controller.ShowStartupFailureMessage();
            }

            return;
        }

        Stage = StartupStage.CheckingMinimumBuild;
        Controller.mwApiMgr!.FetchMinimumBuild(MinBuildSuccessCallback, MinBuildFailCallback);
    }

    private void MinBuildSuccessCallback(int minimumBuild)
    {
        // Only a build strictly below the minimum is stopped: with a minimum of 120, build 119
        // goes to the update screen and 120 goes on. A build number that does not parse as an
        // integer also goes on.
        if (int.TryParse(GameController.BuildNumber, NumberStyles.Integer, CultureInfo.InvariantCulture, out int build) && build < minimumBuild)
        {
            CurrentBuildNum = GameController.BuildNumber;
            Stage = StartupStage.UpdateRequired;
            Controller.LoadNewScene(GameController.UPDATE_SCENE);
            return;
        }

        InitializeFacebookPlugin();
    }

    /// <summary>
    /// A minimum that cannot be fetched does not hold the player back; the chain goes on as if the
    /// build were new enough.
    /// </summary>
    private void MinBuildFailCallback()
    {
        Logger.Error("MinBuildFailCallback");
        InitializeFacebookPlugin();
    }

    private void InitializeFacebookPlugin()
    {
        Stage = StartupStage.StartingSocialSdk;
        FacebookManager social = FacebookManager.Instance;
        // Stage is set and the handler attached before Init, because an SDK may answer inside the
        // call, as SocialSdkNotBuilt does; a later subscription could miss that answer.
        social.OnFacebookInitComplete += OnFacebookInitComplete;
        social.Init(Controller.Options.SocialSdkTimeout);
    }

    private void OnFacebookInitComplete()
    {
        FacebookManager.Instance.OnFacebookInitComplete -= OnFacebookInitComplete;
        // Drops a repeated answer, or one arriving in another stage, which would otherwise create
        // all the managers again.
        if (_socialAnswered || Stage != StartupStage.StartingSocialSdk)
        {
            return;
        }

        _socialAnswered = true;
        Stage = StartupStage.CreatingManagers;
        GameController controller = Controller;
        MWApiManager api = controller.mwApiMgr!;
        var announcements = AnnouncementManager.Instance;
        // Passed as a method, not a value, so each check asks anew. Until PassManager is assigned
        // further down, it answers false.
        announcements.HasActiveThirtyDayPass = HasActivePass;
        announcements.Init();
        announcements.OnAnnouncementsDisplayingStart += controller.OnAnnouncementsDisplayingStart;
        announcements.OnAnnouncementsDisplayingEnd += controller.OnAnnouncementsDisplayingEnd;
        controller.adMgr = controller.Host.CreateObject(AppLovinAdManager.OBJECT_NAME, scene: controller.Host.Scenes.BaseScene)
            .AddComponent(new AppLovinAdManager(controller.Options.Ads ?? new NoAdSdk(), HasActivePass));

        var emoji = controller.Host.CreateObject("EmojiManager", scene: controller.Host.Scenes.BaseScene).AddComponent(new EmojiManager(api));
        emoji.Init();
        controller.emojiMgr = emoji;
        controller.coinMgr = controller.Host.CreateObject("CoinManager", scene: controller.Host.Scenes.BaseScene).AddComponent(new CoinManager(api));
        // One instance is shared by the daily and the second puzzle managers and the controller,
        // so it has to exist before them.
        var featured = new FeaturedPuzzleManager(api);
        controller.dailyPuzzleMgr = new DailyPuzzleManager<PuzzleStatusData>(api, featured);
        controller.secondPuzzleMgr = new SecondPuzzleManager<SecondStatusData>(api, featured);
        controller.bonusPuzzleMgr = new BonusPuzzleManager(api);
        controller.bonusPuzzleMgr.LoadBonusSetsOrderFromRemote();
        controller.featuredPuzzleMgr = featured;
        featured.UpdateFeaturedSetData();
        controller.settingsMgr = controller.Host.CreateObject("SettingsManager", scene: controller.Host.Scenes.BaseScene).AddComponent<SettingsManager>();
        // Comes before the pass manager, which takes it in its constructor.
        var inventory = controller.Host.CreateObject("InventoryManager", scene: controller.Host.Scenes.BaseScene).AddComponent(new Managers.Inventory.InventoryManager());
        controller.InventoryManager = inventory;
        controller.PassManager = controller.Host.CreateObject("PassManager", scene: controller.Host.Scenes.BaseScene).AddComponent(new PassManager(inventory));
        ScreenManager.Instance.Init(controller);
        ITwickIdentityManager platformAccount = IdentityManager.Instance.Twick;
        // The user id and the bonus count are passed as lambdas, read when the statistics ask for
        // them and not fixed at this moment.
        var stats = new StatsManager(api, () => IdentityManager.userId, platformAccount.RecordPuzzleSolveStat, platformAccount.RecordBonusPuzzleSolveStat, completedBonusPuzzles: () => controller.bonusPuzzleMgr?.bonusPuzzleStatus.GetCompletedPuzzleCount() ?? 0);
        stats.Start();
        controller.statsMgr = stats;
        ProductDataManager.Instance.Init(controller);
        controller.purchaseMgr = controller.Host.CreateObject("PurchaseManager", scene: controller.Host.Scenes.BaseScene).AddComponent(new PurchaseManager(
            controller.Options.Purchasing ?? DesktopStore(controller.Host)));
        controller.interstitialUsageMgr = new InterstitialUsageManager(api, HasActivePass);
        controller.interstitialUsageMgr.RequestUsageDataFromServer();
        // Needs the statistics and both puzzle managers, so it follows their creation.
        AchievementManager.Instance.Configure(new AchievementSources(stats, controller.dailyPuzzleMgr, controller.secondPuzzleMgr), api);
        AchievementManager.Instance.Init();
        NotificationManager.Instance.Init();
        RateAppManager.Instance.Init();
        PuzzleManager.ClearPuzzleDataCache();
        // Success and failure share one callback: the chain goes on even without a fresh emoji
        // table.
        emoji.DownloadEmojiConfig(OnAfterEmojiConfigLoaded, OnAfterEmojiConfigLoaded);
    }

    /// <summary>The desktop build's own store, asking the player in a dialog over the game.</summary>
    private static DesktopPurchasingService DesktopStore(GameHost host) => new(
        host.Services.Resources,
        host.Services.DataFolder,
        host.Services.Logger,
        new PurchaseDialog(new SdkOverlayLayer(host)),
        DesktopStoreSettings.FromSettings(ConfigDatabase.GetString));

    private void OnAfterEmojiConfigLoaded()
    {
        Stage = StartupStage.FetchingUserRecord;
        // Again one callback for both outcomes, so a failed user record still leads to the
        // progress screen.
        Controller.mwApiMgr!.FetchUserRecord(ProceedToLoadingProgressScene, ProceedToLoadingProgressScene);
    }

    private void ProceedToLoadingProgressScene()
    {
        Stage = StartupStage.ShowingProgress;
        Controller.LoadNewScene(GameController.PROGRESS_SCENE);
    }

    private void HomeLoadUp()
    {
        // Requests the emoji table again before home. The home screen opens whether that succeeds
        // or fails, and at once when there is no emoji manager.
        if (Controller.emojiMgr is { } emoji)
        {
            emoji.DownloadEmojiConfig(ProceedToHomeScene, ProceedToHomeScene);
        }
        else
        {
            ProceedToHomeScene();
        }
    }

    private void ProceedToHomeScene() => Finish(GameController.HOME_SCENE);

    /// <summary>
    /// Common end of the login and home paths; Stage is already Finished when the scene load is
    /// requested.
    /// </summary>
    private void Finish(string scene)
    {
        Stage = StartupStage.Finished;
        Controller.LoadNewScene(scene);
    }
}
