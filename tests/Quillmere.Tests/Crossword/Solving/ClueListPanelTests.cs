/*
 * Checks the clue list panel as a state machine running from Closed through Opening, Open and
 * Closing back to Closed. Run turns a line of event words into calls on a new panel, and the tests
 * compare the state, the pin and the order of the raised events. A slide stays in Opening or
 * Closing until SlideFinished or Settle ends it, so "done" and "settle" decide which state the
 * next event meets.
 */
using System.Numerics;
using Crossword.Solving;
using static Crossword.Solving.ClueListPanel;

namespace Quillmere.Tests.Crossword.Solving;

public sealed class ClueListPanelTests
{
    /// <summary>Runs events: "button", "enter", "close" (a tap or key), "pin", "done" (the slide ended), "settle" (docked mid-slide).</summary>
    private static ClueListPanel Run(string events, List<string>? log = null)
    {
        var panel = new ClueListPanel();
        // Subscribed before the first event runs, so that the opening slide is logged too.
        panel.SlideStarted += open => log?.Add(open ? "in" : "out");
        panel.Closed += () => log?.Add("closed");
        // An empty event text gives no words, which leaves the panel as constructed.
        foreach (string e in events.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            switch (e)
            {
                case "button": panel.ClueInfoPressed(""); break;
                case "enter": panel.ClueInfoPressed(SolvingState.FORCE_CLUELIST_PIN); break;
                case "close": panel.CheckForClueListCloseTrigger(); break;
                case "pin": panel.TogglePin(); break;
                case "done": panel.SlideFinished(); break;
                case "settle": panel.Settle(); break;
            }
        }

        return panel;
    }

    /// <summary>
    /// A press during a slide changes nothing, but "close" turns an opening panel round. While
    /// pinned, both the button and "close" are ignored. Taking the pin out closes the panel, and
    /// "enter" on an open panel closes it and leaves it unpinned.
    /// </summary>
    [Theory]
    // events, state afterwards, pinned
    [InlineData("", PanelState.Closed, false)]
    [InlineData("button", PanelState.Opening, false)]
    [InlineData("button done", PanelState.Open, false)]
    [InlineData("button button", PanelState.Opening, false)]
    [InlineData("button done button", PanelState.Closing, false)]
    [InlineData("button done button done", PanelState.Closed, false)]
    [InlineData("button close", PanelState.Closing, false)]
    [InlineData("button done close", PanelState.Closing, false)]
    [InlineData("button done pin close button", PanelState.Open, true)]
    [InlineData("button done pin pin", PanelState.Closing, false)]
    [InlineData("enter", PanelState.Opening, true)]
    [InlineData("enter done close", PanelState.Open, true)]
    [InlineData("enter done enter", PanelState.Closing, false)]
    [InlineData("button done enter", PanelState.Closing, false)]
    [InlineData("button done button enter", PanelState.Closing, false)]
    [InlineData("button settle", PanelState.Open, false)]
    [InlineData("button done close settle", PanelState.Closed, false)]
    [InlineData("button done settle", PanelState.Open, false)]
    public void The_panel_opens_closes_and_stays_open_while_pinned(string events, PanelState state, bool pinned)
    {
        ClueListPanel panel = Run(events);

        Assert.Equal((state, pinned), (panel.State, panel.PinClueList));
    }

    [Fact]
    public void A_closed_slide_asks_the_camera_to_recentre_and_the_puzzle_area_follows_the_panel()
    {
        var log = new List<string>();
        ClueListPanel panel = Run("button done", log);
        // The puzzle gets the given share of the width while the panel is open and the full width,
        // 1, once it has closed.
        Assert.Equal(0.6f, panel.GetPuzzleAreaViewportWidth(0.6f));

        panel.ClueInfoPressed("");
        panel.SlideFinished();

        // "closed" comes only when the outward slide has finished, not when it starts.
        Assert.Equal(["in", "out", "closed"], log);
        Assert.Equal(1f, panel.GetPuzzleAreaViewportWidth(0.6f));
    }

    [Theory]
    // seconds, degrees from straight right, ends on the panel, pinned, closes
    [InlineData(0.35f, 20f, true, false, true)]
    [InlineData(0.35f, -20f, true, false, true)]
    [InlineData(0.45f, 20f, true, false, false)]
    [InlineData(0.35f, 35f, true, false, false)]
    [InlineData(0.35f, 20f, false, false, false)]
    [InlineData(0.35f, 20f, true, true, false)]
    [InlineData(0.1f, 180f, true, false, false)]
    public void A_quick_right_swipe_on_the_open_panel_closes_it(float seconds, float degrees, bool onPanel, bool pinned, bool closes)
    {
        ClueListPanel panel = Run("button done");
        // Set directly, because TogglePin would also close the panel when it takes a pin out.
        panel.PinClueList = pinned;
        var start = new Vector2(500, 800);
        double r = degrees * Math.PI / 180;
        // The swipe is 200 long: 20 degrees gives about (188, 68), which still closes, and 35
        // degrees about (164, 115), which is too steep.
        var end = start + (new Vector2((float)Math.Cos(r), (float)Math.Sin(r)) * 200);

        Assert.Equal(closes, panel.CheckClueListSwipe(seconds, start, end, onPanel));
        Assert.Equal(closes ? PanelState.Closing : PanelState.Open, panel.State);
    }
}
