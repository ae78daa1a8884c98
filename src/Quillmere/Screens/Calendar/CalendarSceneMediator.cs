using System.Globalization;
using System.Numerics;
using Components;
using Components.Widgets;
using Components.Windows;
using Managers;
using Quillmere.Engine;
using Quillmere.Engine.UI;
using Quillmere.Engine.UI.Look;

namespace Mediators;

/// <summary>
/// The calendar screen: the month grid, the selected date's puzzle block, the coin balance, the streak and the tab
/// bar. It is the grid's data provider, and it binds the unlock of a locked past puzzle (its solve-now window, which
/// the puzzle block's solve buttons open) to the coins, the store and the launch.
/// </summary>
public sealed partial class CalendarSceneMediator : BaseSceneMediator
{
    public const int MaxTapCountCalButton = 10;
    public const string CALENDAR_SOLVENOW_STARTSOLVING = CalendarUnlockFlow.CALENDAR_SOLVENOW_STARTSOLVING;
    public const string CALENDAR_SOLVENOW_WATCH = CalendarUnlockFlow.CALENDAR_SOLVENOW_WATCH;
    public const string COIN_SPEND_CALENDAR_UNLOCK = CalendarUnlockFlow.COIN_SPEND_CALENDAR_UNLOCK;
    public const string CALENDAR_RENDER_FAIL = "CALENDAR_RENDER_FAIL";
    public const string DAY_STREAK_STARTED = "Day Streak\nstarted ";

    private int _tapCountCalendarButton;
    private bool _listening;

    public NavigationBarControl? NavBarControl { get; private set; }

    public CalendarComponent? CalComponent { get; private set; }

    public CurrentPuzzleBlockComponent? PuzzleBlock { get; private set; }

    public SpendCoinDisplay? SpendCoinsPopup { get; private set; }

    public CoinBalanceButton? CoinBalance { get; private set; }

    /// <summary>The balance pill's button, which opens the coin store.</summary>
    public Quillmere.Engine.UI.Controls.Button? CoinStoreButton => CoinBalance?.Button;

    public StreakComponent? StreakComponentBlock { get; private set; }

    public IPMonthPicker.Date MinDate { get; } = new(1, 1, 1990);

    public CalendarDateVO? selectedDateInfo { get; private set; }

    public int TapCountCalendarButton => _tapCountCalendarButton;

    /// <summary>Opens the solve-now window with the price text; the solve buttons call it for a locked past date.</summary>
    public void OpenSpendCoinsPopup(string coins)
    {
        if (SpendCoinsPopup is not { } popup)
        {
            return;
        }

        popup.SetCoins(coins);
        ScreenManager.Instance.SetupSafeAreaAnchors(popup.SceneObject);
        popup.ShowPanel = true;
    }

    protected override void Awake()
    {
        base.Awake();
        if (CalComponent is { } grid)
        {
            grid.TabletMode = TabletMode;
            grid.TallScreenMode = TallScreenMode;
            grid.LandscapeMode = Controller.LandscapeEnabled;
        }

        // Opened on a date, the calendar shows it; otherwise the puzzle last played, unless a date was left for it.
        GameModel model = GameModel.GetInstance();
        if (Controller.Request is CalendarRequest request)
        {
            model.ScoresSelectedDate = request.Date.ToPuzzleID();
        }
        else if (model.ScoresSelectedDate.Length == 0 && Controller.currentDataPuzzleMgr?.activePuzzle?.PuzzleID is { Length: > 0 } id)
        {
            model.ScoresSelectedDate = id;
        }
    }

    /// <summary>The screen's set-up once the base has its layout: the content, then the shell's loaded step.</summary>
    public override void InitScreen()
    {
        Init();
        Controller.NewSceneLoadedCallback();
    }

    public void Init()
    {
        NavBarControl = TakeNavBar(GameController.CALENDAR_SCENE);
        if (SpendCoinsPopup is { } owned)
        {
            OwnPopup(owned);
        }

        if (CalComponent is { } grid)
        {
            grid.BaseSize = GridBaseSizeNow();
            grid.SetDateInfo = GetDayInfo;
            grid.MinDate = MinDate;
        }

        AddEventListeners();
        if (CalComponent is { } calendar)
        {
            calendar.CalendarDataMissing = HandleCalendarMissingData;
        }

        UpdateCurrentCoins();
        SetStreakArea();
        LayoutContent();
        if (CalComponent is { } ready)
        {
            ready.ReadyToUpdate = true;
        }
    }

    public void AddEventListeners()
    {
        if (_listening)
        {
            return;
        }

        _listening = true;
        if (CalComponent is { } grid)
        {
            Listen<Action<CalendarDateVO>>(h => grid.SelectDatePuzzle += h, h => grid.SelectDatePuzzle -= h, HandleSelectDatePuzzle);
            Listen<Action>(h => grid.CalendarDisplayUpdate += h, h => grid.CalendarDisplayUpdate -= h, HandleCalendarDisplay);
        }

        if (SpendCoinsPopup is { } popup)
        {
            if (popup.StartSolving is { } start)
            {
                Listen(start.OnClick, YesMessageRemoveCoinsAction);
            }

            if (popup.SecondButton is { } store)
            {
                Listen(store.OnClick, OpenCoinStore);
            }

            popup.OnCloseHandler = ShowBanner;
        }

        if (NavBarControl is { } bar)
        {
            ListenToOtherTabs(bar, GameController.CALENDAR_SCENE);
            Listen<Action>(h => bar.CalendarBtnAction += h, h => bar.CalendarBtnAction -= h, HandleCalendarAction);
        }

        if (CoinStoreButton is { } coinStore)
        {
            Listen(coinStore.OnClick, OnCoinStoreClick);
        }

        if (Controller.coinMgr is { } coins)
        {
            Listen<Action>(h => coins.CurrentCoinsUpdated += h, h => coins.CurrentCoinsUpdated -= h, UpdateCurrentCoins);
        }
    }

    public void UpdateCurrentCoins() => CoinBalance?.Show(Controller.CurrentCoins);

    /// <summary>A streak of two days or more shows its count and start date; a shorter one hides the view.</summary>
    public void SetStreakArea()
    {
        if (StreakComponentBlock is not { } block)
        {
            return;
        }

        int length = Controller.statsMgr?.GetStreakLength() ?? 0;
        block.Show = length > 1;
        if (length <= 1)
        {
            return;
        }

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

    /// <summary>Every tenth tap on the Calendar tab flips the debug view: future dates open and every emoji shown.</summary>
    public void HandleCalendarAction()
    {
        _tapCountCalendarButton++;
        if (_tapCountCalendarButton % MaxTapCountCalButton != 0 || CalComponent is not { } grid)
        {
            return;
        }

        grid.DisableFutureDates = !grid.DisableFutureDates;
        grid.DebugEmoji = !grid.DebugEmoji;
        grid.CompleteMonthUpdate();
    }

    public void HandleSelectDatePuzzle(CalendarDateVO dateInfo)
    {
        ArgumentNullException.ThrowIfNull(dateInfo);
        selectedDateInfo = dateInfo;
        PuzzleBlock?.UpdateUI(dateInfo.date);
        GameModel.GetInstance().ScoresSelectedDate = "";
    }

    /// <summary>The streak text is set a step smaller while the grid needs six rows.</summary>
    public void HandleCalendarDisplay()
    {
        if (StreakComponentBlock?.DayStreakLabel is { } label && CalComponent is { } grid)
        {
            label.FontSize = grid.currentNumOfRows == CalendarComponent.CalendarNumRows.SIX_PORTRAIT ? Theme.Type.Caption : Theme.Type.Body;
        }
    }

    /// <summary>The grid's provider: the date's daily and plus progress, theme title and icon.</summary>
    public CalendarDateVO GetDayInfo(CalendarDateVO calendarDate)
    {
        ArgumentNullException.ThrowIfNull(calendarDate);
        if (Controller is { } controller)
        {
            string id = calendarDate.date.ToPuzzleID();
            calendarDate.puzzleProgress = controller.dailyPuzzleMgr?.dailyPuzzleProgress.GetProgressForPuzzle(id);
            calendarDate.secondPuzzleProgress = controller.secondPuzzleMgr?.dailyPuzzleProgress.GetProgressForPuzzle(id);
            calendarDate.gameTheme = DailyPuzzleUtil.TitleForDate(calendarDate.date);
            calendarDate.icon = DailyPuzzleUtil.IconForDate(calendarDate.date);
        }
        else
        {
            calendarDate.puzzleProgress = new PuzzleProgress();
            calendarDate.secondPuzzleProgress = new PuzzleProgress();
            calendarDate.gameTheme = "Theme";
        }

        return calendarDate;
    }

    public void HandleCalendarMissingData()
    {
        Controller.sysMessageWinMgr?.OpenAppMsgWindow(GameModel.MESSAGE_OOPS_CALENDAR, GameModel.MESSAGE_CALENDAR_CANT_BE_CREATED);
        AnalyticsService.TrackEvent(CALENDAR_RENDER_FAIL, new Dictionary<string, object?> { ["Date"] = Clock.Now });
    }

    private void ShowBanner() => Controller.Ads.ShowBannerAd();

    private float GridBaseSizeNow() =>
        CalendarComponent.GridBaseSize(uiRoot?.ActiveSize.Y ?? UIRoot.PortraitDesignSize.Y, TabletMode, CalComponent?.LandscapeMode ?? false);
}
