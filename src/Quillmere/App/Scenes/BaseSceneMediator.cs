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
/// The base of every screen's mediator and the lifecycle every screen shares: its tablet and tall modes, its
/// start with the landscape set-up and then the screen's own <see cref="InitScreen"/> (or the callback given to
/// <see cref="SetInitCallback"/>), a layout again whenever the window's shape changes the body's size, the popups
/// it owns (gone with it), the tab bar, the login-window flow and the screen-change operations. A screen's set-up
/// ends with <see cref="GameController.NewSceneLoadedCallback"/>.
/// </summary>
public abstract class BaseSceneMediator : Component
{
    public const float TABLET_RATIO_THRESHOLD = 0.7f;
    public const float TALL_SCREEN_SIZE_THRESHOLD = 2.0f;

    private readonly List<SceneObject> _ownedPopups = [];
    private bool _userSignedInDuringTwLoginFlow;
    private System.Numerics.Vector2 _laidOutFor;

    public UIRoot? uiRoot { get; set; }

    public Camera? uiRootCam { get; set; }

    // The top inset the banner last gave the body.
    private float _bannerInset;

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

    protected static GameController Controller => GameController.Instance;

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

    /// <summary>The screen's own set-up, run once the base has its orientation's layout, unless a callback was set.</summary>
    public virtual void InitScreen()
    {
    }

    protected override void Start()
    {
        InitCallback ??= InitScreen;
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

    protected override void Update()
    {
        orientation = Screen.Orientation;
        FollowBanner();
        if (NeedsLayout)
        {
            LayoutContent();
        }
    }

    /// <summary>
    /// While the banner is on the screen, the body (anchored to the top of the screen) starts below it, so nothing
    /// of the screen lies under the ad; a body with a top inset of its own is left alone.
    /// </summary>
    private void FollowBanner()
    {
        float inset = GameController.HasInstance && GameController.Instance.Ads is Managers.Ads.AppLovinAdManager { IsBannerOnScreen: true } && uiRoot is { } root
            ? Quillmere.Integrations.Ads.BannerAdView.HeightFor(root.ActiveSize)
            : 0;
        if (MainContainerWidget is not { TopAnchor: { IsSet: true, Relative: 0 } top } body
            || top.Absolute == inset
            || (top.Absolute != 0 && top.Absolute != _bannerInset))
        {
            return;
        }

        top.Absolute = inset;
        _bannerInset = inset;
        body.UpdateAnchors();
    }

    /// <summary>Destroys the popups the screen owns.</summary>
    protected override void OnDestroy()
    {
        foreach (SceneObject popup in _ownedPopups.Where(p => !p.IsDestroyed))
        {
            popup.Destroy();
        }

        _ownedPopups.Clear();
    }

    // ---- Layout that follows the window ----

    /// <summary>Whether the content must be placed again: by default, when the body's size is not the one it was last laid out for.</summary>
    protected virtual bool NeedsLayout => MainContainerWidget is { } body && body.Size != _laidOutFor;

    /// <summary>Places the screen's content for the body's current size; the base runs it again whenever <see cref="NeedsLayout"/>.</summary>
    public virtual void LayoutContent()
    {
    }

    /// <summary>Records the body size a layout was made for; a screen's <see cref="LayoutContent"/> calls it once its content is placed.</summary>
    protected void MarkLaidOut() => _laidOutFor = MainContainerWidget?.Size ?? default;

    // ---- Popups the screen owns ----

    /// <summary>
    /// A window this screen built in the popup layer, which outlives screens: it is destroyed with the screen, so it
    /// never calls back into a screen that is gone.
    /// </summary>
    protected T OwnPopup<T>(T window)
        where T : Component
    {
        ArgumentNullException.ThrowIfNull(window);
        _ownedPopups.Add(window.SceneObject);
        return window;
    }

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

        Controller.sysMessageWinMgr?.OpenTWLoginFlowWindow(TabletMode, HandleLoginSetupSuccess, HandleLoginSetupFailed, HandleLoginWindowClosed);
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
                    Controller.sysMessageWinMgr?.OpenWelcomeBackWindowPopup();
                }
            }

            if (Controller.coinMgr is { } coins)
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

    /// <summary>
    /// The tab bar in use, marked for <paramref name="scene"/>, with the tabs of screens the app does not have
    /// disabled; beside a landscape bar the body moves right of it.
    /// </summary>
    protected NavigationBarControl? TakeNavBar(string scene)
    {
        NavigationBarControl? bar = NavBarPortrait is { ActiveSelf: true } ? NavBarPortrait.GetComponent<NavigationBarControl>()
            : NavBarLandscape is { ActiveSelf: true } ? NavBarLandscape.GetComponent<NavigationBarControl>()
            : null;
        if (NavBarLandscape is { ActiveSelf: true, Parent: { } root } && MainContainerWidget is { } body)
        {
            body.SetAnchor(root, left: NavigationBarControl.BAR_THICKNESS);
        }

        if (bar is not null)
        {
            bar.CurrentScene = scene;
            foreach (string other in new[] { GameController.HOME_SCENE, GameController.CALENDAR_SCENE, GameController.PROFILE_SCENE, GameController.SCORES_SCENE, GameController.BONUS_SCENE })
            {
                if (other != scene)
                {
                    NavigationBarControl.SetTabEnabled(bar.TabFor(other), Host.Scenes.IsRegistered(other));
                }
            }
        }

        return bar;
    }

    /// <summary>The bar's tabs for the other screens open them while this screen lives; what its own tab does is the screen's to say.</summary>
    protected void ListenToOtherTabs(NavigationBarControl bar, string scene)
    {
        ArgumentNullException.ThrowIfNull(bar);
        if (scene != GameController.HOME_SCENE)
        {
            Listen<Action>(h => bar.HomeBtnAction += h, h => bar.HomeBtnAction -= h, LoadHomeScene);
        }

        if (scene != GameController.CALENDAR_SCENE)
        {
            Listen<Action>(h => bar.CalendarBtnAction += h, h => bar.CalendarBtnAction -= h, LoadCalendarScene);
        }

        if (scene != GameController.BONUS_SCENE)
        {
            Listen<Action>(h => bar.BonusBtnAction += h, h => bar.BonusBtnAction -= h, LoadBonusScene);
        }

        if (scene != GameController.PROFILE_SCENE)
        {
            Listen<Action>(h => bar.ProfileBtnAction += h, h => bar.ProfileBtnAction -= h, LoadProfileScene);
        }

        if (scene != GameController.SCORES_SCENE)
        {
            Listen<Action>(h => bar.ScoreBtnAction += h, h => bar.ScoreBtnAction -= h, LoadScoreScene);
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
        Controller.LoadNewScene(scene);
    }
}
