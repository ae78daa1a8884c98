using Core.Platform.SDK;
using Core.Serialization.SmallerJSON;
using Quillmere.Engine.Platform;
using Quillmere.PlatformSdk.Tests.Support;

namespace Quillmere.PlatformSdk.Tests.Notifications;

/// <summary>The whole push path: start-up subscribes the player's channels, and a write comes back as a refresh.</summary>
[Collection(SdkStatics.Name)]
public sealed class InventoryRefreshTests
{
    [Fact]
    public async Task Start_up_subscribes_the_players_channels_and_an_inventory_write_comes_back_as_its_refresh()
    {
        await using var backend = await LocalBackend.StartAsync();
        using var http = new SystemHttpClient();
        using var rig = new SdkRig(http, backend.Host.PlatformHost);
        _ = Tarnforge.Instance;

        // The platform's own readiness: the facade's first promise is not what this test is about.
        var platform = Core.Service.ServiceManager.Resolve<PlatformService>();
        Assert.True(rig.Headless.RunUntil(() => platform.OnReady.IsCompleted), "start-up ends");
        Assert.True(rig.Headless.RunUntil(() => platform.SubscriptionManager.NumActiveChannels == 3), "the player's channels connect at start-up");
        Assert.Equal("player." + platform.User.id, platform.SubscriptionManager.SubscriberDetails!.playerChannel);

        var refreshes = new List<object?>();
        platform.Notification.Subscribe("inventory.refresh", refreshes.Add);
        var write = platform.Inventory.Update(b => b.currencies["coins"] = 25, "tx-e2e");
        rig.Settle(write);
        SdkRig.ValueOf(write);

        Assert.True(rig.Headless.RunUntil(() => refreshes.Count == 1), "the refresh arrives");
        var payload = Assert.IsType<ArrayDict>(refreshes[0]);
        Assert.Equal(["coins"], ((List<object?>)payload["scopes"]!).Cast<string>());
        Assert.DoesNotContain(rig.Logger.Entries, e => e.Level >= LogLevel.Error);
    }
}
