/*
 * Draws a month of dates on a fixed set of reusable cells and turns taps, swipes and arrow clicks
 * into a chosen date or another month. Start reads the opening date, builds the cells, attaches
 * listeners and begins a short intro; nothing is drawn until ReadyToUpdate lets Update size the
 * card and lay out the month. A month change alters NavIndex at once, starts the slide and redraws
 * after DelayMonthChange. Each redraw runs SetMonthDisplay, then SetupCalendarGrid, then announces
 * the selected date again. Short timed locks drop further date taps while a choice settles.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Managers;
using Quillmere.Engine;
using Quillmere.Engine.Platform;
using Quillmere.Engine.Input;
using Quillmere.Engine.Rendering;
using Quillmere.Engine.Routines;
using Quillmere.Engine.UI;
using Quillmere.Engine.UI.Controls;
using Quillmere.Engine.UI.Look;
using Quillmere.Engine.UI.Text;
using Quillmere.Engine.UI.Tweens;

namespace Components;

/// <summary>
/// The calendar's month grid: a header with the month and the Back and Next arrows, the weekday row and 42 date
/// cells, bound to <see cref="CalendarMonthLayout"/> for the shown month. The shown month is always the selected
/// date plus <see cref="NavIndex"/> months. Months change by the arrows, a horizontal swipe or a tap on a
/// neighbouring month's day, each with a slide; the grid asks <see cref="SetDateInfo"/> for every date's progress
/// and reports the chosen date through <see cref="SelectDatePuzzle"/>.
/// </summary>
public sealed class CalendarComponent : Component
{
    public const string CALENDAR_BACK = "CALENDAR_BACK";
    public const string CALENDAR_FORWARD = "CALENDAR_FORWARD";
    public const float INTRO_DELAY = 0.5f;
    public const float SELECT_LOCK = 0.25f;
    public const float OTHER_MONTH_LOCK = 0.6f;
    public const float REPOSITION_DELAY = 0.6f;
    public const float GRID_LINE_OFFSET = 4;
    public const float EDGE = 14;
    public const float GAP = 8;
    /// <summary>The smallest width budget the screen gives the grid.</summary>
    public const float MIN_BASE_SIZE = 280;

    public const string IconBack = "\uE5CB";
    public const string IconNext = "\uE5CC";

    public static readonly IReadOnlyList<string> WeekdayNames = ["SUN", "MON", "TUE", "WED", "THU", "FRI", "SAT"];

    /// <summary>
    /// Filled once in grid order; the index of a cell here is also its index in the layout's Cells.
    /// </summary>
    private readonly List<CalendarDateComponent> _calendarDates = [];
    /// <summary>
    /// The anchor NavIndex counts from: changing this without adjusting NavIndex moves the shown
    /// month too.
    /// </summary>
    private DateTime _selectedDate;
    /// <summary>
    /// Today without a time, read in GetDateToPopulate; the layout and the limit in UpdateDate
    /// measure the future against it.
    /// </summary>
    private DateTime _selectedDateToday;
    /// <summary>
    /// Null when no date was handed on and none has been tapped; ResetSelectedDate then fills it
    /// with today.
    /// </summary>
    private CalendarDateVO? _selectedDateVO;
    /// <summary>
    /// False for SELECT_LOCK seconds after a date tap, during which OnClickDate ignores further
    /// taps.
    /// </summary>
    private bool _IsSelectedComplete = true;
    /// <summary>
    /// True for OTHER_MONTH_LOCK seconds after a neighbouring month's day was tapped; blocks both
    /// kinds of date tap.
    /// </summary>
    private bool _otherMonthHasBeenChanged;
    /// <summary>
    /// Set once the first re-positioning has done its work, so later layouts stop scheduling it and
    /// the flash cannot repeat.
    /// </summary>
    private bool _firstPassBuildCalGrid;
    /// <summary>
    /// This and the readable size below hold the values of the last sizing; they start at 0, so the
    /// first ready Update with a nonzero BaseSize lays the card out.
    /// </summary>
    private float _currentScreenSize;
    private float _currentReadable;
    private int _calBGHeight;
    /// <summary>
    /// Set by the first SetMonthDisplay. The intro waits for it, and once it is set redraws go
    /// through even while ReadyToUpdate is false.
    /// </summary>
    private bool _drawn;
    /// <summary>
    /// The intro has reached its forward step, or had none to make. The next layout copies this
    /// into _introLaidOut, which tells that the selected month has been drawn.
    /// </summary>
    private bool _introForwarded;
    private bool _introLaidOut;
    /// <summary>
    /// False until the first grid layout, which sets the card's height directly; later changes are
    /// tweened.
    /// </summary>
    private bool _heightSet;
    /// <summary>
    /// The cell awaiting the one-time flash, noted by SetupCalendarGrid and used by
    /// HandleOnReposition.
    /// </summary>
    private CalendarDateComponent? _HighlightDate;

    public delegate CalendarDateVO SetDateInfoDelegate(CalendarDateVO date);

    /// <summary>
    /// Raised for a tapped date and also after each redraw, so a handler must accept the same date
    /// more than once.
    /// </summary>
    public event Action<CalendarDateVO>? SelectDatePuzzle;

    public event Action? CalendarDisplayUpdate;

    /// <summary>
    /// Called for each cell at every layout and for the selected date after it; the record it
    /// returns replaces the one passed in. When null, bare records are used.
    /// </summary>
    public SetDateInfoDelegate? SetDateInfo { get; set; }

    /// <summary>
    /// Called when a month is to be drawn but no cells exist, just before the calendar's object is
    /// switched off.
    /// </summary>
    public Action? CalendarDataMissing { get; set; }

    public Box? CalBackground { get; init; }

    public Box? CalendarHeader { get; init; }

    public Label? MonthLabel { get; init; }

    public Button? BackButton { get; init; }

    public Button? NextButton { get; init; }

    /// <summary>Keeps the header balanced where Next is hidden.</summary>
    public Widget? SpaceButton { get; init; }

    public IReadOnlyList<Label> DaysOfWeek { get; init; } = [];

    /// <summary>The fixed holder of the grid: its area takes presses, clicks and swipes for every cell.</summary>
    public Widget? GridDisplayCurrent { get; init; }

    /// <summary>The sliding panel the cells sit on.</summary>
    public SceneObject? GridSlide { get; init; }

    public SwipeController? CalSwipeControl { get; init; }

    public TransitionEffect? Transition { get; init; }

    public float BaseSize { get; set; } = 1080;

    public bool DisableFutureDates { get; set; } = true;

    /// <summary>
    /// Seconds between the start of a slide and the redraw, so the old month's cells are still
    /// showing when the movement begins.
    /// </summary>
    public float DelayMonthChange { get; set; } = 0.1f;

    public bool TabletMode { get; set; }

    public bool TallScreenMode { get; set; }

    public bool LandscapeMode { get; set; }

    public bool DebugEmoji { get; set; }

    /// <summary>
    /// UpdateDate and the intro look only at its month and year, so the whole earliest month can be
    /// reached.
    /// </summary>
    public IPMonthPicker.Date MinDate { get; set; } = new(1, 1, 1990);

    public CalendarNumRows currentNumOfRows { get; private set; }

    /// <summary>
    /// May hold a fraction. Cells are drawn at the truncated width while Pitch spaces them by the
    /// full value.
    /// </summary>
    public float CellSize { get; private set; } = 154;

    /// <summary>A date cell's height: its width, or more where the readable floor needs room for the caption.</summary>
    public float RowHeight { get; private set; } = 154;

    /// <summary>
    /// Update does nothing until this is true; set BaseSize and the mode flags first, as the first
    /// sizing reads them.
    /// </summary>
    public bool ReadyToUpdate { get; set; }

    public int NavIndex { get; private set; }

    public DateTime SelectedDate => _selectedDate;

    /// <summary>
    /// AddMonths shortens the day where needed, so 31 January plus one month is the last day of
    /// February and never slips into March.
    /// </summary>
    public DateTime ShownMonth => _selectedDate.AddMonths(NavIndex);

    public CalendarMonthLayout? Layout { get; private set; }

    public IReadOnlyList<CalendarDateComponent> Cells => _calendarDates;

    /// <summary>The cell under the last press or click.</summary>
    public CalendarDateComponent? DateComponent { get; private set; }

    public CalendarDateComponent? HighlightDate => _HighlightDate;

    /// <summary>The background height the last layout asked for.</summary>
    public float TargetHeight { get; private set; }

    public enum CalendarNumRows
    {
        FIVE_PORTRAIT = 0,
        SIX_PORTRAIT = 1,
    }

    /// <summary>Builds the grid under <paramref name="parent"/>; its object's position is the top centre of its background.</summary>
    public static CalendarComponent Build(SceneObject parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var resources = UIResources.For(parent.Host);
        var obj = parent.CreateChild("Calendar");
        // The top-centre pivot lets the card grow downwards only, leaving the header and grid
        // where SetupSize puts them.
        var background = obj.AddComponent(new Box
        {
            Color = Theme.Palette.Surface,
            CornerRadius = Theme.Radius.Large,
            BorderWidth = Theme.Metrics.FieldBorder,
            BorderColor = Theme.Palette.Rule,
            Pivot = new Vector2(0.5f, 0),
            Size = new Vector2(884, 805),
            Depth = 1,
        });
        var header = obj.CreateChild("Calendar Header").AddComponent(new Box { Color = Theme.Palette.Accent, CornerRadius = Theme.Radius.Medium, Depth = 2 });
        var month = header.SceneObject.CreateChild("Month Label").AddComponent(new Label(Theme.Labels.Badge with { MinFontSize = Theme.Type.Caption * 0.6f })
        {
            Depth = 3,
        });
        month.SetAnchor(header.SceneObject, left: Theme.Metrics.IconButton, right: Theme.Metrics.IconButton);

        Button Arrow(string name, string icon)
        {
            var button = ControlBuilder.Button(header.SceneObject, icon, Theme.Primary, new Vector2(Theme.Metrics.IconButton * 0.8f), depth: 3);
            button.SceneObject.Name = name;
            if (button.Target is Box box)
            {
                box.Pill = true;
            }

            if (button.Label is { } label)
            {
                label.Typeface = resources.IconTypeface;
                label.FontSize = Theme.Metrics.Icon;
                label.Overflow = TextOverflow.ResizeFreely;
                label.Bold = false;
            }

            return button;
        }

        Button back = Arrow("BackButton", IconBack);
        Button next = Arrow("NextButton", IconNext);
        var space = header.SceneObject.CreateChild("SpaceButton").AddComponent(new Widget { Size = new Vector2(Theme.Metrics.IconButton * 0.8f) });
        var days = new List<Label>();
        // The labels are added in column order, and SetupSize places each by its index in this
        // list.
        foreach (string name in WeekdayNames)
        {
            days.Add(obj.CreateChild("Weekday " + name).AddComponent(new Label(Theme.Labels.Caption
                with { MinFontSize = Theme.Type.Caption * 0.4f, Bold = true })
            {
                Text = name,
                Depth = 2,
            }));
        }

        var holder = obj.CreateChild("Grid Display Current");
        // The month slides through the card, never past its edges: the holder clips what it carries.
        holder.AddComponent(new Panel());
        // The top-centre pivot matches the grid's coordinates: columns are spread about x = 0 and
        // rows run down from y = 0.
        var area = holder.AddComponent(new Widget { Pivot = new Vector2(0.5f, 0), Depth = 2 });
        holder.AddComponent(new WidgetCollider());
        holder.AddComponent(new EventTrigger());
        var swipe = holder.AddComponent(new SwipeController());
        var slide = holder.CreateChild("Grid Slide");
        var effect = slide.AddComponent(new TransitionEffect { ScreenWidthOffset = UIRoot.LandscapeDesignSize.X });
        return obj.AddComponent(new CalendarComponent
        {
            CalBackground = background,
            CalendarHeader = header,
            MonthLabel = month,
            BackButton = back,
            NextButton = next,
            SpaceButton = space,
            DaysOfWeek = days,
            GridDisplayCurrent = area,
            GridSlide = slide,
            CalSwipeControl = swipe,
            Transition = effect,
        });
    }

    /// <summary>
    /// The date the calendar opens on: a handed-on date reads only in the puzzle id form ("MM/dd/yyyy"); anything
    /// else (a bonus puzzle's id, say) is no date, and the calendar opens on today.
    /// </summary>
    public static bool TryReadSelectedDate(string? text, out DateTime date) => DailyPuzzleExtensions.TryToPuzzleDate(text, out date);

    /// <summary>The width budget of the grid for the UI root's active height: a share of it, to the nearest integer (halves to even).</summary>
    public static float GridBaseSize(float activeHeight, bool tablet, bool landscape)
    {
        // Decimal factors, so that a product ending in .5 is exactly a half and rounds to the even neighbour.
        decimal factor = !tablet ? 0.45m : landscape ? 0.575m : 0.55m;
        // Height 1930 on a non-tablet gives 1590 * 0.45 = 715.5, which becomes 716; height 1950
        // gives 724.5, which becomes 724. The landscape flag counts only for tablets, and heights
        // below 340 give a negative budget.
        return (float)Math.Round((decimal)(activeHeight - 340) * factor, MidpointRounding.ToEven);
    }

    /// <summary>
    /// The order matters: the intro compares the opening date with MinDate, and AddEventListeners
    /// can only attach to cells that already exist.
    /// </summary>
    protected override void Start()
    {
        GetDateToPopulate();
        BuildCalendarDates();
        AddEventListeners();
        if (Transition is { } slide)
        {
            slide.OnFinishedEffect += LogMonthShown;
        }

        StartRoutine(CalendarIntroAnim());
    }

    /// <summary>
    /// Lays out again only when the width budget or the readable font size differs from the last
    /// pass, so calling it each frame costs little.
    /// </summary>
    protected override void Update()
    {
        if (!ReadyToUpdate || (BaseSize == _currentScreenSize && ReadableUnits == _currentReadable))
        {
            return;
        }

        _currentScreenSize = BaseSize;
        _currentReadable = ReadableUnits;
        // Sizing comes first because the grid layout reads CellSize, RowHeight and _calBGHeight.
        SetupSize();
        CompleteMonthUpdate();
    }

    /// <summary>
    /// Chooses the opening date from the model's text, falling back to today. A readable text stays
    /// in the model, to be cleared when SetupCalendarGrid takes up the highlight.
    /// </summary>
    public void GetDateToPopulate()
    {
        _selectedDateToday = Clock.Now.Date;
        GameModel model = GameModel.GetInstance();
        _selectedDate = _selectedDateToday;
        _selectedDateVO = null;
        if (model.ScoresSelectedDate.Length == 0)
        {
            return;
        }

        if (TryReadSelectedDate(model.ScoresSelectedDate, out DateTime date))
        {
            _selectedDate = date;
            _selectedDateVO = new CalendarDateVO(date, "", null, null);
        }
        else
        {
            Logger.Warning("The calendar's selected date \"" + model.ScoresSelectedDate + "\" is not a date; the calendar opens on today.");
            // Both are cleared together, so that today's cell is not flashed as if it were the
            // date handed on.
            model.ScoresSelectedDate = "";
            model.ReadyForNextPuzzleEffect = false;
        }
    }

    /// <summary>Redraws the shown month: its layout, the header and the cells, then re-announces the selected date.</summary>
    public void CompleteMonthUpdate()
    {
        // Before the first drawing this waits for readiness, since the cells and card have not
        // been sized yet.
        if (!_drawn && !ReadyToUpdate)
        {
            return;
        }

        SetMonthDisplay();
        ResetSelectedDate();
    }

    public void SetCurrentMonthDisplay() => CompleteMonthUpdate();

    public void OnClickBackButton(bool isSwipe)
    {
        // Swipes pass through here too, so an arrow that SetMonthDisplay hid at the edge of the
        // range also stops the swipe.
        if (BackButton is not { IsEnabled: true, SceneObject.ActiveSelf: true } || Transition is null)
        {
            return;
        }

        AnalyticsService.TrackEvent(CALENDAR_BACK, new Dictionary<string, object?> { ["Method"] = isSwipe ? "swipe" : "tap" });
        PlayMonthSound(isSwipe);
        // The count moves now but the cells change later; the delayed redraw reads whatever
        // NavIndex holds by then, so quick taps end on the latest month.
        NavIndex--;
        Transition.MoveRight(false);
        Invoke(SetCurrentMonthDisplay, DelayMonthChange);
    }

    /// <summary>
    /// The muted form serves the intro, which steps forward without sounds but is still tracked as
    /// a tap.
    /// </summary>
    public void OnClickNextButton(bool isSwipe, bool mute)
    {
        if (NextButton is not { IsEnabled: true, SceneObject.ActiveSelf: true } || Transition is null)
        {
            return;
        }

        AnalyticsService.TrackEvent(CALENDAR_FORWARD, new Dictionary<string, object?> { ["Method"] = isSwipe ? "swipe" : "tap" });
        if (!mute)
        {
            PlayMonthSound(isSwipe);
        }

        NavIndex++;
        Transition.MoveLeft();
        Invoke(SetCurrentMonthDisplay, DelayMonthChange);
    }

    /// <summary>
    /// The swipe controller reports whether the gesture counts; one that doesn't leaves the month
    /// alone.
    /// </summary>
    public void OnSwipeBackButton(bool isValid)
    {
        if (isValid)
        {
            OnClickBackButton(true);
        }
    }

    public void OnSwipeNextButton(bool isValid)
    {
        if (isValid)
        {
            OnClickNextButton(true, false);
        }
    }

    /// <summary>Moves to a month (the pair the month and year window delivers), sliding towards it; out-of-range months are ignored.</summary>
    public void UpdateDate(int month, int year)
    {
        DateTime shown = ShownMonth;
        // The DateTime constructor throws for a month outside 1 to 12, so the caller must pass a
        // real month and year.
        var target = new DateTime(year, month, 1);
        DateTime min = MinDate.GetDateTime();
        // Limits are compared by the first of the month, so today's month and MinDate's month are
        // both allowed whatever their day.
        if ((shown.Year == year && shown.Month == month)
            || (DisableFutureDates && target > new DateTime(_selectedDateToday.Year, _selectedDateToday.Month, 1))
            || target < new DateTime(min.Year, min.Month, 1))
        {
            return;
        }

        // Counted from the selected date, not the shown month: with November 2023 selected,
        // February 2024 gives 12 + (2 - 11) = 3.
        NavIndex = ((year - _selectedDate.Year) * 12) + (month - _selectedDate.Month);
        if (GameModel.DEBUG)
        {
            Logger.Debug("*****UpdateDate " + NavIndex.ToString(CultureInfo.InvariantCulture));
        }

        // Both sides are first days of a month, so the day carried by ShownMonth cannot turn the
        // slide the wrong way.
        if (new DateTime(shown.Year, shown.Month, 1) < target)
        {
            Transition?.MoveLeft();
        }
        else
        {
            Transition?.MoveRight(false);
        }

        Invoke(SetCurrentMonthDisplay, DelayMonthChange);
    }

    /// <summary>
    /// Takes a day of the shown month; no slide or redraw is needed because the month stays the
    /// same.
    /// </summary>
    public void OnClickDate(CalendarDateComponent? cell)
    {
        if (cell is null || _otherMonthHasBeenChanged || !_IsSelectedComplete)
        {
            return;
        }

        // The lock closes before Select raises its event, so a tap coming from within a handler is
        // ignored.
        _IsSelectedComplete = false;
        Select(cell);
        Logger.Info("Calendar date selected: " + _selectedDate.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture));
        Invoke(() => _IsSelectedComplete = true, SELECT_LOCK);
    }

    public void OnClickMonth(CalendarDateComponent? cell)
    {
        if (cell is null || _otherMonthHasBeenChanged)
        {
            if (GameModel.DEBUG)
            {
                Logger.Debug("OnClickMonth - item is null and _otherMonthHasBeenChanged: " + _otherMonthHasBeenChanged);
            }

            return;
        }

        // Read before Select, which replaces the selected date and sets NavIndex to 0, losing the
        // month on screen.
        DateTime shown = ShownMonth;
        Select(cell);
        // Restates the month on screen relative to the new date, so that UpdateDate sees a change
        // and slides the right way. With March 2024 shown and 2 April tapped, NavIndex becomes -1,
        // and UpdateDate then brings it to 0 with a slide to the left.
        NavIndex = ((shown.Year - _selectedDate.Year) * 12) + (shown.Month - _selectedDate.Month);
        UpdateDate(_selectedDate.Month, _selectedDate.Year);
        _otherMonthHasBeenChanged = true;
        Invoke(() => _otherMonthHasBeenChanged = false, OTHER_MONTH_LOCK);
    }

    /// <summary>The first cell showing that day, or none.</summary>
    public CalendarDateComponent? GetDateComponentByDate(DateTime date) =>
        _calendarDates.FirstOrDefault(c => c.SceneObject.ActiveSelf && c.Date.date.Date == date.Date);

    /// <summary>Flashes a cell, as the first layout does for the date the library chose to play next.</summary>
    public static void SelectDateToTarget(CalendarDateComponent cell)
    {
        ArgumentNullException.ThrowIfNull(cell);
        cell.ClickEffect();
    }

    public void ToggleReadyToUpdate(bool ready) => ReadyToUpdate = ready;

    private IEnumerator CalendarIntroAnim()
    {
        // The intro starts a month early, except at the earliest month, before which nothing is shown.
        DateTime min = MinDate.GetDateTime();
        if (_selectedDate.Year == min.Year && _selectedDate.Month == min.Month)
        {
            // There is no slide to wait for, so the very first layout already counts as the
            // selected month.
            _introForwarded = true;
            yield return Wait.Until(() => _drawn);
            LogMonthShown();
            yield break;
        }

        // Set ahead of the wait, so that the first layout shows the month before and the forward
        // step lands on the selected one.
        NavIndex = -1;
        yield return Wait.Until(() => _drawn);
        yield return Wait.Seconds(INTRO_DELAY);
        // Must precede the click: the redraw that click schedules is the one that marks the intro
        // as laid out.
        _introForwarded = true;
        OnClickNextButton(false, true);
    }

    private void BuildCalendarDates()
    {
        if (GridSlide is not { } slide)
        {
            return;
        }

        // Counting from 1 affects only the names: CELL_01 is index 0 of the list.
        for (int k = 1; k <= CalendarMonthLayout.numTotalDayCells; k++)
        {
            string name = "CELL_" + k.ToString("00", CultureInfo.InvariantCulture);
            _calendarDates.Add(CalendarDateComponent.Build(slide, name, CellSize));
        }
    }

    private void AddEventListeners()
    {
        if (CalSwipeControl is { } swipe)
        {
            swipe.BackAction = OnSwipeBackButton;
            swipe.ForwardAction = OnSwipeNextButton;
        }

        ListenClick(BackButton, OnBackTapped);
        ListenClick(NextButton, OnNextTapped);
        if (GridDisplayCurrent?.SceneObject.GetComponent<EventTrigger>() is { } trigger)
        {
            // One trigger on the holder serves the whole grid; its handlers find the cell from the
            // object under the pointer.
            ListenTrigger(trigger, click: HandleOnClickGrid, press: HandleOnPressGrid, release: HandleOnReleaseGrid);
        }

        foreach (CalendarDateComponent cell in _calendarDates)
        {
            // Gives both the attach and the detach step for the handler; each pass has its own
            // cell variable, so the two refer to the same cell.
            Listen<Action<CalendarDateComponent>>(h => cell.PointTapEvent += h, h => cell.PointTapEvent -= h, HandlePointerTapCalData);
        }
    }

    private void OnBackTapped() => OnClickBackButton(false);

    private void OnNextTapped() => OnClickNextButton(false, false);

    /// <summary>
    /// True during a drag or a running slide, when the cell under the pointer may not be the one
    /// meant. A missing controller or effect counts as idle.
    /// </summary>
    private bool IsBusy => (CalSwipeControl?.isDragging ?? false) || (Transition?.IsInEffect ?? false);

    private static CalendarDateComponent? CellUnder(PointerEventData data) =>
        data.CurrentObject?.GetComponentInParent<CalendarDateComponent>();

    private void HandleOnPressGrid(PointerEventData data)
    {
        if (IsBusy)
        {
            return;
        }

        // Stored even when null or inactive, so a press between cells forgets the previous one and
        // the release does not act on it.
        DateComponent = CellUnder(data);
        if (DateComponent is { IsActive: true } cell)
        {
            cell.PressEffect();
        }
    }

    private void HandleOnReleaseGrid(PointerEventData data)
    {
        // Not held back by IsBusy, so a press that turned into a swipe still gets its release
        // effect. A cell dated later than now gets none.
        if (DateComponent is { } cell && cell.Date.date <= Clock.Now)
        {
            cell.ReleaseEffect();
        }
    }

    private void HandleOnClickGrid(PointerEventData data)
    {
        if (IsBusy)
        {
            return;
        }

        DateComponent = CellUnder(data);
        if (DateComponent is { IsActive: true } cell)
        {
            Choose(cell);
        }
    }

    /// <summary>
    /// Handles taps the cell raises itself; only a drag blocks these, whereas grid clicks are also
    /// blocked by a running slide.
    /// </summary>
    private void HandlePointerTapCalData(CalendarDateComponent cell)
    {
        if ((CalSwipeControl?.isDragging ?? false) || !cell.IsActive)
        {
            return;
        }

        Choose(cell);
    }

    private void Choose(CalendarDateComponent cell)
    {
        AudioService.PlayAudio(AudioService.SFX_CLICK_TAP_02);
        // A neighbouring month's day must also change the month, so it takes the path that slides.
        if (cell.isNotMonthDay)
        {
            OnClickMonth(cell);
        }
        else
        {
            OnClickDate(cell);
        }
    }

    // A month's slide has come to rest (or the intro had none to play): the log says which month stands.
    private void LogMonthShown() => Logger.Info("Calendar month shown: " + Layout?.MonthLabel);

    private void Select(CalendarDateComponent cell)
    {
        // Runs before _selectedDate changes, because the old date is what finds the cell to
        // unmark.
        ResetSelectedDay(cell);
        // The shown month is now the picked date's own; for a day inside that month nothing moves
        // on screen.
        NavIndex = 0;
        _selectedDate = cell.Date.date.Date;
        _selectedDateVO = cell.Date.Copy();
        SelectDatePuzzle?.Invoke(_selectedDateVO);
    }

    private void ResetSelectedDay(CalendarDateComponent cell)
    {
        if (GetDateComponentByDate(_selectedDate) is { } previous)
        {
            // Unmarking comes before marking, so tapping the selected cell again leaves it
            // selected. The second argument keeps a neighbouring month's day from being treated as
            // one of this month.
            previous.isSelected(false, !previous.isNotMonthDay);
        }

        cell.isSelected(true, true);
    }

    private void ResetSelectedDate()
    {
        // Today stands in only when nothing was handed on or tapped; after that the record is kept
        // and merely refreshed through SetDateInfo.
        _selectedDateVO ??= new CalendarDateVO(_selectedDateToday, "", null, null);
        _selectedDateVO = SetDateInfo is { } info ? info(_selectedDateVO) : _selectedDateVO;
        SelectDatePuzzle?.Invoke(_selectedDateVO);
    }

    private void PlayMonthSound(bool isSwipe)
    {
        AudioService.PlayAudio(AudioService.SFX_Swipe_CLIP);
        if (!isSwipe)
        {
            AudioService.PlayAudio(AudioService.SFX_CLICK_TAP_01);
        }
    }

    /// <summary>
    /// The distance between column centres, a cell plus the gap for the grid line; RowPitch is the
    /// same for rows.
    /// </summary>
    private float Pitch => CellSize + GRID_LINE_OFFSET;

    private float RowPitch => RowHeight + GRID_LINE_OFFSET;

    /// <summary>The readable font size in the grid's units in this window; 0 while nothing draws it.</summary>
    public float ReadableUnits => DaysOfWeek.Count > 0 ? DaysOfWeek[0].ReadableFontSize : 0;

    /// <summary>
    /// How much taller than its usual height the card grows for a width budget of <paramref name="baseSize"/>: rows
    /// grown to hold their captions at the readable floor first take the card's spare room below the grid.
    /// </summary>
    public float ExtraHeightFor(float baseSize)
    {
        float cell = baseSize / CalendarMonthLayout.NUM_CELLS;
        // Repeats the height that SetupSize and SetupCalendarGrid add up, so a change to those
        // formulas must be made here too or the growth will be wrong.
        float usual = MathF.Round(BackgroundShare * baseSize * 1.08f, MidpointRounding.ToEven) + MathF.Round(cell, MidpointRounding.ToEven) + 7;
        // The same sum as GridTop, but for the given budget instead of the current one: a cell of
        // 100 gives 14 + 75 + 8 + 50 + 8 = 155.
        float gridTop = EDGE + MathF.Round(cell * 0.75f) + GAP + ((int)cell / 2) + GAP;
        // Six rows are counted even in a five-row month, as the card keeps that height. Rows of
        // 100 take 6 * 104 = 624.
        float rows = 6 * (MathF.Ceiling(CalendarDateComponent.HeightToHold((int)cell, ReadableUnits)) + GRID_LINE_OFFSET);
        // With the numbers above the content needs 155 + 624 + 14 = 793; only what exceeds the
        // usual height is returned, and 0 when it fits.
        return Math.Max(0, MathF.Ceiling(gridTop + rows + EDGE - usual));
    }

    /// <summary>
    /// Landscape is tested first, so a tablet in landscape takes 0.96 rather than 0.94.
    /// </summary>
    private float BackgroundShare => LandscapeMode ? 0.96f : TabletMode ? 0.94f : 0.91f;

    private float HeaderHeight => MathF.Round(CellSize * 0.75f);

    /// <summary>
    /// Integer division drops the fraction: cell widths of 154.3 and 155 both give 77.
    /// </summary>
    private float WeekdayHeight => (int)CellSize / 2;

    private float GridTop => EDGE + HeaderHeight + GAP + WeekdayHeight + GAP;

    /// <summary>Sizes everything from <see cref="BaseSize"/>: cells, background, header, weekday row and the grid's area.</summary>
    private void SetupSize()
    {
        CellSize = BaseSize / CalendarMonthLayout.NUM_CELLS;
        // The width is truncated just as it is when the cells are drawn, so the height suits the
        // real cell; ExtraHeightFor does the same.
        RowHeight = MathF.Ceiling(CalendarDateComponent.HeightToHold((int)CellSize, ReadableUnits));
        float width = BaseSize * 1.08f;
        _calBGHeight = (int)MathF.Round(BackgroundShare * width, MidpointRounding.ToEven);
        if (CalBackground is { } background)
        {
            // Only the width changes here; the height is left to SetupCalendarGrid, which may
            // tween it.
            background.Size = new Vector2(width, background.Height);
        }

        if (CalendarHeader is { } header)
        {
            header.Size = new Vector2((int)(BaseSize * 0.9f), HeaderHeight);
            header.SceneObject.LocalPosition = new Vector2(0, EDGE + (HeaderHeight / 2));
            // Limited by the header's height as well, so the arrows stay inside it on a small
            // grid.
            float arrowSize = Math.Min(Theme.Metrics.IconButton * 0.8f, HeaderHeight * 0.9f);
            foreach (Button? button in new[] { BackButton, NextButton })
            {
                if (button?.Target is { } face)
                {
                    face.Size = new Vector2(arrowSize);
                }

                if (button?.Label is { } icon)
                {
                    icon.FontSize = Math.Min(Theme.Metrics.Icon, arrowSize * 0.75f);
                }
            }

            // The distance from the header's middle to an arrow's centre: a header of 630 with
            // arrows of 60 gives 315 - 30 - 8 = 277.
            float arrow = (header.Width / 2) - (arrowSize / 2) - GAP;
            MonthLabel?.SetAnchor(header.SceneObject, left: arrowSize + (2 * GAP), right: arrowSize + (2 * GAP));
            // Next and its spacer share one place because SetMonthDisplay shows exactly one of
            // them.
            foreach ((Component? part, float x) in new (Component?, float)[] { (BackButton, -arrow), (NextButton, arrow), (SpaceButton, arrow) })
            {
                if (part is not null)
                {
                    part.SceneObject.LocalPosition = new Vector2(x, 0);
                }
            }
        }

        for (int c = 0; c < DaysOfWeek.Count; c++)
        {
            Label day = DaysOfWeek[c];
            day.Size = new Vector2((int)CellSize, WeekdayHeight);
            // Column 3 sits at x = 0, so a pitch of 104 puts the first day at -312 and the last at
            // 312, in line with the cells below.
            day.SceneObject.LocalPosition = new Vector2((c - 3) * Pitch, EDGE + HeaderHeight + GAP + (WeekdayHeight / 2));
        }

        if (GridDisplayCurrent is { } area)
        {
            area.SceneObject.LocalPosition = new Vector2(0, GridTop);
            area.Size = new Vector2(Pitch * 7, RowPitch * 6);
            if (area.SceneObject.GetComponent<Panel>() is { } clip)
            {
                // Leaves out the border on both sides, so sliding cells are cut off inside the
                // card's outline.
                float inside = width - (2 * Theme.Metrics.FieldBorder);
                clip.ClipRect = new RectF(-inside / 2, 0, inside, RowPitch * 6);
            }
        }
    }

    private void SetMonthDisplay()
    {
        _drawn = true;
        // Stays true once set; taken at layout time, so it means the month was drawn after the
        // intro's step and not merely that the step began.
        _introLaidOut |= _introForwarded;
        DateTime shown = ShownMonth;
        CalendarMonthLayout layout = CalendarMonthLayout.Build(shown, _selectedDate, _selectedDateToday, DisableFutureDates, MinDate.GetDateTime());
        Layout = layout;
        if (MonthLabel is { } label)
        {
            label.Text = layout.MonthLabel;
        }

        if (GameModel.DEBUG)
        {
            Logger.Debug("Calendar shows " + layout.MonthLabel);
        }

        // Hidden and disabled together, as the click methods check both before moving a month.
        NextButton?.SceneObject.SetActive(layout.NextEnabled);
        if (NextButton is { } next)
        {
            next.IsEnabled = layout.NextEnabled;
        }

        SpaceButton?.SceneObject.SetActive(!layout.NextEnabled);
        BackButton?.SceneObject.SetActive(layout.BackEnabled);
        if (BackButton is { } back)
        {
            back.IsEnabled = layout.BackEnabled;
        }

        // Happens when there was no GridSlide to build on; the grid layout is skipped, so
        // CalendarDisplayUpdate is not raised.
        if (_calendarDates.Count == 0)
        {
            CalendarDataMissing?.Invoke();
            SceneObject.SetActive(false);
            return;
        }

        SetupCalendarGrid(layout);
    }

    /// <summary>
    /// Dresses each cell for its date, settles the card's height, then reports the update. It
    /// relies on the layout holding a state for each built cell.
    /// </summary>
    private void SetupCalendarGrid(CalendarMonthLayout layout)
    {
        GameModel model = GameModel.GetInstance();
        EmojiManager? emoji = GameController.Instance.emojiMgr;
        int size = (int)CellSize;
        for (int i = 0; i < _calendarDates.Count; i++)
        {
            CalendarDateComponent cell = _calendarDates[i];
            CalendarCell state = layout.Cells[i];
            cell.SceneObject.SetActive(state.Kind != CalendarCellKind.Hidden);
            cell.SetSize(size, (int)RowHeight);
            // Index 9 is column 2, row 1: x is -1 pitch and y is one row pitch plus half a row,
            // since cells are placed by their centres.
            cell.SceneObject.LocalPosition = new Vector2(((i % 7) - 3) * Pitch, ((i / 7) * RowPitch) + (RowHeight / 2));
            // Cells are reused from month to month, so the old look goes before the new date and
            // state are applied.
            cell.ResetCell();
            CalendarDateVO record = new(state.Date, "", null, null);
            cell.Date = SetDateInfo is { } info ? info(record) : record;
            switch (state.Kind)
            {
                case CalendarCellKind.Day:
                    // The request is used up by the first layout that draws the selected date as a
                    // day of the shown month; other layouts leave it waiting.
                    if (state.Selected && model.ReadyForNextPuzzleEffect)
                    {
                        _HighlightDate = cell;
                        model.ReadyForNextPuzzleEffect = false;
                        model.ScoresSelectedDate = "";
                    }

                    cell.isSelected(state.Selected, true);
                    break;
                case CalendarCellKind.Disabled:
                    cell.SetDisableFutureDay();
                    cell.isSelected(false, false);
                    break;
                // Hidden cells come here as well as neighbouring months' days, so they too end up
                // unselected.
                default:
                    cell.SetToOtherDays();
                    cell.isSelected(false, false);
                    break;
            }

            // Presses and clicks test this flag, so it decides whether a cell responds, whatever
            // its look.
            cell.IsActive = state.Active;
            if (cell.EmojiImage is { } image)
            {
                // The default name covers both a missing manager and a date without a sprite name.
                image.SpriteName = emoji?.GetEmojiSpriteName(state.Date) ?? EmojiManager.DEFAULT_EMOJI_NAME;
            }

            cell.UpdateProgress(DebugEmoji);
        }

        bool six = layout.Rows == 6;
        currentNumOfRows = six ? CalendarNumRows.SIX_PORTRAIT : CalendarNumRows.FIVE_PORTRAIT;

        // The card keeps the six-row height in every month, so that nothing below it moves when the month
        // changes; the first layout takes it at once rather than growing into it.
        TargetHeight = _calBGHeight + MathF.Round(CellSize, MidpointRounding.ToEven) + 7 + ExtraHeightFor(BaseSize);
        if (CalBackground is { } background && background.Height != TargetHeight)
        {
            if (_heightSet)
            {
                TweenHeight.Begin(background.SceneObject, 0.2f, TargetHeight);
            }
            else
            {
                background.Height = TargetHeight;
            }
        }

        _heightSet = true;

        CalendarDisplayUpdate?.Invoke();
        if (!_firstPassBuildCalGrid)
        {
            // Layouts keep scheduling this until one call succeeds: the call from the intro's
            // first layout may come too early and return, and the one from the next layout then
            // does the work.
            Invoke(HandleOnReposition, REPOSITION_DELAY);
        }
    }

    /// <summary>
    /// The first re-positioning after the intro has reached the selected month flashes the date the library chose;
    /// the intro's first layout shows the month before, which may not hold that date.
    /// </summary>
    private void HandleOnReposition()
    {
        if (!_introLaidOut || _firstPassBuildCalGrid)
        {
            return;
        }

        // Set even when no cell is waiting, so a highlight noted later is not flashed.
        _firstPassBuildCalGrid = true;
        if (_HighlightDate is { } cell)
        {
            SelectDateToTarget(cell);
        }
    }
}
