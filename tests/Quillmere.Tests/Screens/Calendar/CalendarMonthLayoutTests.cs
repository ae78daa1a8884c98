/*
 * Tests CalendarMonthLayout.Build on given dates with no app running, and
 * CalendarComponent.GridBaseSize on plain numbers. A layout is a flat list of 42 cells, seven to a
 * row starting on Sunday, so an index gives both row and weekday. Today is passed in, which keeps
 * the results independent of the clock. The size cases include exact halves: 1070 less 340 is 730,
 * and shares of 0.45 and 0.55 give 328.5 and 401.5, expected as 328 and 402.
 */
using Components;

namespace Quillmere.Tests.Screens.Calendar;

/// <summary>The month grid as a function of the shown month, the selection, today, the future-date switch and the earliest date.</summary>
public sealed class CalendarMonthLayoutTests
{
    /// <summary>
    /// Earliest date handed to Build; neighbour days before it are inactive, and Back is off in its
    /// month.
    /// </summary>
    private static readonly DateTime MinDate = new(1990, 1, 1);

    /// <summary>
    /// Leading and trailing neighbour days, the sixth row, Back and Next: February 2015 fits four rows of its own
    /// (five shown), August 2020 needs all six, January 1990 cannot go back, and with future dates off on 15 June
    /// the rest of June is disabled, July's days are inactive and Next is gone.
    /// </summary>
    [Theory]
    [InlineData("2015-02-01", "2015-02-10", "2015-06-01", false, 5, "2015-02-01", "2015-03-07", 0, true, true)]
    [InlineData("2020-08-01", "2020-08-10", "2021-01-01", false, 6, "2020-07-26", "2020-09-05", 6, true, true)]
    [InlineData("1990-01-01", "1990-01-05", "2021-01-01", false, 5, "1989-12-31", "1990-02-03", 1, false, true)]
    [InlineData("2021-06-01", "2021-06-15", "2021-06-15", true, 5, "2021-05-30", "2021-07-03", 2, true, false)]
    public void A_month_lays_out_its_days_neighbours_rows_and_arrows(
        string shown, string selected, string today, bool disableFuture, int rows, string firstCell, string lastShownCell, int firstOwnCellIndex, bool back, bool next)
    {
        var layout = CalendarMonthLayout.Build(DateTime.Parse(shown, System.Globalization.CultureInfo.InvariantCulture), Day(selected), Day(today), disableFuture, MinDate);

        Assert.Equal(42, layout.Cells.Count);
        Assert.Equal(rows, layout.Rows);
        Assert.Equal(Day(firstCell), layout.Cells[0].Date);
        // The last shown cell is index 34 with five rows and 41 with six.
        Assert.Equal(Day(lastShownCell), layout.Cells[(rows * 7) - 1].Date);
        Assert.Equal(1, layout.Cells[firstOwnCellIndex].Day);
        Assert.Equal(back, layout.BackEnabled);
        Assert.Equal(next, layout.NextEnabled);
        // Five rows means that cells 35 to 41 are all Hidden; with six rows at least one of them
        // must be shown.
        Assert.Equal(rows == 5, layout.Cells.Skip(35).All(c => c.Kind == CalendarCellKind.Hidden));
        // Assert.Single fails on no match as well as on two, so the selection must mark exactly
        // one cell.
        Assert.Equal(Day(selected), Assert.Single(layout.Cells, c => c.Selected).Date);
    }

    [Fact]
    public void February_2015_holds_exactly_four_rows_of_its_own_days_then_the_first_week_of_March()
    {
        var layout = CalendarMonthLayout.Build(new DateTime(2015, 2, 1), new DateTime(2015, 2, 1), new DateTime(2015, 6, 1), false, MinDate);

        Assert.All(layout.Cells.Take(28), c => Assert.Equal(CalendarCellKind.Day, c.Kind));
        Assert.Equal(Enumerable.Range(1, 7), layout.Cells.Skip(28).Take(7).Select(c => c.Day));
        // Neighbour days can still be tapped when neither the earliest date nor the future-date
        // switch rules them out.
        Assert.All(layout.Cells.Skip(28).Take(7), c => Assert.Equal((CalendarCellKind.Neighbour, true), (c.Kind, c.Active)));
        Assert.Equal("FEBRUARY 2015", layout.MonthLabel);
    }

    [Fact]
    public void August_2020_starts_with_the_last_six_days_of_July()
    {
        var layout = CalendarMonthLayout.Build(new DateTime(2020, 8, 1), new DateTime(2020, 8, 1), new DateTime(2021, 1, 1), false, MinDate);

        Assert.Equal([26, 27, 28, 29, 30, 31], layout.Cells.Take(6).Select(c => c.Day));
        Assert.All(layout.Cells.Take(6), c => Assert.Equal(CalendarCellKind.Neighbour, c.Kind));
        // Six leading days put day 31 at index 6 + 31 - 1 = 36, the second cell of the sixth row.
        Assert.Equal(new DateTime(2020, 8, 31), layout.Cells[36].Date);
        Assert.Equal(CalendarCellKind.Day, layout.Cells[36].Kind);
    }

    [Fact]
    public void In_January_1990_the_December_days_cannot_be_tapped()
    {
        var layout = CalendarMonthLayout.Build(new DateTime(1990, 1, 1), new DateTime(1990, 1, 5), new DateTime(2021, 1, 1), false, MinDate);

        // 1 January 1990 is a Monday, so only Sunday 31 December comes before it in the grid.
        CalendarCell december = Assert.Single(layout.Cells, c => c.Date.Year == 1989);
        Assert.Equal((CalendarCellKind.Neighbour, false), (december.Kind, december.Active));
        // The earliest date itself stays active: the limit is inclusive.
        Assert.True(layout.Cells[1].Active);
    }

    [Fact]
    public void With_future_dates_off_the_days_after_today_are_disabled_and_July_inactive()
    {
        var today = new DateTime(2021, 6, 15);
        // The shown month is given as 15 June, not the first, so Build has to find the month's
        // start from a later day.
        var layout = CalendarMonthLayout.Build(today, today, today, true, MinDate);

        var june = layout.Cells.Where(c => c.Date.Month == 6).ToList();
        // Today still counts as playable, so the split falls after the 15th.
        Assert.All(june.Where(c => c.Day <= 15), c => Assert.Equal((CalendarCellKind.Day, true), (c.Kind, c.Active)));
        Assert.All(june.Where(c => c.Day > 15), c => Assert.Equal((CalendarCellKind.Disabled, false, false), (c.Kind, c.Active, c.Selected)));
        Assert.All(layout.Cells.Where(c => c.Date.Month == 7 && c.Kind != CalendarCellKind.Hidden), c => Assert.False(c.Active));
        // The switch affects days after today; 30 and 31 May lie before it and stay active.
        Assert.All(layout.Cells.Where(c => c.Date.Month == 5), c => Assert.True(c.Active));
    }

    /// <summary>The grid's width budget is a share of the UI height less 340, rounded halves to even.</summary>
    [Theory]
    [InlineData(2160, false, false, 819)]
    [InlineData(2160, true, false, 1001)]
    [InlineData(1080, true, true, 426)]
    [InlineData(1120, true, true, 448)]
    [InlineData(1070, false, false, 328)]
    [InlineData(1070, true, false, 402)]
    public void The_grid_size_rounds_halves_to_even(float activeHeight, bool tablet, bool landscape, float expected) =>
        Assert.Equal(expected, CalendarComponent.GridBaseSize(activeHeight, tablet, landscape));

    /// <summary>
    /// The invariant culture keeps the parse independent of the machine's settings.
    /// </summary>
    private static DateTime Day(string text) => DateTime.Parse(text, System.Globalization.CultureInfo.InvariantCulture);
}
