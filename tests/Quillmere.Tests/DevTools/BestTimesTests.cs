/*
 * Checks the best-times text report, the window that displays it, and the swipe count of the touch
 * tester. The report tests register solves on a fresh StatsManager, build the report as one string
 * and split it at line breaks, so that expected text is compared line by line. The window tests
 * open the display through a WindowsRig and hand it statistics with CreateListings. The swipe test
 * stands apart: it queues pointer events on a headless host and steps frames. Where statistics are
 * used, the host or rig is set up before NewStats starts the manager.
 */
using System.Globalization;
using System.Numerics;
using Components.Windows;
using Managers;
using Quillmere.Engine.UI;
using Quillmere.Tests.Support;
using Stats;
using Test;
using static Crossword.Puzzle;

namespace Quillmere.Tests.DevTools;

/// <summary>The best-times report and its window, and the touch tester's swipe.</summary>
public sealed class BestTimesTests
{
    private static readonly DateTime Today = new(2024, 3, 15);

    /// <summary>
    /// The rows sit on both sides of the hour: 3599 still reads 59:59, while 3600 gains an hours
    /// field. 3725 is 3600 + 120 + 5, hence 01:02:05.
    /// </summary>
    [Theory]
    [InlineData(0, "00:00")]
    [InlineData(59, "00:59")]
    [InlineData(3599, "59:59")]
    [InlineData(3600, "01:00:00")]
    [InlineData(3725, "01:02:05")]
    public void A_short_time_reads_minutes_and_seconds_and_hours_from_an_hour_on(int seconds, string text) =>
        Assert.Equal(text, SolveTimeText.ConvertSecondsToShortTime(seconds));

    [Fact]
    public void With_no_solves_every_weekday_time_is_NA_and_every_all_time_line_the_default_date_and_00_00()
    {
        using var host = new TestHost(Today);
        var stats = NewStats();
        string[] lines = BestTimesReport.Build(stats).Split('\n');
        string none = Date(default);

        Assert.Equal(["Best Times", BestTimesReport.Rule, "Best Time per Day/Theme - Daily", "Sunday position:1 Date: " + none + " Time: N/A"], lines[..4]);
        // 35 is five places for each of the seven weekdays, none filled. The all-time lines are
        // not counted, because they end in 00:00 without the Time label.
        Assert.Equal(35, lines.Count(l => l.EndsWith(" Date: " + none + " Time: N/A", StringComparison.Ordinal)));
        // The last 15 entries are two blocks of rule, title and five places, plus the empty string
        // that Split yields after the final line break.
        Assert.Equal(
            [BestTimesReport.Rule, "Best All Time - Daily", "1st Date: " + none + " 00:00", "2nd Date: " + none + " 00:00", "3nd Date: " + none + " 00:00", "4th Date: " + none + " 00:00", "5th Date: " + none + " 00:00",
             BestTimesReport.Rule, "Best All Time - Bonus", "1st Date: " + none + " 00:00", "2nd Date: " + none + " 00:00", "3nd Date: " + none + " 00:00", "4th Date: " + none + " 00:00", "5th Date: " + none + " 00:00", ""],
            lines[^15..]);
    }

    [Fact]
    public void Daily_and_bonus_solves_fill_their_own_sections_in_time_order()
    {
        using var host = new TestHost(Today);
        var stats = NewStats();
        var friday = new DateTime(2024, 3, 15);
        var thursday = new DateTime(2024, 3, 14);
        // The slower solve is registered first, so the all-time order expected below cannot simply
        // be the order of registration.
        stats.RegisterSolve(friday, 3725, "qul240315", CrosswordPuzzleType.Daily);
        stats.RegisterSolve(thursday, 59, "qul240314", CrosswordPuzzleType.Daily);
        stats.RegisterSolve(new DateTime(2024, 3, 10), 300, "bonus-1", CrosswordPuzzleType.Bonus);

        string[] lines = BestTimesReport.Build(stats).Split('\n');

        Assert.Contains("Friday position:1 Date: " + Date(friday) + " Time: 01:02:05", lines);
        Assert.Contains("Thursday position:1 Date: " + Date(thursday) + " Time: 00:59", lines);
        Assert.Contains("Friday position:2 Date: " + Date(default) + " Time: N/A", lines);
        int daily = Array.IndexOf(lines, "Best All Time - Daily");
        Assert.Equal(["1st Date: " + Date(thursday) + " 00:59", "2nd Date: " + Date(friday) + " 01:02:05"], lines[(daily + 1)..(daily + 3)]);
        int bonus = Array.IndexOf(lines, "Best All Time - Bonus");
        Assert.Equal("1st Date: " + Date(new DateTime(2024, 3, 10)) + " 05:00", lines[bonus + 1]);
    }

    [Fact]
    public void The_window_shows_the_report_on_each_opening_and_closing_only_hides_it()
    {
        using var rig = new WindowsRig();
        var stats = NewStats();
        ListOfBestWindowDisplay window = rig.Windows.OpenListOfBest();
        rig.Headless.Step();
        Assert.Equal("No statistics yet.", window.OutputLabel!.Text);

        window.CreateListings(stats);
        Assert.StartsWith("Best Times\n", window.OutputLabel.Text, StringComparison.Ordinal);

        // The frames before and after the click give the window time to finish opening and
        // closing.
        rig.Headless.RunFrames(60);
        rig.Click(window.CloseButton!);
        rig.Headless.RunFrames(60);
        Assert.False(window.ShowPanel);
        // Getting the same object back shows that closing kept the window for reuse.
        Assert.Same(window, rig.Windows.OpenListOfBest());
    }

    [Theory]
    [MemberData(nameof(WindowShapes.Offered), MemberType = typeof(WindowShapes))]
    public void The_window_fits_every_window_shape_with_readable_text(string shape, int width, int height)
    {
        using var rig = new WindowsRig(width, height);
        ListOfBestWindowDisplay window = rig.Windows.OpenListOfBest();
        window.CreateListings(NewStats());
        rig.Headless.RunFrames(60);

        LayoutFacts facts = LayoutWalker.Walk(rig.Host);
        // Confirms that the walk measured this window; otherwise the checks below could pass on
        // another surface.
        Assert.Equal(ListOfBestWindowDisplay.NAME, facts.Surface);
        Assert.Contains(facts.Labels, l => ((Label)l.Widget).Text.StartsWith("Best Times", StringComparison.Ordinal));
        string[] faults = [.. LayoutWalker.PressablesInsideAndOffTheBar(facts), .. LayoutWalker.LabelsInsideAndOffTheBar(facts), .. LayoutWalker.LabelsReadable(facts)];
        Assert.True(faults.Length == 0, shape + ": " + string.Join("\n", faults));
    }

    [Fact]
    public void The_touch_tester_recognises_the_consoles_swipe_once_per_touch()
    {
        using var host = new Quillmere.Engine.Hosting.HeadlessHost();
        var tester = host.Host.CreateObject("Touch Tester").AddComponent(new TouchTester());
        host.Step();
        for (int round = 0; round < 2; round++)
        {
            // Each pointer goes from y 300 to 340 to 400 in two moves, so counting a swipe per
            // move would give more than one a round. Lifting the pointers ends the touch, and the
            // second round must count afresh.
            Touch(host, id => host.Input.QueuePointerDown(id, new Vector2(100 * id, 300)));
            Touch(host, id => host.Input.QueuePointerMove(id, new Vector2(100 * id, 340)));
            Touch(host, id => host.Input.QueuePointerMove(id, new Vector2(100 * id, 400)));
            Touch(host, id => host.Input.QueuePointerUp(id, new Vector2(100 * id, 400)));
        }

        Assert.Equal(2, tester.Swipes);
    }

    private static void Touch(Quillmere.Engine.Hosting.HeadlessHost host, Action<int> each)
    {
        // All three pointers are queued before the single step, so they reach the tester in the
        // same frame, at x 100, 200 and 300.
        for (int id = 1; id <= 3; id++)
        {
            each(id);
        }

        host.Step();
    }

    private static StatsManager NewStats()
    {
        var stats = new StatsManager(new FakeApi(), () => "user-1");
        stats.Start();
        return stats;
    }

    /// <summary>
    /// The slashes in the format become the current culture's date separator, so the expected text
    /// depends on the culture the tests run under.
    /// </summary>
    private static string Date(DateTime date) => date.ToString("MM/dd/yyyy", CultureInfo.CurrentCulture);
}
