/*
 * Tests the fake store and the fake ad SDK themselves, because a fake that drifts from the real
 * behaviour would let other tests pass wrongly. The store tests run purchases through a recording
 * listener and read what it was given; the ad test checks which thread a handler runs on.
 */
using Quillmere.Integrations.Ads;
using Quillmere.Integrations.Purchasing;
using Quillmere.Integrations.Tests.Purchasing;

namespace Quillmere.Integrations.Tests.Fakes;

/// <summary>The fakes other tests build on keep the contract of the services they stand for.</summary>
public sealed class SdkFakeTests
{
    private static StoreCatalog Catalog() => new StoreCatalog()
        .AddProduct("coins_0300", ProductType.Consumable)
        .AddProduct("com.merrowick.quillmere.thirty_day_pass", ProductType.Consumable);

    [Fact]
    public void The_fake_store_delivers_a_purchase_keeps_it_until_confirmed_and_delivers_it_once_after_a_restart()
    {
        var store = new FakePurchasingService();
        store.Prices["coins_0300"] = ("$0.99", 0.99m);
        var listener = new PurchaseListenerRecorder();
        store.Initialize(listener, Catalog());

        store.InitiatePurchase(store.WithId("coins_0300")!);
        var bought = Assert.Single(listener.Delivered);
        Assert.NotNull(bought.TransactionId);
        Assert.Equal("$0.99", bought.Listing.PriceText);

        // Passing the unconfirmed purchases into a new store plays the part of an app that stopped
        // before confirming them.
        var restarted = new FakePurchasingService(store.Unconfirmed);
        var next = new PurchaseListenerRecorder();
        restarted.Initialize(next, Catalog());
        // The second call is deliberate: Assert.Single below fails if initialising again delivers
        // the same purchase twice.
        restarted.Initialize(next, Catalog());
        Assert.Equal(bought.TransactionId, Assert.Single(next.Delivered).TransactionId);

        // Confirming is what ends redelivery, by taking the purchase out of Unconfirmed, the list
        // a restart would be given.
        restarted.ConfirmPendingPurchase(next.Delivered[0]);
        Assert.Empty(restarted.Unconfirmed);
        Assert.Equal([bought.TransactionId], restarted.Confirmed);
    }

    [Fact]
    public void The_fake_store_fails_cancelled_unsold_and_waiting_purchases_as_the_desktop_store_does()
    {
        // Sold leaves out the pass, so buying it fails as unavailable. NextBuy decides the answer
        // to come: false cancels, and null leaves the purchase waiting until Answer is called.
        var store = new FakePurchasingService { Sold = ["coins_0300"], NextBuy = false };
        var listener = new PurchaseListenerRecorder();
        store.Initialize(listener, Catalog());

        store.InitiatePurchase(store.WithId("coins_0300")!);
        store.InitiatePurchase(store.WithId("com.merrowick.quillmere.thirty_day_pass")!);
        store.NextBuy = null;
        store.InitiatePurchase(store.WithId("coins_0300")!);
        Assert.Empty(listener.Delivered);
        // The waiting purchase ends with the reason given here, so the last failure reads Unknown
        // and not UserCancelled.
        store.Answer(buy: false, PurchaseFailure.Unknown);

        Assert.Equal(
            ["initialised", "failed coins_0300 UserCancelled", "failed com.merrowick.quillmere.thirty_day_pass ProductUnavailable", "failed coins_0300 Unknown"],
            listener.Heard);

        store.FailInitialization = StoreInitFailure.PurchasingUnavailable;
        store.Initialize(listener, Catalog());
        Assert.Equal("initialise failed PurchasingUnavailable", listener.Heard[^1]);
    }

    [Fact]
    public void The_fake_ad_sdk_raises_a_report_on_a_thread_of_its_own_when_asked()
    {
        var sdk = new FakeAdSdk();
        // Starts as null, so a handler that never ran is told apart from one that ran on the wrong
        // thread.
        int? thread = null;
        sdk.RewardedAdHidden += _ => thread = Environment.CurrentManagedThreadId;

        // The asserts follow without a wait of their own, so OnWorker must not return before the
        // handler has run.
        FakeAdSdk.OnWorker(() => sdk.RaiseRewardedAdHidden("unit"));

        Assert.NotNull(thread);
        Assert.NotEqual(Environment.CurrentManagedThreadId, thread);
    }
}
