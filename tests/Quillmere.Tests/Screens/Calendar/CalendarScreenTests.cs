/*
 * Runs the calendar screen inside the whole headless app and checks what input and handed-over
 * state lead to. CalendarRig opens the screen from home; with playIntro false it returns without
 * playing the intro slide, for tests that watch the first layout. Tests that need state on opening
 * set it on GameModel in the home callback, before the screen reads it. They advance time by hand,
 * so a check can fall in the middle of an animation. The tests share one LocalPublisher, but each
 * builds its own rig.
 */
using System.Globalization;
using Components;
using Components.Windows;
using Managers;
using Mediators;
using Quillmere.Engine.Input;
using Quillmere.Engine.Platform;
using Quillmere.Engine.Rendering;
using Quillmere.Tests.Online;
using Quillmere.Tests.Support;

namespace Quillmere.Tests.Screens.Calendar;

/// <summary>The calendar screen in the whole app: its intro, the cells, month changes, the debug taps and the paid unlock of a past puzzle.</summary>
public sealed class CalendarScreenTests(LocalPublisher service) : IClassFixture<LocalPublisher>
{
    private static readonly DateTime Today = HomeRig.Today;

    [Fact]
    public void The_intro_shows_the_month_before_then_slides_to_the_selected_one_as_a_tap_on_Next()
    {
        using var rig = new CalendarRig(service, playIntro: false);
        // The layout is null until the screen has built its grid, so frames run up to the first
        // one that has it.
        Assert.True(rig.App.RunUntil(() => rig.Grid.Layout is not null));
        Assert.Equal((12, 2025), (rig.Grid.Layout!.Month.monthIndex, rig.Grid.Layout.Month.yearIndex));
        // The forward event belongs to the slide, which must not have begun during the delay.
        Assert.DoesNotContain(CalendarComponent.CALENDAR_FORWARD, rig.Events);

        // Goes 0.1 s past the delay, so the slide has started but need not have ended; Settle
        // plays out the rest.
        rig.App.Headless.Advance(CalendarComponent.INTRO_DELAY + 0.1);
        var forward = Assert.Single(rig.App.Analytics.HostEvents, e => e.Name == CalendarComponent.CALENDAR_FORWARD);
        Assert.Equal("tap", forward.Parameters["Method"]);
        rig.Settle();
        Assert.Equal("JANUARY 2026", rig.Grid.MonthLabel!.Text);
        Assert.True(rig.Cell(Today).Selected);
        // The selection must agree in three places: the cell, the screen's selectedDateInfo and
        // the puzzle block's cached date.
        Assert.Equal(Today, rig.Screen.selectedDateInfo!.date);
        Assert.Equal(Today, rig.Screen.PuzzleBlock!.cachedDate);
    }

    /// <summary>
    /// The call to action of each line of the cell's table, with the emoji (a solved daily puzzle, or the debug
    /// view) and the overlay (an emoji with a message).
    /// </summary>
    [Fact]
    public void A_cell_shows_the_message_emoji_and_overlay_of_its_date()
    {
        using var rig = new CalendarRig(service);
        var daily = rig.Controller.dailyPuzzleMgr!;
        var plus = rig.Controller.secondPuzzleMgr!;
        // On these dates the daily puzzle stands alone: once it is completed, the cell has nothing
        // left to offer and shows no message.
        var beforePlus = new DateTime(2020, 6, 1);
        // Each case has its own date, since progress written for a shared date would carry over
        // into a later case.
        var cases = new (string Name, DateTime Date, string Daily, string Plus, bool Neighbour, bool Debug, string Message, bool Emoji, bool Overlay)[]
        {
            ("neighbour cell", Today.AddDays(-20), "completed", "open", true, false, "", true, false),
            ("before plus, locked", beforePlus, "locked", "locked", false, false, "", false, false),
            ("before plus, completed", beforePlus.AddDays(1), "completed", "locked", false, false, "", true, false),
            ("before plus, started", beforePlus.AddDays(2), "started", "locked", false, false, CalendarDateComponent.MESSAGE_CONTINUE, false, false),
            ("before plus, other", beforePlus.AddDays(3), "open", "locked", false, false, CalendarDateComponent.MESSAGE_START, false, false),
            ("both locked", Today.AddDays(-1), "locked", "locked", false, false, "", false, false),
            ("both locked, debug view", Today.AddDays(-2), "locked", "locked", false, true, "", true, false),
            ("both completed", Today.AddDays(-3), "completed", "completed", false, false, "", true, false),
            ("daily done", Today.AddDays(-4), "completed", "open", false, false, CalendarDateComponent.MESSAGE_SOLVE_PLUS, true, true),
            ("plus done", Today.AddDays(-5), "open", "completed", false, false, CalendarDateComponent.MESSAGE_SOLVE_QUILL, false, false),
            ("plus started", Today.AddDays(-6), "locked", "started", false, false, CalendarDateComponent.MESSAGE_CONTINUE, false, false),
            ("otherwise", Today.AddDays(-7), "open", "locked", false, false, CalendarDateComponent.MESSAGE_START, false, false),
        };

        // Locked means left as the app has it. The caller fetches the progress object before
        // UnlockPuzzle runs here, so the cell values are written to that earlier object.
        void Apply(PuzzleManager manager, Action<string> complete, BasePuzzleProgress progress, string id, string status)
        {
            if (status == "locked")
            {
                return;
            }

            manager.UnlockPuzzle(id);
            if (status == "completed")
            {
                complete(id);
            }
            else
            {
                progress.cellValues = status == "started" ? ["A", "", "", ""] : ["", "", "", ""];
            }
        }

        // One probe cell outside the grid serves all the cases, so their dates need not be in the
        // shown month.
        CalendarDateComponent cell = CalendarDateComponent.Build(rig.Screen.SceneObject, "Probe", 120);
        foreach (var c in cases)
        {
            string id = c.Date.ToPuzzleID();
            Apply(daily, d => daily.SetPuzzleCompleted(d, true), daily.dailyPuzzleProgress.GetProgressForPuzzle(id), id, c.Daily);
            Apply(plus, p => plus.SetPuzzleCompleted(p, true), plus.dailyPuzzleProgress.GetProgressForPuzzle(id), id, c.Plus);
            // The order matters: the reset comes first so that the previous case's state, such as
            // the neighbour mark, does not stay on the shared cell, and UpdateProgress comes last
            // because it works out the message, emoji and overlay for the date then set.
            cell.ResetCell();
            if (c.Neighbour)
            {
                cell.SetToOtherDays();
            }

            cell.Date = rig.Screen.GetDayInfo(new CalendarDateVO(c.Date, "", null, null));
            cell.UpdateProgress(c.Debug);
            Assert.True(c.Message == cell.MessageLabel!.Text, c.Name + ": " + cell.MessageLabel.Text);
            Assert.True(c.Emoji == cell.EmojiImage!.SceneObject.ActiveSelf, c.Name + ": emoji");
            Assert.True(c.Overlay == cell.OverlayImage!.SceneObject.ActiveSelf, c.Name + ": overlay");
        }
    }

    [Fact]
    public void Pressing_a_cell_whitens_it_and_releasing_returns_its_colour_a_selected_one_stays_white()
    {
        using var rig = new CalendarRig(service);
        CalendarDateComponent other = rig.Cell(Today.AddDays(-3)), selected = rig.Cell(Today);
        Color before = other.spriteColor;
        Assert.Equal(CalendarDateComponent.ON_DAY_BACKGROUND_COLOR, before);

        var point = HeadlessAppRig.ScreenPoint(other.Background!);
        rig.App.Headless.PointerDown(point);
        Assert.Equal(CalendarDateComponent.SELECTED_BACKGROUND_COLOR, other.spriteColor);
        // The pointer leaves the cell before it is released, so the press does not count as a tap
        // and today stays selected.
        rig.App.Headless.PointerMove(point + new System.Numerics.Vector2(300, 400));
        rig.App.Headless.PointerUp(point + new System.Numerics.Vector2(300, 400));
        Assert.Equal(before, other.spriteColor);
        Assert.True(selected.Selected);

        var selectedPoint = HeadlessAppRig.ScreenPoint(selected.Background!);
        rig.App.Headless.PointerDown(selectedPoint);
        rig.App.Headless.PointerMove(selectedPoint + new System.Numerics.Vector2(0, 400));
        rig.App.Headless.PointerUp(selectedPoint + new System.Numerics.Vector2(0, 400));
        // A selected cell rests in the same colour as a pressed one, so the release must not give
        // it the ordinary day colour.
        Assert.Equal(CalendarDateComponent.SELECTED_BACKGROUND_COLOR, selected.spriteColor);
    }

    /// <summary>The date the library chose to play next is selected, recorded and flashed once: blue fading to white over 0.8 s.</summary>
    [Fact]
    public void The_next_date_to_play_flashes_once_after_the_first_layout()
    {
        var next = new DateTime(2026, 1, 10);
        using var rig = new CalendarRig(service, home =>
        {
            // Both values are set at home: the date says which cell to select, and the flag asks
            // for the flash.
            GameModel.GetInstance().ScoresSelectedDate = next.ToPuzzleID();
            GameModel.GetInstance().ReadyForNextPuzzleEffect = true;
        }, playIntro: false);
        // Stops as soon as the flash is seen running, so the waits below count from about its
        // start.
        Assert.True(rig.App.RunUntil(() => rig.Grid.HighlightDate is { IsAnimating: true }));
        CalendarDateComponent cell = rig.Grid.HighlightDate!;
        Assert.Equal(next, cell.Date.date);
        // The screen uses up both values, so they cannot trigger the same selection and flash
        // again.
        Assert.False(GameModel.GetInstance().ReadyForNextPuzzleEffect);
        Assert.Equal("", GameModel.GetInstance().ScoresSelectedDate);

        // About halfway through the fade, the colour must match neither end.
        rig.App.Headless.Advance(0.4);
        Color middle = cell.spriteColor;
        Assert.NotEqual(CalendarDateComponent.EFFECT_BACKGROUND_COLOR, middle);
        Assert.NotEqual(CalendarDateComponent.SELECTED_BACKGROUND_COLOR, middle);
        // On the way to white, blue has already risen above its starting value and red has not yet
        // reached 1.
        Assert.True(middle.B > CalendarDateComponent.EFFECT_BACKGROUND_COLOR.B && middle.R < 1);

        // 0.4 + 0.5 = 0.9 s, just past the end of the fade.
        rig.App.Headless.Advance(0.5);
        Assert.False(cell.IsAnimating);
        Assert.Equal(CalendarDateComponent.SELECTED_BACKGROUND_COLOR, cell.spriteColor);
    }

    [Fact]
    public void Tapping_a_day_of_the_previous_month_selects_it_and_slides_to_that_month()
    {
        using var rig = new CalendarRig(service);
        // January 2026 starts on a Thursday, so its first row opens with 28 to 31 December and
        // this date has a cell to tap.
        var december30 = new DateTime(2025, 12, 30);
        rig.Tap(rig.Cell(december30));
        Assert.True(rig.Grid.Transition!.IsInEffect);
        // The selection changes with the tap itself, while the slide is still running; the label
        // and the puzzle block are checked 0.2 s later.
        Assert.Equal(december30, rig.Screen.selectedDateInfo!.date);
        rig.App.Headless.Advance(0.2);
        Assert.Equal("DECEMBER 2025", rig.Grid.MonthLabel!.Text);
        Assert.True(rig.Cell(december30).Selected);
        Assert.Equal(december30, rig.Screen.PuzzleBlock!.cachedDate);

        // A second neighbour tap during the slide is dropped.
        rig.Tap(rig.Cell(new DateTime(2026, 1, 2)));
        // 2 January is a neighbour day in December's grid, as 30 December was in January's. The
        // month label is checked again after the slide, to show that the tap was not kept for
        // later.
        Assert.Equal(december30, rig.Screen.selectedDateInfo!.date);
        rig.Settle();
        Assert.Equal("DECEMBER 2025", rig.Grid.MonthLabel!.Text);
    }

    [Fact]
    public void A_swipe_to_the_right_shows_the_previous_month_and_Next_is_hidden_in_the_current_one()
    {
        using var rig = new CalendarRig(service);
        // Today's month is the last one while future dates are off, so SpaceButton is active where
        // Next is not.
        Assert.False(rig.Grid.NextButton!.SceneObject.ActiveSelf);
        Assert.True(rig.Grid.SpaceButton!.SceneObject.ActiveSelf);

        var from = HeadlessAppRig.ScreenPoint(rig.Grid.GridDisplayCurrent!);
        // A drag of 60 pixels is enough for a swipe, and the event's Method tells it from a tap on
        // the arrow.
        rig.App.Headless.Drag(from, from + new System.Numerics.Vector2(60, 0));
        var back = Assert.Single(rig.App.Analytics.HostEvents, e => e.Name == CalendarComponent.CALENDAR_BACK);
        Assert.Equal("swipe", back.Parameters["Method"]);
        rig.Settle();
        Assert.Equal("DECEMBER 2025", rig.Grid.MonthLabel!.Text);
        Assert.True(rig.Grid.NextButton.SceneObject.ActiveSelf);
    }

    /// <summary>Nine taps on the Calendar tab change nothing; the tenth opens the debug view; the twentieth closes it.</summary>
    [Fact]
    public void Every_tenth_tap_on_the_Calendar_tab_flips_the_debug_view()
    {
        using var rig = new CalendarRig(service);
        var tab = rig.Screen.NavBarControl!.CalendarBtn!;
        // Taps add up over the calls below: 9, then 10, then 20.
        void Taps(int n)
        {
            for (int i = 0; i < n; i++)
            {
                rig.App.Click(tab);
            }
        }

        Taps(9);
        Assert.Equal((true, false), (rig.Grid.DisableFutureDates, rig.Grid.DebugEmoji));
        Assert.False(rig.Cell(Today.AddDays(-1)).EmojiImage!.SceneObject.ActiveSelf);

        Taps(1);
        // The debug view turns two settings together: future dates open up as the emoji appears,
        // and both go back at the twentieth tap.
        Assert.Equal((false, true), (rig.Grid.DisableFutureDates, rig.Grid.DebugEmoji));
        Assert.True(rig.Cell(Today.AddDays(-1)).EmojiImage!.SceneObject.ActiveSelf);
        // 18 January is after today, so it is active only while the debug view is on.
        Assert.True(rig.Cell(Today.AddDays(3)).IsActive);
        // Tapping the tab of the open screen must not lead away from it.
        Assert.Equal(GameController.CALENDAR_SCENE, rig.Controller.CurrentScene);

        Taps(10);
        Assert.Equal((true, false), (rig.Grid.DisableFutureDates, rig.Grid.DebugEmoji));
        Assert.False(rig.Cell(Today.AddDays(3)).IsActive);
    }

    /// <summary>
    /// A handed-on date reads only as a puzzle id, whatever the culture: "03/05/2021" is 5 March under a day-first
    /// culture too, and a bonus puzzle's id opens the calendar on today instead of failing.
    /// </summary>
    [Theory]
    [InlineData("de-DE", "03/05/2021", "2021-03-05")]
    [InlineData("en-GB", "03/15/2021", "2021-03-15")]
    [InlineData("en-US", "bonus-classics-07", "2026-01-15")]
    public void The_calendar_opens_on_the_handed_on_date_in_any_culture(string culture, string selected, string expected)
    {
        // The culture outlives the test on its thread, so it is put back in the finally block;
        // otherwise later code there could run under the case's culture.
        CultureInfo before = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        try
        {
            // The rig is built after the culture is set, so the date is read under it when the
            // calendar opens.
            using var rig = new CalendarRig(service, home => GameModel.GetInstance().ScoresSelectedDate = selected);
            var date = DateTime.Parse(expected, CultureInfo.InvariantCulture);
            // A day-first reading of 03/15/2021 would fail, as there is no month 15, and one of
            // 03/05/2021 would give 3 May.
            Assert.Equal(date, rig.Screen.selectedDateInfo!.date);
            Assert.Equal((date.Month, date.Year), (rig.Grid.Layout!.Month.monthIndex, rig.Grid.Layout.Month.yearIndex));
            Assert.True(rig.Cell(date).Selected);
            Assert.DoesNotContain(CalendarSceneMediator.CALENDAR_RENDER_FAIL, rig.Events);
            // A warning naming the value is required for the bonus id and forbidden for the two
            // real dates, so the fall back to today leaves a trace in the log.
            Assert.Equal(!selected.Contains('/', StringComparison.Ordinal), rig.App.Log.Entries.Any(e => e.Level == LogLevel.Warning && e.Message.Contains(selected, StringComparison.Ordinal)));
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }
}
