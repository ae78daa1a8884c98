/*
 * Checks the calendar card's drawn size and that date cells stay within it, at rest and during a
 * month change. One test opens months with four to six week rows and compares the card heights;
 * the other steps through Back and Next frame by frame. VisibleCells picks the cell backgrounds
 * out of the frame's draw calls, CardPixels gives the card in the same pixel space, and Inside
 * compares the two.
 */
using Components;
using Managers;
using Quillmere.Engine.Cameras;
using Quillmere.Engine.Rendering;
using Quillmere.Tests.Online;
using Quillmere.Tests.Support;

namespace Quillmere.Tests.Screens.Calendar;

/// <summary>The calendar's card as drawn: one height whatever the month, and the month's slide kept inside it.</summary>
public sealed class CalendarCardTests(LocalPublisher service) : IClassFixture<LocalPublisher>
{
    /// <summary>
    /// Fills in any other colour are not taken for cells, so a new background colour must be added
    /// here or its cells go unseen.
    /// </summary>
    private static readonly Color[] CellColours =
    [
        CalendarDateComponent.ON_DAY_BACKGROUND_COLOR,
        CalendarDateComponent.OFF_DAY_BACKGROUND_COLOR,
        CalendarDateComponent.DISABLE_DAY_BACKGROUND_COLOR,
        CalendarDateComponent.EFFECT_BACKGROUND_COLOR,
        CalendarDateComponent.SELECTED_BACKGROUND_COLOR,
    ];

    [Fact]
    public void The_card_is_as_tall_in_a_month_of_four_five_or_six_week_rows_and_holds_every_cell()
    {
        // Each month with the number of week rows its own days take.
        (string Opened, int WeekRows)[] months =
        [
            ("02/01/2015", 4),
            ("12/01/2025", 5),
            ("11/01/2025", 6),
            ("08/01/2020", 6),
        ];
        var heights = new List<float>();
        foreach ((string opened, int weekRows) in months)
        {
            // The month is handed over before the calendar opens. A fresh rig for each one makes
            // the heights come from opening on that month, not from sliding to it.
            using var rig = new CalendarRig(service, home => GameModel.GetInstance().ScoresSelectedDate = opened);
            rig.Settle();
            CalendarComponent grid = rig.Grid;
            // Confirms that the month covers the row count the case is meant for: November 2025
            // starts on a Saturday, so 6 leading cells and 30 days end in the sixth row.
            Assert.Equal(weekRows, OwnWeekRows(grid.Layout!));
            heights.Add(grid.CalBackground!.Height);
            RectF card = CardPixels(rig);
            Assert.All(grid.Cells.Where(c => c.SceneObject.ActiveInHierarchy), c => Assert.True(Inside(Camera(rig).View.ToPixels(c.Background!.WorldRect), card), $"{opened}: {c.Date.date:d} leaves the card"));
        }

        Assert.Single(heights.Distinct());
    }

    [Theory]
    [InlineData(450, 800)]
    [InlineData(768, 1024)]
    [InlineData(1280, 720)]
    public void A_month_change_slides_the_dates_inside_the_card_and_keeps_its_height(int width, int height)
    {
        using var rig = new CalendarRig(service, home => home.App.Headless.Resize(width, height));
        rig.Settle();
        float cardHeight = rig.Grid.CalBackground!.Height;
        int atRest = VisibleCells(rig).Count;
        // January 2026 starts on a Thursday: 4 leading days and its own 31 fill exactly 35 cells,
        // five rows.
        Assert.Equal(35, atRest);

        // Back to December, then Next to January: each slide goes out of the card and comes back.
        foreach (var arrow in new[] { rig.Grid.BackButton!, rig.Grid.NextButton! })
        {
            rig.App.Click(arrow);
            int fewest = atRest;
            // The checks run before each step, so frame 0 is the state right after the click. The
            // 150 frames must cover the slide out and back, as the transition has to be over after
            // the loop.
            for (int frame = 0; frame < 150; frame++)
            {
                RectF card = CardPixels(rig);
                IReadOnlyList<DrawCall> cells = VisibleCells(rig);
                Assert.All(cells, c => Assert.True(Inside(c.PixelRect, card), $"frame {frame}: a date at {c.PixelRect} is drawn outside the card {card}"));
                Assert.Equal(cardHeight, rig.Grid.CalBackground.Height);
                fewest = Math.Min(fewest, cells.Count);
                rig.App.Headless.Step();
            }

            // Reaching 0 proves that the dates left the card completely; cells that never moved
            // would pass the checks inside the loop too.
            Assert.Equal(0, fewest);
            Assert.False(rig.Grid.Transition!.IsInEffect);
        }

        Assert.Equal("JANUARY 2026", rig.Grid.MonthLabel!.Text);
        Assert.Equal(atRest, VisibleCells(rig).Count);
    }

    /// <summary>The week rows that hold a day of the shown month.</summary>
    private static int OwnWeekRows(CalendarMonthLayout layout) =>
        layout.Cells.Select((c, i) => (c, Row: i / 7)).Where(x => x.c.Kind is CalendarCellKind.Day or CalendarCellKind.Disabled).Select(x => x.Row).Distinct().Count();

    private static Camera Camera(CalendarRig rig) => rig.Screen.uiRoot!.Camera;

    private static RectF CardPixels(CalendarRig rig) => Camera(rig).View.ToPixels(rig.Grid.CalBackground!.WorldRect);

    /// <summary>The date cells' backgrounds as the screen draws them this frame, the visible part of each.</summary>
    private static IReadOnlyList<DrawCall> VisibleCells(CalendarRig rig)
    {
        float side = Camera(rig).View.Scale * (int)rig.Grid.RowHeight;
        LayerFrame frame = LayerFrame.Draw(rig.Screen.uiRoot!.SceneObject, Camera(rig));
        // The drawn alpha must be 1 as well, so a half-transparent fill in a cell colour is left
        // out.
        return [.. frame.Fills(side).Where(c => c.Kind == "FillRoundedRect" && CellColours.Contains(c.Color with { A = 1 }) && c.Color.A == 1)];
    }

    private static bool Inside(RectF inner, RectF outer) =>
        inner.Left >= outer.Left - 1 && inner.Top >= outer.Top - 1 && inner.Right <= outer.Right + 1 && inner.Bottom <= outer.Bottom + 1;
}
