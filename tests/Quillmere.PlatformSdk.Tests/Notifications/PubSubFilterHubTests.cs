/*
 * Signs a guest in to the local backend, connects a subscription manager to the hub and publishes
 * notices of two kinds on the player's channel. Listeners on the bus show which kinds pass as the
 * filter is set, refused and lifted. Absence is proved by order: a notice that should be dropped
 * goes out before one that should arrive.
 */
using Core.Platform.SDK.Notifications;
using Quillmere.PlatformSdk.Tests.Support;

namespace Quillmere.PlatformSdk.Tests.Notifications;

/// <summary>A filter expression set on the subscription manager, applied by the WebSocket client to the real hub's messages.</summary>
public sealed class PubSubFilterHubTests
{
    /// <summary>
    /// The messageFull field is a string that itself holds JSON, hence the doubled escaping.
    /// Decoded, it is the quoted marker, so the bus hands listeners the plain text, such as "kept".
    /// </summary>
    private static string Notice(string context, string marker) => "{\"context\":\"" + context + "\",\"messageFull\":\"\\\"" + marker + "\\\"\"}";

    [Fact]
    public async Task Only_messages_the_filter_holds_for_reach_the_bus_and_a_refused_filter_leaves_it_in_force()
    {
        await using var backend = await LocalBackend.StartAsync();
        var guest = await backend.SignInGuestAsync();
        var details = await backend.SubscriberDetailsAsync(guest);
        var clients = new List<RecordingPubSubClient>();
        using var rig = LocalHub.Connect(backend, details, clients);
        var chat = rig.Listen("CHAT.RECEIVED");
        var refresh = rig.Listen("inventory.refresh");

        rig.Manager.FilterExpression = "context LIKE 'CHAT.*'";
        // An equality test is valid to write but refused by the setter, which throws and keeps the
        // previous LIKE expression.
        var refused = Assert.Throws<FormatException>(() => rig.Manager.FilterExpression = "context = 'inventory.refresh'");
        Assert.Contains("cannot be applied", refused.Message, StringComparison.Ordinal);
        Assert.Equal("context LIKE 'CHAT.*'", rig.Manager.FilterExpression);

        // Published ahead of "kept" on the same channel. Had it passed the filter, it would stand
        // before "after" in the final refresh list.
        backend.Host.PubSub.Publish(details.playerChannel!, Notice("inventory.refresh", "dropped"));
        backend.Host.PubSub.Publish(details.playerChannel!, Notice("CHAT.RECEIVED", "kept"));
        Assert.True(rig.Host.RunUntil(() => chat.Count == 1));

        // Once the filter is lifted the other kind comes through again.
        rig.Manager.FilterExpression = null;
        backend.Host.PubSub.Publish(details.playerChannel!, Notice("inventory.refresh", "after"));
        Assert.True(rig.Host.RunUntil(() => refresh.Count == 1));
        Assert.Equal(["kept"], chat);
        Assert.Equal(["after"], refresh);

        // The refusal left no error suppression behind: a refused channel is still reported.
        rig.Manager.EnqueueOperation(new PubNubOp { operation = PubNubOperation.OpSubscribe, channel = "player.1" }, true);
        Assert.True(rig.Host.RunUntil(() => rig.Errors.Any(e => e.StartsWith("Subscribe Critical ERROR", StringComparison.Ordinal))));
    }
}
