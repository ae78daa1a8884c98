/*
 * Builds and runs the screen where a player signs in or starts as a guest. Build lays out the
 * controls and attaches the mediator; Start registers Init, which hooks up the buttons, fills the
 * reward badge and either starts the tutorial or opens the buttons at once. The guest path is a
 * chain of service callbacks ending in ProceedAfterCheck or DisplayLoginError, while the sign-in
 * path goes through the login window and its overridden handlers. Both paths share
 * ProceedAfterCheck and its flag.
 */
using System.Globalization;
using Components.Tutorial;
using Managers;
using Quillmere.Engine;
using Quillmere.Engine.UI;
using Quillmere.Engine.UI.Controls;
using Quillmere.Engine.UI.Look;

namespace Mediators;

/// <summary>
/// The login screen: sign in through the login window, or play as a guest, which makes sure the service holds a
/// record for this player before going home. The move home happens at most once; a failed guest start shows the
/// offline message and leaves the player here to try again.
/// </summary>
public sealed class LoginSceneMediator : BaseSceneMediator
{
    public const string GUEST_BUTTON_TEXT = "Play as guest";
    public const string LOGIN_BUTTON_TEXT = "Sign in";

    /// <summary>
    /// Set once the move home has been requested and not reset here, so a later callback, such as
    /// the login window closing after a guest start, finds it true and does nothing.
    /// </summary>
    private bool _proceeding;

    public Button? LoginButton { get; init; }

    public Button? GuestButton { get; init; }

    /// <summary>The sign-in reward badge; its label shows "+" and the reward.</summary>
    public SceneObject? RewardBox { get; init; }

    public TutorialManager? Tutorial { get; init; }

    public static void Build(Scene scene)
    {
        UIRoot root = ScreenLayout.CreateRoot(scene, GameController.LOGIN_SCENE);
        ScreenLayout.Text(root, "Wordmark", "Quillmere", Theme.Type.Display, -340, bold: true);
        ScreenLayout.Text(root, "Tagline", "A new crossword every day", Theme.Type.Body, -195, color: Theme.Palette.InkMuted);
        Label reward = ScreenLayout.Text(root, "Reward Box", "", Theme.Type.Caption, 110, bold: true, color: Theme.Palette.Gold, width: 400);
        Button login = ScreenLayout.Button(root, LOGIN_BUTTON_TEXT, Theme.Secondary, 220);
        Button guest = ScreenLayout.Button(root, GUEST_BUTTON_TEXT, Theme.Primary, 370);
        // The coach marks take the buttons' target widgets, so both buttons must exist first and
        // each Target must be a Widget, or the cast throws.
        TutorialManager tutorial = CoachMarks.Build(scene, GameController.LOGIN_SCENE, CoachMarkPages.Login((Widget)login.Target!, (Widget)guest.Target!));
        root.SceneObject.AddComponent(new LoginSceneMediator { uiRoot = root, LoginButton = login, GuestButton = guest, RewardBox = reward.SceneObject, Tutorial = tutorial });
    }

    protected override void Start()
    {
        SetInitCallback(Init);
        base.Start();
    }

    private void Init()
    {
        AddEventListeners();
        UpdateRewardBoxDisplay();
        // The default of -1 stands for a key not stored yet: a first visit reads -1 and runs the
        // tutorial, a later one reads 1 and skips it. The mark is saved before the tutorial
        // begins, so closing the app halfway through does not bring it back.
        if (LocalStorageManager.GetInt(LocalStorageManager.PK_LOGIN_TUTORIAL_PREF, -1) == -1)
        {
            LocalStorageManager.SetInt(LocalStorageManager.PK_LOGIN_TUTORIAL_PREF, 1);
            LocalStorageManager.Save();
            SetButtonsEnabled(false);
            if (Tutorial is { } tutorial)
            {
                // Both callbacks are assigned before the animations begin, because they are what
                // enables the buttons again.
                tutorial.ArrowEndCallback = ArrowAnimEndCallback;
                tutorial.TutorialIsFinished = OnTutorialIsFinished;
                tutorial.BeginTutorialAnimations(-1, TallScreenMode);
            }
            else
            {
                // Without a tutorial neither callback would come, and the buttons would stay
                // disabled.
                SetButtonsEnabled(true);
            }
        }
        else
        {
            Tutorial?.ShutOffTutorials();
            SetButtonsEnabled(true);
        }

        Controller.NewSceneLoadedCallback();
    }

    public void AddEventListeners()
    {
        ListenClick(LoginButton, HandleLoginButton);
        ListenClick(GuestButton, HandleGuestButton);
    }

    /// <summary>Shows the sign-in reward to an anonymous player.</summary>
    public void UpdateRewardBoxDisplay()
    {
        if (RewardBox is not { } box)
        {
            return;
        }

        CoinManager? coins = Controller.coinMgr;
        // A signed-in player, or a controller without a coin manager, gets the badge hidden. For
        // an anonymous player a reward of 50 reads "+50", formatted the same in every culture.
        bool show = IdentityManager.Instance.IsUserAnonymous() && coins is not null;
        box.SetActive(show);
        if (show && coins is not null && box.GetComponent<Label>() is { } label)
        {
            label.Text = "+" + coins.GetRewardAmount(CoinManager.REWARD_LOGIN).ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>The tutorial's first arrows have ended: the dimmer and both buttons take taps.</summary>
    public void ArrowAnimEndCallback()
    {
        Tutorial?.ToggleBlockerButton(true);
        SetButtonsEnabled(true);
    }

    public void HandleLoginButton()
    {
        AudioService.PlayAudio(AudioService.SFX_CLICK_TAP_01);
        Tutorial?.ShutOffTutorials();
        OpenTWLoginWindowFlow();
    }

    /// <summary>
    /// Needs the service API; without it the tap only clicks, and the return comes before the busy
    /// overlay is shown, so nothing is left covering the screen.
    /// </summary>
    public void HandleGuestButton()
    {
        AudioService.PlayAudio(AudioService.SFX_CLICK_TAP_01);
        if (Controller is not { mwApiMgr: { } api } controller)
        {
            return;
        }

        controller.sysMessageWinMgr?.ShowBusyOverlay(false);
        if (StartupManager.FirstLoginCompleted)
        {
            // After a completed first login the fetch only refreshes the record: success and
            // failure both lead home, so being offline does not hold this player here.
            api.FetchUserRecord(ProceedAfterCheck, ProceedAfterCheck);
            return;
        }

        if (controller.emojiMgr is { } emoji)
        {
            // On a first login the steps run in order: emoji configuration, record lookup, then
            // creation if no record exists. A failure reported by one of them ends the chain in
            // DisplayLoginError.
            emoji.DownloadEmojiConfig(FetchUserRecordAfterEmoji, DisplayLoginError);
        }
        else
        {
            FetchUserRecordAfterEmoji();
        }
    }

    public void FetchUserRecordAfterEmoji() => Controller.mwApiMgr?.FetchUserRecordWithExistence(HandleUserRecordFetched, DisplayLoginError);

    public void HandleUserRecordFetched(bool recordExists)
    {
        if (recordExists)
        {
            ProceedAfterCheck();
        }
        else
        {
            Controller.mwApiMgr?.CreateUserRecord(ProceedAfterCheck, DisplayLoginError);
        }
    }

    /// <summary>
    /// Reached from the guest chain and from the closing login window. The flag is set after the
    /// load call, so a load that throws leaves it false and another attempt can pass.
    /// </summary>
    public void ProceedAfterCheck()
    {
        if (_proceeding || Controller is not { } controller)
        {
            return;
        }

        controller.sysMessageWinMgr?.HideBusyOverlay();
        controller.LoadNewScene(GameController.HOME_SCENE);
        _proceeding = true;
    }

    /// <summary>
    /// Takes the busy overlay away before the message opens, which leaves the buttons within reach
    /// for another try.
    /// </summary>
    public void DisplayLoginError()
    {
        Controller.sysMessageWinMgr?.HideBusyOverlay();
        Controller.OpenMessage(GameModel.MESSAGE_NETWORK_NOT_AVAILABLE_PROCEED);
    }

    /// <summary>
    /// The identity change is announced before the base class carries on with its own success
    /// handling.
    /// </summary>
    public override void HandleLoginSetupSuccess()
    {
        Controller.sysMessageWinMgr?.HideBusyOverlay();
        IdentityManager.Instance.OnUserIdentityChanged();
        base.HandleLoginSetupSuccess();
    }

    /// <summary>
    /// Reloads this screen from the start; the message is not shown here.
    /// </summary>
    public override void HandleLoginSetupFailed(string message) => Controller.ReloadScene(false);

    /// <summary>
    /// Closing the window without having signed in changes nothing, and the player can still choose
    /// either button.
    /// </summary>
    public override void HandleLoginWindowClosed()
    {
        if (UserSignedInDuringTwLoginFlow)
        {
            ProceedAfterCheck();
        }
    }

    /// <summary>
    /// The screen then waits for a button. A tutorial skipped before its first arrows arrived never enabled them,
    /// so they are enabled here as well.
    /// </summary>
    public void OnTutorialIsFinished() => SetButtonsEnabled(true);

    private void SetButtonsEnabled(bool enabled)
    {
        if (LoginButton is { } login)
        {
            login.IsEnabled = enabled;
        }

        if (GuestButton is { } guest)
        {
            guest.IsEnabled = enabled;
        }
    }
}
