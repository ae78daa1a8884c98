/*
 * Checks what the host, social and attribution sinks receive when AnalyticsService is given an
 * event or a purchase. One recorder plays all three sinks and keeps a separate list for each, so a
 * test can compare the same call across them. The service is static, so the constructor configures
 * it with this test's recorder before each case. The cases cover dropped null values,
 * culture-independent text, a social sink that is not ready and the added platform id.
 */
using System.Globalization;
using Managers;
using Quillmere.Engine.Platform;
using Quillmere.Tests.Online;
using Quillmere.Tests.Support;

namespace Quillmere.Tests.App;

/// <summary>The fan-out of one event to the three sinks.</summary>
public sealed class AnalyticsServiceTests : IDisposable
{
    private readonly AppRig _rig = new(new FakeHttpClient());

    public AnalyticsServiceTests() => AnalyticsService.Configure(Sinks, Sinks, Sinks);

    private RecordingAnalytics Sinks => _rig.Analytics;

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void Empty_values_reach_no_sink_and_leave_the_callers_dictionary_without_them()
    {
        var parameters = new Dictionary<string, object?> { ["Scene"] = "HomeScene", ["Missing"] = null, ["Also"] = null, ["CoinAmount"] = 5 };

        AnalyticsService.TrackEvent("GAME_OPEN_COINSTORE", parameters);

        // The null entries are removed from the very dictionary passed in, so a caller that reuses
        // it finds them gone; the order of the rest is kept.
        Assert.Equal(["Scene", "CoinAmount"], parameters.Keys);
        var (name, sent) = Assert.Single(Sinks.HostEvents);
        Assert.Equal("GAME_OPEN_COINSTORE", name);
        Assert.Equal(["Scene", "CoinAmount"], sent.Keys);
        Assert.Equal(["Scene", "CoinAmount"], Assert.Single(Sinks.SocialEvents).Parameters.Keys);
        // Attribution takes strings only, so the number 5 arrives as "5", while the other sinks
        // are checked by key.
        Assert.Equal(new Dictionary<string, string> { ["Scene"] = "HomeScene", ["CoinAmount"] = "5" }, Assert.Single(Sinks.AttributionEvents).Values);
    }

    [Theory]
    [InlineData("en-US")]
    [InlineData("de-DE")]
    [InlineData("ar-SA")]
    public void Numbers_and_flags_go_to_attribution_in_the_invariant_form(string culture)
    {
        // The culture is ambient state of the thread, so it is put back in finally even if
        // tracking throws; otherwise later tests could run under it.
        var previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        try
        {
            AnalyticsService.TrackEvent("SOLVING_COMPLETE", new Dictionary<string, object?> { ["Share"] = 0.25, ["Total_Solves"] = 1234, ["PassActive"] = true });
            AnalyticsService.TrackPurchase("coins_500", 1234.99m, "EUR");
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }

        var values = Sinks.AttributionEvents[0].Values;
        Assert.Equal("0.25", values["Share"]);
        Assert.Equal("1234", values["Total_Solves"]);
        // The solve total is sent twice, under its own name and as af_level.
        Assert.Equal("1234", values["af_level"]);
        Assert.Equal("True", values["PassActive"]);
        var purchase = Sinks.AttributionEvents[1];
        Assert.Equal(AnalyticsService.PURCHASE_EVENT, purchase.Name);
        // The price has a point and no grouping: 1234.99 must not become 1234,99 under de-DE.
        Assert.Equal(new Dictionary<string, string> { ["af_content_id"] = "coins_500", ["af_currency"] = "EUR", ["af_revenue"] = "1234.99", ["af_quantity"] = "1" }, purchase.Values);
        Assert.Equal((1234.99m, "EUR"), (Sinks.SocialPurchases[0].Price, Sinks.SocialPurchases[0].Currency));
        // Only the solving event is in the host's list; the purchase goes to the social and
        // attribution sinks.
        Assert.Single(Sinks.HostEvents);
    }

    [Fact]
    public void The_social_sink_hears_nothing_before_its_sdk_is_up()
    {
        // Set before the calls, because the service decides at the time of each one; what was
        // tracked meanwhile must not appear in the social lists.
        Sinks.IsInitialized = false;

        AnalyticsService.TrackCoinSpendWithEvent("COIN_SPEND_HINT_REVEAL_WORD", 3);
        AnalyticsService.TrackPurchase("coins_500", 4.99m, "USD");

        Assert.Empty(Sinks.SocialEvents);
        Assert.Empty(Sinks.SocialPurchases);
        Assert.Equal(3, Sinks.HostEvents.Single().Parameters["CoinAmount"]);
        // One entry for the coin spend and one for the purchase, so attribution does not wait for
        // the social SDK.
        Assert.Equal(2, Sinks.AttributionEvents.Count);
    }

    [Theory]
    [InlineData(false, false, null)]
    [InlineData(true, false, "1001")]
    [InlineData(true, true, "caller's")]
    public void The_platform_id_is_added_once_the_sdk_is_up_unless_the_caller_gave_one(bool sdkUp, bool callerGivesOne, string? expected)
    {
        // With the SDK down no id is added. With it up the account's 1001 is used, but an id
        // already in the caller's dictionary wins.
        IdentityManager.Instance.Configure(new FakeTwick { IsTarnforgeInitialized = sdkUp }, new FakeSocial(), new FakeOwners());
        var parameters = callerGivesOne ? new Dictionary<string, object?> { ["TWID"] = "caller's" } : null;

        AnalyticsService.GenericErrorCall("boom");
        AnalyticsService.TrackEvent("PROFILE_OPENS", parameters);

        Assert.Equal("boom", Sinks.HostEvents[0].Parameters["Message"]);
        Assert.Equal(AnalyticsService.GENERIC_ERROR_EVENT, Sinks.HostEvents[0].Name);
        // An absent key and a null value both read as null here, which is what the first case
        // expects.
        Assert.Equal(expected, Sinks.HostEvents[1].Parameters.TryGetValue("TWID", out object? id) ? id : null);
    }
}
