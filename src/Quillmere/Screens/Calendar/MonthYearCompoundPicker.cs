/*
 * Joins a month wheel and a year wheel so that a caller can set or read both through one
 * component. Start settles the opening month and year, hands the date to the month picker and then
 * resets the year wheel. Afterwards no copy of the selection is kept here: each read asks the
 * pickers again.
 */
using Quillmere.Engine;
using Quillmere.Engine.Platform;
using Quillmere.Engine.UI.Pickers;

namespace Components;

/// <summary>The month wheel and the year wheel together: set up in that order, read as one month and year.</summary>
public sealed class MonthYearCompoundPicker : Component
{
    private bool _isInitialized;

    public IPMonthPicker? monthPicker { get; init; }

    public NumberPicker? yearPicker { get; init; }

    public bool initAtNow { get; set; } = true;

    public IPMonthPicker.Date initDate { get; set; } = new(0, 0, 0);

    public int initYear { get; set; }

    public bool IsInitialized => _isInitialized;

    public bool IsMoving => (monthPicker?.Wheel?.IsMoving ?? false) || (yearPicker?.IsMoving ?? false);

    /// <summary>The year wheel's value; 0 before it is set up.</summary>
    public int Year => yearPicker is { Count: > 0 } wheel ? (int)wheel.Value : 0;

    public DateTime GetSelectedDateTime(out bool isStillMoving)
    {
        isStillMoving = IsMoving;
        return monthPicker?.CurrentDate ?? default;
    }

    public void SetSelectedDateTime(DateTime dt)
    {
        // The month goes first because its picker can refuse the date; on a refusal, or with no
        // month picker, the year wheel stays as it was.
        if (monthPicker is null || !monthPicker.TryResetPickerAtDateTime(dt))
        {
            Logger.Error("date is out of picker range");
            return;
        }

        yearPicker?.ResetToValue(dt.Year);
    }

    public void SetNewLanguage(string name) => monthPicker?.SetNewLanguage(name);

    public void GetValues() => Logger.Debug(monthPicker?.Month + " " + Year);

    protected override void Start()
    {
        // Overwrites any initDate and initYear set earlier, so a caller wanting another opening
        // month must clear initAtNow before Start runs.
        if (initAtNow)
        {
            DateTime today = Clock.Now.Date;
            initDate = new IPMonthPicker.Date(today.Day, today.Month, today.Year);
            initYear = today.Year;
        }

        if (monthPicker is { } month)
        {
            month.initDate = initDate;
            month.Init();
        }

        yearPicker?.ResetToValue(initYear);
        _isInitialized = true;
    }
}
