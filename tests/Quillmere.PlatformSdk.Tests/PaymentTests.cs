/*
 * Runs payment, coupon and store calls of the platform service against a fake HTTP client and
 * checks the requests sent or the state that follows from the reply. The fake answers with
 * whatever _reply holds at the time of the request, so a test sets the field before it triggers
 * the call. Dispose releases the service before the rig, whose host it runs on.
 */
using System.Text;
using Core.Platform.SDK;
using Core.Platform.SDK.Auth;
using Core.Platform.SDK.Payments;
using Quillmere.Engine.Platform;

namespace Quillmere.PlatformSdk.Tests;

public sealed class PaymentTests : IDisposable
{
    /// <summary>
    /// This is 2^33 + 1, too large for 32 bits. An id cut down to an int on its way into the URL
    /// would turn into 1 and fail the comparison.
    /// </summary>
    private const long Me = 8589934593;
    private readonly FakeHttpClient _http;
    private readonly SdkRig _rig;
    private readonly PlatformService _platform;
    private string _reply = "{}";

    public PaymentTests()
    {
        _http = new FakeHttpClient(_ => FakeHttpClient.Json(_reply));
        _rig = new SdkRig(_http);
        var routines = _rig.NewRoutines();
        _rig.Headless.Step();
        _platform = new PlatformService(routines) { platform = "http://backend" };
        _platform.SetUser(new User { id = Me });
        _platform.Requester.Token = new AccessToken(PlatformService.TokenStorage, "c1", "p1", "a", "r", DateTime.UtcNow.AddDays(5));
    }

    public void Dispose()
    {
        _platform.Dispose();
        _rig.Dispose();
    }

    [Fact]
    public void A_purchase_report_goes_to_the_bogus_provider_with_both_lists_present()
    {
        // The items list is passed as null on purpose: the body must still contain
        // "obtainItems":[] and neither omit it nor send null.
        var report = new TrackPurchaseRequest("coins_500", "coins_500", "com.quillmere.coins500", "mainStore", 1.99, "USD",
            [new ObtainCurrency { symbol = "coins", amount = 500 }], null);

        _rig.Settle(_platform.Payments.Track(report));

        var request = Assert.Single(_http.Requests);
        Assert.Equal("POST http://backend/basic/payments/bogus/purchase/track", request.Method + " " + request.Url);
        // Comparing the whole text also fixes the field order and the price being written as the
        // number 1.99.
        Assert.Equal("{\"purchaseId\":\"coins_500\",\"skuName\":\"coins_500\",\"skuProductId\":\"com.quillmere.coins500\",\"store\":\"mainStore\","
            + "\"priceInLocalCurrency\":1.99,\"isoCurrencySymbol\":\"USD\",\"obtainCurrency\":[{\"symbol\":\"coins\",\"amount\":500}],\"obtainItems\":[]}",
            Encoding.UTF8.GetString(request.Body!));
    }

    [Fact]
    public void The_coupon_count_follows_its_notification_and_a_purchase_names_listing_and_store()
    {
        var counts = new List<int>();
        _platform.Payments.CouponsCountUpdated += counts.Add;
        _reply = "{\"count\":3}";

        _platform.Notification.Publish("commerce.coupons_updated", null);
        // The notification gives no promise to settle, so the host runs until the event has fired.
        // Only then is _reply changed; doing it earlier could hand the count request an empty
        // object.
        Assert.True(_rig.Headless.RunUntil(() => counts.Count == 1));
        _reply = "{}";
        _rig.Settle(_platform.Commerce.Purchase("S", "L"));

        Assert.Equal([3], counts);
        // The arguments are store, then listing, but the purchase id puts the listing first: "S"
        // and "L" become "L:S", with the colon escaped as %3A.
        Assert.Equal(
            ["GET http://backend/object/commerce/" + Me + "/coupons/count", "POST http://backend/object/commerce/" + Me + "/purchase?purchaseId=L%3AS"],
            _http.Requests.Select(r => r.Method + " " + r.Url));
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(300, true)]
    public void A_store_is_fetched_again_after_its_next_delta(int nextDelta, bool rescheduled)
    {
        _reply = "{\"stores\":[{\"symbol\":\"S\",\"title\":\"Shop\",\"listings\":[],\"secondsRemain\":60,\"nextDeltaSeconds\":" + nextDelta + "}]}";
        Core.Platform.SDK.Commerce.PlayerStoreView? store = null;

        _platform.Commerce.Subscribe("S", s => store = s);
        Assert.True(_rig.Headless.RunUntil(() => store is not null));

        // secondsRemain, 60, becomes an absolute time on the rig's manual clock.
        Assert.Equal(_rig.Time.UtcNow.AddSeconds(60), store!.refreshTime);
        var scheduled = _platform.Commerce.ScheduledRefreshTime("S");
        // The next fetch depends on nextDeltaSeconds and not on secondsRemain: 0 schedules nothing
        // and gives null, 300 gives now plus 300 seconds.
        Assert.Equal(rescheduled, scheduled is not null);
        if (rescheduled)
        {
            Assert.Equal(_rig.Time.UtcNow.AddSeconds(300), scheduled);
        }
    }
}
