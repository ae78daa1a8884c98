/*
 * Tests two input pieces of the calendar on headless hosts. The swipe tests build a bare drag area
 * with SwipeArea, send pointer input and read the list that its two callbacks fill. The picker
 * test opens the month and year window in a WindowsRig, sets its wheels and reads what the confirm
 * button hands to the callback.
 */
using System.Numerics;
using Components;
using Managers;
using Quillmere.Engine;
using Quillmere.Engine.Hosting;
using Quillmere.Engine.UI;
using Quillmere.Engine.UI.Controls;
using Quillmere.Tests.Support;

namespace Quillmere.Tests.Screens.Calendar;

/// <summary>The swipe controller under a real drag, and the month and year window on the popup layer.</summary>
public sealed class SwipeAndPickerTests
{
    /// <summary>
    /// A drag's direction and whether it passed the 10-pixel threshold, measured from where the finger went down to
    /// where it lifted (a drag must first pass the host's 8-pixel drag threshold, so the short ones overshoot).
    /// </summary>
    [Theory]
    [InlineData(480f, 0f, "forward True")]
    [InlineData(495f, 515f, "forward False")]
    [InlineData(520f, 0f, "back True")]
    [InlineData(500f, 520f, "")]
    public void A_drag_reports_its_direction_and_whether_it_was_long_enough(float endX, float viaX, string expected)
    {
        using var headless = new HeadlessHost(width: 1080, height: 1920);
        var (swipe, reports) = SwipeArea(headless);
        headless.PointerDown(new Vector2(500, 900));
        // A viaX of 0 means a direct drag. Otherwise the finger first goes to 515 or 520, 15 or 20
        // pixels out, which starts the drag before it turns back.
        if (viaX != 0)
        {
            headless.PointerMove(new Vector2(viaX, 900));
        }

        // Only the net distance from 500 counts: 480 is 20 to the left, so "forward True"; 495 by
        // way of 515 is only 5, so "forward False"; back at exactly 500 there is no direction and
        // no report.
        headless.PointerMove(new Vector2(endX, 900));
        headless.PointerUp(new Vector2(endX, 900));
        Assert.Equal(expected, string.Join(",", reports));
        // Holds in the row without a report too, because the drag itself took place.
        Assert.True(swipe.isDragging);
    }

    /// <summary>
    /// The second drag restarts the time. About 2.2 seconds after the first drag the swipe still
    /// counts, since only 1.2 have passed since the second; 0.4 more makes 1.6 and ends it.
    /// </summary>
    [Fact]
    public void A_swipe_counts_as_under_way_for_one_and_a_half_seconds_after_each_drag()
    {
        using var headless = new HeadlessHost(width: 1080, height: 1920);
        var (swipe, _) = SwipeArea(headless);
        headless.Drag(new Vector2(500, 900), new Vector2(400, 900));
        headless.Advance(1.0);
        Assert.True(swipe.isDragging);
        headless.Drag(new Vector2(500, 900), new Vector2(600, 900));
        headless.Advance(1.2);
        Assert.True(swipe.isDragging);
        headless.Advance(0.4);
        Assert.False(swipe.isDragging);
    }

    /// <summary>
    /// The wheel counts months from 0 while the callback gets them from 1, so index 11 is December
    /// and a pick of March arrives as 3.
    /// </summary>
    [Fact]
    public void The_month_wheel_takes_the_month_of_any_date_and_a_pick_hands_on_month_and_year()
    {
        using var rig = new WindowsRig();
        var window = MonthYearPickerDisplay.Build(rig.Windows.SysMsgCamera.SceneObject);
        (int Month, int Year)? picked = null;
        window.GetMonthYearFromPicker = (m, y) => picked = (m, y);
        window.ShowPanel = true;
        rig.Advance(HeadlessAppRig.Settle);
        IPMonthPicker months = window.monthYearPicker!.monthPicker!;
        // Before anything is picked, the wheel stands on the current month of the host's clock.
        Assert.Equal(rig.Host.Clock.Now.Month - 1, months.Wheel!.SelectedIndex);
        Assert.Equal("Dec", months.GetDateTimeForIndex(11).ToString(months.dateFormat, months.Culture));

        Assert.True(months.TryResetPickerAtDateTime(new DateTime(2020, 12, 15)));
        Assert.Equal(11, months.Wheel.SelectedIndex);
        // The arguments are day, month, year, as the picked 3 shows. The year 1815 has no effect
        // on the result, because the year comes from its own wheel, set to 2021 below.
        Assert.True(months.TryResetPickerAtDate(new IPMonthPicker.Date(1, 3, 1815)));
        window.monthYearPicker.yearPicker!.ResetToValue(2021);

        rig.Click(window.Button_02!);
        Assert.Equal((3, 2021), picked);
        rig.Advance(HeadlessAppRig.Settle);
        Assert.False(window.ShowPanel);
    }

    /// <summary>
    /// Puts the widget, collider and event trigger on the object before the controller, then runs
    /// one step so the area is ready for input. The returned list goes on filling as the caller
    /// drags.
    /// </summary>
    private static (SwipeController Swipe, List<string> Reports) SwipeArea(HeadlessHost headless)
    {
        var root = UIRoot.Create(headless.Host);
        var area = root.SceneObject.CreateChild("Swipe Area");
        area.AddComponent(new Widget()).SetAnchor(root.SceneObject);
        area.AddComponent(new WidgetCollider());
        area.AddComponent(new EventTrigger());
        var swipe = area.AddComponent(new SwipeController());
        var reports = new List<string>();
        swipe.ForwardAction = valid => reports.Add("forward " + valid);
        swipe.BackAction = valid => reports.Add("back " + valid);
        headless.Step();
        return (swipe, reports);
    }
}
