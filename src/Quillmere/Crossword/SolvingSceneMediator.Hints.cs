using Crossword;
using Crossword.Hints;
using Crossword.Solving;
using Managers;
using Quillmere.Engine.Rendering;
using Quillmere.Engine.UI.Look;

namespace Mediators;

// The menu bar, its hints and the small menu of the burger button, over the hint flow.
public sealed partial class SolvingSceneMediator : IHintServices
{
    public const string SOLVING_OPENS_HAMBURGER = "SOLVING_OPENS_HAMBURGER";
    public const string SOLVING_TAPS_HAMBURGER_BUTTONS = "SOLVING_TAPS_HAMBURGER_BUTTONS";

    /// <summary>Letters a reveal wrote: their pulse, and their colour after it, so they never pass for typed ones.</summary>
    public static readonly Color HELPER_CELL_BLUE_COLOR = Color.FromRgb(49, 122, 181);

    public MenuBar? menuBar { get; private set; }

    public HintFlow? Hints { get; private set; }

    /// <summary>The menu of the burger button, in the popup layer while this screen lives.</summary>
    public BurgerMenuDisplay? BurgerMenu { get; private set; }

    /// <summary>The puzzle's date, title and author, before solving and from the menu's info item.</summary>
    public SolvingIntroWindowDisplay? CurIntroWindowDisplay { get; private set; }

    int IHintServices.TotalSolves => Controller.statsMgr?.GetTotalSolves() ?? 0;

    string IHintServices.ShortUserId => IdentityManager.shortUserId;

    private SystemWindowManager? Windows => Controller.sysMessageWinMgr;

    /// <summary>Builds the menu bar in its area, the hint flow over the state and the burger menu.</summary>
    private void InitHints(SolvingState state, GameController controller)
    {
        var hints = new HintFlow(state, this);
        Hints = hints;
        if (menuBarBackground is { } area)
        {
            MenuBar bar = MenuBar.Build(area);
            menuBar = bar;
            foreach (var button in (ReadOnlySpan<Quillmere.Engine.UI.Controls.Button?>)[bar.errors, bar.reveal10, bar.revealWord, bar.burger])
            {
                button?.OnClick.Add(b => OnPressMenuButton(b.SceneObject.Name));
            }

            bar.coins?.OnClick.Add(OnPressCoinStore);
            if (controller.coinMgr is { } coins)
            {
                bar.BindCoins(coins);
            }
        }

        if (Windows is { } windows)
        {
            BurgerMenu = OwnPopup(BurgerMenuDisplay.Build(windows.SysMsgCamera.SceneObject));
            BurgerMenu.ItemPressed = OnPressBurgerMenuButton;
            CurIntroWindowDisplay = OwnPopup(SolvingIntroWindowDisplay.Build(windows.SysMsgCamera.SceneObject));
            CurIntroWindowDisplay.InfoSource = () => GetPuzzleInfo(state.CurPuzzle, showWeekday: true);
            CurIntroWindowDisplay.Closed = IntroPopupDone;
            if (state.CurPuzzle.PuzzleType == Puzzle.CrosswordPuzzleType.Bonus)
            {
                BurgerMenu.InfoBurgerButton!.IsEnabled = false;
            }
        }

        state.LetterPulsed += PulseLetter;
        state.ErrorsDisplayChanged += SetErrorsSprite;
        UpdateCurrentCoins();
        if (hints.FirstPuzzleCheck())
        {
            menuBar?.SetupFreeMenuBar();
        }

        SetErrorsSprite();
    }

    /// <summary>
    /// A daily or plus puzzle without a letter opens with the intro window, and the clock starts when it closes;
    /// any other puzzle starts the clock at once.
    /// </summary>
    private void IntroWindowStep(SolvingState state)
    {
        if (state.ShowsIntro && CurIntroWindowDisplay is not null)
        {
            OpenIntroWindow();
        }
        else
        {
            IntroPopupDone();
        }
    }

    /// <summary>
    /// The intro is out of the way: the clock starts, and a player who has never seen the coach marks and has no
    /// solve on record gets them now, once.
    /// </summary>
    public void IntroPopupDone()
    {
        State?.IntroPopupDone();
        bool seen = LocalStorageManager.GetInt(LocalStorageManager.PK_SOLVING_TUTORIAL_PREF, -1) != -1;
        if (seen || (Controller.statsMgr?.GetTotalSolves() ?? 0) != 0)
        {
            Tutorial?.ShutOffTutorials();
            return;
        }

        LocalStorageManager.SetInt(LocalStorageManager.PK_SOLVING_TUTORIAL_PREF, 1);
        ShowTutorial();
    }

    /// <summary>Opens the intro window; the clock stops while it is open, and its close starts it again.</summary>
    public void OpenIntroWindow()
    {
        if (CurIntroWindowDisplay is not { } intro || State is not { } state)
        {
            return;
        }

        state.ToggleTimer(false);
        intro.SelectLayout(state.CurPuzzle.gridCircles.Any(c => c));
        ScreenManager.Instance.SetupSafeAreaAnchors(intro.SceneObject);
        intro.ShowPanel = true;
    }

    /// <summary>
    /// The header data of a puzzle: for a daily or plus puzzle its date (the weekday on its own line when asked),
    /// title and author; for a bonus puzzle no date.
    /// </summary>
    public static (string Date, string Title, string Creator) GetPuzzleInfo(Puzzle puzzle, bool showWeekday)
    {
        ArgumentNullException.ThrowIfNull(puzzle);
        if (puzzle.PuzzleType == Puzzle.CrosswordPuzzleType.Bonus)
        {
            return ("", puzzle.Title, puzzle.creator);
        }

        DateTime date = DailyPuzzleExtensions.ToPuzzleDate(puzzle.PuzzleID);
        string format = showWeekday ? "dddd\nMMMM d, yyyy" : "MMMM d, yyyy";
        return (date.ToString(format, System.Globalization.CultureInfo.CurrentCulture), puzzle.Title, puzzle.creator);
    }

    /// <summary>A press of the menu bar, told apart by the button's name.</summary>
    public void OnPressMenuButton(string buttonName)
    {
        ArgumentNullException.ThrowIfNull(buttonName);
        if (Hints is not { } hints || State is not { } state)
        {
            return;
        }

        state.CancelAutoAdvanceErase();
        if (!hints.OnPressMenuButton(buttonName) && buttonName.Contains(MenuBar.BURGER_NAME, StringComparison.Ordinal))
        {
            if (!state.IsInputLocked)
            {
                AudioService.PlayAudio(AudioService.SFX_CLICK_TAP_01);
            }

            OpenBurgerMenu();
        }
    }

    public void OpenBurgerMenu()
    {
        AnalyticsService.TrackEvent(SOLVING_OPENS_HAMBURGER);
        if (BurgerMenu is { } menu)
        {
            ScreenManager.Instance.SetupSafeAreaAnchors(menu.SceneObject);
            menu.ShowPanel = true;
        }
    }

    /// <summary>An item of the burger menu, by its name; every item but Back clicks first, Back clicks once itself.</summary>
    public void OnPressBurgerMenuButton(string itemName)
    {
        ArgumentNullException.ThrowIfNull(itemName);
        if (!itemName.Contains(BurgerMenuDisplay.BACK, StringComparison.Ordinal))
        {
            AudioService.PlayAudio(AudioService.SFX_CLICK_TAP_01);
        }

        if (itemName.Contains(BurgerMenuDisplay.SETTINGS, StringComparison.Ordinal))
        {
            TrackBurger("Settings");
            HideBurgerMenu();
            Windows?.OpenSettingsWindow(TabletMode);
        }
        else if (itemName.Contains(BurgerMenuDisplay.INFO, StringComparison.Ordinal))
        {
            TrackBurger("Info");
            HideBurgerMenu();
            OpenIntroWindow();
        }
        else if (itemName.Contains(BurgerMenuDisplay.TUTORIAL, StringComparison.Ordinal))
        {
            TrackBurger("Tutorial");
            HideBurgerMenu();
            ShowTutorial();
        }
        else if (itemName.Contains(BurgerMenuDisplay.BACK, StringComparison.Ordinal))
        {
            TrackBurger("back");
            AudioService.PlayAudio(AudioService.SFX_CLICK_TAP_01);
            BurgerMenu?.KillClose();
            HideBurgerMenu();
            LoadLastScene();
        }
        else if (itemName.Contains(BurgerMenuDisplay.CLOSE, StringComparison.Ordinal) || itemName.Contains("Blocker", StringComparison.Ordinal))
        {
            HideBurgerMenu();
        }
    }

    /// <summary>The coin button opens the coin store.</summary>
    public void OnPressCoinStore()
    {
        AudioService.PlayAudio(AudioService.SFX_CLICK_TAP_01);
        Controller.OpenCoinStore(GameController.SOLVING_SCENE, TallScreenMode, null);
    }

    /// <summary>The solving coach marks, whose end grants the tutorial reward.</summary>
    public void ShowTutorial()
    {
        if (Tutorial is not { } tutorial)
        {
            return;
        }

        bool free = Hints?.FirstPuzzleCheck() ?? false;
        tutorial.TutorialIsFinished = () => Controller.coinMgr?.GiveReward(CoinManager.REWARD_SOLVINGTUTORIAL, null);
        tutorial.BeginTutorialAnimations(free ? -1 : FREE_HELPER_TUTORIAL_INDEX, TallScreenMode);
    }

    /// <summary>Writes the coin balance into the menu bar.</summary>
    public void UpdateCurrentCoins() => menuBar?.ShowCoins(Controller.coinMgr?.CurrentCoins ?? CoinManager.NO_BALANCE);

    /// <summary>The errors button shows the face of the display and of this puzzle's show-errors record.</summary>
    public void SetErrorsSprite()
    {
        if (Hints is { } hints)
        {
            menuBar?.ShowErrorsFace(hints.CurrentErrorsFace);
        }
    }

    void IHintServices.CheckInternetConnected(Action<bool> callback)
    {
        if (Controller is { } controller)
        {
            // The check can take seconds; a screen left meanwhile must not go on to spend for a hint it cannot show.
            controller.CheckInternetConnected(connected =>
            {
                if (!IsDestroyed && !SceneObject.IsDestroying)
                {
                    callback(connected);
                }
            });
        }
        else
        {
            callback(false);
        }
    }

    void IHintServices.SpendCoins(int amount, Action success, Action failure)
    {
        if (Controller.coinMgr is { } coins)
        {
            coins.SpendCoins(amount, success, failure);
        }
        else
        {
            failure();
        }
    }

    void IHintServices.OpenHelperWindow(HelperWindowDisplay.HelperType hint, int coinsUsed, bool isFirstPuzzle, Action continueAction, Action cancelAction) =>
        Windows?.OpenHelperWindow(hint, coinsUsed, isFirstPuzzle, continueAction, cancelAction);

    string IHintServices.GetHelperHint() => Windows?.GetHelperHint() ?? HelperWindowDisplay.HelperType.RevealTenHint.ToString();

    void IHintServices.OpenMoreCoinsWindow(Action onStoreClosed) => Windows?.OpenMoreCoinsWindow(TallScreenMode, onStoreClosed);

    void IHintServices.OpenMessage(string message) => Controller.OpenMessage(message);

    void IHintServices.ShowBusyOverlay() => Windows?.ShowBusyOverlay(false);

    void IHintServices.HideBusyOverlay() => Windows?.HideBusyOverlay();

    void IHintServices.PlayAudio(string tag) => AudioService.PlayAudio(tag);

    void IHintServices.Track(string eventName, Dictionary<string, object?> parameters) => AnalyticsService.TrackEvent(eventName, parameters);

    void IHintServices.PlayStarTouch(int id) => menuBar?.PlayStarTouch(id);

    void IHintServices.RefreshCoins() => UpdateCurrentCoins();

    private static void TrackBurger(string button) =>
        AnalyticsService.TrackEvent(SOLVING_TAPS_HAMBURGER_BUTTONS, new Dictionary<string, object?> { ["Button"] = button });

    private void HideBurgerMenu()
    {
        if (BurgerMenu is { ShowPanel: true } menu)
        {
            menu.ShowPanel = false;
        }
    }

    private void PulseLetter(LetterPulse pulse)
    {
        Cell cell = _cells[pulse.Square.Index];
        if (pulse.Kind == LetterPulse.PulseKind.Revealed)
        {
            cell.SetTextCellColor(HELPER_CELL_BLUE_COLOR, Color.Black, HELPER_CELL_BLUE_COLOR, LetterPulse.PULSE_TIMES, 0);
        }
        else
        {
            cell.SetTextCellColor(WRONG_LETTER_COLOR, Color.Black, WRONG_LETTER_COLOR, LetterPulse.PULSE_TIMES, pulse.Delay);
        }
    }
}
