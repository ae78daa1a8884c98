using Components;
using Managers;
using Quillmere.Tests.Support;

namespace Quillmere.Tests.Screens.Calendar;

/// <summary>Unlocking a past puzzle from the calendar for 10 coins, on recorded services.</summary>
public sealed class CalendarUnlockFlowTests
{
    private const string Start = "event " + CalendarUnlockFlow.CALENDAR_SOLVENOW_STARTSOLVING;

    private readonly RecordingCalendarUnlockServices _app = new();
    private readonly CalendarUnlockFlow _flow;

    public CalendarUnlockFlowTests() => _flow = new CalendarUnlockFlow(_app);

    /// <summary>
    /// The start button: a balance of exactly the price spends it once the window has closed and opens the date's
    /// puzzle unlocked; one coin less, or a balance not known yet, opens the more-coins window instead; a refused
    /// spend shows the connection message; with no date selected nothing follows the event.
    /// </summary>
    [Theory]
    [InlineData(10, false, true, "close window|event COIN_SPEND_CALENDAR_UNLOCK CoinAmount=10|busy|spend 10|open unlocked 01/10/2026")]
    [InlineData(9, false, true, "hide window|more coins")]
    [InlineData(CoinManager.NO_BALANCE, false, true, "hide window|more coins")]
    [InlineData(10, true, true, "close window|event COIN_SPEND_CALENDAR_UNLOCK CoinAmount=10|busy|spend refused|error " + GameModel.MESSAGE_NETWORK_NOT_AVAILABLE_PROCEED)]
    [InlineData(10, false, false, "")]
    public void Start_solving_spends_the_price_and_opens_the_puzzle_or_says_why_not(int balance, bool refused, bool selected, string steps)
    {
        _app.Balance = balance;
        _app.SpendRefused = refused;
        _app.SelectedDate = selected ? _app.SelectedDate : null;

        _flow.YesMessageRemoveCoinsAction();
        foreach (Action closed in _app.AfterClose)
        {
            closed();
        }

        Assert.Equal([Start, .. steps.Split('|', StringSplitOptions.RemoveEmptyEntries)], _app.Steps);
        Assert.Equal(balance >= 10 && !refused && selected ? 0 : balance, _app.Balance);
    }

    [Fact]
    public void Nothing_is_spent_before_the_solve_now_window_has_finished_closing()
    {
        _flow.YesMessageRemoveCoinsAction();
        Assert.Equal([Start, "close window"], _app.Steps);
        Assert.Equal(10, _app.Balance);

        _app.AfterClose.Single()();
        Assert.Equal("open unlocked 01/10/2026", _app.Steps[^1]);
    }

    /// <summary>
    /// Which store visits bring the solve-now window back when the store closes: the first visit of the screen
    /// (through the more-coins window too), and one after each visit started from the window's store button; never
    /// one started from the balance.
    /// </summary>
    [Theory]
    [InlineData("watch", "shown")]
    [InlineData("watch,watch", "shown,shown")]
    [InlineData("watch,more", "shown,hidden")]
    [InlineData("more,more", "shown,hidden")]
    [InlineData("balance", "hidden")]
    [InlineData("balance,more", "hidden,hidden")]
    [InlineData("watch,balance", "shown,hidden")]
    [InlineData("balance,watch", "hidden,shown")]
    public void The_solve_now_window_returns_after_a_store_visit_it_started(string visits, string outcomes)
    {
        _app.Balance = 3;
        var seen = new List<string>();
        foreach (string visit in visits.Split(','))
        {
            switch (visit)
            {
                case "watch":
                    _flow.OpenCoinStore();
                    break;
                case "balance":
                    _flow.OnCoinStoreClick();
                    break;
                default:
                    _flow.YesMessageRemoveCoinsAction();
                    break;
            }

            _app.Steps.Clear();
            _app.StoreClosed[^1]();
            Assert.Equal("banner", _app.Steps[0]);
            seen.Add(_app.Steps.Contains("show window") ? "shown" : "hidden");
        }

        Assert.Equal(outcomes.Split(','), seen);
        Assert.DoesNotContain(_app.Steps, s => s.StartsWith("spend", StringComparison.Ordinal));
    }
}
