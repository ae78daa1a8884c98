using Core.Platform.SDK;
using Core.Platform.SDK.Notifications;
using Quillmere.Engine.Hosting;
using Quillmere.Integrations.PubSub;

namespace Quillmere.PlatformSdk.Tests.Support;

/// <summary>
/// The platform's scene object with the notification bus and the subscription manager on a headless host, the
/// manager fed with the given subscriber details and a client of the test's choosing.
/// </summary>
public sealed class NotificationsRig : IDisposable
{
    public const long GamerTag = 4711;

    public NotificationsRig(Func<PubSubClientOptions, IPubSubClient>? createClient = null, Func<Promise<SubscriberDetailsResponse>>? details = null, HeadlessHost? host = null)
    {
        Host = host ?? new HeadlessHost();
        var platform = Host.Host.CreateObject("PlatformService");
        Bus = platform.AddComponent<NotificationService>();
        Manager = platform.AddComponent<PubnubSubscriptionManager>();
        Manager.Initialize(
            Bus,
            details ?? (() => Promise<SubscriberDetailsResponse>.Successful(Details())),
            () => GamerTag,
            createClient ?? (options =>
            {
                var client = new FakePubSubClient(options);
                Clients.Add(client);
                return client;
            }));
        Host.Step();
    }

    public HeadlessHost Host { get; }

    public NotificationService Bus { get; }

    public PubnubSubscriptionManager Manager { get; }

    /// <summary>Every fake client the manager made, newest last.</summary>
    public List<FakePubSubClient> Clients { get; } = [];

    public FakePubSubClient Client => Clients[^1];

    public IEnumerable<string> Errors => Host.Log!.Entries.Where(e => e.Level >= Quillmere.Engine.Platform.LogLevel.Warning).Select(e => e.Message);

    public static SubscriberDetailsResponse Details(string? global = null, string? subscribeKey = "sub-key") => new()
    {
        subscribeKey = subscribeKey,
        gameNotificationChannel = "game.notifications",
        gameGlobalNotificationChannel = global,
        playerChannel = "player.4711",
        playerForRealmChannel = "player.4711.realm",
        customChannelPrefix = "custom.4711.",
        authenticationKey = "auth-key",
    };

    /// <summary>Records what arrives under a notification name.</summary>
    public List<object?> Listen(string name)
    {
        var received = new List<object?>();
        Bus.Subscribe(name, received.Add);
        return received;
    }

    public void Dispose() => Host.Dispose();
}
