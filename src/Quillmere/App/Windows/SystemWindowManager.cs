using System.Globalization;
using System.Numerics;
using Components.Featured;
using Components.Windows;
using Crossword.Hints;
using Quillmere.Engine;
using Quillmere.Engine.Cameras;
using Quillmere.Engine.Hosting;
using Quillmere.Engine.Platform;
using Quillmere.Engine.UI;

namespace Managers;

/// <summary>
/// The popup layer: its own UI root and camera above every screen, the popup stack, and every window, each made on
/// first use and kept for the run (the message, app message, reward and welcome-back windows are made with the
/// layer). It opens the windows with the texts and callbacks it is given, answers whether any popup is open, and
/// shows and hides the busy overlay. The window registry is process-wide, so a window made on one screen is the
/// one every screen uses.
/// </summary>
public sealed partial class SystemWindowManager : Component
{
    public const float BUSY_OVERLAY_DELAY_SPINNER = 1.5f;
    public const float BUSY_OVERLAY_DELAY_BLOCKER = 0.5f;

    /// <summary>The layer of every popup object; screens' cameras, on layer 0, neither draw nor hit it.</summary>
    public const int POPUP_LAYER = 5;

    /// <summary>The popup camera draws after the screens' cameras.</summary>
    public const int POPUP_CAMERA_DEPTH = 100;

    /// <summary>The busy overlay is drawn this much larger while the landscape setting is on.</summary>
    public const float LANDSCAPE_OVERLAY_SCALE = 1.4f;

    private static readonly RunLocal<WindowRefs> PerRun = new(static () => new WindowRefs());

    private static WindowRefs Refs => PerRun.Value;

    private bool _BusyOverlayIsOpen;
    private bool _initialised;

    /// <summary>Windows of other parts of the app raise this with their name and "open" or "close".</summary>
    public event Action<string, string>? PopUpWindowStatusChanged;

    public UIRoot SysMsgUIRoot { get; private set; } = null!;

    public Camera SysMsgCamera { get; private set; } = null!;

    public PopupStack PopupStack { get; private set; } = null!;

    public AppMessageWindowDisplay? AppMessageWindowPopup { get; private set; }

    public SystemMessageWindow? MessageSysMsgPopup { get; private set; }

    public RewardWindowDisplay? RewardWindowPopup { get; private set; }

    public FunctionalWindowDisplay? WelcomeBackWindowPopup { get; private set; }

    public bool BusyOverlayIsOpen => _BusyOverlayIsOpen;

    /// <summary>The windows made so far (placed or copied), for tests and tools.</summary>
    public static IEnumerable<ModalWindowPanel> OpenableWindows =>
        new ModalWindowPanel?[] { Refs.appMessageWindowRef, Refs.exitWindowRef, Refs.settingsWindowRef, Refs.messageWindowRef, Refs.functWindowRef, Refs.rewardWindowRef, Refs.welcomeBackWindowRef }.OfType<ModalWindowPanel>();

    /// <summary>The overlay that <see cref="ShowBusyOverlay"/> made, while it lives.</summary>
    public static BusyOverlay? CurrentBusyOverlay => Refs.busyOverlayWindowRef is { IsDestroyed: false, SceneObject.IsDestroying: false } o ? o : null;

    /// <summary>
    /// Builds the popup layer under <paramref name="parent"/> (which sits at the world origin): the manager's object,
    /// the UI root "SysMsgUIRoot" on <see cref="POPUP_LAYER"/> whose camera carries the popup stack, and the placed windows.
    /// </summary>
    public static SystemWindowManager Build(SceneObject parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var obj = parent.CreateChild("SystemWindowManager");
        var layer = obj.CreateChild("SysMsgUIRoot");
        layer.Layer = POPUP_LAYER;
        layer.AddComponent(new Panel());
        var uiRoot = layer.AddComponent(new UIRoot { CameraDepth = POPUP_CAMERA_DEPTH });
        var cameraObject = uiRoot.Camera.SceneObject;
        var manager = new SystemWindowManager { SysMsgUIRoot = uiRoot, SysMsgCamera = uiRoot.Camera };
        manager.PopupStack = cameraObject.AddComponent(new PopupStack { IsInputBlocked = () => manager._BusyOverlayIsOpen });
        manager.AppMessageWindowPopup = AppMessageWindowDisplay.Build(cameraObject);
        manager.MessageSysMsgPopup = SystemMessageWindow.Build(cameraObject);
        manager.RewardWindowPopup = RewardWindowDisplay.Build(cameraObject);
        manager.WelcomeBackWindowPopup = FunctionalWindowDisplay.Build(
            cameraObject,
            "WelcomeBackWindowPopup",
            "Welcome back!",
            "You are signed in again: your coins, streaks and best times are with you on this device.",
            cancelText: null);
        manager.WelcomeBackWindowPopup.WindowName = "WelcomeBackWindow";
        return obj.AddComponent(manager);
    }

    /// <summary>Takes the placed windows into the registry; runs at start, or at the first opening before it.</summary>
    public void Init()
    {
        _initialised = true;
        Refs.appMessageWindowRef = AppMessageWindowPopup;
        Refs.messageWindowRef = MessageSysMsgPopup;
        Refs.rewardWindowRef = RewardWindowPopup;
        Refs.welcomeBackWindowRef = WelcomeBackWindowPopup;
    }

    public void RaisePopUpWindowStatusChanged(string windowName, string status) => PopUpWindowStatusChanged?.Invoke(windowName, status);

    // ---- Busy overlay ----

    /// <summary>Shows the overlay: at once, or blocking at once and darkening later. An overlay already shown is kept as it is.</summary>
    public void ShowBusyOverlay(bool isNotDelayed)
    {
        if (Live(Refs.busyOverlayWindowRef) is null)
        {
            var overlay = BusyOverlay.Build(SysMsgCamera.SceneObject);
            overlay.DelayBlocker = isNotDelayed ? 0 : BUSY_OVERLAY_DELAY_BLOCKER;
            overlay.DelaySpinner = isNotDelayed ? 0 : BUSY_OVERLAY_DELAY_SPINNER;
            if (SettingsManager.StoredLandscapeEnabled && overlay.scale is { } scale)
            {
                scale.From = scale.To = new Vector2(LANDSCAPE_OVERLAY_SCALE);
                scale.Duration = 0;
                scale.ResetToBeginning();
                scale.PlayForward();
            }

            Refs.busyOverlayWindowRef = overlay;
        }

        _BusyOverlayIsOpen = true;
    }

    /// <summary>Ends every show at once: there is no count of nested shows.</summary>
    public void HideBusyOverlay()
    {
        if (Live(Refs.busyOverlayWindowRef) is { } overlay)
        {
            overlay.SceneObject.Destroy();
        }

        Refs.busyOverlayWindowRef = null;
        _BusyOverlayIsOpen = false;
    }

    /// <summary>Whether a window is open: one on the popup stack, or the exit window while it is on screen.</summary>
    public bool AnyPopupsOpen()
    {
        if (PopupStack is null || PopupStack.IsDestroyed)
        {
            Logger.Error("no SysMsgCamera component on gameController.SysMsgCamera");
            return false;
        }

        return PopupStack.AnyPopupsOpen() || Live(Refs.exitWindowRef) is { SceneObject.ActiveInHierarchy: true };
    }

    // ---- Openers ----

    public void OpenMessageWindowPopup(string message, string title)
    {
        var window = Placed(ref Refs.messageWindowRef);
        Anchor(window);
        window.ShowMessageBox(message, title);
        window.ShowPanel = true;
    }

    public void OpenAppMsgWindow(string titleText, string bodyText)
    {
        var window = Placed(ref Refs.appMessageWindowRef);
        Anchor(window);
        window.TitleLabel!.Text = titleText ?? "";
        window.BodyLabel!.Text = bodyText ?? "";
        window.ShowPanel = true;
        Logger.Info("App message window: " + (bodyText ?? "").ReplaceLineEndings(" "));
    }

    public void OpenGotCoinsWindow(int coinsEarned, bool isOfferWall)
    {
        string body = isOfferWall ? "You completed an offer\nand got {0} coins." : "You got {0} more coins.";
        OpenAppMsgWindow("Congratulations!", string.Format(CultureInfo.CurrentCulture, body, coinsEarned));
    }

    public void OpenGotItemWindow(string itemDisplayName) =>
        OpenAppMsgWindow("Congratulations!", string.Format(CultureInfo.CurrentCulture, "{0} received!", itemDisplayName));

    /// <summary>Opens the exit window; the quit action is taken only when the window is made, later ones are ignored.</summary>
    public void OpenExitWindow(Action quitApplication)
    {
        var window = Live(Refs.exitWindowRef);
        if (window is null)
        {
            window = ExitWindowDisplay.Build(SysMsgCamera.SceneObject);
            window.ExitAppAction = quitApplication;
            Refs.exitWindowRef = window;
        }

        Anchor(window);
        window.ShowPanel = true;
    }

    public void OpenFunctionWindowPopup(string heading, string message, Action? continueAction, Action? cancelAction)
    {
        Refs.functWindowRef = Live(Refs.functWindowRef) ?? FunctionalWindowDisplay.Build(SysMsgCamera.SceneObject);
        var window = Refs.functWindowRef;
        Anchor(window);
        window.HeaderLabel!.Text = heading ?? "";
        window.MessageLabel!.Text = message ?? "";
        window.ContinueFunctionAction = continueAction;
        window.CancelFunctionAction = cancelAction;
        window.ShowPanel = true;
    }

    public void OpenRewardWindowPopup(string headerText, string actionText, string rewardText, Action? handleContinue, Action? handleCancelClose)
    {
        var window = Placed(ref Refs.rewardWindowRef);
        Anchor(window);
        window.isTablet = GameController.Instance.IsSceneInTabletMode;
        window.HeaderLabel!.Text = headerText ?? "";
        window.MessageLabel!.Text = actionText ?? "";
        window.RewardLabel!.Text = rewardText ?? "";
        window.ContinueFunctionAction = handleContinue;
        window.CancelFunctionAction = handleCancelClose;
        window.ShowPanel = true;
    }

    /// <summary>The welcome-back window keeps its own texts and has no actions.</summary>
    public void OpenWelcomeBackWindowPopup()
    {
        var window = Placed(ref Refs.welcomeBackWindowRef);
        Anchor(window);
        window.ShowPanel = true;
    }

    /// <summary>Opens the settings; the small-clues option always shows, the landscape one only on a tablet-shaped screen.</summary>
    public void OpenSettingsWindow(bool isTablet)
    {
        Refs.settingsWindowRef = Live(Refs.settingsWindowRef) ?? SettingsWindowDisplay.Build(SysMsgCamera.SceneObject);
        var window = Refs.settingsWindowRef;
        window.SetupBottomButtons(true, isTablet);
        Anchor(window);
        window.ShowPanel = true;
    }

    protected override void Start()
    {
        if (!_initialised)
        {
            Init();
        }
    }

    private T Placed<T>(ref T? registryRef)
        where T : ModalWindowPanel
    {
        if (!_initialised)
        {
            Init();
        }

        return Live(registryRef) ?? throw new InvalidOperationException($"The placed window {typeof(T).Name} is missing from the popup layer");
    }

    /// <summary>A registry entry counts only while its window lives on this manager's host.</summary>
    private T? Live<T>(T? window)
        where T : Component =>
        window is { IsDestroyed: false, SceneObject.IsDestroying: false } && window.Host == Host ? window : null;

    private static void Anchor(Component window) => ScreenManager.Instance.SetupSafeAreaAnchors(window.SceneObject);

    /// <summary>The windows of one run, made on first use and then reused.</summary>
    private sealed class WindowRefs
    {
        public AboutWindowDisplay? aboutWindowRef;

        public AchievementsListWindow? achievementsWindowRef;

        public FeaturedPuzzlesWindowDisplay? featPuzzlesWindowRef;

        public HelperWindowDisplay? helperWindowRef;

        public ReviewClearWindowDisplay? reviewClearWindowRef;

        public MoreCoinsDisplay? moreCoinsWindowRef;

        public Components.Windows.CoinStore.CoinStoreWindow? coinStoreWindowRef;

        public FeaturedSpendCoinsDisplay? featSpendWindowRef;

        public BonusSpendCoinsDisplay? bonusSpendWindowRef;

        public BusyOverlay? busyOverlayWindowRef;

        public AppMessageWindowDisplay? appMessageWindowRef;

        public ExitWindowDisplay? exitWindowRef;

        public SettingsWindowDisplay? settingsWindowRef;

        public SystemMessageWindow? messageWindowRef;

        public FunctionalWindowDisplay? functWindowRef;

        public TWLoginFlowWindowDisplay? loginFlowWindowRef;

        public RewardWindowDisplay? rewardWindowRef;

        public FunctionalWindowDisplay? welcomeBackWindowRef;
    }
}
