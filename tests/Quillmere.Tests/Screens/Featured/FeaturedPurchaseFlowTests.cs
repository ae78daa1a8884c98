/*
 * Drives FeaturedPurchaseFlow from a tapped tile to its outcome: a review window for a solved
 * puzzle, a direct load for an unlocked one, and a record refresh followed by a spend offer for a
 * locked one. Rig builds the flow over RecordingFeaturedServices, and Tile builds the choice
 * handed to OpenSelectedPuzzle. Fetches, spends and loads call back before they return, so results
 * are asserted on the next line with no waiting. Window actions are held instead, and a test
 * invokes them to play the player's tap. Two further tests check the price arithmetic on its own.
 */
using Components.Featured;
using Managers;
using Quillmere.Engine.Platform;
using Quillmere.Tests.Support;

namespace Quillmere.Tests.Screens.Featured;

/// <summary>The tile decision and the prices of the featured purchase flow, on recorded services.</summary>
public sealed class FeaturedPurchaseFlowTests
{
    /// <summary>
    /// Puzzle ids in month/day/year form. Tests refer to them by position, so reordering or adding
    /// entries changes which puzzles count as owned and the expected prices.
    /// </summary>
    private static readonly string[] Dates = ["01/08/2024", "01/09/2024", "01/10/2024", "01/11/2024"];
    /// <summary>
    /// The daily puzzle that Rig makes active, three days before the "today" it passes, so that the
    /// two dates can be told apart.
    /// </summary>
    private static readonly DateTime Before = new(2026, 1, 15);

    /// <summary>
    /// The discount is what gets rounded up, which favours the player: 3 puzzles at 15 % cost 30
    /// less 4.5, taken as 5, so 25. One puzzle at 5 % loses a whole coin for half a coin of
    /// discount and costs 9. With nothing open the price is 0.
    /// </summary>
    [Theory]
    [InlineData(3, 0, 30)]
    [InlineData(3, 15, 25)]
    [InlineData(3, 100, 0)]
    [InlineData(4, 15, 34)]
    [InlineData(1, 5, 9)]
    [InlineData(0, 25, 0)]
    public void A_set_costs_ten_a_puzzle_less_its_discount_rounded_up(int open, int percent, int coins) =>
        Assert.Equal(coins, FeaturedSetPrice.SetCost(open, percent));

    [Fact]
    public void The_whole_number_price_equals_the_single_precision_form_for_every_percentage()
    {
        for (int n = 1; n <= 50; n++)
        {
            for (int pct = 0; pct <= 100; pct++)
            {
                int full = 10 * n;
                // Float error matters here: a product a hair above a whole number would be raised
                // by a full coin. The integer price must therefore agree with this form across all
                // 5,050 pairs, not just with the exact arithmetic.
                int single = full - (int)MathF.Ceiling(pct * 0.01f * full);
                Assert.True(single == FeaturedSetPrice.SetCost(n, pct), $"{n} puzzles at {pct} %");
            }
        }
    }

    private static (FeaturedPurchaseFlow Flow, RecordingFeaturedServices App, List<string> Exits) Rig(Action<RecordingFeaturedServices>? status = null)
    {
        var app = new RecordingFeaturedServices();
        // The status is applied before the flow exists, so even a constructor that read the
        // services would see the state the test wants.
        status?.Invoke(app);
        var exits = new List<string>();
        var flow = new FeaturedPurchaseFlow(app) { ExitWindowAction = () => exits.Add("exit") };
        flow.SetActivePuzzle(Before.ToPuzzleID(), Before.AddDays(3));
        return (flow, app, exits);
    }

    /// <summary>
    /// The full-set flag is whatever the caller passes and is not worked out from what is owned, so
    /// a test must set it to match its own status. The discount is always 15 %.
    /// </summary>
    private static FeaturedTileChoice Tile(int index, bool fullSet = true, IReadOnlyList<string>? dates = null) =>
        new(Dates[index].ToPuzzleDate(), "winter", dates ?? Dates, fullSet, 15);

    [Fact]
    public void A_solved_puzzle_offers_review_only_and_review_opens_it_without_the_open_event()
    {
        var (flow, app, exits) = Rig(a => a.Completed.Add(Dates[1]));
        flow.OpenSelectedPuzzle(Tile(1));
        var review = Assert.Single(app.ReviewWindows);
        // Opening the window must load nothing by itself; the load waits for the review action
        // invoked below.
        Assert.Equal((FeaturedPurchaseFlow.SOLVED_HEADING, "You’ve completed this puzzle.\nTap Continue to Review it now."), (review.Heading, review.Message));
        Assert.False(app.Busy);
        Assert.Equal((0, 0, 0), (app.RecordFetches, app.Loads.Count, app.SpendWindows.Count));

        review.Review();
        Assert.Equal([Dates[1]], app.Loads);
        Assert.Equal(["exit"], exits);
        Assert.DoesNotContain(FeaturedPurchaseFlow.FEATURED_SUCCESSFUL_OPENS_PUZZLE, app.Events);
        Assert.Equal(1, app.SolvingOpened);
    }

    [Fact]
    public void An_unlocked_puzzle_opens_without_a_record_fetch_or_coins()
    {
        var (flow, app, exits) = Rig(a => a.Unlocked.Add(Dates[2]));
        flow.OpenSelectedPuzzle(Tile(2));
        Assert.Equal([Dates[2]], app.Loads);
        Assert.Equal((0, 0, 0), (app.RecordFetches, app.SpendWindows.Count, app.Spent.Count));
        Assert.Equal(["exit"], exits);
        Assert.Contains(FeaturedPurchaseFlow.FEATURED_SUCCESSFUL_OPENS_PUZZLE, app.Events);
    }

    /// <summary>A locked puzzle refreshes the record first: an unlock from another device opens it, else the offer.</summary>
    [Theory]
    [InlineData(false, 34, false)]
    [InlineData(true, 8, true)]
    public void A_locked_puzzle_is_offered_after_the_record_refresh_alone_when_it_is_the_last_open_one(bool othersOwned, int setCoins, bool notASet)
    {
        // With nothing owned, four open puzzles cost 40 less 6, so 34. With one solved and two
        // unlocked, only the tapped one is open: 10 less 1.5 rounded up to 2 gives 8, and the
        // offer is marked as not a set.
        var (flow, app, _) = Rig(a =>
        {
            if (othersOwned)
            {
                a.Completed.Add(Dates[1]);
                a.Unlocked.UnionWith([Dates[2], Dates[3]]);
            }
        });
        flow.OpenSelectedPuzzle(Tile(0, fullSet: !othersOwned));
        Assert.Equal(1, app.RecordFetches);
        Assert.False(app.Busy);
        Assert.Empty(app.Loads);
        Assert.Equal(new FeaturedSpendOffer(setCoins, 10, "TV Time", !othersOwned, 15, "winter", notASet), app.LastSpendWindow.Offer);

        // The puzzle is locked when tapped and becomes unlocked only through the fetch, so this
        // passes only if the flow checks again after the refresh.
        var (again, elsewhere, _) = Rig(a => a.UnlockedElsewhere.Add(Dates[0]));
        again.OpenSelectedPuzzle(Tile(0));
        Assert.Empty(elsewhere.SpendWindows);
        Assert.Equal([Dates[0]], elsewhere.Loads);
    }

    [Fact]
    public void A_failed_record_refresh_says_so_and_spends_nothing()
    {
        var (flow, app, _) = Rig(a => a.RecordFetchSucceeds = false);
        flow.OpenSelectedPuzzle(Tile(0));
        Assert.Equal([(GameModel.MESSAGE_UNABLE_TO_LOAD_USER_RECORD, "")], app.Messages);
        Assert.False(app.Busy);
        Assert.Empty(app.SpendWindows);
        Assert.Empty(app.Spent);
    }

    [Fact]
    public void Too_few_coins_lead_to_the_store_and_the_same_offer_comes_back_when_it_closes()
    {
        // One coin short of the single puzzle's price of 10, the smallest shortfall that must lead
        // to the store.
        var (flow, app, _) = Rig(a => a.Balance = 9);
        flow.OpenSelectedPuzzle(Tile(0));
        FeaturedSpendOffer offer = app.LastSpendWindow.Offer;
        app.LastSpendWindow.Spend(true);
        Assert.False(app.SpendWindowOpen);
        Action storeClosed = Assert.Single(app.MoreCoins);
        Assert.Empty(app.Spent);

        // The balance is still 9 when the store closes, so the offer returns whether or not coins
        // were bought.
        storeClosed();
        Assert.Equal(2, app.SpendWindows.Count);
        Assert.True(app.SpendWindowOpen);
        Assert.Equal(offer, app.LastSpendWindow.Offer);
        Assert.Contains("banner", app.Events);
    }

    [Fact]
    public void A_refused_spend_unlocks_nothing()
    {
        // The balance of 100 covers the price of 34, so the failure comes from the spend itself
        // and not from a lack of coins.
        var (flow, app, exits) = Rig(a => a.SpendRefused = true);
        flow.OpenSelectedPuzzle(Tile(0));
        app.LastSpendWindow.Spend(false);
        Assert.Equal([(GameModel.MESSAGE_NETWORK_NOT_AVAILABLE_PROCEED, "")], app.Messages);
        Assert.Empty(app.Unlocks);
        Assert.Empty(app.Loads);
        Assert.Empty(exits);
        Assert.False(app.Busy);
    }

    /// <summary>The set buys only what the player does not own yet; one puzzle buys that puzzle alone. Both post the record.</summary>
    [Theory]
    [InlineData(false, 17, FeaturedPurchaseFlow.FEATURED_BUY_SET)]
    [InlineData(true, 10, FeaturedPurchaseFlow.FEATURED_BUY_ONE)]
    public void A_purchase_unlocks_what_it_bought_posts_the_record_and_opens_the_puzzle(bool onePuzzle, int coins, string eventName)
    {
        var (flow, app, exits) = Rig(a =>
        {
            a.Completed.Add(Dates[1]);
            a.Unlocked.Add(Dates[2]);
        });
        // The tile claims a full set although two dates are owned. The price still covers just the
        // two open ones: 20 less 3 is 17.
        flow.OpenSelectedPuzzle(Tile(0));
        Assert.Equal(17, app.LastSpendWindow.Offer.SetCoins);
        app.LastSpendWindow.Spend(onePuzzle);
        Assert.Equal([coins], app.Spent);
        // Unlocks is an ordered list, so a repeated unlock, or one for a date already owned, would
        // fail here.
        Assert.Equal(onePuzzle ? [Dates[0]] : [Dates[0], Dates[3]], app.Unlocks);
        Assert.Equal(1, app.Posts);
        Assert.Contains(eventName, app.Events);
        Assert.Contains(FeaturedPurchaseFlow.COIN_SPEND_FEATURED_PUZZLE_THEMED, app.Events);
        Assert.Equal(["exit"], exits);
        Assert.False(app.SpendWindowOpen);
        Assert.Equal([Dates[0]], app.Loads);
    }

    [Fact]
    public void A_failed_load_names_the_puzzle_and_leaves_the_set_and_home_puzzle_unwritten()
    {
        var (flow, app, _) = Rig(a =>
        {
            a.Unlocked.Add(Dates[0]);
            a.LoadSucceeds = false;
        });
        flow.OpenSelectedPuzzle(Tile(0));
        var (message, title) = Assert.Single(app.Messages);
        Assert.Contains("Daily Quill puzzle 01/08/2024", message, StringComparison.Ordinal);
        Assert.Equal(GameModel.TITLE_ERROR_LOADING_PUZZLE, title);
        Assert.Null(app.RememberedSet);
        Assert.Null(app.HomePuzzle);
        Assert.Equal(0, app.SolvingOpened);
        Assert.False(app.Busy);
    }

    /// <summary>
    /// A loaded puzzle remembers its set and sends the home screen back to the daily puzzle active before; with no
    /// active daily puzzle (or one whose id is no date) today stands in, so the home puzzle is always a real date.
    /// </summary>
    [Theory]
    [InlineData("01/15/2026", "01/15/2026")]
    [InlineData(null, "01/18/2026")]
    [InlineData("", "01/18/2026")]
    [InlineData("bonus-17", "01/18/2026")]
    public void A_loaded_puzzle_remembers_its_set_and_returns_home_to_the_puzzle_active_before(string? active, string home)
    {
        var (flow, app, _) = Rig(a => a.Unlocked.Add(Dates[0]));
        // The time of day is given on purpose: the expected home date is parsed from an id without
        // one, so 9:30 must not carry over.
        flow.SetActivePuzzle(active, new DateTime(2026, 1, 18, 9, 30, 0));
        flow.OpenSelectedPuzzle(Tile(0));
        Assert.Equal("winter", app.RememberedSet);
        Assert.Equal(home.ToPuzzleDate(), app.HomePuzzle);
        Assert.Equal((1, 1), (app.SolvingOpened, app.FeaturedRefreshes));
    }

    [Fact]
    public void A_set_entry_that_is_not_a_puzzle_date_is_left_out_of_the_count_with_a_log_line()
    {
        // The host comes before the flow runs so that its log receives the warnings counted at the
        // end.
        using var host = new TestHost(Before);
        var (flow, app, _) = Rig();
        flow.OpenSelectedPuzzle(Tile(0, dates: [Dates[0], "2024-01-09", "", Dates[3]]));
        Assert.Equal(2, flow.GetCurrentSetCount());
        Assert.Equal(FeaturedSetPrice.SetCost(2, 15), app.LastSpendWindow.Offer.SetCoins);
        Assert.Equal([Dates[0].ToPuzzleDate(), Dates[3].ToPuzzleDate()], flow.SelectedPuzzleDates);
        // Exactly two warnings, one for each bad entry, even though the count was also read after
        // the tile was opened.
        Assert.Equal(2, host.Log.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.Contains("is not a puzzle date", StringComparison.Ordinal)));
    }
}
