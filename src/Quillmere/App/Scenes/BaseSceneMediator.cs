using System.Collections;
using Components;
using Components.Widgets;
using Managers;
using Quillmere.Engine;
using Quillmere.Engine.Cameras;
using Quillmere.Engine.Hosting;
using Quillmere.Engine.Platform;
using Quillmere.Engine.Routines;
using Quillmere.Engine.UI;

namespace Mediators;

/// <summary>
/// The base of every screen's mediator: its tablet and tall modes, its start with the landscape set-up, the
/// login-window flow and the screen-change operations. A screen calls <see cref="SetInitCallback"/> with its own
/// set-up from its start and then the base start; its set-up ends with <see cref="GameController.NewSceneLoadedCallback"/>.
/// </summary>
public abstract class BaseSceneMediator : Component
{
    public const float TABLET_RATIO_THRESHOLD = 0.7f;
    public const float TALL_SCREEN_SIZE_THRESHOLD = 2.0f;

    private bool _userSignedInDuringTwLoginFlow;

    public UIRoot? uiRoot { get; set; }

    public Camera? uiRootCam { get; set; }

    public Widget? MainContainerWidget { get; set; }

    public Camera? MainContainerCamera { get; set; }

    public float LandscapeCamY { get; set; }

    public float LandscapeCamSize { get; set; } = 1;

    public SceneObject? NavBarPortrait { get; set; }

    public SceneObject? NavBarLandscape { get; set; }

    /// <summary>Tweens between anchored markers, set up once the screen has its orientation's layout.</summary>
    public List<MW_AnchorTween> AnchorTweens { get; } = [];

    public ScreenOrientation orientation { get; private set; }

    /// <summary>Short side over long side of the UI camera's view.</summary>
    public float aspectVal { get; private set; }

    public bool TabletMode { get; private set; }

    public bool TallScreenMode { get; private set; }

    public Action? InitCallback { get; private set; }

    /// <summary>A sign-in succeeded while the login window was open.</summary>
    protected bool UserSignedInDuringTwLoginFlow => _userSignedInDuringTwLoginFlow;

    protected static GameController? Controller => GameController.Instance;

    public void SetInitCallback(Action callback) => InitCallback = callback;

    /// <summary>Computes the modes: tablet from an aspect of 0.7 up, tall from a long side at least twice the short one.</summary>
    protected override void Awake()
    {
        InitCallback = null;
        uiRootCam ??= uiRoot?.Camera;
        if (uiRootCam is null)
        {
            return;
        }

        RefreshScreenModes();
    }

    /// <summary>Computes the modes from the window as it is now; a screen that follows resizes calls it again.</summary>
    protected void RefreshScreenModes()
    {
        int width = Screen.Width, height = Screen.Height;
        int longSide = Math.Max(width, height), shortSide = Math.Max(1, Math.Min(width, height));
        aspectVal = shortSide / (float)longSide;
        TallScreenMode = longSide / shortSide > 1;
        TabletMode = aspectVal >= TABLET_RATIO_THRESHOLD;
        if (Controller is { } controller)
        {
            controller.IsSceneInTabletMode = TabletMode;
            controller.IsTallMode = TallScreenMode;
        }
    }

    protected override void Start()
    {
        orientation = Screen.Orientation;
        if (Controller is { } controller && controller.LandscapeEnabled)
        {
            // The solving screen lays itself out and runs no init callback from here.
            if (controller.CurrentScene != GameController.SOLVING_SCENE)
            {
                StartRoutine(LandscapeSetup());
            }

            return;
        }

        NavBarLandscape?.SetActive(false);
        SetupMWAnchorTweens();
        InitCallback?.Invoke();
    }

    public void SetupMWAnchorTweens()
    {
        foreach (MW_AnchorTween tween in AnchorTweens)
        {
            tween.SetupAnchors();
        }
    }

    protected override void Update() => orientation = Screen.Orientation;

    /// <summary>Gives the screen's UI root the landscape design size.</summary>
    public void SetupLandscapeUIRoot()
    {
        if (uiRoot is null)
        {
            Logger.Warning("WARNING: scene uiRoot not set");
            Logger.Error("ERROR: no uiRoot in the scene.");
            return;
        }

        uiRoot.PortraitDesign = UIRoot.LandscapeDesignSize;
        uiRoot.LandscapeDesign = UIRoot.LandscapeDesignSize;
        uiRoot.Fit();
    }

    private IEnumerator LandscapeSetup()
    {
        SetPanelsEnabled(false);
        yield return Wait.EndOfFrame;
        SetupLandscapeUIRoot();
        yield return Wait.EndOfFrame;
        if (MainContainerWidget is { } container)
        {
            container.UpdateAnchors();
            container.Size = new System.Numerics.Vector2(container.Height, container.Width);
        }
        else
        {
            Logger.Warning("WARNING: No Main Container Widget set.");
        }

        yield return Wait.EndOfFrame;
        if (MainContainerCamera is { } camera)
        {
            camera.SceneObject.LocalPosition = new System.Numerics.Vector2(0, LandscapeCamY);
            camera.OrthographicSize = LandscapeCamSize;
        }

        yield return Wait.EndOfFrame;
        SetupMWAnchorTweens();
        NavBarPortrait?.SetActive(false);
        SetPanelsEnabled(true);
        InitCallback?.Invoke();
    }

    private void SetPanelsEnabled(bool enabled)
    {
        if (uiRoot is null)
        {
            Logger.Error("ERROR: no uiRoot");
        }
        else
        {
            uiRoot.Panel.Enabled = enabled;
        }

        if (MainContainerCamera is { } camera)
        {
            camera.Enabled = enabled;
        }
    }

    // ---- Login-window flow ----

    public void OpenTWLoginWindowFlow()
    {
        _userSignedInDuringTwLoginFlow = false;
        if (Controller is { } controller)
        {
            controller.Ads.DisableBannerAd(true);
            controller.Ads.HideBannerAd();
        }

        NotYetBuilt.LoginWindow.Open(TabletMode, HandleLoginSetupSuccess, HandleLoginSetupFailed, HandleLoginWindowClosed);
    }

    public virtual void HandleLoginSetupSuccess()
    {
        _userSignedInDuringTwLoginFlow = true;
        StartupManager.FirstLoginCompleted = true;
        if (IdentityManager.Instance.HasAccounts && IdentityManager.Instance.Social.IsLoggedIn)
        {
            HandleLoginWindowClosed();
        }
    }

    public virtual void HandleLoginSetupFailed(string message) => _userSignedInDuringTwLoginFlow = false;

    public virtual void HandleLoginWindowClosed()
    {
        if (Controller is { } controller)
        {
            controller.Ads.DisableBannerAd(false);
            controller.Ads.ShowBannerAd();
        }

        if (_userSignedInDuringTwLoginFlow)
        {
            void Given(bool given)
            {
                if (!given)
                {
                    Controller?.sysMessageWinMgr?.OpenWelcomeBackWindowPopup();
                }
            }

            if (Controller?.coinMgr is { } coins)
            {
                coins.GiveReward(CoinManager.REWARD_LOGIN, Given);
            }
            else
            {
                Given(false);
            }
        }

        _userSignedInDuringTwLoginFlow = false;
    }

    // ---- The tab bar ----

    /// <summary>The bar's tabs for the other screens open them; what this screen's own tab does is the screen's to say.</summary>
    protected void ListenToOtherTabs(NavigationBarControl bar, string scene)
    {
        ArgumentNullException.ThrowIfNull(bar);
        if (scene != GameController.HOME_SCENE)
        {
            bar.HomeBtnAction += LoadHomeScene;
        }

        if (scene != GameController.CALENDAR_SCENE)
        {
            bar.CalendarBtnAction += LoadCalendarScene;
        }

        if (scene != GameController.BONUS_SCENE)
        {
            bar.BonusBtnAction += LoadBonusScene;
        }

        if (scene != GameController.PROFILE_SCENE)
        {
            bar.ProfileBtnAction += LoadProfileScene;
        }

        if (scene != GameController.SCORES_SCENE)
        {
            bar.ScoreBtnAction += LoadScoreScene;
        }
    }

    protected void StopListeningToOtherTabs(NavigationBarControl bar, string scene)
    {
        ArgumentNullException.ThrowIfNull(bar);
        if (scene != GameController.HOME_SCENE)
        {
            bar.HomeBtnAction -= LoadHomeScene;
        }

        if (scene != GameController.CALENDAR_SCENE)
        {
            bar.CalendarBtnAction -= LoadCalendarScene;
        }

        if (scene != GameController.BONUS_SCENE)
        {
            bar.BonusBtnAction -= LoadBonusScene;
        }

        if (scene != GameController.PROFILE_SCENE)
        {
            bar.ProfileBtnAction -= LoadProfileScene;
        }

        if (scene != GameController.SCORES_SCENE)
        {
            bar.ScoreBtnAction -= LoadScoreScene;
        }
    }

    // ---- Screen changes ----

    public virtual void LoadHomeScene() => Go(GameController.HOME_SCENE);

    public virtual void LoadCalendarScene() => Go(GameController.CALENDAR_SCENE);

    public virtual void LoadProfileScene() => Go(GameController.PROFILE_SCENE);

    public virtual void LoadScoreScene() => Go(GameController.SCORES_SCENE);

    public virtual void LoadBonusScene() => Go(GameController.BONUS_SCENE);

    private static void Go(string scene)
    {
        AudioService.PlayAudio(AudioService.SFX_CLICK_TAP_01);
        Controller?.LoadNewScene(scene);
    }
}
