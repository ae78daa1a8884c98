/*
 * Drives the calendar screen with simulated taps and clicks in a CalendarRig, while the coin spend
 * goes over to the publisher service that the class fixture shares between tests. Each test opens
 * the solve-now window through OpenSolveNow, acts on it, then checks the windows, the tracked
 * events, the coin balance and the unlocked state. Clicks only begin an opening or a close, so the
 * tests advance the headless clock by the settle time, or run until a condition holds, before they
 * look at the result.
 */
using Components;
using Components.Windows;
using Managers;
using Mediators;
using Quillmere.Engine.Input;
using Quillmere.Tests.Online;
using Quillmere.Tests.Support;

namespace Quillmere.Tests.Screens.Calendar;

/// <summary>Unlocking a locked past puzzle from the calendar for 10 coins, against the local publisher service.</summary>
public sealed class CalendarUnlockTests(LocalPublisher service) : IClassFixture<LocalPublisher>
{
    /// <summary>
    /// Needs to be a date that starts out locked. The same value picks the calendar cell, gives the
    /// puzzle ID and, less one day, names a neighbour that must stay locked.
    /// </summary>
    private static readonly DateTime Past = new(2026, 1, 10);

    /// <summary>Selects the locked past date and presses its daily solve button: the solve-now window opens with the price.</summary>
    private static void OpenSolveNow(CalendarRig rig)
    {
        rig.Tap(rig.Cell(Past));
        Assert.Equal(Past, rig.Screen.PuzzleBlock!.cachedDate);
        rig.App.Click(rig.Screen.PuzzleBlock.dailyButton!.background!);
        // The panel alone is not enough to wait for: the busy overlay must be gone too before the
        // window is used. If the wait runs out, the app's collected errors become the failure
        // message.
        Assert.True(rig.App.RunUntil(() => rig.Popup.ShowPanel && !(rig.Controller.sysMessageWinMgr!.BusyOverlayIsOpen)), string.Join(" | ", rig.App.Errors));
        Assert.Equal("10 coins", rig.Popup.CoinsLabel!.Text);
        // Lets the opening finish, because callers click the window's buttons straight after this
        // returns.
        rig.App.Headless.Advance(HeadlessAppRig.Settle);
    }

    /// <summary>
    /// A balance of exactly 10 unlocks and opens the solving screen; 9 opens the more-coins window instead and spends
    /// nothing; a spend the service refuses shows the network message and leaves the puzzle locked.
    /// </summary>
    [Theory]
    [InlineData(10, "ok", "solving")]
    [InlineData(9, "ok", "more coins")]
    [InlineData(10, "refused", "network message")]
    public void Solve_now_spends_ten_coins_and_opens_the_puzzle_or_says_why_not(int balance, string spend, string outcome)
    {
        using var rig = new CalendarRig(service);
        // The balance is set before the window opens, so the start button decides on this amount.
        rig.SetCoins(balance);
        string id = Past.ToPuzzleID();
        OpenSolveNow(rig);
        if (spend == "refused")
        {
            // Armed only once the window is open, so the 500 reply meets the spend and not the
            // requests made while opening the calendar.
            service.Fail("/quillmere/user/coins", 500);
        }

        rig.App.Click(rig.Popup.StartSolving!);
        Assert.Contains(CalendarSceneMediator.CALENDAR_SOLVENOW_STARTSOLVING, rig.Events);
        switch (outcome)
        {
            case "solving":
                Assert.True(rig.App.WaitForScreen(GameController.SOLVING_SCENE), string.Join(" | ", rig.App.Errors));
                Assert.True(rig.Controller.dailyPuzzleMgr!.IsPuzzleUnlocked(id));
                Assert.Equal(0, rig.Controller.coinMgr!.CurrentCoins);
                Assert.Contains(CalendarSceneMediator.COIN_SPEND_CALENDAR_UNLOCK, rig.Events);
                Assert.Contains(SolveButton.CALENDAR_SUCCESSFUL_OPENS_PUZZLE, rig.Events);
                break;
            case "more coins":
                // The solve-now window has to finish hiding before its panel can be checked as
                // gone.
                rig.App.Headless.Advance(HeadlessAppRig.Settle);
                Assert.False(rig.Popup.ShowPanel);
                Assert.True(SystemWindowManager.MoreCoinsWindow!.ShowPanel);
                // The balance is still 9, one short of the price, so nothing was taken on the way
                // to the more-coins window.
                Assert.Equal(9, rig.Controller.coinMgr!.CurrentCoins);
                Assert.DoesNotContain(CalendarSceneMediator.COIN_SPEND_CALENDAR_UNLOCK, rig.Events);
                rig.App.Click(SystemWindowManager.MoreCoinsWindow.CloseXButton!);
                Assert.Contains(MoreCoinsDisplay.CALENDAR_NOCOINS_CANCEL, rig.Events);
                break;
            default:
                Assert.True(rig.App.RunUntil(() => rig.App.Messages.Any(m => m.Contains("You must be connected to the internet", StringComparison.Ordinal))), string.Join(" | ", rig.App.Messages));
                Assert.False(rig.Controller.dailyPuzzleMgr!.IsPuzzleUnlocked(id));
                // A failed spend must also take the busy overlay down, or the calendar would stay
                // covered after the message.
                Assert.False(rig.Controller.sysMessageWinMgr!.BusyOverlayIsOpen);
                Assert.Equal(GameController.CALENDAR_SCENE, rig.Controller.CurrentScene);
                break;
        }

        // Holds for all three outcomes: an unlock applies to the tapped date only, so 9 January
        // stays locked even when 10 January opens.
        Assert.False(rig.Controller.dailyPuzzleMgr!.IsPuzzleUnlocked(Past.AddDays(-1).ToPuzzleID()));
    }

    /// <summary>The store opened from the solve-now window brings it back once; the store opened from the balance never does.</summary>
    [Fact]
    public void The_solve_now_window_returns_once_after_a_store_visit_it_started()
    {
        using var rig = new CalendarRig(service);
        rig.SetCoins(3);
        OpenSolveNow(rig);
        // Waits for the store to show, then closes it with its own button. The last settle lets
        // the close finish, since the solve-now window comes back only as a result of it.
        void CloseStore()
        {
            Components.Windows.CoinStore.CoinStoreWindow store = SystemWindowManager.CoinStoreWindow!;
            Assert.True(rig.App.RunUntil(() => store.ShowPanel));
            rig.App.Headless.Advance(HeadlessAppRig.Settle);
            rig.App.Click(store.CloseXButton!);
            rig.App.Headless.Advance(HeadlessAppRig.Settle);
        }

        rig.App.Click(rig.Popup.SecondButton!);
        Assert.Contains(CalendarSceneMediator.CALENDAR_SOLVENOW_WATCH, rig.Events);
        rig.App.Headless.Advance(HeadlessAppRig.Settle);
        Assert.False(rig.Popup.ShowPanel);
        CloseStore();
        Assert.True(rig.Popup.ShowPanel);
        // The request to reopen is used up by this one return, which is why the later store visit
        // does not bring the window back.
        Assert.False(rig.Screen.ShouldSpendCoinOpen);

        // The window is closed first, so if it shows after the second store visit, only that visit
        // can have opened it.
        rig.App.Click(rig.Popup.CloseXButton!);
        rig.App.Headless.Advance(HeadlessAppRig.Settle);
        rig.App.Click(rig.Screen.CoinStoreButton!);
        CloseStore();
        Assert.False(rig.Popup.ShowPanel);
    }

    /// <summary>Every way of cancelling the solve-now window runs its close handler once, after the close; a spend does not.</summary>
    [Theory]
    [InlineData("close button")]
    [InlineData("beside")]
    [InlineData("Escape")]
    public void Each_cancel_of_the_solve_now_window_runs_its_close_handler_once(string how)
    {
        using var rig = new CalendarRig(service);
        OpenSolveNow(rig);
        int closes = 0;
        // The screen's own handler is kept and called from the counting one, so the cancel still
        // does its normal work while it is counted.
        Action? screenHandler = rig.Popup.OnCloseHandler;
        Assert.NotNull(screenHandler);
        rig.Popup.OnCloseHandler = () =>
        {
            closes++;
            screenHandler!();
        };

        switch (how)
        {
            case "close button":
                rig.App.Click(rig.Popup.CloseXButton!);
                break;
            case "beside":
                // A point in the corner of the screen, outside the window, stands for a click
                // beside it.
                rig.App.Headless.Click(new System.Numerics.Vector2(8, 8));
                break;
            default:
                rig.App.Headless.PressKey(Key.Escape);
                break;
        }

        // The input only starts the close; the handler must wait until the close has finished, so
        // the count is still 0 here.
        Assert.Equal(0, closes);
        rig.App.Headless.Advance(HeadlessAppRig.Settle);
        Assert.False(rig.Popup.ShowPanel);
        Assert.Equal(1, closes);
        Assert.Single(rig.Events, e => e == SpendCoinDisplay.CALENDAR_SOLVENOW_CANCEL);

        // The count is not reset, so it stays at 1 from the cancel unless the spend below wrongly
        // runs the close handler.
        rig.Screen.OpenSpendCoinsPopup("10");
        rig.App.Headless.Advance(HeadlessAppRig.Settle);
        int ran = 0;
        rig.Popup.CalendarSpentCoins(() => ran++);
        Assert.Equal(0, ran);
        rig.App.Headless.Advance(HeadlessAppRig.Settle);
        // After the spend's close, its callback has run once and the cancel count has not moved.
        Assert.Equal((1, 1), (ran, closes));
        // A second settle shows that the callback is dropped after use and does not run again.
        rig.App.Headless.Advance(HeadlessAppRig.Settle);
        Assert.Equal(1, ran);
    }
}
