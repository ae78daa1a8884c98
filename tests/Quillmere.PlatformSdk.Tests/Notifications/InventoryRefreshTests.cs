/*
 * Runs the SDK against a local backend over real HTTP and follows one inventory write round the
 * full loop. Settling the platform instance leads to three active channels; a view subscription
 * then yields its first view, and a write makes the backend publish an inventory.refresh that
 * causes a second view. The steps depend on their order, because each wait on the headless host
 * confirms one stage before the next begins. Teardown comes last and must bring the hub's
 * connection count from 1 to 0.
 */
using Core.Platform.SDK;
using Core.Serialization.SmallerJSON;
using Quillmere.Engine.Platform;
using Quillmere.PlatformSdk.Tests.Support;

namespace Quillmere.PlatformSdk.Tests.Notifications;

/// <summary>The whole push path: start-up subscribes the player's channels, and a write comes back as a refresh.</summary>
public sealed class InventoryRefreshTests
{
    [Fact]
    public async Task Start_up_subscribes_the_players_channels_and_an_inventory_write_reaches_the_view_through_its_refresh()
    {
        await using var backend = await LocalBackend.StartAsync();
        using var http = new SystemHttpClient();
        using var rig = new SdkRig(http, backend.Host.PlatformHost);
        var instance = Tarnforge.Instance;
        rig.Settle(instance);
        var platform = ((Tarnforge)SdkRig.ValueOf(instance)).Platform;
        Assert.True(rig.Headless.RunUntil(() => platform.SubscriptionManager.NumActiveChannels == 3), "the player's channels connect at start-up");
        Assert.Equal("player." + platform.User.id, platform.SubscriptionManager.SubscriberDetails!.playerChannel);

        var views = new List<long>();
        platform.Inventory.Subscribe("coins", view => views.Add(view.currencies.GetValueOrDefault("coins")));
        Assert.True(rig.Headless.RunUntil(() => views.Count == 1), "the first view arrives");

        var refreshes = new List<object?>();
        // Listening starts before the write, so the refresh cannot slip past unrecorded.
        platform.Notification.Subscribe("inventory.refresh", refreshes.Add);
        var write = platform.Inventory.Update(b => b.currencies["coins"] = 25, "tx-e2e");
        rig.Settle(write);
        SdkRig.ValueOf(write);

        Assert.True(rig.Headless.RunUntil(() => refreshes.Count == 1), "the refresh arrives");
        var payload = Assert.IsType<ArrayDict>(refreshes[0]);
        Assert.Equal(["coins"], ((List<object?>)payload["scopes"]!).Cast<string>());
        Assert.True(rig.Headless.RunUntil(() => views.Count == 2), "the refreshed view arrives");
        // The first view has no coins to show, so GetValueOrDefault gives 0; the second carries
        // the 25 written above. A repeated or missing view would break the exact match.
        Assert.Equal([0, 25], views);
        Assert.DoesNotContain(rig.Logger.Entries, e => e.Level >= LogLevel.Error);

        // Stopping the platform closes its connection.
        Assert.Equal(1, backend.Host.PubSub.ConnectionCount);
        Tarnforge.TearDown();
        Assert.True(rig.Headless.RunUntil(() => backend.Host.PubSub.ConnectionCount == 0), "the connection closes");
    }
}
