/*
 * Drives the coin store window through a running app against a local publisher service, covering
 * its rows, purchases, a store that fails to start, and the free video. Most tests create a rig,
 * open the store, find a row by product id, click, and then run frames until a window, message or
 * balance shows the result. Product data has to be served before the store is opened, because the
 * rows are read from it after opening. The publisher fixture is shared by the tests of the class,
 * while the rigs are built per test.
 */
using System.Globalization;
using System.Text.Json;
using Components.Windows.CoinStore;
using Managers;
using Quillmere.Tests.Online;
using Quillmere.Engine.Platform;
using Quillmere.Tests.Support;

namespace Quillmere.Tests.Commerce;

/// <summary>The coin store as the player uses it: its rows from the publisher's data and the store's prices, buying, and the free video.</summary>
public sealed class CoinStoreWindowTests(LocalPublisher service) : IClassFixture<LocalPublisher>
{
    /// <summary>
    /// Matched against the whole log entry, so it must equal the window's text exactly, prefix
    /// included.
    /// </summary>
    private const string GotTenCoins = "App message window: You got 10 more coins.";

    [Fact]
    public void Each_row_shows_its_sale_and_a_red_price_lasts_only_as_long_as_its_sale()
    {
        using var rig = new PlatformAppRig(service);
        // The first pack gives 1300 for a base of 1150 without the sale flag, the second has equal
        // amounts but is flagged, the third has neither, and the pass carries no coins.
        ServeProducts(rig, ("coins_1150", 1150, 1300, false), ("coins_0300", 300, 300, true), ("coins_0550", 550, 550, false), (PurchaseManager.THIRTY_DAY_PASS_PRODUCT_ID, 0, 0, false));
        var store = Open(rig);

        // The balance is plain digits, unlike the pack amounts below, which carry group
        // separators.
        Assert.Equal(rig.Coins.CurrentCoins.ToString(CultureInfo.InvariantCulture), store.coinsLabel!.Text);
        (string Id, string Coins, bool Sale, bool Original, bool Red)[] rows =
        [
            ("coins_1150", N(1300), true, true, false),
            ("coins_0300", N(300), true, false, true),
            ("coins_0550", N(550), false, false, false),
        ];
        // A bonus amount or the flag is enough for the sale display, but the original amount needs
        // the bonus and the red price needs the flag.
        foreach (var (id, coins, sale, original, red) in rows)
        {
            var row = Row(store, id);
            Assert.Equal(coins, row.CoinLabel!.Text);
            Assert.Equal((sale, original, red), (row.SaleDisplay!.ActiveSelf, row.OriginalCoin!.SceneObject.ActiveSelf, row.PriceIsRed));
            Assert.Equal("$0.99", row.PriceLabel!.Text);
        }

        // The struck-out figure is the base amount, 1150, not the 1300 the player receives.
        Assert.Equal("[s]" + N(1150) + "[/s]", Row(store, "coins_1150").OriginalCoin!.ValueLabel!.Text);
        Assert.Equal(StoreProductComponent.SalePriceLook.Text, Row(store, "coins_0300").PriceLabel!.Color);
        Assert.Equal("Only $0.99", Row(store, PurchaseManager.THIRTY_DAY_PASS_PRODUCT_ID).PriceLabel!.Text);

        // The sale ends: the next opening shows the price as any other.
        rig.App.Click(store.CloseXButton!);
        // Lets the closing finish; Open would otherwise find the old panel still shown and return
        // at once.
        rig.App.Headless.Advance(HeadlessAppRig.Settle);
        ServeProducts(rig, ("coins_0300", 300, 300, false));
        store = Open(rig);
        var ended = Row(store, "coins_0300");
        Assert.False(ended.PriceIsRed);
        Assert.False(ended.SaleDisplay!.ActiveSelf);
        // Comparing with the row's own normal look catches a red button or label left over from
        // the previous opening.
        Assert.Equal(ended.PriceLook, ended.BuyButton!.Look);
        Assert.Equal(ended.PriceLook.Text, ended.PriceLabel!.Color);
        Assert.False(rig.Controller.CheckForSale());
    }

    [Fact]
    public void A_pack_bought_in_the_store_says_how_many_coins_and_the_pass_says_it_was_received_once()
    {
        using var rig = new PlatformAppRig(service);
        var store = Open(rig);
        // Taken before the click so that the check is on the gain of 550, whatever the guest
        // starts with.
        int before = rig.Coins.CurrentCoins;
        rig.App.Click(Row(store, PurchaseManager.PRODUCT_02).BuyButton!);
        Assert.True(rig.App.RunUntil(() => rig.App.Log.Has(Quillmere.Engine.Platform.LogLevel.Info, "App message window: You got 550 more coins.")), string.Join(" | ", rig.App.Errors));
        Assert.Equal(before + 550, rig.Coins.CurrentCoins);
        // A purchase closes the store, which is why it is opened again for the pass.
        Assert.False(store.ShowPanel);

        store = Open(rig);
        rig.App.Click(Row(store, PurchaseManager.THIRTY_DAY_PASS_PRODUCT_ID).BuyButton!);
        Assert.True(rig.App.RunUntil(() => rig.Controller.PassManager!.HasActiveThirtyDayPass()), string.Join(" | ", rig.App.Errors));
        // Gives a second "received" message time to appear before exactly one is asserted.
        rig.App.Headless.Advance(1);
        Assert.Single(rig.App.Log.Entries, e => e.Message == "App message window: 30-Day Pass received!");

        // Home's card heard of it: today's puzzle no longer says it is free with ads.
        var block = rig.App.Find<Components.CurrentPuzzleBlockComponent>();
        Assert.True(block.dailyButton!.cachedHasActivePass);
        // The cast unboxes, so the parameter must be stored as an int; a long would throw here.
        Assert.Contains(rig.App.Analytics.HostEvents, e => e.Name == PassManager.THIRTY_DAY_PASS_GRANTED && (int)e.Parameters["TotalThirtyDayPassPurchaseCount"] == 1);

        // Open again, the store shows the pass's days instead of its offer.
        store = Open(rig);
        Assert.True(store.passButton!.ShowsActive);
        Assert.False(store.passButton.passInactive!.ActiveSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_store_that_could_not_start_is_started_again_when_opened(bool secondStartWorks)
    {
        using var http = new SystemHttpClient();
        // The app is built by hand because the store's failure has to be set before Start runs the
        // first initialization.
        using var app = new AppRig(http, service.Root);
        service.Reset();
        app.AppStore.FailInitialization = Quillmere.Integrations.Purchasing.StoreInitFailure.PurchasingUnavailable;
        app.Start();
        Assert.True(app.ReachHomeAsGuest(), string.Join(" | ", app.Errors));
        var purchases = app.Controller.purchaseMgr!;
        Assert.False(purchases.IsInitialized);
        // A set failure covers one attempt: without setting it again the second start succeeds, so
        // the failing case must arm it once more.
        if (!secondStartWorks)
        {
            app.AppStore.FailInitialization = Quillmere.Integrations.Purchasing.StoreInitFailure.PurchasingUnavailable;
        }

        // A counter rather than a flag, so that a close callback invoked twice would fail the
        // test.
        int closed = 0;
        app.Controller.OpenCoinStore(GameController.HOME_SCENE, false, () => closed++);
        // Waits for either ending, since the window never shows in the failing case and no message
        // comes in the other.
        Assert.True(app.RunUntil(() => SystemWindowManager.CoinStoreWindow is { ShowPanel: true } || app.Messages.Count > 0));
        app.Headless.Advance(HeadlessAppRig.Settle);
        // One attempt at app start and one when the store was opened.
        Assert.Equal(2, app.AppStore.Initializations);
        Assert.Equal(secondStartWorks, purchases.IsInitialized);
        Assert.Equal(secondStartWorks, SystemWindowManager.CoinStoreWindow is { ShowPanel: true });
        Assert.Equal(secondStartWorks ? [] : [GameModel.MESSAGE_PURCHASE_FAILED], app.Messages);

        // A store that stays shut still ends: whoever opened it (an announcement queue, a spend window) goes on.
        Assert.Equal(secondStartWorks ? 0 : 1, closed);
        Assert.False(app.Controller.sysMessageWinMgr!.BusyOverlayIsOpen);
        Assert.DoesNotContain(app.Analytics.HostEvents, e => e.Name == GameController.GAME_OPEN_COINSTORE);
    }

    /// <summary>
    /// How the video attempt ends: coins granted, video played but the coin request answered with
    /// an error, or no video ready. It is public because a public test method takes it as a
    /// parameter.
    /// </summary>
    public enum VideoOutcome
    {
        Credited,
        CreditRefused,
        NoVideo,
    }

    [Theory]
    [InlineData(VideoOutcome.Credited)]
    [InlineData(VideoOutcome.CreditRefused)]
    [InlineData(VideoOutcome.NoVideo)]
    public void The_free_video_plays_once_for_two_taps_and_the_coins_window_waits_for_the_server(VideoOutcome outcome)
    {
        using var rig = new PlatformAppRig(service);
        var store = Open(rig);
        var ads = new RecordingAdManager { VideoReady = outcome != VideoOutcome.NoVideo };
        store.Ads = ads;
        int before = rig.Coins.CurrentCoins;
        if (outcome == VideoOutcome.CreditRefused)
        {
            service.Fail("/quillmere/user/coins", 500);
        }

        rig.App.Click(store.WatchFreeButton!);
        // No video is reported by a message instead of a play, so both conditions end the wait.
        Assert.True(rig.App.RunUntil(() => ads.VideosPlayed > 0 || rig.App.Messages.Count > 0));
        if (outcome == VideoOutcome.NoVideo)
        {
            // The recorded message has its line breaks flattened to spaces, so the constant is
            // flattened the same way.
            Assert.Equal([GameModel.MESSAGE_VIDEO_AD_NOT_AVAILABLE.ReplaceLineEndings(" ")], rig.App.Messages);
            Assert.False(store.IsVideoInProgress);
            return;
        }

        // A second tap while the video runs does nothing.
        rig.App.Click(store.WatchFreeButton!);
        // Ten frames give a wrongly accepted second tap the chance to start another video.
        rig.App.Headless.RunFrames(10);
        Assert.Equal(1, ads.VideosPlayed);

        // The test stands in for the ad provider and reports the finished video itself. No frame
        // runs before the next check, so a coins message shown ahead of the server's answer would
        // be caught.
        ads.RewardAdComplete!(CoinManager.COINS_EARNED_REWARD_AD);
        Assert.DoesNotContain(rig.App.Log.Entries, e => e.Message == GotTenCoins);
        Assert.True(rig.App.RunUntil(() => rig.Coins.CurrentCoins == before + 10 || rig.App.Messages.Count > 0), string.Join(" | ", rig.App.Errors));
        rig.App.Headless.RunFrames(5);
        if (outcome == VideoOutcome.Credited)
        {
            Assert.Single(rig.App.Log.Entries, e => e.Message == GotTenCoins);
            Assert.Empty(rig.App.Messages);
        }
        else
        {
            Assert.DoesNotContain(rig.App.Log.Entries, e => e.Message == GotTenCoins);
            Assert.Equal([GameModel.MESSAGE_UNABLE_TO_CONNECT_SERVER], rig.App.Messages);
            Assert.Equal(before, rig.Coins.CurrentCoins);
        }

        // Holds after a refusal as well: neither the progress flag nor the busy overlay may
        // outlive the failed request.
        Assert.False(store.IsVideoInProgress);
        Assert.False(rig.Controller.sysMessageWinMgr!.BusyOverlayIsOpen);
    }

    /// <summary>
    /// Formats with the current culture's group separators, as the rows do; under en-US 1300
    /// becomes "1,300".
    /// </summary>
    private static string N(int coins) => coins.ToString("N0", CultureInfo.CurrentCulture);

    /// <summary>
    /// Single throws when the id is missing or listed twice, so a lookup also proves the row is
    /// unique.
    /// </summary>
    private static StoreProductComponent Row(CoinStoreWindow store, string id) => store.ProductItems.Single(r => r.ProductID == id);

    /// <summary>
    /// Opens the store from home and returns it once shown and settled. Any earlier opening must be
    /// closed first, or the wait is satisfied by the old panel.
    /// </summary>
    private static CoinStoreWindow Open(PlatformAppRig rig)
    {
        rig.Controller.OpenCoinStore(GameController.HOME_SCENE, false, null);
        Assert.True(rig.App.RunUntil(() => SystemWindowManager.CoinStoreWindow is { ShowPanel: true }), string.Join(" | ", rig.App.Errors));
        rig.App.Headless.Advance(HeadlessAppRig.Settle);
        return SystemWindowManager.CoinStoreWindow!;
    }

    /// <summary>
    /// Plants a product list as the service's next answer and waits until the app has fetched it,
    /// so a following Open builds its rows from these values.
    /// </summary>
    private void ServeProducts(PlatformAppRig rig, params (string Id, int Base, int Current, bool Sale)[] products)
    {
        string body = JsonSerializer.Serialize(new
        {
            Products = products.Select(p => new Dictionary<string, object>
            {
                ["ProductID"] = p.Id,
                ["BaseCoinAmount"] = p.Base,
                ["CurrentCoinAmount"] = p.Current,
                ["DisplayName"] = p.Id,
                ["Description"] = p.Sale ? "Sale!" : "",
                ["IsOnSale"] = p.Sale,
            }),
        });
        // Fail with status 200 serves as a canned success reply: the body replaces the service's
        // own product data.
        service.Fail("/quillmere/productdata", 200, body, 1);
        bool fetched = false;
        ProductDataManager.Instance.RefreshProductData(() => fetched = true, () => Assert.Fail("the product data fetch failed"));
        Assert.True(rig.App.RunUntil(() => fetched));
    }
}
