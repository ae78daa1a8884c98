/*
 * Opens the hint, review-or-clear and more-coins windows directly through the window manager and
 * checks which callback each way of closing them runs, and when. The callbacks add words to _ran,
 * so the order and number of calls can be compared as a list. Time is advanced by Settle after
 * opening, so that input reaches a ready window, and after closing, because some callbacks wait
 * for the close to end.
 */
using Crossword.Hints;
using Managers;
using Quillmere.Engine.Input;
using Quillmere.Tests.Support;
using static Crossword.Hints.HelperWindowDisplay;

namespace Quillmere.Tests.Crossword.Hints;

/// <summary>The hint window and the review-or-clear window on the popup layer, driven by clicks and keys.</summary>
public sealed class HintWindowsTests : IDisposable
{
    private readonly WindowsRig _rig = new();
    private readonly List<string> _ran = [];

    public void Dispose() => _rig.Dispose();

    private HelperWindowDisplay OpenHelper(HelperType hint, int coins, bool free)
    {
        _rig.Windows.OpenHelperWindow(hint, coins, free, () => _ran.Add("continue"), () => _ran.Add("cancel"));
        _rig.Advance(WindowsRig.Settle);
        return SystemWindowManager.HelperWindow!;
    }

    [Fact]
    public void The_very_first_hint_window_reports_its_type_and_a_paid_one_shows_its_price_above_the_two_lines()
    {
        // Read before a window has been opened, so this is the starting value, which the first
        // real window must replace.
        Assert.Equal("RevealTenHint", _rig.Windows.GetHelperHint());

        HelperWindowDisplay window = OpenHelper(HelperType.ShowErrorsHint, 20, free: false);

        Assert.Equal("ShowErrorsHint", _rig.Windows.GetHelperHint());
        Assert.Equal(("Use 20 coins to", SHOW_ERRORS_SECOND_LINE, SHOW_ERRORS_THIRD_LINE), (window.FirstLineLabel[0]!.Text, window.SecondLineLabel[0]!.Text, window.ThirdLineLabel[0]!.Text));
        Assert.True(window.FirstLineLabel[0]!.SceneObject.ActiveSelf);
        Assert.False(window.SecondLineLabel[1]!.SceneObject.ActiveSelf);

        // The first window has to be closed before the same one can be opened with other wording.
        _rig.Press(Key.Escape);
        _rig.Advance(WindowsRig.Settle);
        // A price of 5 is passed along with free, and it must not be shown: both first lines stay
        // hidden.
        window = OpenHelper(HelperType.ClearPuzzle, 5, free: true);
        Assert.Equal((CLEAR_PUZZLE_SECOND_LINE, CLEAR_PUZZLE_THIRD_LINE), (window.SecondLineLabel[1]!.Text, window.ThirdLineLabel[1]!.Text));
        Assert.False(window.FirstLineLabel[0]!.SceneObject.ActiveSelf);
        Assert.False(window.FirstLineLabel[1]!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Continue_or_Enter_never_runs_the_cancel_and_every_other_close_runs_it_once_when_the_close_ends()
    {
        HelperWindowDisplay window = OpenHelper(HelperType.RevealWordHint, 10, free: false);
        _rig.Click(window.ContinueButton!);
        // Continue runs at the click itself. The second check, after the close has ended, shows
        // that no cancel follows it.
        Assert.Equal(["continue"], _ran);
        _rig.Advance(WindowsRig.Settle);
        Assert.Equal(["continue"], _ran);

        OpenHelper(HelperType.RevealWordHint, 10, free: false);
        _rig.Press(Key.Enter);
        _rig.Advance(WindowsRig.Settle);

        // The X button comes from the first window opened above, which works because the same
        // window object is reused for each opening.
        foreach (Action close in new Action[] { () => _rig.Click(window.CloseXButton!), _rig.PressBeside, () => _rig.Press(Key.Escape) })
        {
            OpenHelper(HelperType.RevealWordHint, 10, free: false);
            int before = _ran.Count;
            close();
            // Nothing has run yet at the moment of closing; cancel comes only when the close has
            // ended.
            Assert.Equal(before, _ran.Count);
            _rig.Advance(WindowsRig.Settle);
            Assert.Equal((before + 1, "cancel"), (_ran.Count, _ran[^1]));
        }

        Assert.Equal(["continue", "continue", "cancel", "cancel", "cancel"], _ran);
        // One click per close, whichever way it came.
        Assert.Equal(5, _rig.SoundsPlayed.Count(s => s == "click-tap-01"));
    }

    [Fact]
    public void The_review_or_clear_window_runs_the_chosen_action_after_its_close_Enter_reviews_and_Escape_runs_nothing()
    {
        void Open() => _rig.Windows.OpenReviewClearWindow(5, () => _ran.Add("review"), () => _ran.Add("clear"), () => _ran.Add("cancel"));
        ReviewClearWindowDisplay Window() => SystemWindowManager.ReviewClearWindow!;

        Open();
        _rig.Advance(WindowsRig.Settle);
        Assert.Contains("5 coins", Window().MessageLabel!.Text, StringComparison.Ordinal);
        _rig.Click(Window().ClearButton!);
        // Unlike Continue in the hint window, the chosen action here waits until the window has
        // closed.
        Assert.Empty(_ran);
        _rig.Advance(WindowsRig.Settle);
        Assert.Equal(["clear"], _ran);

        (Action Close, string? Ran)[] cases =
        [
            (() => _rig.Press(Key.Enter), "review"),
            (() => _rig.Click(Window().CancelButton!), "cancel"),
            (() => _rig.Press(Key.Escape), null),
            (_rig.PressBeside, null),
        ];
        foreach ((Action close, string? ran) in cases)
        {
            _ran.Clear();
            Open();
            _rig.Advance(WindowsRig.Settle);
            close();
            _rig.Advance(WindowsRig.Settle);
            Assert.False(Window().ShowPanel);
            Assert.Equal(ran is null ? [] : [ran], _ran);
        }
    }

    [Fact]
    public void The_more_coins_window_opened_twice_keeps_its_first_store_callback_and_leads_to_the_store()
    {
        _rig.Windows.OpenMoreCoinsWindow(false, () => _ran.Add("first"));
        // The window is already opening, so this second call must not replace the callback of the
        // first.
        _rig.Windows.OpenMoreCoinsWindow(false, () => _ran.Add("second"));
        _rig.Advance(WindowsRig.Settle);

        _rig.Click(SystemWindowManager.MoreCoinsWindow!.GetCoinsButton!);
        _rig.Advance(WindowsRig.Settle);
        Assert.False(SystemWindowManager.MoreCoinsWindow.ShowPanel);
        Assert.True(SystemWindowManager.CoinStoreWindow!.ShowPanel);

        // The callback runs when the store closes, not when the more-coins window gives way to it.
        _rig.Click(SystemWindowManager.CoinStoreWindow.CloseXButton!);
        _rig.Advance(WindowsRig.Settle);
        Assert.Equal(["first"], _ran);
    }
}
