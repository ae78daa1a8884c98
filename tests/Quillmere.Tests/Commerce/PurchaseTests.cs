/*
 * Runs store purchases through a whole app rig and checks them from both ends, the in-memory store
 * and the local publisher service. A test arranges the service's or the store's next answers, buys
 * through a PurchaseManager, then moves the app on with RunUntil or Advance, because posts and
 * refetches finish only as the app runs. Results are read from the store's lists, the analytics
 * events and the service's request log, which Posts and Gets filter. Transaction posts are counted
 * absolutely, so a test relies on a log without earlier ones, while product fetches, coins and
 * pass grants are compared with a value taken beforehand.
 */
using System.Globalization;
using System.Text.Json;
using Managers;
using Quillmere.Engine;
using Quillmere.Integrations.Purchasing;
using Quillmere.Testing;
using Quillmere.Tests.Online;

namespace Quillmere.Tests.Commerce;

/// <summary>
/// Store purchases of the whole app, with the in-memory store, against the local publisher service and platform
/// backend: what is posted under which transaction id, when the store purchase is confirmed, and what is reported.
/// </summary>
public sealed class PurchaseTests(LocalPublisher service) : IClassFixture<LocalPublisher>
{
    private const string TransactionPath = "/quillmere/user/transaction";
    private const string ProductDataPath = "/quillmere/productdata";

    [Fact]
    public void A_pack_is_credited_with_the_server_amount_under_the_store_transaction_id_once()
    {
        using var rig = new PlatformAppRig(service);
        // Base and current amounts differ on purpose: the post, the balance and the analytics
        // event must all carry the current 1300, and a 1150 anywhere would show that the base
        // amount was used.
        ServeProducts(rig, count: -1, ("coins_1150", 1150, 1300, false));
        var purchases = rig.Controller.purchaseMgr!;
        var store = rig.App.AppStore;
        int before = rig.Coins.CurrentCoins;
        var results = new List<ProductData?>();

        // A failure would add null to the results, so the later single non-null result also proves
        // that the failure callback did not run.
        purchases.PurchaseCoinQuantity(PurchaseManager.PRODUCT_03, results.Add, () => results.Add(null), () => Assert.Fail("error callback"));
        // The store has delivered the purchase by the time the call returns, before any wait, so
        // its transaction id can be read here while the post is still unanswered.
        string txid = Assert.Single(store.Unconfirmed).TransactionId;

        // The store delivers it again while the first post is in flight: kept pending, not posted twice.
        Assert.Equal(PurchaseAnswer.Pending, store.Redeliver(txid));
        Assert.True(rig.App.RunUntil(() => results.Count > 0), string.Join(" | ", rig.App.Errors));

        // One post in the log, although the store delivered the transaction twice, shows that the
        // second delivery was held back and not queued.
        var post = Assert.Single(Posts(TransactionPath));
        Assert.Equal("?amount=1300", post.Query);
        Assert.Equal(txid, post.Header("mw-transactionId"));
        Assert.Equal([txid], store.Confirmed);
        Assert.Equal(before + 1300, rig.Coins.CurrentCoins);
        Assert.Equal(1300, Assert.Single(results)!.CurrentCoinAmount);
        // Once credited, the same transaction is answered Complete, not Pending, and the post
        // count below stays at one, so a late redelivery costs no request.
        Assert.Equal(PurchaseAnswer.Complete, purchases.ProcessPurchase(store.Products.Single(p => p.Id == PurchaseManager.PRODUCT_03).WithTransaction(txid)));
        Assert.Single(Posts(TransactionPath));

        var success = Assert.Single(rig.App.Analytics.HostEvents, e => e.Name == PurchaseManager.IAP_PURCHASE_SUCCESSFUL).Parameters;
        Assert.Equal(1300, success["CoinAmount"]);
        Assert.Equal(PurchaseManager.PRODUCT_03, success["Product_ID"]);
        Assert.Contains(rig.App.Analytics.AttributionEvents, e => e.Name == "af_purchase" && e.Values["af_content_id"] == PurchaseManager.PRODUCT_03);

        // The platform backend hears of it too.
        Assert.True(rig.App.RunUntil(() => rig.RequestsTo("POST", "/basic/payments/") > 0));

        // After a restart the store delivers the purchase again (its confirmation was lost): the server credits it once.
        var restarted = new FakePurchasingService([new PendingPurchase(txid, PurchaseManager.PRODUCT_03, DateTime.UtcNow)]);
        // A second manager on its own store stands for the restarted app. It has no memory of the
        // transaction and posts it again, which makes two posts in the shared log, yet the balance
        // stays at before + 1300 because the id is the same.
        var again = rig.App.Headless.Host.CreateObject("RestartedPurchases", scene: rig.App.Headless.Host.Scenes.BaseScene).AddComponent(new PurchaseManager(restarted));
        Assert.True(rig.App.RunUntil(() => restarted.Confirmed.Count > 0), string.Join(" | ", rig.App.Errors));
        Assert.Equal([txid], restarted.Confirmed);
        Assert.Equal(2, Posts(TransactionPath).Count);
        Assert.Equal(before + 1300, rig.Coins.CurrentCoins);
        Assert.True(again.IsInitialized);
    }

    [Fact]
    public void A_pack_without_a_product_record_is_neither_posted_nor_confirmed_until_the_data_names_it()
    {
        using var rig = new PlatformAppRig(service);

        // This fetch and the purchase's own refetch answer without the pack; the next one is the service's content.
        ServeProducts(rig, count: 2, ("coins_0550", 500, 550, false));
        var store = rig.App.AppStore;
        int before = rig.Coins.CurrentCoins;
        // Taken after ServeProducts has done its own fetch, so the purchase's refetch is fetches +
        // 1 and the timed one is fetches + 2.
        int fetches = Gets(ProductDataPath);
        bool bought = false;

        rig.Controller.purchaseMgr!.PurchaseCoinQuantity(PurchaseManager.PRODUCT_01, _ => bought = true, null, null);
        Assert.True(rig.App.RunUntil(() => Gets(ProductDataPath) == fetches + 1));
        // Five seconds is about half of the retry wait. Nothing may be posted or confirmed yet,
        // since confirming would lose a purchase whose amount is still unknown.
        rig.App.Headless.Advance(5);
        Assert.Empty(Posts(TransactionPath));
        Assert.Empty(store.Confirmed);
        Assert.False(bought);

        // Ten seconds on, the data is fetched again and now grants 300.
        rig.App.Headless.Advance(5.5);
        // The waits add up to 10.5 seconds, just past the ten-second retry. The two arranged
        // answers are used up by then, so this fetch gets the service's own record and the 300
        // coins are posted.
        Assert.True(rig.App.RunUntil(() => bought), string.Join(" | ", rig.App.Errors));
        Assert.Equal(fetches + 2, Gets(ProductDataPath));
        Assert.Equal("?amount=300", Assert.Single(Posts(TransactionPath)).Query);
        Assert.Single(store.Confirmed);
        Assert.Equal(before + 300, rig.Coins.CurrentCoins);
        Assert.DoesNotContain(Posts(TransactionPath), r => r.Query == "?amount=0");
    }

    [Fact]
    public void A_refused_pass_transaction_is_posted_again_every_ten_seconds_and_the_pass_granted_once()
    {
        using var rig = new PlatformAppRig(service);
        // Two refusals mean that the third post is the first to succeed: one at once, one after
        // about 10 seconds and one after about 20.
        service.Fail(TransactionPath, 500, count: 2);
        var store = rig.App.AppStore;
        // Inventory writes are counted from here, so that grants + 1 at the end means one grant
        // despite three attempts.
        int grants = rig.RequestsTo("PUT", "/object/inventory/");
        bool bought = false;

        rig.Controller.purchaseMgr!.PurchasePass(PurchaseManager.THIRTY_DAY_PASS_PRODUCT_ID, _ => bought = true, null, null);
        Assert.True(rig.App.RunUntil(() => Posts(TransactionPath).Count == 1));
        // Nine seconds must bring no second post, and 1.5 more must bring it, which pins the
        // interval between 9 and 10.5 seconds.
        rig.App.Headless.Advance(9);
        Assert.Single(Posts(TransactionPath));
        rig.App.Headless.Advance(1.5);
        Assert.True(rig.App.RunUntil(() => Posts(TransactionPath).Count == 2));
        // A refused transaction stays unconfirmed in the store, so it is not lost if the app stops
        // between attempts.
        Assert.Empty(store.Confirmed);
        rig.App.Headless.Advance(10.5);
        Assert.True(rig.App.RunUntil(() => bought), string.Join(" | ", rig.App.Errors));

        // A pass carries no coins, so its posts have amount 0, where a pack has to wait for a real
        // amount.
        Assert.All(Posts(TransactionPath), r => Assert.Equal("?amount=0", r.Query));
        Assert.Single(store.Confirmed);
        Assert.Equal(grants + 1, rig.RequestsTo("PUT", "/object/inventory/"));
        Assert.True(rig.App.RunUntil(() => rig.Controller.PassManager!.HasActiveThirtyDayPass()), "the granted pass never arrived");
        Assert.Equal(29, rig.Controller.PassManager!.PassDaysRemaining());
        Assert.Equal(1, rig.Controller.statsMgr!.GetTotalThirtyDayPassPurchasesCount());
        // The message is awaited first and counted afterwards, because the count alone could run
        // before the window has appeared.
        Assert.True(rig.App.RunUntil(() => rig.App.Log.Has(Quillmere.Engine.Platform.LogLevel.Info, "App message window: 30-Day Pass received!")));
        Assert.Single(rig.App.Log.Entries, e => e.Message == "App message window: 30-Day Pass received!");
    }

    /// <summary>
    /// Only UserCancelled maps to the cancelled event; the other two reasons share the failed
    /// event.
    /// </summary>
    [Theory]
    [InlineData(PurchaseFailure.UserCancelled, PurchaseManager.IAP_PURCHASE_CANCELED)]
    [InlineData(PurchaseFailure.Unknown, PurchaseManager.IAP_PURCHASE_FAILED)]
    [InlineData(PurchaseFailure.PurchasingUnavailable, PurchaseManager.IAP_PURCHASE_FAILED)]
    public void A_failed_purchase_runs_the_failure_callback_and_says_whether_the_player_cancelled(PurchaseFailure failure, string expectedEvent)
    {
        using var rig = new PlatformAppRig(service);
        // Both settings have to be in place before the purchase call, as the store answers within
        // that call.
        rig.App.AppStore.NextBuy = false;
        rig.App.AppStore.NextFailure = failure;
        var outcome = new List<string>();

        rig.Controller.purchaseMgr!.PurchaseCoinQuantity(PurchaseManager.PRODUCT_02, _ => outcome.Add("bought"), () => outcome.Add("failed"), () => outcome.Add("error"));

        // No frame is run before this check, so the callback must come from inside the purchase
        // call. The exact list also rules out the bought and error callbacks.
        Assert.Equal(["failed"], outcome);
        // The filter accepts either event name, so a single match also proves that the other event
        // was not sent.
        var sent = Assert.Single(rig.App.Analytics.HostEvents, e => e.Name is PurchaseManager.IAP_PURCHASE_CANCELED or PurchaseManager.IAP_PURCHASE_FAILED);
        Assert.Equal(expectedEvent, sent.Name);
        Assert.Equal(PurchaseManager.PRODUCT_02, sent.Parameters["Product_ID"]);
        Assert.Empty(Posts(TransactionPath));
    }

    [Theory]
    [InlineData(true, "bought")]
    [InlineData(false, "error")]
    public void A_purchase_before_the_store_is_initialised_initialises_it_first(bool secondInitialisationWorks, string expected)
    {
        using var rig = new PlatformAppRig(service);
        // The manager gets a store of its own whose first initialisation fails, because the rig's
        // own manager is already working with another store.
        var store = new FakePurchasingService { FailInitialization = StoreInitFailure.PurchasingUnavailable };
        var purchases = rig.App.Headless.Host.CreateObject("LatePurchases", scene: rig.App.Headless.Host.Scenes.BaseScene).AddComponent(new PurchaseManager(store));
        // The first attempt has to be over before the purchase, so that the purchase call is what
        // starts the second.
        Assert.True(rig.App.RunUntil(() => store.Initializations == 1));
        Assert.False(purchases.IsInitialized);
        if (!secondInitialisationWorks)
        {
            // The failure covers one attempt only, so it is set again for the case where the
            // second must fail too; in the other case it is left alone and the second attempt
            // works.
            store.FailInitialization = StoreInitFailure.PurchasingUnavailable;
        }

        var outcome = new List<string>();
        purchases.PurchaseCoinQuantity(PurchaseManager.PRODUCT_02, _ => outcome.Add("bought"), () => outcome.Add("failed"), () => outcome.Add("error"));

        Assert.True(rig.App.RunUntil(() => outcome.Count > 0), string.Join(" | ", rig.App.Errors));
        Assert.Equal([expected], outcome);
        // One attempt on start and one for the purchase make two; a failed second attempt is not
        // followed by a third.
        Assert.Equal(2, store.Initializations);
        // When the store stays unavailable the product is never initiated, and the caller hears it
        // through the error callback, not the failure one.
        Assert.Equal(secondInitialisationWorks ? [PurchaseManager.PRODUCT_02] : [], store.Initiated);
    }

    /// <summary>
    /// Builds a new list from the log on each call, so a count taken before a wait has to be asked
    /// for again afterwards. The path is compared without the query, which the tests check
    /// separately.
    /// </summary>
    private List<LoggedRequestView> Posts(string path) => [.. service.Requests().Where(r => r.Method == "POST" && r.Path == path)];

    private int Gets(string path) => service.Requests().Count(r => r.Method == "GET" && r.Path == path);

    /// <summary>The service answers the next <paramref name="count"/> product-data fetches with these products, and the app fetches once.</summary>
    private void ServeProducts(PlatformAppRig rig, int count, params (string Id, int Base, int Current, bool Sale)[] products)
    {
        string body = JsonSerializer.Serialize(new
        {
            Products = products.Select(p => new Dictionary<string, object>
            {
                ["ProductID"] = p.Id,
                ["BaseCoinAmount"] = p.Base,
                ["CurrentCoinAmount"] = p.Current,
                ["DisplayName"] = p.Current.ToString(CultureInfo.InvariantCulture) + " Coins",
                ["Description"] = "",
                ["IsOnSale"] = p.Sale,
            }),
        });
        // Despite its name, Fail serves a normal answer here: status 200 with this body in place
        // of the service's own content.
        service.Fail(ProductDataPath, 200, body, count);
        bool fetched = false;
        // This fetch uses up one of the counted answers. Waiting for it means the test starts with
        // these products already loaded, not with whatever the app had before.
        ProductDataManager.Instance.RefreshProductData(() => fetched = true, () => Assert.Fail("the product data fetch failed"));
        Assert.True(rig.App.RunUntil(() => fetched));
    }
}
