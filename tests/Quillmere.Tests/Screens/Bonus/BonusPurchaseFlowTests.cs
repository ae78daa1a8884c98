using Components.Bonus;
using Managers;

namespace Quillmere.Tests.Screens.Bonus;

/// <summary>Buying a bonus collection, on recorded services.</summary>
public sealed class BonusPurchaseFlowTests
{
    private const int Price = 45;

    private readonly RecordingBonusPurchaseServices _app = new();
    private readonly BonusPurchaseFlow _flow;
    private readonly List<string> _exits = [];

    public BonusPurchaseFlowTests()
    {
        _app.Prices["grand-tour"] = Price;
        _app.Prices["first-steps"] = 20;
        _flow = new BonusPurchaseFlow(_app) { ExitWindowAction = () => _exits.Add("exit") };
    }

    /// <summary>
    /// The balance against the whole price: exactly the price buys, unlocks, posts and opens what was bought (a
    /// parent set's parts, an ordinary collection's grid); one coin less, or a balance not known yet, closes the buy
    /// window for the more-coins window and spends nothing.
    /// </summary>
    [Theory]
    [InlineData("grand-tour", true, Price, "spend 45|balance 0|unlock grand-tour|close buy window|post record|event BONUS_BUY_SET BonusPuzzleSet=grand-tour|parts of grand-tour")]
    [InlineData("first-steps", false, 20, "spend 20|balance 0|unlock first-steps|close buy window|post record|event BONUS_BUY_SET BonusPuzzleSet=first-steps|grid of first-steps")]
    [InlineData("grand-tour", true, Price - 1, "close buy window|more coins")]
    [InlineData("grand-tour", true, CoinManager.NO_BALANCE, "close buy window|more coins")]
    public void The_buy_button_buys_at_exactly_the_price_and_otherwise_asks_for_more_coins(string collection, bool parentSet, int balance, string steps)
    {
        _app.Balance = balance;
        _flow.Offer(collection, parentSet);
        Assert.Equal([("buy window " + collection)], _app.Steps);
        _app.Steps.Clear();

        _app.BuyWindows[^1].Buy();

        bool bought = balance >= _app.Prices[collection];
        string[] expected = steps.Split('|');
        Assert.Equal(bought ? ["event COIN_SPEND_BONUS_PUZZLE_UNLOCK CoinAmount=" + _app.Prices[collection], .. expected] : expected, _app.Steps);
        Assert.Equal(bought, _app.Owned.Contains(collection));
        Assert.Equal(bought ? ["exit"] : [], _exits);
        Assert.False(_app.Busy);
        Assert.False(_app.BuyWindowOpen);
    }

    /// <summary>After a store visit started from the more-coins window the same offer comes back, and buys once the coins cover it.</summary>
    [Fact]
    public void The_buy_window_comes_back_after_the_store_and_buys_with_the_new_balance()
    {
        _app.Balance = 10;
        _flow.Offer("grand-tour", isSubCollection: true);
        _app.BuyWindows[^1].Buy();
        Action storeClosed = Assert.Single(_app.MoreCoins);

        _app.Balance = 50;
        storeClosed();
        Assert.Equal(2, _app.BuyWindows.Count);
        Assert.Equal("grand-tour", _app.BuyWindows[^1].Collection);
        Assert.True(_app.BuyWindowOpen);
        Assert.Contains("balance 50", _app.Steps);

        _app.BuyWindows[^1].Buy();
        Assert.Equal(5, _app.Balance);
        Assert.Equal("parts of grand-tour", _app.Steps[^1]);
    }

    [Fact]
    public void A_refused_spend_says_a_connection_is_needed_and_unlocks_nothing()
    {
        _app.Balance = 100;
        _app.SpendRefused = true;
        _flow.Offer("first-steps", isSubCollection: false);

        _app.BuyWindows[^1].Buy();

        Assert.Equal("message " + GameModel.MESSAGE_NETWORK_NOT_AVAILABLE_PROCEED, _app.Steps[^1]);
        Assert.Empty(_app.Owned);
        Assert.Empty(_exits);
        Assert.False(_app.Busy);
        Assert.Equal(100, _app.Balance);
        Assert.DoesNotContain(_app.Steps, s => s.StartsWith("post", StringComparison.Ordinal) || s.StartsWith("grid", StringComparison.Ordinal));
    }

    [Fact]
    public void The_buy_windows_store_button_opens_the_store_without_a_way_back_to_the_offer()
    {
        _flow.Offer("first-steps", isSubCollection: false);

        _app.BuyWindows[^1].Store();

        Assert.Equal("store", _app.Steps[^1]);
        Assert.Empty(_app.MoreCoins);
        Assert.Single(_app.BuyWindows);
    }
}
