using System.Numerics;
using Components.TwickExtensions;
using Core.Hosting;
using Core.Platform.SDK.AccountManagement;
using Core.Platform.SDK.Auth;
using Core.Platform.SDK.Menus;
using Managers;
using Quillmere.Engine;
using Quillmere.Engine.Input;
using Quillmere.Engine.Platform;
using Quillmere.Engine.UI;
using Quillmere.Engine.UI.Controls;
using Quillmere.Engine.UI.Look;
using TwickExtensions.AccountManagement;

namespace Components.Windows;

/// <summary>
/// The login window: the account screens (main page, e-mail sign-in, registration) on one card, and the social
/// sign-in. A signed-in account starts the platform sign-in flow, the social button the social one; either's outcome
/// goes to the screen that opened the window. The window is made once and reused; each opening replaces the handlers.
/// </summary>
public sealed class TWLoginFlowWindowDisplay : ModalWindowPanel
{
    public const string IconBack = "\uE5C4";

    public bool IsTablet { get; set; }

    public Action? SignInSuccessHandler { get; set; }

    public Action<string>? SignInFailureHandler { get; set; }

    public Action? CloseHandler { get; set; }

    public MenuManagementBehaviour? TwMenuManagementBehaviour { get; private set; }

    public Button? CloseXButton { get; private set; }

    public Button? BackButton { get; private set; }

    public CloseButtonBehaviour? closeButtonBehavior { get; private set; }

    public MWAccountManagementAdapter? Adapter { get; private set; }

    public Label? TitleLabel { get; private set; }

    internal WindowChrome.Frame? Frame { get; private set; }

    /// <summary>From a signed-in account until the platform sign-in flow has ended: the pages offer nothing meanwhile.</summary>
    public bool IsSignInRunning { get; private set; }

    public static TWLoginFlowWindowDisplay Build(SceneObject parent, string name = "TWLoginFlowWindowPopup")
    {
        var window = new TWLoginFlowWindowDisplay { WindowName = "TWLoginFlowWindow" };
        var frame = WindowChrome.Build(parent, name, window);
        window.Frame = frame;
        window.TitleLabel = WindowChrome.Title(frame, AccountMainMenu.TITLE_GUEST);
        window.CloseXButton = WindowChrome.CloseButton(frame);
        window.BackButton = WindowChrome.CloseButton(frame, "BackButton");
        if (window.BackButton.Label is { } back)
        {
            back.Text = IconBack;
        }

        var menus = frame.Window.CreateChild("Menus");
        window.Adapter = frame.Root.AddComponent(new MWAccountManagementAdapter());
        var controller = frame.Root.AddComponent(new MenuManagementBehaviour
        {
            Root = menus,
            Title = window.TitleLabel,
            BackButton = window.BackButton.SceneObject,
            StartMenu = MenuTemplate.For(p => AccountMainMenu.Build(p, window)),
        });
        controller.Menus.Add(MenuTemplate.For(p => EmailSignInMenu.Build(p, window)));
        controller.Menus.Add(MenuTemplate.For(p => RegistrationMenu.Build(p, window)));
        window.TwMenuManagementBehaviour = controller;
        window.closeButtonBehavior = window.CloseXButton.SceneObject.AddComponent(new CloseButtonBehaviour { MenuManager = controller });
        frame.Root.SetActive(false);
        return window;
    }

    protected override void Start()
    {
        base.Start();
        AddEventListeners();
        SetEnterKeyAction(() => (TwMenuManagementBehaviour?.Current as AccountPage)?.OnEnterKey());
    }

    public void Init() => AddEventListeners();

    private bool _listening;

    private void AddEventListeners()
    {
        if (_listening || TwMenuManagementBehaviour is not { } menus)
        {
            return;
        }

        _listening = true;
        ListenClick(CloseXButton, OnExitButtonPressed);
        ListenClick(BackButton, () =>
        {
            AudioService.PlayAudio(AudioService.SFX_CLICK_TAP_01);
            menus.GoBack();
        });
        Listen<Action<User>>(menus.OnUserLoggedIn.AddListener, menus.OnUserLoggedIn.RemoveListener, OnUserLoggedIn);
        Listen<Action<bool>>(menus.OnToggleAccountManagement.AddListener, menus.OnToggleAccountManagement.RemoveListener, OnToggleTwickAccountManagement);
        Listen<Action<string>>(menus.OnEmailIsAvailable.AddListener, menus.OnEmailIsAvailable.RemoveListener, OnEmailIsAvailable);
        Listen<Action<ThirdPartyLoginPromise>>(menus.OnThirdPartyLoginAttempt.AddListener, menus.OnThirdPartyLoginAttempt.RemoveListener, OnThirdPartyLoginAttempt);
    }

    /// <summary>Each opening starts at the main page, drawn for who the player is now.</summary>
    protected override void OnOpenPanel() => TwMenuManagementBehaviour?.Open();

    /// <summary>Closes every page and the window at once, then tells the opener.</summary>
    public void OnExitButtonPressed()
    {
        TwMenuManagementBehaviour?.CloseAll();
        AudioService.PlayAudio(AudioService.SFX_CLICK_TAP_01);
        if (ShowPanel)
        {
            KillClose();
            ShowPanel = false;
        }

        CloseHandler?.Invoke();
    }

    /// <summary>
    /// A press on the blocker closes the window, unless the pointer is over one of the account pages. Escape steps
    /// back a page, and closes the window from the main page, wherever the pointer rests: on a desktop it is the key
    /// the player reaches for.
    /// </summary>
    public override void HandleOnPress()
    {
        if (Input.WasKeyConsumed(Key.Escape) && TwMenuManagementBehaviour is { Current: not null } menus)
        {
            AudioService.PlayAudio(AudioService.SFX_CLICK_TAP_01);
            menus.GoBack();
            return;
        }

        if (IsPointerOverMenus())
        {
            return;
        }

        OnExitButtonPressed();
    }

    private bool IsPointerOverMenus()
    {
        if (TwMenuManagementBehaviour?.Root is not { } root || !root.ActiveInHierarchy)
        {
            return false;
        }

        Vector2 point = Input.MousePosition;
        foreach (var e in Input.PointerEvents)
        {
            if (e.PointerId != 0 && e.Kind == PointerEventKind.Down)
            {
                point = e.Position;
                break;
            }
        }

        return Host.Colliders.HitTestAll(point).Any(hit => IsUnder(hit.SceneObject, root));
    }

    private static bool IsUnder(SceneObject? candidate, SceneObject root)
    {
        for (var o = candidate; o is not null; o = o.Parent)
        {
            if (o == root)
            {
                return true;
            }
        }

        return false;
    }

    public void OnUserLoggedIn(User newUser)
    {
        IsSignInRunning = true;
        RefreshMainPage();
        IdentityManager.Instance.Twick.SetupCurrentMWUserViaTWAuth(
            () =>
            {
                // The flow leaves its overlay to whoever hears its success: the window stays in use after it.
                IsSignInRunning = false;
                HideBusy();
                RefreshMainPage();
                Logger.Info("Platform sign-in finished");
                SignInSuccessHandler?.Invoke();
            },
            reason =>
            {
                IsSignInRunning = false;
                RefreshMainPage();
                Logger.Info("Platform sign-in failed");
                SignInFailureHandler?.Invoke(reason);
            },
            string.Empty);
    }

    public void OnToggleTwickAccountManagement(bool open)
    {
        Logger.Info("OnToggleTwickAccountManagement TOGGLED! " + (open ? "True" : "False"));
        if (!open)
        {
            OnExitButtonPressed();
        }
    }

    /// <summary>The address itself is the player's: it is not written to the log.</summary>
    public void OnEmailIsAvailable(string email) => Logger.Info("Email Is Available");

    /// <summary>The SDK pages asking for another provider's login: the social network's goes through this app's own flow.</summary>
    public void OnThirdPartyLoginAttempt(ThirdPartyLoginPromise thirdPartyLoginPromise)
    {
        ArgumentNullException.ThrowIfNull(thirdPartyLoginPromise);
        Logger.Info("Attempting to Auth with Third Party ");
        if (thirdPartyLoginPromise.ThirdParty == AuthThirdParty.Facebook)
        {
            Logger.Info("Attempting to Auth with Facebook ");
            thirdPartyLoginPromise.CompleteSuccess(ThirdPartyLoginResponse.CANCELLED);
            HandleFBLoginOnClick();
            return;
        }

        Logger.Error("Error attempting to auth with Unkonwn Third Party " + thirdPartyLoginPromise.ThirdParty);
    }

    /// <summary>The social button: the window goes, then, online and not yet signed in socially, the social flow runs.</summary>
    public void HandleFBLoginOnClick()
    {
        AudioService.PlayAudio(AudioService.SFX_CLICK_TAP_01);
        closeButtonBehavior?.Close();
        ShowPanel = false;
        GameController controller = GameController.Instance;
        controller.CheckInternetConnected(connected =>
        {
            if (!connected)
            {
                controller.OpenMessage(GameModel.MESSAGE_NETWORK_NOT_AVAILABLE_PROCEED);
                return;
            }

            if (FacebookManager.Instance.IsFBUserLoggedIn)
            {
                return;
            }

            controller.sysMessageWinMgr?.ShowBusyOverlay(false);
            Action? success = SignInSuccessHandler;
            Action<string>? failure = SignInFailureHandler;
            FBIdentityManager.Instance.FBSetup(
                () =>
                {
                    Logger.Info("Social sign-in finished");
                    success?.Invoke();
                },
                reason =>
                {
                    Logger.Info("Social sign-in failed");
                    failure?.Invoke(reason);
                });
        });
    }

    internal void ShowBusy() => GameController.Instance.sysMessageWinMgr?.ShowBusyOverlay(false);

    internal void HideBusy() => GameController.Instance.sysMessageWinMgr?.HideBusyOverlay();

    /// <summary>The back button mirrors the close button in the card's top-left corner.</summary>
    internal void PlaceBackButton()
    {
        if (BackButton is { } back && CloseXButton is { } close)
        {
            var p = close.SceneObject.LocalPosition;
            back.SceneObject.LocalPosition = new Vector2(-p.X, p.Y);
        }
    }

    private void RefreshMainPage()
    {
        if (TwMenuManagementBehaviour?.Current is AccountMainMenu main)
        {
            main.Refresh();
        }
    }
}
