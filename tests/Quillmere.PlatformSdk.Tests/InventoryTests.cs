/*
 * Checks how the inventory service batches, retries, merges and writes, using canned replies and
 * the rig's own clock. Subscribing to a scope schedules a refresh, scopes due together share one
 * request, and the reply is merged into a view whose changed scopes are notified. Frames and time
 * move only when a test runs or advances them, so retry gaps can be read from the recorded sending
 * times. As in any use of the service, a scope has to be subscribed before its data or its
 * scheduled time can be asked for.
 */
using System.Text;
using Core.Platform.SDK;
using Core.Platform.SDK.Auth;
using Core.Platform.SDK.Inventory;
using Core.Serialization.SmallerJSON;
using Quillmere.Engine.Platform;

namespace Quillmere.PlatformSdk.Tests;

public sealed class InventoryTests : IDisposable
{
    private const long Me = 8589934593;
    private readonly ImmediateHttp _http;
    private readonly SdkRig _rig;
    private readonly PlatformService _platform;
    /// <summary>
    /// The default reply covers the items scope alone and is empty, so currency subscribers hear
    /// nothing from it.
    /// </summary>
    private Func<HttpRequest, HttpResponse> _answer = _ => FakeHttpClient.Json("{\"scope\":\"items\",\"items\":[]}");

    public InventoryTests()
    {
        _http = new ImmediateHttp(r => _answer(r));
        _rig = new SdkRig(_http);
        // The rig needs the HTTP client when it is built and the clock belongs to the rig, so the
        // clock is attached afterwards. Without it every sending time would be the default date
        // and all gaps zero.
        _http.Clock = () => _rig.Time.UtcNow;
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

    private InventoryService Inventory => _platform.Inventory;

    private List<string> Urls => [.. _http.Requests.Select(r => r.Method + " " + r.Url)];

    [Fact]
    public void Two_subscriptions_in_one_frame_make_one_refresh_and_both_hear_it()
    {
        var heard = new List<string>();
        Inventory.Subscribe("items", _ => heard.Add("first"));
        Inventory.Subscribe("items", _ => heard.Add("second"));
        Inventory.Subscribe("currency", _ => heard.Add("third"));

        Assert.True(_rig.Headless.RunUntil(() => heard.Count >= 2));

        // The scope subscribed twice is named once, and scopes follow the order in which they were
        // first subscribed.
        Assert.Equal(["GET http://backend/object/inventory/" + Me + "?scope=items,currency"], Urls);
        Assert.Equal(["first", "second"], heard);
    }

    [Fact]
    public void Failed_refreshes_retry_after_1_2_5_10_20_seconds_while_online_and_stay_put_offline()
    {
        _answer = _ => FakeHttpClient.Json("{\"error\":\"Boom\"}", 500);
        Inventory.Subscribe("items", _ => { });
        // The waits add up to 58 seconds, and the extra half second leaves room for the frames on
        // which the retries fall. Seven requests give the six gaps compared below.
        _rig.Headless.Advance(1 + 2 + 5 + 10 + 20 + 20 + 0.5);

        // Pairs each sending time with the next one; rounding takes out the small delay until the
        // frame that sends. The final 20 shows that the wait stops growing.
        var online = _http.SentAt.Zip(_http.SentAt.Skip(1), (a, b) => Math.Round((b - a).TotalSeconds)).Take(6);
        Assert.Equal([1, 2, 5, 10, 20, 20], online);

        // Offline the count stands still: each retry waits as long as the last one.
        var before = _http.Requests.Count;
        _platform.ConnectivityService.SetHasInternet(false);
        // Both the service's own flag and the device's reachability are switched off, so that the
        // two agree.
        _rig.Reachability.Reachable = false;
        var scheduled = Inventory.ScheduledRefreshTime("items")!.Value;
        // Moves just past the planned retry. That retry must come due and be planned again 20
        // seconds ahead without sending a request.
        _rig.Headless.Advance((scheduled - _rig.Time.UtcNow).TotalSeconds + 0.1);
        var again = Inventory.ScheduledRefreshTime("items")!.Value;
        Assert.Equal(20, Math.Round((again - _rig.Time.UtcNow).TotalSeconds));
        Assert.Equal(before, _http.Requests.Count);
    }

    /// <summary>
    /// A reply's scope clears the entry of exactly that id when the reply omits it: "items" removes
    /// items but leaves items.ThirtyDayPass. An empty scope clears nothing, so b survives a reply
    /// that lists only a. A change also notifies the parent scope first, as currency before
    /// currency.coins, but a change to the parent does not notify its children.
    /// </summary>
    public static TheoryData<string, string, string, string[]> Replies => new()
    {
        // view before, reply, view after, notified scopes
        { "items=[9];items.ThirtyDayPass=[1]", "{\"scope\":\"items\",\"items\":[]}", "items.ThirtyDayPass=[1]", new[] { "items" } },
        { "", "{\"scope\":\"\",\"currencies\":[{\"id\":\"currency.coins\",\"amount\":5}]}", "currency.coins=5", new[] { "currency", "currency.coins" } },
        { "a=[1];b=[2]", "{\"scope\":\"\",\"items\":[{\"id\":\"a\",\"items\":[{\"id\":\"3\",\"properties\":[]}]}]}", "a=[3];b=[2]", new[] { "a" } },
        { "items.ThirtyDayPass=[1]", "{\"scope\":\"items.ThirtyDayPass\",\"items\":[]}", "", new[] { "items", "items.ThirtyDayPass" } },
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public void A_refresh_reply_merges_into_the_view_and_notifies_its_scopes(string before, string reply, string after, string[] notified)
    {
        var heard = new List<string>();
        // Subscribes to more scopes than any row expects, so that a notification too many is
        // caught as well.
        foreach (var scope in new[] { "items", "items.ThirtyDayPass", "currency", "currency.coins", "a", "b" })
        {
            Inventory.Subscribe(scope, _ => heard.Add(scope));
        }

        // Turns "a=[1];b=[2]" into two item groups, a holding item 1 and b holding item 2. An
        // empty text gives no groups, since empty parts are removed.
        var seed = before.Split(';', StringSplitOptions.RemoveEmptyEntries)
            .Select(part => part.Split('='))
            .Select(kv => "{\"id\":\"" + kv[0] + "\",\"items\":[{\"id\":\"" + kv[1].Trim('[', ']') + "\",\"properties\":[]}]}");
        _answer = _ => FakeHttpClient.Json("{\"scope\":\"\",\"items\":[" + string.Join(",", seed) + "]}");
        _rig.Settle(Inventory.Refresh());
        // Forgets the notifications caused by the seeding, so only those of the reply under test
        // are compared.
        heard.Clear();
        _answer = _ => FakeHttpClient.Json(reply);

        _rig.Settle(Inventory.Refresh());

        // The view is shared by the scopes: asking for a also shows b.
        var view = Inventory.GetData(notified[0])!;
        // Currencies come first, then items sorted by id, so the text does not depend on
        // dictionary order.
        var shown = view.currencies.Select(c => c.Key + "=" + c.Value)
            .Concat(view.items.OrderBy(i => i.Key, StringComparer.Ordinal).Select(i => i.Key + "=[" + string.Join(",", i.Value.Select(v => v.id)) + "]"));
        Assert.Equal(after, string.Join(";", shown));
        Assert.Equal(notified, heard);
    }

    [Fact]
    public void Inventory_writes_send_golden_bodies()
    {
        _answer = _ => FakeHttpClient.Json("{}");
        _rig.Settle(Inventory.AddItem("ThirtyDayPass", new Dictionary<string, string> { ["expires"] = "2026-04-01" }, "tx-1"));
        // An item without properties still sends an empty list.
        _rig.Settle(Inventory.AddItem("Empty", [], "tx-1"));
        _rig.Settle(Inventory.DeleteItem("ThirtyDayPass", 12, "tx-2"));
        var builder = new InventoryUpdateBuilder();
        builder.currencies["currency.coins"] = 5;
        _rig.Settle(Inventory.Update(builder, "tx-3"));
        // An update with nothing in it sends no request and is complete on return, which is why it
        // is not settled. The count of six bodies below confirms it.
        var empty = Inventory.Update(new InventoryUpdateBuilder(), null);
        _rig.Settle(Inventory.AddItem("A", [], null));
        _rig.Settle(Inventory.AddItem("A", [], null));

        var bodies = _http.Requests.Select(r => Encoding.UTF8.GetString(r.Body!)).ToList();
        Assert.Equal("{\"transaction\":\"tx-1\",\"newItems\":[{\"contentId\":\"ThirtyDayPass\",\"properties\":[{\"name\":\"expires\",\"value\":\"2026-04-01\"}]}]}", bodies[0]);
        Assert.Equal("{\"transaction\":\"tx-1\",\"newItems\":[{\"contentId\":\"Empty\",\"properties\":[]}]}", bodies[1]);
        Assert.Equal("{\"transaction\":\"tx-2\",\"deleteItems\":[{\"contentId\":\"ThirtyDayPass\",\"id\":12}]}", bodies[2]);
        Assert.Equal("{\"transaction\":\"tx-3\",\"currencies\":{\"currency.coins\":5}}", bodies[3]);
        Assert.True(empty.IsCompleted);
        Assert.Equal(6, bodies.Count);
        // Without a transaction id the service makes one up. Two identical calls must get
        // different ids, while a given id is sent unchanged.
        var generated = bodies.Skip(4).Select(b => ((ArrayDict)Json.Deserialize(b)!)["transaction"]).ToList();
        Assert.NotEqual(generated[0], generated[1]);
        Assert.All(_http.Requests, r => Assert.Equal("PUT http://backend/object/inventory/" + Me, r.Method + " " + r.Url));
    }

    [Fact]
    public void A_refresh_notification_with_a_delay_keeps_the_earliest_drawn_time()
    {
        Inventory.Subscribe("items.ThirtyDayPass", _ => { });
        // Lets the refresh caused by subscribing go out first, so the time read next is the one
        // the notification planned.
        _rig.Headless.RunFrames(2);
        var payload = (ArrayDict)Json.Deserialize("{\"scopes\":[\"items.ThirtyDayPass\"],\"delay\":\"30\"}")!;

        _platform.Notification.Publish("inventory.refresh", payload);
        var first = Inventory.ScheduledRefreshTime("items.ThirtyDayPass")!.Value;
        _platform.Notification.Publish("inventory.refresh", (ArrayDict)Json.Deserialize("{\"scopes\":[\"items.ThirtyDayPass\"],\"delay\":\"5\"}")!);
        var second = Inventory.ScheduledRefreshTime("items.ThirtyDayPass")!.Value;

        // The time is drawn at random below the given delay: a delay of 30 allows 0 to 29 seconds
        // and a delay of 5 allows 0 to 4.
        Assert.InRange((first - _rig.Time.UtcNow).TotalSeconds, 0, 29);
        // The earlier time wins. If the first draw was 2 seconds and the second 4, the refresh
        // stays at 2; if the first was 20, it moves up to the second. The checks hold for any
        // draw.
        Assert.True(second <= first);
        Assert.InRange((second - _rig.Time.UtcNow).TotalSeconds, 0, Math.Max(4, (first - _rig.Time.UtcNow).TotalSeconds));
    }

    [Fact]
    public void A_notification_without_scopes_refreshes_every_scope_in_one_call_and_a_dropped_scope_refreshes_afresh()
    {
        var first = Inventory.Subscribe("items", _ => { });
        Inventory.Subscribe("currency", _ => { });
        _rig.Settle(Inventory.Refresh());
        var before = _http.Requests.Count;

        // The payload names no scopes, so both subscribed ones are refreshed, and a delay of 0
        // makes them due at once.
        _platform.Notification.Publish("inventory.refresh", (ArrayDict)Json.Deserialize("{\"delay\":\"0\"}")!);
        _rig.Headless.RunFrames(3);

        Assert.Equal(before + 1, _http.Requests.Count);
        Assert.EndsWith("?scope=items,currency", _http.Requests[^1].Url, StringComparison.Ordinal);

        first.Unsubscribe();
        // Removing the only subscription to a scope also discards its data.
        Assert.Null(Inventory.GetData("items"));
        Inventory.Subscribe("items", _ => { });
        _rig.Headless.RunFrames(3);
        // The new subscription asks for items alone, because currency is still subscribed and not
        // due.
        Assert.EndsWith("?scope=items", _http.Requests[^1].Url, StringComparison.Ordinal);
    }
}
