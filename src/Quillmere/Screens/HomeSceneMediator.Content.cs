/*
 * Drives the home screen from arrival until it settles. Init wires the controls, then starts two
 * chains of callbacks that do not wait for each other. One loads a pending daily puzzle and ends
 * by filling the featured block through LoadFeaturedSet; the other goes from the tutorial through
 * the sign-in reward and the announcements to OnAnnouncementsComplete. Sign-in results arrive
 * separately, through the handlers given to the log-in block, and refresh the same displays. The
 * controls come from BuildContent and may be null, so it has to run before Init.
 */
using Managers.Announcements;
using System.Globalization;
using Components;
using Components.Widgets;
using Managers;
using Managers.AchievementSystem;
using System.Text;
using Quillmere.Engine.Input;
using Quillmere.Engine.Platform;

namespace Mediators;

/// <summary>
/// What the home screen does: its set-up in a fixed order (banner, tab bar, log-in block, listeners, coins,
/// today's card, streak, featured block, the pending puzzle, then the tutorial and the chain after it), the coin
/// label that follows the balance, and the one-shot daily puzzle that a featured puzzle left pending.
/// </summary>
public sealed partial class HomeSceneMediator
{
    /// <summary>The coin label while the balance is not known yet.</summary>
    public const string UNKNOWN_COINS_TEXT = "\u2013";

    public const string DAY_STREAK_STARTED = "Day Streak started ";

    /// <summary>
    /// Parsed once for the type, so a failed load only has to fill in the puzzle id.
    /// </summary>
    private static readonly CompositeFormat LoadFailureFormat = CompositeFormat.Parse(GameModel.MESSAGE_UNABLE_TO_LOAD_DAILY_QUILL_PUZZLE_FOR_DATE);

    public NavigationBarControl? NavBarControl { get; private set; }

    /// <summary>
    /// Keeps AddEventListeners to one pass; a second would run a handler twice for one click or
    /// event.
    /// </summary>
    private bool _listening;

    private void Init()
    {
        Controller.NewSceneLoadedCallback();
        Logger.Info("Platform SDK initialised: " + (IdentityManager.Instance.HasAccounts && IdentityManager.Instance.Twick.IsTarnforgeInitialized ? "yes" : "no"));
        NavBarControl = TakeNavBar(GameController.HOME_SCENE);

        loggedInBlock?.Init(TabletMode, HandleLoginSetupSuccess, HandleLoginSetupFailed, HandleLoginWindowClosed);
        UpdateRewardBoxDisplay();
        AddEventListeners();
        LayoutContent();
        UpdateCurrentCoinsDisplay();
        CheckTodaysPuzzle();
        SetStreakArea();
        if (featuredPuzzleComponent is { } featured)
        {
            featured.AddEventListeners();
            featured.TabletMode = TabletMode;
            featured.TallScreenMode = TallScreenMode;
            featured.CheckForMediator();
        }
        // Comes after the featured block has its layout modes, because with no pending date this
        // fills the block's list straight away.
        CheckForActivePuzzle();
        // && binds before ||, so the tutorial is skipped when it was seen, when statistics exist
        // and show a solved puzzle, or when there is no tutorial object. An unseen tutorial with
        // no statistics manager therefore still runs.
        if (TutorialManager.HasSeenHomeTutorial() || Controller.statsMgr is { } stats && !stats.HasSolvedZeroPuzzles() || Tutorial is null)
        {
            Tutorial?.ShutOffTutorials();
            OnTutorialIsFinished();
        }
        else
        {
            // The banner stays hidden during the tutorial; OnTutorialIsFinished shows it again.
            Controller.Ads.HideBannerAd();
            Tutorial.TutorialIsFinished = OnTutorialIsFinished;
            Tutorial.BeginTutorialAnimations(-1, TallScreenMode);
        }
    }

    protected override void Update()
    {
        base.Update();
        // Without this a key would click a button behind an open window or in the middle of a
        // scene change. A missing window manager counts as nothing open.
        if (Controller is not { } controller || controller.IsChangingScene
            || controller.sysMessageWinMgr is { } windows && (windows.AnyPopupsOpen() || windows.BusyOverlayIsOpen))
        {
            return;
        }

        // D is tested first, so it wins when both keys go down in one frame. The keys click the
        // real buttons and so take the same path as a tap.
        if (Input.WasKeyPressed(Key.D))
        {
            PuzzleBlock?.dailyButton?.background?.Click();
        }
        else if (Input.WasKeyPressed(Key.P))
        {
            PuzzleBlock?.plusButton?.background?.Click();
        }
    }

    protected override void OnApplicationPause(bool paused)
    {
        // The day may have changed while the app was in the background, so the card is worked out
        // again on resume.
        if (!paused)
        {
            CheckTodaysPuzzle();
        }
    }

    public void AddEventListeners()
    {
        if (_listening)
        {
            return;
        }

        // Set before the controls are looked at: one that is null during this pass gets no
        // listener from a later call, which returns at the guard above.
        _listening = true;
        if (AddCoin is { } addCoin)
        {
            Listen(addCoin.OnClick, AddCoins);
        }

        if (FeaturedPuzzlesBlock is { } featuredBlock)
        {
            Listen(featuredBlock.OnClick, OnClickMessageBlock);
        }

        CoinBalance?.OfferStore(true);
        if (NavBarControl is { } bar)
        {
            ListenToOtherTabs(bar, GameController.HOME_SCENE);
        }

        if (Controller.featuredPuzzleMgr is { } featured)
        {
            // Listen receives both the adding and the removing half, so the handler it attaches to
            // the manager's event can also be detached.
            Listen<Action>(h => featured.FeaturedSetLoaded += h, h => featured.FeaturedSetLoaded -= h, LoadFeaturedSet);
        }

        if (Controller.coinMgr is { } coins)
        {
            Listen<Action>(h => coins.CurrentCoinsUpdated += h, h => coins.CurrentCoinsUpdated -= h, UpdateCurrentCoinsDisplay);
        }
    }

    /// <summary>The balance in decimal; a dash while it is not known.</summary>
    public void UpdateCurrentCoinsDisplay()
    {
        // Nothing to show while the controller or the label is missing.
        if (!GameController.HasInstance || CoinsLabel is not { } label)
        {
            return;
        }

        label.Text = CoinBalanceButton.BalanceText(Controller.CurrentCoins);
    }

    public void CheckTodaysPuzzle() => PuzzleBlock?.UpdateUI(DailyPuzzleUtil.Today);

    /// <summary>A running streak of two days or more shows its count and start; otherwise the logo.</summary>
    public void SetStreakArea()
    {
        // No statistics manager counts as a streak of 0 and shows the logo; so does 1, while 2 is
        // the first length that shows the streak.
        int length = Controller.statsMgr?.GetStreakLength() ?? 0;
        bool streak = length > 1;
        // LayoutContent puts the logo and the streak at the same point, so the one is hidden
        // whenever the other is due.
        MWLogoBlock?.SetActive(!streak);
        if (StreakComponentBlock is not { } block)
        {
            return;
        }

        block.Show = streak;
        if (streak)
        {
            // The null-forgiving marks hold because a missing statistics manager gave length 0 and
            // never reaches this branch.
            DateTime start = Controller!.statsMgr!.GetStreakStartDate();
            if (block.DayStreakLabel is { } text)
            {
                text.Text = DAY_STREAK_STARTED + start.ToString(GameModel.DATE_FORMAT_DISPLAY, CultureInfo.InvariantCulture);
            }

            if (block.StreakNumLabel is { } count)
            {
                count.Text = length.ToString(CultureInfo.CurrentCulture);
            }
        }
    }

    /// <summary>
    /// The daily puzzle a featured puzzle left pending, once: the key is deleted before the load reports, so a
    /// failed load is not tried again. A stored text that does not read as a date is dropped the same way.
    /// </summary>
    public void CheckForActivePuzzle()
    {
        const string Key = LocalStorageManager.PK_HOME_ACTIVE_PUZZLE_DATE;
        if (!LocalStorageManager.HasKey(Key))
        {
            LoadFeaturedSet();
            return;
        }

        string stored = LocalStorageManager.GetString(Key, "");
        // Deleted and saved before the text is even parsed, so closing the app during the load
        // cannot bring the same date back at the next start.
        LocalStorageManager.DeleteKey(Key);
        LocalStorageManager.Save();
        if (!DateTime.TryParseExact(stored, GameModel.DATE_FORMAT_STORED, CultureInfo.InvariantCulture, DateTimeStyles.None, out DateTime date))
        {
            Logger.Warning("The pending home puzzle date does not read as a date; it was dropped.");
            LoadFeaturedSet();
            return;
        }

        // The key is already gone here, so with no daily manager the pending puzzle is given up,
        // not kept for later.
        if (Controller.dailyPuzzleMgr is not { } daily)
        {
            LoadFeaturedSet();
            return;
        }

        daily.LoadPuzzle(date.ToPuzzleID(), HandleLoadPuzzleSuccess, HandleLoadExistingDailyQuillPuzzleFail);
    }

    public void HandleLoadPuzzleSuccess()
    {
        // The set data is updated before the block lists it; the other order would draw the list
        // from the data as it was before the load.
        Controller.featuredPuzzleMgr?.UpdateFeaturedSetData();
        LoadFeaturedSet();
    }

    public void HandleLoadExistingDailyQuillPuzzleFail(string puzzleID)
    {
        // The block is filled on failure too, otherwise it would wait for the next
        // FeaturedSetLoaded event.
        LoadFeaturedSet();
        Controller.OpenMessage(string.Format(CultureInfo.InvariantCulture, LoadFailureFormat, puzzleID), GameModel.TITLE_ERROR_LOADING_PUZZLE);
    }

    public void LoadFeaturedSet() => featuredPuzzleComponent?.SetFeaturedList();

    /// <summary>The featured block's button: the featured sets window, when there is a set to show.</summary>
    public void OnClickMessageBlock()
    {
        // A missing manager, a null list and an empty list all end here silently, without even the
        // click sound.
        if (Controller is { } controller && controller.featuredPuzzleMgr?.GetFeaturedPuzzleSets() is { Count: > 0 })
        {
            AudioService.PlayAudio(AudioService.SFX_CLICK_TAP_01);
            controller.sysMessageWinMgr?.OpenFeatPuzzlesWindowPopup();
        }
    }

    public void AddCoins()
    {
        AudioService.PlayAudio(AudioService.SFX_CLICK_TAP_01);
        // HandleCloseCoinStore, passed to the store below, brings the banner back.
        Controller.Ads.HideBannerAd();
        Controller.OpenCoinStore(GameController.HOME_SCENE, TallScreenMode, HandleCloseCoinStore);
    }

    public void HandleCloseCoinStore() => Controller.Ads.ShowBannerAd();

    public override void LoadCalendarScene()
    {
        if (GameModel.DEBUG)
        {
            Logger.Debug("Current Selected Puzzle " + GameModel.GetInstance().ScoresSelectedDate);
        }

        base.LoadCalendarScene();
    }

    public void OnTutorialIsFinished()
    {
        // Init also calls this when it skips the tutorial, so a player who was never shown it is
        // marked as having seen it.
        TutorialManager.MarkHomeTutorialSeen();
        Controller.Ads.ShowBannerAd();
        UpdateRewardBoxDisplay();
        if (Controller.coinMgr is { } coins)
        {
            coins.GiveReward(CoinManager.REWARD_LOGIN, OnGiveRewardCompletedDuringInit);
        }
        else
        {
            // The chain has to go on without a coin manager, or the announcements and the
            // achievement update would not run.
            OnGiveRewardCompletedDuringInit(false);
        }
    }

    /// <summary>The sign-in reward's badge, for a guest only: "+" and the reward's coins.</summary>
    public void UpdateRewardBoxDisplay()
    {
        if (RewardBox is not { } box)
        {
            return;
        }

        // The coin manager test is part of the condition, which is what allows the null-forgiving
        // mark where the amount is read.
        bool show = IdentityManager.Instance.HasAccounts && IdentityManager.Instance.IsUserAnonymous() && Controller.coinMgr is not null;
        box.SceneObject.SetActive(show);
        if (show && box.SceneObject.Children.Count > 0 && box.SceneObject.Children[0].GetComponent<Quillmere.Engine.UI.Label>() is { } label)
        {
            label.Text = "+" + Controller.coinMgr!.GetRewardAmount(CoinManager.REWARD_LOGIN).ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>
    /// The result is ignored: announcements follow whether or not a reward was given.
    /// </summary>
    public void OnGiveRewardCompletedDuringInit(bool gaveReward)
    {
        // Until the first login has completed, announcements are passed over and the chain goes
        // straight to its end.
        if (!StartupManager.FirstLoginCompleted)
        {
            OnAnnouncementsComplete();
        }
        else
        {
            AnnouncementManager.Instance.CheckAndShowAnnouncements(AnnouncementManager.AnnouncementTrigger.HOME, OnAnnouncementsComplete);
        }
    }

    /// <summary>
    /// Runs at the end of the arrival chain and again after each successful login, so its steps
    /// must bear repeating within one visit.
    /// </summary>
    public void OnAnnouncementsComplete()
    {
        Controller.UpdateAllAchievementProgress();
        AchievementManager.Instance.PerformOneTimeIntroduction();

        // The end of the arrival chain (sign-in reward, announcements, introduction): a window it opened is named before this.
        Logger.Info("Home screen settled");
    }

    public override void HandleLoginSetupSuccess()
    {
        base.HandleLoginSetupSuccess();
        if (loggedInBlock is { } block)
        {
            block.IsLoggedIn = true;
        }

        // The displays that can differ between accounts are refreshed once the block is marked as
        // logged in.
        CheckTodaysPuzzle();
        SetStreakArea();
        UpdateRewardBoxDisplay();
        LoadFeaturedSet();
        OnAnnouncementsComplete();
        if (IdentityManager.Instance.HasAccounts && IdentityManager.Instance.Social.IsLoggedIn)
        {
            // With a social login the window-closed step is run from here, which also lifts the
            // busy overlay.
            HandleLoginWindowClosed();
        }
    }

    public override void HandleLoginSetupFailed(string message)
    {
        // Update ignores the keys while the overlay is open, so a failed login that left it up
        // would also leave D and P dead.
        Controller.sysMessageWinMgr?.HideBusyOverlay();
        base.HandleLoginSetupFailed(message);
        if (loggedInBlock is { } block)
        {
            block.IsLoggedIn = false;
        }
    }

    public override void HandleLoginWindowClosed()
    {
        Controller.sysMessageWinMgr?.HideBusyOverlay();
        base.HandleLoginWindowClosed();
    }
}
