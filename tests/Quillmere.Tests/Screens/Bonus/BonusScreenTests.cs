using Components.Bonus;
using Components.Windows;
using Managers;
using Mediators;
using Quillmere.Tests.Online;
using Quillmere.Tests.Support;

namespace Quillmere.Tests.Screens.Bonus;

/// <summary>The bonus screen over the shipped catalogue, against the local publisher service.</summary>
public sealed class BonusScreenTests(LocalPublisher service) : IClassFixture<LocalPublisher>
{
    /// <summary>
    /// A stored trail of the parent set (sub-collections shown) then its first part (puzzles shown) reopens that
    /// part's grid; Back shows the set's parts; Back again the top level with the toggle, and an empty trail.
    /// </summary>
    [Fact]
    public void A_stored_trail_reopens_its_last_grid_and_Back_walks_it_to_the_top()
    {
        using var rig = new BonusRig(service, r =>
        {
            r.Manager.UnlockCollection("grand-tour");
            BonusRig.StoreTrail("grand-tour:1,garden-grids:0");
        });

        Assert.Equal(BonusSceneMediator.BonusView.PuzzleGrid, rig.Screen.CurrentView);
        Assert.Equal("Garden Grids", rig.Title);
        Assert.Equal(["Puzzle 1", "Puzzle 2", "Puzzle 3"], rig.Tiles.Select(t => t.Title!.Text));
        Assert.Equal("grand-tour:1,garden-grids:0", BonusRig.StoredTrail);
        Assert.True(rig.Screen.BackToButton!.SceneObject.ActiveSelf);
        Assert.False(rig.Screen.ShowAllToggleButton!.SceneObject.ActiveSelf);

        rig.Back();
        Assert.Equal(BonusSceneMediator.BonusView.SubCollections, rig.Screen.CurrentView);
        Assert.Equal("The Grand Tour", rig.Title);
        Assert.Equal(["garden-grids", "harbour-lights"], rig.Rows.Select(r => r.Listing!.CollectionId).Order());
        Assert.Equal("grand-tour:1", BonusRig.StoredTrail);

        rig.Back();
        Assert.Equal(BonusSceneMediator.BonusView.TopLevel, rig.Screen.CurrentView);
        Assert.Equal(BonusSceneMediator.TITLE_ALL_PUZZLES, rig.Title);
        Assert.False(rig.Screen.BackToButton.SceneObject.ActiveSelf);
        Assert.True(rig.Screen.ShowAllToggleButton.SceneObject.ActiveSelf);
        Assert.Equal("", BonusRig.StoredTrail);
        Assert.Empty(rig.App.Errors);
    }

    /// <summary>A stored trail naming a collection the catalogue lacks is dropped: the top level shows, and nothing is offered for sale.</summary>
    [Fact]
    public void A_trail_naming_an_unknown_collection_starts_at_the_top()
    {
        using var rig = new BonusRig(service, _ => BonusRig.StoreTrail("first-steps:0,retired-set:0"));
        Assert.Equal(BonusSceneMediator.BonusView.TopLevel, rig.Screen.CurrentView);
        Assert.Equal(5, rig.Rows.Count());
        Assert.Equal("", BonusRig.StoredTrail);
        Assert.False(SystemWindowManager.BonusSpendWindow?.ShowPanel ?? false);
    }

    /// <summary>
    /// The toggle reports its initial state (all) when the screen opens; that report is ignored, so a stored "mine"
    /// survives it and the screen opens on the player's own collections. A tap then switches to all and stores it.
    /// </summary>
    [Fact]
    public void The_toggles_first_report_is_ignored_and_a_tap_switches_and_stores_the_list()
    {
        using var rig = new BonusRig(service, r =>
        {
            r.Manager.UnlockCollection("classic-grids");
            r.Manager.AreAllCollectionsDisplayed = false;
        });

        Assert.False(rig.Manager.AreAllCollectionsDisplayed);
        Assert.Equal(BonusSceneMediator.TITLE_MY_PUZZLES, rig.Title);
        Assert.Equal(["classic-grids"], rig.Rows.Select(r => r.Listing!.CollectionId));
        Assert.True(rig.Screen.ShowAllToggleButton!.ShowAllLabel!.SceneObject.ActiveSelf);

        rig.App.Click(rig.Screen.ShowAllToggleButton.button!);
        rig.Settle();
        Assert.True(rig.Manager.AreAllCollectionsDisplayed);
        Assert.Equal(BonusSceneMediator.TITLE_ALL_PUZZLES, rig.Title);
        Assert.Equal(5, rig.Rows.Count());
        Assert.True(rig.Screen.ShowAllToggleButton.ShowMineLabel!.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Every collection for sale wears on its card the badge its buy window wears, and the price asked is the whole
    /// price less that share: a collection at full price has no badge in either place.
    /// </summary>
    [Fact]
    public void The_cards_sale_badge_is_the_buy_windows_and_the_discount_the_price_takes()
    {
        using var rig = new BonusRig(service);
        // The rows a tap reaches without scrolling, above the tab bar.
        BonusCollectionComponent[] rows = [.. rig.Rows.Where(r => HeadlessAppRig.ScreenPoint(r.componentSprite!).Y < rig.App.Headless.Host.Screen.Height * 0.8f)];
        Assert.Contains(rows, r => !r.DisBadgeImage!.SceneObject.ActiveSelf);
        Assert.Contains(rows, r => r.DisBadgeImage!.SceneObject.ActiveSelf);
        foreach (BonusCollectionComponent row in rows)
        {
            string id = row.Listing!.CollectionId;
            rig.Tap(row);
            rig.App.Headless.Advance(HeadlessAppRig.Settle);
            BonusSpendCoinsDisplay window = SystemWindowManager.BonusSpendWindow!;
            DiscountBadgeImage card = row.DisBadgeImage!;
            Assert.Equal((id, card.SceneObject.ActiveSelf, card.PercentLabel!.Text), (id, window.SaleTag!.SceneObject.ActiveSelf, window.SaleTag.PercentLabel!.Text));
            int whole = rig.Manager.GetCollectionCost(id, false, true);
            int off = card.SceneObject.ActiveSelf ? card.Percentage : 0;
            Assert.Equal(BonusSpendCoinsDisplay.ValueText(whole - (int)MathF.Ceiling(off * 0.01f * whole)), window.ValueLabel!.Text);
            rig.App.Click(window.CloseXButton!);
            rig.App.Headless.Advance(HeadlessAppRig.Settle);
        }
    }

    /// <summary>
    /// A balance of exactly the price buys the collection (a parent set with its parts) and opens it: the grid of an
    /// ordinary collection, the parts of a set. One coin less opens the more-coins window and unlocks nothing.
    /// </summary>
    [Theory]
    [InlineData("first-steps", 0, BonusSceneMediator.BonusView.PuzzleGrid)]
    [InlineData("grand-tour", 0, BonusSceneMediator.BonusView.SubCollections)]
    [InlineData("first-steps", -1, BonusSceneMediator.BonusView.TopLevel)]
    [InlineData("grand-tour", -1, BonusSceneMediator.BonusView.TopLevel)]
    public void A_balance_of_the_price_buys_and_opens_the_collection_and_one_coin_less_asks_for_more(string collectionId, int belowPrice, BonusSceneMediator.BonusView opened)
    {
        using var rig = new BonusRig(service);
        int price = rig.Manager.GetCollectionCost(collectionId, true, true);
        rig.SetCoins(price + belowPrice);
        rig.Tap(rig.Row(collectionId));
        rig.App.Headless.Advance(HeadlessAppRig.Settle);
        BonusSpendCoinsDisplay window = SystemWindowManager.BonusSpendWindow!;
        Assert.True(window.ShowPanel);
        Assert.Equal(BonusSpendCoinsDisplay.ValueText(price), window.ValueLabel!.Text);

        rig.App.Click(window.PurchaseCollectionButton!);
        Assert.True(rig.App.RunUntil(() => !rig.Controller.sysMessageWinMgr!.BusyOverlayIsOpen));
        rig.Settle();
        Assert.Equal(opened, rig.Screen.CurrentView);
        Assert.False(window.ShowPanel);
        bool bought = belowPrice == 0;
        Assert.Equal(bought, rig.Manager.IsCollectionUnlocked(collectionId));
        Assert.Equal(bought ? 0 : price - 1, rig.Controller.coinMgr!.CurrentCoins);
        Assert.Equal(bought, rig.Events.Contains(BonusSceneMediator.COIN_SPEND_BONUS_PUZZLE_UNLOCK));
        Assert.Equal(!bought, SystemWindowManager.MoreCoinsWindow?.ShowPanel ?? false);
        if (bought)
        {
            Assert.Equal("0", rig.Screen.CoinBalance!.CoinsLabel!.Text);
            Assert.Equal(rig.Manager.GetCollectionListing(collectionId).Title, rig.Title);
            Assert.Equal(collectionId + (opened == BonusSceneMediator.BonusView.SubCollections ? ":1" : ":0"), BonusRig.StoredTrail);
            Assert.All(rig.Manager.allBonusPuzzleCollections.GetPuzzleIDsDeep(collectionId), id => Assert.True(rig.Manager.IsPuzzleUnlocked(id)));
        }
    }

    /// <summary>
    /// A solved puzzle's tile opens the review-or-clear window instead of the puzzle. Clearing with exactly 5 coins
    /// asks for confirmation, spends them and leaves the puzzle unsolved; with 4 the more-coins window opens and the
    /// puzzle stays solved.
    /// </summary>
    [Theory]
    [InlineData(5)]
    [InlineData(4)]
    public void A_solved_puzzle_opens_the_review_window_and_its_clear_costs_five_coins(int balance)
    {
        using var rig = new BonusRig(service, r =>
        {
            r.Manager.UnlockCollection("classic-grids");
            r.Solve("classic-1");
            BonusRig.StoreTrail("classic-grids:0");
        });
        rig.SetCoins(balance);
        int solvings = rig.App.Log.Entries.Count(e => e.Message == "Screen ready: " + GameController.SOLVING_SCENE);
        rig.Tap(rig.Tiles.First());
        rig.App.Headless.Advance(HeadlessAppRig.Settle);
        BonusClearReviewDisplay review = rig.Screen.BonusClearReviewWindowPopup!;
        Assert.True(review.ShowPanel);
        Assert.Equal(GameController.BONUS_SCENE, rig.Controller.CurrentScene);

        rig.App.Click(review.ClearNowButton!);
        rig.App.Headless.Advance(HeadlessAppRig.Settle);
        Assert.False(review.ShowPanel);
        if (balance < BonusClearReviewDisplay.CLEAR_COST)
        {
            Assert.True(SystemWindowManager.MoreCoinsWindow!.ShowPanel);
            Assert.True(rig.Manager.IsPuzzleCompleted("classic-1"));
            Assert.Equal(balance, rig.Controller.coinMgr!.CurrentCoins);
            return;
        }

        global::Crossword.Hints.HelperWindowDisplay helper = SystemWindowManager.HelperWindow!;
        Assert.True(helper.ShowPanel);
        rig.App.Click(helper.ContinueButton!);
        Assert.True(rig.App.RunUntil(() => rig.Controller.coinMgr!.CurrentCoins == 0), "balance " + rig.Controller.coinMgr!.CurrentCoins);
        Assert.Contains(BonusClearReviewDisplay.COIN_SPEND_BONUS_PUZZLE_CLEAR_RESET, rig.Events);
        Assert.False(rig.Manager.IsPuzzleCompleted("classic-1"));
        Assert.True(rig.App.WaitForScreen(GameController.SOLVING_SCENE), string.Join(" | ", rig.App.Errors));
        Assert.Equal("classic-1", rig.Manager.activePuzzle!.PuzzleID);
    }

    /// <summary>
    /// Each row's call to action and background follow its collection's state: for sale, solved, started, untouched,
    /// and a parent set whose part holds the puzzle being worked on.
    /// </summary>
    [Fact]
    public void Each_row_shows_its_collections_state()
    {
        using var rig = new BonusRig(service, r =>
        {
            r.Manager.UnlockCollection("grand-tour");
            r.Manager.UnlockCollection("everyday-words");
            r.Manager.UnlockCollection("classic-grids");
            foreach (string id in r.Manager.allBonusPuzzleCollections.GetPuzzleIDsDeep("everyday-words"))
            {
                r.Solve(id);
            }

            r.Fill("garden-1", 37);
            r.WorkOn("garden-grids", "garden-1");
        });

        var expected = new (string Id, string Action, BonusBackground Background, bool Badge)[]
        {
            ("first-steps", BonusRowState.GET_NOW, BonusBackground.Default, false),
            ("weekend-challenge", BonusRowState.GET_NOW, BonusBackground.Default, true),
            ("everyday-words", BonusRowState.REVIEW_PLAY, BonusBackground.CompletedOwns, false),
            ("classic-grids", BonusRowState.START_SOLVING, BonusBackground.CompletedOwns, false),
            ("grand-tour", BonusRowState.CONTINUE, BonusBackground.WorkingOn, false),
        };
        Assert.All(expected, e =>
        {
            BonusCollectionComponent row = rig.Row(e.Id);
            Assert.Equal((e.Id, e.Action, e.Background, e.Badge), (e.Id, row.PuzzleAction!.Text, row.Background, row.DisBadgeImage!.SceneObject.ActiveSelf));
        });
        Assert.Equal("everyday-words", rig.Rows.Last().Listing!.CollectionId);
    }

    /// <summary>
    /// Each tile follows its puzzle: the working puzzle at 37 % on the working background, another at 37 % on the
    /// default one, both framed; a solved one at "100%" without its frame, veiled only once 0.8 s have passed.
    /// </summary>
    [Fact]
    public void Each_tile_shows_its_puzzles_progress_and_a_solved_one_settles_under_its_veil()
    {
        using var rig = new BonusRig(service, r =>
        {
            r.Manager.UnlockCollection("grand-tour");
            r.Fill("garden-1", 37);
            r.Fill("garden-2", 37);
            r.Solve("garden-3");
            r.WorkOn("garden-grids", "garden-1");
            BonusRig.StoreTrail("grand-tour:1");
        });

        rig.Tap(rig.Row("garden-grids"));
        rig.App.Headless.Advance(0.5);
        BonusPuzzleComponent[] tiles = [.. rig.Tiles];
        Assert.Equal(
            [("37%", BonusBackground.WorkingOn, true), ("37%", BonusBackground.Default, true), ("100%", BonusBackground.Default, false)],
            tiles.Select(t => (t.PuzzleAction!.Text, t.Background, t.BlackBorder!.ActiveSelf)));
        Assert.False(tiles[2].CompleteTint!.SceneObject.ActiveSelf);
        rig.App.Headless.Advance(0.4);
        Assert.True(tiles[2].CompleteTint!.SceneObject.ActiveSelf);
        Assert.False(tiles[0].CompleteTint!.SceneObject.ActiveSelf);
        Assert.Equal(BonusPuzzleComponent.COMPLETE_TINT, tiles[2].CompleteTint!.Color);
    }

    /// <summary>A puzzle whose text the manager rejects opens the puzzle-load message and no solving screen.</summary>
    [Fact]
    public void A_puzzle_that_cannot_be_read_shows_the_load_message()
    {
        using var rig = new BonusRig(service, r =>
        {
            r.Manager.UnlockCollection("classic-grids");
            Directory.CreateDirectory(Managers.PuzzleManager.GetCachedDataDirName());
            File.WriteAllText(r.Manager.GetCachedDataFileName("classic-2"), "not a crossword");
            BonusRig.StoreTrail("classic-grids:0");
        });

        rig.Tap(rig.Tiles.ElementAt(1));
        rig.App.Headless.Advance(HeadlessAppRig.Settle);
        Assert.Contains(rig.App.Messages, m => m.Contains("bonus puzzle classic-2", StringComparison.Ordinal));
        Assert.Equal(GameController.BONUS_SCENE, rig.Controller.CurrentScene);
        Assert.False(rig.Controller.IsChangingScene);
    }
}
