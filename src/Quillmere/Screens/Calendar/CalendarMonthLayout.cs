using System.Globalization;

namespace Components;

/// <summary>What a cell of the month grid shows.</summary>
public enum CalendarCellKind
{
    /// <summary>A selectable day of the shown month.</summary>
    Day,

    /// <summary>A day of the shown month that cannot be chosen (after today, or before the earliest date).</summary>
    Disabled,

    /// <summary>A leading or trailing day of the previous or next month.</summary>
    Neighbour,

    /// <summary>A cell of the sixth row when the month ends within five rows.</summary>
    Hidden,
}

/// <summary>One of the 42 cells: its date, what it is, whether it takes taps and whether it shows the selection.</summary>
public readonly record struct CalendarCell(DateTime Date, CalendarCellKind Kind, bool Active, bool Selected)
{
    public int Day => Date.Day;
}

/// <summary>
/// The month grid as a pure function of the shown month, the selected date, today, whether future dates are
/// disabled and the earliest date: six rows of seven cells, Sunday first, the neighbouring months' days around the
/// month, the sixth row dropped when the month ends within five, and whether Back and Next lead anywhere.
/// </summary>
public sealed record CalendarMonthLayout(
    MonthInfo Month,
    IReadOnlyList<CalendarCell> Cells,
    int Rows,
    bool BackEnabled,
    bool NextEnabled)
{
    public const int numTotalDayCells = 42;
    public const int MAX_CELLS_TO_END_ROW = 35;
    public const int NUM_CELLS = 7;

    /// <summary>The header text, for example "JANUARY 2021".</summary>
    public string MonthLabel => Month.monthName.ToUpperInvariant() + " " + Month.yearIndex.ToString(CultureInfo.InvariantCulture);

    public static CalendarMonthLayout Build(DateTime shownMonth, DateTime selectedDate, DateTime today, bool disableFutureDates, DateTime minDate)
    {
        today = today.Date;
        selectedDate = selectedDate.Date;
        minDate = minDate.Date;
        var first = new DateTime(shownMonth.Year, shownMonth.Month, 1);
        MonthInfo month = MonthInfo.For(first);
        MonthInfo last = MonthInfo.For(first.AddMonths(-1));
        MonthInfo next = MonthInfo.For(first.AddMonths(1));
        int f = month.firstDayOfMonthIndex;
        var cells = new CalendarCell[numTotalDayCells];
        bool sixthRowHidden = false;
        int d = 1;
        for (int k = 1; k <= numTotalDayCells; k++)
        {
            if (k - 1 >= f && d <= month.daysInMonth)
            {
                var date = new DateTime(month.yearIndex, month.monthIndex, d++);
                bool disabled = (disableFutureDates && date > today) || date < minDate;
                cells[k - 1] = disabled
                    ? new CalendarCell(date, CalendarCellKind.Disabled, false, false)
                    : new CalendarCell(date, CalendarCellKind.Day, true, date == selectedDate);
            }
            else if (k - 1 < f)
            {
                var date = new DateTime(last.yearIndex, last.monthIndex, k + last.daysInMonth - f);
                cells[k - 1] = new CalendarCell(date, CalendarCellKind.Neighbour, date >= minDate, false);
            }
            else
            {
                var date = new DateTime(next.yearIndex, next.monthIndex, k - month.daysInMonth - f);
                if (k == MAX_CELLS_TO_END_ROW + 1 || sixthRowHidden)
                {
                    sixthRowHidden = true;
                    cells[k - 1] = new CalendarCell(date, CalendarCellKind.Hidden, false, false);
                }
                else
                {
                    cells[k - 1] = new CalendarCell(date, CalendarCellKind.Neighbour, !disableFutureDates || date <= today, false);
                }
            }
        }

        var nextProbe = new DateTime(next.yearIndex, next.monthIndex, Math.Clamp(today.Day, 1, 28));
        bool nextEnabled = !(disableFutureDates && nextProbe > today);
        bool backEnabled = last.yearIndex > minDate.Year || (last.yearIndex == minDate.Year && last.monthIndex >= minDate.Month);
        return new CalendarMonthLayout(month, cells, sixthRowHidden ? 5 : 6, backEnabled, nextEnabled);
    }
}
