/*
 * Covers the store list and the player's own list of bonus collections, together with the prices
 * and counts that decide what is shown. The constructor installs the mini catalogue before
 * creating the `BonusPuzzleManager`, which is handed only the API and takes its collections from
 * the installed resource. Tests then own, complete or reprice collections and compare the lists as
 * joined ids. A server order, when one arrives, replaces the sort order for the store but not for
 * the player's list.
 */
using Managers;
using Quillmere.Tests.Support;

namespace Quillmere.Tests.Library.Bonus;

public sealed class BonusCollectionListTests : IDisposable
{
    private readonly TestHost _host = new(new DateTime(2024, 3, 15));
    private readonly FakeApi _api = new();
    private readonly BonusPuzzleManager _bonus;

    public BonusCollectionListTests()
    {
        MiniCatalogue.Install(_host.Services, MiniCatalogue.Json);
        _bonus = new BonusPuzzleManager(_api);
    }

    public void Dispose() => _host.Dispose();

    private static string Ids(IEnumerable<CollectionListing> listings) => string.Join(",", listings.Select(l => l.CollectionId));

    private void Own(string owned)
    {
        // Empty parts are removed, so an empty string owns nothing and does not unlock a
        // collection with a blank id.
        foreach (string id in owned.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            _bonus.UnlockCollection(id);
        }
    }

    /// <summary>
    /// Plays one fetch by hand: the request is recorded, the reply is stored, and then the success
    /// callback runs. The callback comes last because it works on the order already set.
    /// `Assert.Single` expects one recorded fetch, so further replies within a test are set
    /// directly.
    /// </summary>
    private void ArriveOrder(string reply)
    {
        _bonus.LoadBonusSetsOrderFromRemote();
        (Action? success, _) = Assert.Single(_api.BonusSetsOrderFetches);
        _bonus.SetBonusSetsOrderCollectionFromAPI(reply);
        success?.Invoke();
    }

    /// <summary>
    /// Owned collections remain in the store list, as the D row shows. Completing C without owning
    /// it moves it to the end of the store but does not add it to the player's list.
    /// </summary>
    [Theory]
    [InlineData("", "", "C,P,A,B,D", "")]
    [InlineData("A,B", "", "C,A,B,D", "A,B")] // every part owned: the set is not worth buying whole
    [InlineData("P", "", "C,P,D", "P")] // an owned parent hides its parts in both lists
    [InlineData("D", "", "C,P,A,B,D", "D")]
    [InlineData("", "C", "P,A,B,D,C", "")] // completed last
    [InlineData("C,D", "C", "P,A,B,D,C", "D,C")]
    public void Lists_without_a_server_order_go_by_sort_order(string owned, string completed, string store, string mine)
    {
        Own(owned);
        foreach (string id in completed.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            _bonus.CompleteCollection(id);
        }

        Assert.Equal(store, Ids(_bonus.GetStorePuzzleCollections()));
        Assert.Equal(mine, Ids(_bonus.GetMyPuzzleCollections()));
        Assert.Equal(owned.Length > 0, _bonus.DoIOwnAnyCollections());
    }

    [Fact]
    public void A_server_order_lists_only_its_named_collections_and_leaves_the_players_list_alone()
    {
        Own("C,D");
        // The unknown id is skipped, and B and P drop out of the store because the order does not
        // name them.
        ArriveOrder("{\"BonusSetsOrder\":[{\"CollectionId\":\"D\"},{\"CollectionId\":\"missing\"},{\"CollectionId\":\"C\"},{\"CollectionId\":\"A\"}]}");

        Assert.Equal("D,C,A", Ids(_bonus.GetStorePuzzleCollections()));
        Assert.Equal("C,D", Ids(_bonus.GetMyPuzzleCollections()));
        // The stamp comes from the host's fixed clock, which makes an exact comparison possible.
        Assert.Equal(_host.Time.UtcNow, _bonus.BonusSetsOrderDataLastUpdated);
    }

    [Fact]
    public void An_unreadable_order_keeps_the_previous_one_and_an_empty_one_lists_the_remaining_by_sort_order()
    {
        ArriveOrder("{\"BonusSetsOrder\":[{\"CollectionId\":\"B\"},{\"CollectionId\":\"A\"}]}");
        Assert.Equal("B,A", Ids(_bonus.GetStorePuzzleCollections()));
        // A number where a string id belongs makes the reply unreadable.
        _bonus.SetBonusSetsOrderCollectionFromAPI("{\"BonusSetsOrder\":[{\"CollectionId\":7}]}");
        Assert.Equal(["B", "A"], _bonus.CurrentBonusSetsOrders!.BonusSetsOrder.Select(o => o.CollectionId));

        _bonus.SetBonusSetsOrderCollectionFromAPI("{\"BonusSetsOrder\":[]}");
        // Runs the first fetch's callback again to apply the empty order. The result is A and B,
        // the ones left by the previous order, now by sort order, and not the full store list.
        _api.BonusSetsOrderFetches[0].Success!();
        Assert.Equal("A,B", Ids(_bonus.GetStorePuzzleCollections()));
    }

    /// <summary>
    /// The whole set costs 30 puzzles at 25 coins, 750, less its discount: 40 % gives 450. Against
    /// it stand the sub-collections not yet owned, ten puzzles each. With B owned and A at 30 coins
    /// that is 300 against 300, so P is hidden; at 31 coins it is 310 and P is listed.
    /// </summary>
    [Theory]
    [InlineData(40, 25, "", true)] // 450 below the parts' 500
    [InlineData(40, 25, "B", false)] // 450 against 250
    [InlineData(10, 25, "B", false)] // 675 against 250
    [InlineData(10, 25, "", false)] // 675 against 500
    [InlineData(60, 30, "B", false)] // 300 against 300: equal is not worth it
    [InlineData(60, 31, "B", true)] // 300 against 310
    public void A_parent_set_is_listed_only_while_buying_it_whole_saves_coins(int parentDiscount, int subCoins, string owned, bool listed)
    {
        // Changes the listing objects in place, before the store list is asked for, so the new
        // prices take part in the comparison.
        _bonus.GetCollectionListing("P").DiscountPercent = parentDiscount;
        _bonus.GetCollectionListing("A").CoinsPerPuzzle = subCoins;
        Own(owned);

        Assert.Equal(listed, _bonus.GetStorePuzzleCollections().Any(l => l.CollectionId == "P"));
    }

    [Fact]
    public void The_parent_removal_example_prices_the_parts_and_the_whole()
    {
        _bonus.GetCollectionListing("P").DiscountPercent = 10;
        Own("B");

        Assert.Equal(250, _bonus.GetCollectionCost("A", false, false));
        // B's puzzles are charged again when buying the whole: 750 less 10 % is 675, although B is
        // owned.
        Assert.Equal(675, _bonus.GetCollectionCost("P", true, true));
        Assert.Equal(30, _bonus.GetDeepPuzzleCount("P", true));
        // With false, the ten unlocked puzzles of B are left out of the 30.
        Assert.Equal(20, _bonus.GetDeepPuzzleCount("P", false));
    }

    /// <summary>
    /// Without `countAll`, unlocked puzzles are free: P with two unlocked costs 28 times 25, or
    /// 700. The discount is rounded up before it is taken off, so C with c1 unlocked is 40 less 8.
    /// D holds d1 twice, so unlocking it removes 20 of the 30 coins.
    /// </summary>
    [Theory]
    [InlineData("C", false, true, "", 60)]
    [InlineData("C", true, true, "", 48)]
    [InlineData("C", true, false, "c1", 32)] // 40 less ceil(8)
    [InlineData("D", false, true, "", 30)] // d1 counts twice
    [InlineData("D", false, false, "d1", 10)]
    [InlineData("D", false, false, "d2", 20)]
    [InlineData("P", true, true, "", 450)]
    [InlineData("P", false, false, "a01,b01", 700)]
    [InlineData("E", true, true, "", 0)] // an entry without a listing
    [InlineData("missing", true, true, "", 0)]
    public void Collection_costs(string id, bool withDiscount, bool countAll, string unlockedPuzzles, int coins)
    {
        foreach (string p in unlockedPuzzles.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            _bonus.UnlockPuzzle(p);
        }

        Assert.Equal(coins, _bonus.GetCollectionCost(id, withDiscount, countAll));
    }

    [Fact]
    public void Sub_collection_listings_come_in_listing_order_once_and_incomplete_first()
    {
        _bonus.CompleteCollection("A");

        // The repeated A appears once and the unknown id disappears. B goes first because A is
        // completed.
        Assert.Equal("B,A", Ids(_bonus.GetPuzzleSubCollection(["A", "B", "A", "missing"])));
        // The answer is true for P, which holds sub-collections, and false for A, which is held by
        // P.
        Assert.True(_bonus.IsASubCollection("P"));
        Assert.False(_bonus.IsASubCollection("A"));
        Assert.False(_bonus.IsASubCollection("missing"));
    }

    [Fact]
    public void A_started_collection_has_an_unlocked_puzzle_with_answers_or_solved()
    {
        Assert.False(_bonus.HasStartedCollection("P"));

        // The number of cells is set first so that index 0 exists when the answer is written.
        _bonus.bonusPuzzleProgress.GetProgressForPuzzle("b03").SetNumberOfCellValues(2);
        _bonus.bonusPuzzleProgress.GetProgressForPuzzle("b03").SetCellValue(0, "Q");
        Assert.False(_bonus.HasStartedCollection("P")); // answers in a locked puzzle do not count

        _bonus.UnlockPuzzle("b03");
        // A puzzle of B also starts its parent P, while the sibling A stays unstarted.
        Assert.True(_bonus.HasStartedCollection("P"));
        Assert.True(_bonus.HasStartedCollection("B"));
        Assert.False(_bonus.HasStartedCollection("A"));
    }
}
