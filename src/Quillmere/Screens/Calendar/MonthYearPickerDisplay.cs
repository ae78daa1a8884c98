/*
 * Lets the user choose a month and year on two wheels and passes the choice to a callback. Build
 * makes the wheels, then the component that joins them, then the buttons and the layout, and
 * leaves the window inactive. Start wires the buttons and the Enter key. Going ahead reads the
 * wheels, invokes GetMonthYearFromPicker and closes; cancelling closes without invoking it.
 */
using System.Numerics;
using Components.Windows;
using Managers;
using Quillmere.Engine;
using Quillmere.Engine.Platform;
using Quillmere.Engine.UI.Controls;
using Quillmere.Engine.UI.Look;
using Quillmere.Engine.UI.Pickers;

namespace Components;

/// <summary>A popup with the month and year wheels, a cancel and a pick button; a pick hands (month, year) on.</summary>
public sealed class MonthYearPickerDisplay : ClickingWindowPanel
{
    public const string TITLE = "Go to month";
    public const float WHEEL_ROW = 96;
    public const int WHEEL_ROWS = 3;
    public const int FIRST_YEAR = 1990;
    public const int LAST_YEAR = 2199;

    /// <summary>Receives the picked month (1 to 12) and year.</summary>
    public Action<int, int>? GetMonthYearFromPicker { get; set; }

    public Button? Button_01 { get; set; }

    public Button? Button_02 { get; set; }

    public MonthYearCompoundPicker? monthYearPicker { get; set; }

    /// <summary>Builds the window, hidden, under <paramref name="parent"/>.</summary>
    public static MonthYearPickerDisplay Build(SceneObject parent, string name = "MonthYearPickerPopup")
    {
        var window = new MonthYearPickerDisplay { WindowName = "MonthYearPickerWindow" };
        var frame = WindowChrome.Build(parent, name, window);
        var title = WindowChrome.Title(frame, TITLE);
        float wheelWidth = WindowChrome.HalfWidth(frame);
        var months = frame.Window.CreateChild("Month Wheel");
        var monthWheel = months.AddComponent(new LabelPicker { Width = wheelWidth, RowHeight = WHEEL_ROW, VisibleRows = WHEEL_ROWS, PanelDepth = 5, RowFactory = LabelPickerRow.Factory(Theme.Type.Title) });
        var monthPicker = months.AddComponent(new IPMonthPicker { Wheel = monthWheel });
        var years = frame.Window.CreateChild("Year Wheel");
        var yearWheel = years.AddComponent(new NumberPicker { Minimum = FIRST_YEAR, Maximum = LAST_YEAR, Width = wheelWidth, RowHeight = WHEEL_ROW, VisibleRows = WHEEL_ROWS, PanelDepth = 5, RowFactory = LabelPickerRow.Factory(Theme.Type.Title) });
        // Both pickers are init-only on the compound picker, so the wheels have to exist before
        // this point.
        window.monthYearPicker = frame.Window.AddComponent(new MonthYearCompoundPicker { monthPicker = monthPicker, yearPicker = yearWheel });
        float half = WindowChrome.HalfWidth(frame);
        window.Button_01 = WindowChrome.Action(frame, "Button_01", "Cancel", Theme.Secondary, half);
        window.Button_02 = WindowChrome.Action(frame, "Button_02", "Go", Theme.Primary, half);
        float wheelsHeight = WHEEL_ROW * WHEEL_ROWS;
        // Half of one wheel plus the gap, to each side of the centre, leaves exactly one medium
        // gap between the wheels: with width 300 and gap 20 the offset is 160, so they span -310
        // to -10 and 10 to 310.
        float offset = (wheelWidth + Theme.Spacing.Medium) / 2;
        WindowChrome.Stack(frame,
        [
            WindowChrome.Text(title),
            WindowChrome.Custom(wheelsHeight, top =>
            {
                // Half the height turns the row's top into the wheels' middle: 3 rows of 96 make
                // 288, so 144 below top.
                months.LocalPosition = new Vector2(-offset, top + (wheelsHeight / 2));
                years.LocalPosition = new Vector2(offset, top + (wheelsHeight / 2));
            }, Theme.Spacing.Large),
            WindowChrome.Buttons(Theme.Spacing.XLarge, window.Button_01, window.Button_02),
        ]);
        frame.Root.SetActive(false);
        return window;
    }

    public void OnCancel() => CloseWithClick();

    public void OnPickMonthYear()
    {
        if (monthYearPicker is { } picker)
        {
            picker.GetValues();
            // Without a month picker the month falls back to 1, which stays within 1 to 12; a year
            // wheel with no entries gives year 0.
            GetMonthYearFromPicker?.Invoke(picker.monthPicker?.Month ?? 1, picker.Year);
        }

        // Runs after the callback, and also when there is no picker, so the button closes the
        // window either way.
        CloseWithClick();
    }

    protected override void Start()
    {
        base.Start();
        ListenClick(Button_01, OnCancel);
        ListenClick(Button_02, OnPickMonthYear);
        SetEnterKeyAction(OnPickMonthYear);
    }

    protected override void OnOpenPanel()
    {
        if (GameModel.DEBUG)
        {
            Logger.Debug("OnOpenPanel");
        }
    }
}
