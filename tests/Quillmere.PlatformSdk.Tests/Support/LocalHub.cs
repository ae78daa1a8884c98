using Core.Platform.SDK;
using Core.Platform.SDK.Notifications;
using Quillmere.Engine.Hosting;
using Quillmere.Integrations.PubSub;

namespace Quillmere.PlatformSdk.Tests.Support;

/// <summary>A subscription manager on its own host, connected through the WebSocket client to the local backend's hub.</summary>
public static class LocalHub
{
    /// <summary>The rig once the player's three channels are connected; every client it made is recorded.</summary>
    public static NotificationsRig Connect(LocalBackend backend, SubscriberDetailsResponse details, List<RecordingPubSubClient> clients)
    {
        ArgumentNullException.ThrowIfNull(backend);
        ArgumentNullException.ThrowIfNull(clients);
        var host = new HeadlessHost();
        var rig = new NotificationsRig(
            options =>
            {
                var client = new RecordingPubSubClient(new WebSocketPubSubClient(backend.Host.PubSubUrl, options, host.Services.Logger));
                clients.Add(client);
                return client;
            },
            () => Promise<SubscriberDetailsResponse>.Successful(details),
            host);
        rig.Manager.SubscribeToProvider();
        Assert.True(rig.Host.RunUntil(() => rig.Manager.NumActiveChannels == 3 && rig.Manager.PendingOperationCount == 0), "the three channels connect");
        return rig;
    }
}
