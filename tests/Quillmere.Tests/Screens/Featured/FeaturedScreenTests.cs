using Components.Featured;
using Components.Windows;
using Core.Hosting;
using Managers;
using Quillmere.Engine;
using Quillmere.Engine.UI;
using Quillmere.Tests.Online;
using Quillmere.Tests.Support;

namespace Quillmere.Tests.Screens.Featured;

/// <summary>
/// The featured rows, the home block and the featured sets window on the whole app against the local publisher
/// service, whose featured sets are "first-week" (7 dates), "sunday-reads" (4), "winter-2024" (7) and
/// "movie-fridays" (5).
/// </summary>
public sealed class FeaturedScreenTests(LocalPublisher service) : IClassFixture<LocalPublisher>
{
    private const string Key = LocalStorageManager.PK_MWQMX_GROUP_ID;

    private static FeaturedPuzzleComponent Block(HomeRig rig) => rig.Home.featuredPuzzleComponent!;

    private static DailyPuzzleManager<PuzzleStatusData> Daily(HomeRig rig) => rig.Controller.dailyPuzzleMgr!;

    private static FeaturedPuzzleSet Set(HomeRig rig, string id) => rig.Controller.featuredPuzzleMgr!.GetFeaturedPuzzleSets().Single(s => s.id == id);

    private static void Complete(HomeRig rig, IEnumerable<string> ids)
    {
        foreach (string id in ids)
        {
            Daily(rig).SetPuzzleCompleted(id, true);
        }
    }

    /// <summary>Replaces the featured sets file before the home screen first reads it.</summary>
    private static void WriteSets(string json) => HostServices.DataFolder.WriteAllText(FeaturedPuzzleManager.FILE_NAME, json);

    private static string SetsJson(params (string Id, string[] Dates)[] sets) =>
        "{\"featuredSets\":[" + string.Join(",", sets.Select(s => "{\"id\":\"" + s.Id + "\",\"title\":\"" + s.Id + "\",\"description\":\"\",\"discountPercent\":10,\"puzzleDates\":[" + string.Join(",", s.Dates.Select(d => "\"" + d + "\"")) + "]}")) + "]}";

    private static FeaturePuzzleGroup NewRow(HomeRig rig, FeaturedPuzzleSet set, bool tall = false)
    {
        var row = FeaturePuzzleGroup.Build(rig.Home.MainContainerWidget!.SceneObject, "Test Row", FeaturedPuzzlesWindowDisplay.FEATURE_GROUP_WIDTH, FeaturedPuzzlesWindowDisplay.FEATURE_GROUP_HEIGHT, withDescription: true);
        row.TallScreenMode = tall;
        row.emojiMgr = rig.Controller.emojiMgr;
        row.PuzzleSet = set;
        return row;
    }

    /// <summary>
    /// The row's full-set flag falls at the first owned puzzle: tiles before it keep true, it and the ones after
    /// get false. Solved tiles show the emoji, unlocked ones the solve-now picture, locked ones the weekday icon;
    /// an entry that is not a date makes no tile and no error.
    /// </summary>
    [Fact]
    public void A_row_makes_a_tile_per_date_with_the_full_set_flag_as_it_stood_and_the_right_picture()
    {
        using var rig = new HomeRig(service);
        var set = new FeaturedPuzzleSet { id = "mixed", title = "Mixed", description = "Four", discountPercent = 5, puzzleDates = ["01/08/2024", "01/09/2024", "1/10/2024", "01/11/2024", "01/12/2024"] };
        Daily(rig).UnlockPuzzle("01/11/2024");
        Complete(rig, ["01/09/2024"]);
        FeaturePuzzleGroup row = NewRow(rig, set);
        IReadOnlyList<PuzzleSelectComponent> tiles = row.Tiles;
        Assert.Equal(["01/08/2024", "01/09/2024", "01/11/2024", "01/12/2024"], tiles.Select(t => t.PuzzleDate.ToPuzzleID()));
        Assert.Equal([true, false, false, false], tiles.Select(t => t.IsFullSet));
        Assert.False(row.IsFullSet);
        Assert.All(tiles, t => Assert.Equal((FeaturedPuzzlesWindowDisplay.TILE_NAME, 17, "mixed", 5), (t.SceneObject.Name, t.SceneObject.Layer, t.GroupID, t.SalePercentage)));
        Assert.Equal([false, true, false, false], tiles.Select(t => t.EmojiContainer!.SceneObject.ActiveSelf));
        Assert.Equal(rig.Controller.emojiMgr!.GetEmojiSpriteName(new DateTime(2024, 1, 9)), tiles[1].EmojiImage!.SpriteName);
        Assert.Equal(["Icons/TV Time", "SolveNow/Remember When", "Icons/Movie Madness"], new[] { tiles[0], tiles[2], tiles[3] }.Select(t => t.ThemeContainer!.SpriteName));
        Assert.All(new[] { tiles[0], tiles[2], tiles[3] }, t => Assert.NotNull(t.ThemeContainer!.Current));
        Assert.Contains(rig.App.Log.Entries, e => e.Message.Contains("\"1/10/2024\" is not a puzzle date", StringComparison.Ordinal));
        Assert.Equal((152f, 182f), (tiles[0].Face!.Width, row.GridSet!.CellWidth));
        Assert.False(row.CompletedImage!.SceneObject.ActiveSelf || row.CompletedWideImage!.SceneObject.ActiveSelf);
    }

    /// <summary>A finished set of 4 shows the short stamp, of 5 the wide one in place, of 6 the wide one moved down; a tall screen's long row is 566 high with 140 tiles.</summary>
    [Theory]
    [InlineData(4, false, "short", 414f, 152f)]
    [InlineData(5, false, "wide", 414f, 152f)]
    [InlineData(6, false, "wide moved", 615f, 152f)]
    [InlineData(6, true, "wide moved", 566f, 140f)]
    public void A_finished_row_shows_the_stamp_that_fits_its_length(int count, bool tall, string stamp, float height, float tile)
    {
        using var rig = new HomeRig(service);
        string[] dates = [.. Enumerable.Range(0, count).Select(i => new DateTime(2024, 2, 1).AddDays(i).ToPuzzleID())];
        Complete(rig, dates);
        FeaturePuzzleGroup row = NewRow(rig, new FeaturedPuzzleSet { id = "done", title = "Done", puzzleDates = [.. dates] }, tall);
        Assert.Equal(stamp == "short", row.CompletedImage!.SceneObject.ActiveSelf);
        Assert.Equal(stamp != "short", row.CompletedWideImage!.SceneObject.ActiveSelf);
        Assert.Equal(stamp == "wide moved", row.CompletedWideImage.SceneObject.LocalPosition == new System.Numerics.Vector2(0, -85));
        Assert.Equal((height, tile), (row.Background!.Height, row.Tiles[0].Face!.Width));
        if (tall && stamp != "short")
        {
            Assert.Equal(MathF.Round(FeaturedCompletedStamp.WIDE_WIDTH * 0.92f), row.CompletedWideImage.Width);
        }
    }

    [Theory]
    [InlineData(2, false, false, 152)]
    [InlineData(4, false, false, 143)]
    [InlineData(4, false, true, 129)]
    [InlineData(3, false, true, 143)]
    [InlineData(7, false, false, 109)]
    [InlineData(7, true, false, 76)]
    public void The_block_row_tiles_shrink_as_the_set_grows(int dates, bool tablet, bool tall, int size) =>
        Assert.Equal(size, FeaturedPuzzleComponent.CellSizeFor(dates, tablet, tall));

    /// <summary>
    /// What the home block shows: "Stay Tuned" without sets (and without the show-all button) or with every set
    /// done (button left as it was); the remembered set while it is open; a remembered set that is done, once with
    /// its stamp and no tap handlers, then the invitation; an unknown remembered id is dropped for the invitation.
    /// </summary>
    [Theory]
    [InlineData("no sets")]
    [InlineData("all done")]
    [InlineData("remembered")]
    [InlineData("remembered done")]
    [InlineData("unknown remembered")]
    public void The_home_block_shows_the_remembered_set_the_invitation_or_word_of_more_to_come(string state)
    {
        string[] short1 = ["02/05/2024", "02/06/2024"], short2 = ["02/07/2024"];
        using var rig = new HomeRig(service, r =>
        {
            WriteSets(state == "no sets" ? "{\"featuredSets\":[]}" : SetsJson(("a", short1), ("b", short2)));
            if (state == "all done")
            {
                Complete(r, [.. short1, .. short2]);
            }

            if (state == "remembered done")
            {
                Complete(r, short1);
            }

            if (state != "no sets" && state != "all done")
            {
                LocalStorageManager.SetString(Key, state == "unknown remembered" ? "gone" : "a");
            }
        });
        FeaturedPuzzleComponent block = Block(rig);
        bool panel = state is "remembered" or "remembered done";
        Assert.Equal(panel, block.FeaturePuzzlePanel!.ActiveSelf);
        Assert.Equal(!panel, block.FeaturePuzzleDefault!.ActiveSelf);
        Assert.Equal(state != "no sets", block.ShowAllButton!.SceneObject.ActiveSelf);
        string expected = state is "no sets" or "all done" ? FeaturedPuzzleComponent.MESSAGE_NO_FEATURE_SETS : FeaturedPuzzleComponent.MESSAGE_DEFAULT_FEATURE_SET;
        if (!panel)
        {
            Assert.Equal(expected, block.FeaturePuzzleDefaultLabel!.Text);
        }

        Assert.Equal(state == "remembered", LocalStorageManager.HasKey(Key));
        if (panel)
        {
            FeaturePuzzleGroup row = block.CurrentFeaturePuzzleGroup!;
            Assert.Equal("a", row.Title!.Text);
            Assert.All(row.Tiles, t => Assert.Equal((FeaturedPuzzleComponent.TILE_NAME, FeaturedPuzzleComponent.TILE_LAYER, 152f), (t.SceneObject.Name, t.SceneObject.Layer, t.Face!.Width)));
            Assert.Equal(state == "remembered done", row.CompletedImage!.SceneObject.ActiveSelf);
            Assert.Equal(state == "remembered", row.Tiles.All(t => t.SceneObject.GetComponent<Quillmere.Engine.UI.Controls.EventTrigger>() is not null));
        }

        if (state == "remembered done")
        {
            rig.Home.LoadFeaturedSet();
            Assert.True(block.FeaturePuzzleDefault.ActiveSelf);
            Assert.Equal(FeaturedPuzzleComponent.MESSAGE_DEFAULT_FEATURE_SET, block.FeaturePuzzleDefaultLabel!.Text);
        }

        if (state == "no sets")
        {
            rig.App.Click(block.FeaturePuzzleDefault.GetComponent<Widget>()!);
            rig.App.Headless.Advance(HeadlessAppRig.Settle);
            Assert.Null(SystemWindowManager.FeatPuzzlesWindow);
            Assert.Contains(rig.App.Analytics.HostEvents, e => e.Parameters.Values.Any(v => Equals(v, "FeaturedPuzzleComponent - The featured list is zero")));
        }
    }

    /// <summary>
    /// The window from the block's button: unfinished sets first in file order, finished ones last, rows coloured
    /// from the first and alternating; closing it redraws the block.
    /// </summary>
    [Fact]
    public void The_window_lists_unfinished_sets_first_and_its_closing_redraws_the_block()
    {
        using var rig = new HomeRig(service, r => Complete(r, ["06/04/2017", "06/11/2017", "06/18/2017", "06/25/2017"]));
        FeaturedPuzzleComponent block = Block(rig);
        Assert.True(block.FeaturePuzzleDefault!.ActiveSelf);
        rig.App.Click(block.ShowAllButton!);
        Assert.True(rig.App.RunUntil(() => SystemWindowManager.FeatPuzzlesWindow is { Started: true, Rows.Count: 4 }), string.Join(" | ", rig.App.Errors));
        FeaturedPuzzlesWindowDisplay window = SystemWindowManager.FeatPuzzlesWindow!;
        rig.App.Headless.Advance(HeadlessAppRig.Settle);
        Assert.Equal(["first-week", "winter-2024", "movie-fridays", "sunday-reads"], window.Rows.Select(r => r.PuzzleSet!.id));
        Assert.Equal([true, false, true, false], window.Rows.Select(r => r.IsOdd));
        Assert.All(window.Rows, r => Assert.Equal(r.IsOdd ? r.OddBGColor : r.EvenBGColor, r.Background!.Color));
        Assert.True(window.Rows[3].CompletedImage!.SceneObject.ActiveSelf);
        Assert.Equal("Where It All Began", window.Rows[0].Title!.Text);

        LocalStorageManager.SetString(Key, "winter-2024");
        rig.App.Click(window.CloseButton!);
        Assert.True(rig.App.RunUntil(() => SystemWindowManager.FeatPuzzlesWindow is null));
        Assert.True(block.FeaturePuzzlePanel!.ActiveSelf);
        Assert.Equal("Winter Warmers", block.CurrentFeaturePuzzleGroup!.Title!.Text);
    }

    /// <summary>
    /// A tap on a locked tile of the window sells the set: the price is spent once at the service, every date is
    /// unlocked (and stays so after a fresh fetch of the user record), the set is remembered, and the puzzle opens
    /// as a daily puzzle with the home screen's previous puzzle pending.
    /// </summary>
    [Fact]
    public void Buying_a_set_from_the_window_spends_its_price_once_and_the_unlocks_survive_a_record_fetch()
    {
        using var rig = new HomeRig(service);
        rig.SetCoins(100);
        rig.App.Click(Block(rig).ShowAllButton!);
        Assert.True(rig.App.RunUntil(() => SystemWindowManager.FeatPuzzlesWindow is { Started: true, Rows.Count: 4 }));
        rig.App.Headless.Advance(HeadlessAppRig.Settle);
        FeaturePuzzleGroup row = SystemWindowManager.FeatPuzzlesWindow!.Rows[0];
        Assert.Equal("first-week", row.PuzzleSet!.id);
        int spendsBefore = service.Requests().Count(r => r.Path == "/quillmere/user/coins" && r.Method == "POST");
        rig.App.Click(row.Tiles[2].Face!);
        Assert.True(rig.App.RunUntil(() => SystemWindowManager.FeatSpendWindow is { ShowPanel: true } && !rig.Controller.sysMessageWinMgr!.BusyOverlayIsOpen), string.Join(" | ", rig.App.Errors));
        rig.App.Headless.Advance(HeadlessAppRig.Settle);
        FeaturedSpendCoinsDisplay spend = SystemWindowManager.FeatSpendWindow!;
        Assert.Equal("Spend 56 Coins, Get the\nFull Set of Featured Puzzles", spend.SpendSetLabel!.Text);

        rig.App.Click(spend.SolveSeriesSet!);
        Assert.True(rig.App.WaitForScreen(GameController.SOLVING_SCENE), string.Join(" | ", rig.App.Errors));
        Assert.Equal(44, rig.Controller.coinMgr!.CurrentCoins);
        Assert.Equal(spendsBefore + 1, service.Requests().Count(r => r.Path == "/quillmere/user/coins" && r.Method == "POST"));
        Assert.Equal("05/17/2017", rig.Controller.dailyPuzzleMgr!.activePuzzle!.PuzzleID);
        Assert.Equal(global::Crossword.Puzzle.CrosswordPuzzleType.Daily, rig.Controller.currentType);
        Assert.Equal("first-week", LocalStorageManager.GetString(Key, ""));
        Assert.Equal(HomeRig.Today.ToPuzzleID(), LocalStorageManager.GetString(LocalStorageManager.PK_HOME_ACTIVE_PUZZLE_DATE, ""));
        Assert.Contains(FeaturedPurchaseFlow.FEATURED_BUY_SET, rig.App.Analytics.HostEvents.Select(e => e.Name));

        bool fetched = false;
        rig.Controller.mwApiMgr!.FetchUserRecord(() => fetched = true, null);
        Assert.True(rig.App.RunUntil(() => fetched));
        Assert.All(row.PuzzleSet.puzzleDates, d => Assert.True(rig.Controller.dailyPuzzleMgr.IsPuzzleUnlocked(d), d));
        Assert.False(rig.Controller.dailyPuzzleMgr.IsPuzzleUnlocked("05/22/2017"));
    }
}
