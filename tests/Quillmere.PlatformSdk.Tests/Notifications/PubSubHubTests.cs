/*
 * Connects subscription managers, or bare WebSocket clients, to the hub inside a local backend and
 * checks channel order, access, unsubscribing, reconnecting and catching up on missed messages.
 * Most tests sign in a guest, fetch its subscriber details, call Connect, and then publish or
 * write while running the host's frames until the bus has heard the result. RecordingPubSubClient
 * notes client events as text, so a test can check their order as well as the outcome. Where
 * nothing should arrive, a test runs extra frames or publishes a marker afterwards.
 */
using System.Net;
using Core.Platform.SDK;
using Core.Platform.SDK.Notifications;
using Core.Serialization.SmallerJSON;
using Quillmere.Engine.Hosting;
using Quillmere.Integrations.PubSub;
using Quillmere.PlatformSdk.Tests.Support;

namespace Quillmere.PlatformSdk.Tests.Notifications;

/// <summary>The subscription manager and the WebSocket client against the local backend's real hub.</summary>
public sealed class PubSubHubTests
{
    /// <summary>
    /// Builds a rig whose subscriber details are already resolved, so no request is made for them
    /// here, and returns once the channels are up. Each client the manager creates is added to the
    /// caller's list, which rigs may share.
    /// </summary>
    private static NotificationsRig Connect(LocalBackend backend, SubscriberDetailsResponse details, List<RecordingPubSubClient> clients)
    {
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
        // Waiting for an empty queue as well as three active channels means operations a test
        // enqueues later do not stand behind start-up work.
        Assert.True(rig.Host.RunUntil(() => rig.Manager.NumActiveChannels == 3 && rig.Manager.PendingOperationCount == 0), "the three channels connect");
        return rig;
    }

    /// <summary>
    /// The inner object is escaped because messageFull carries JSON as a string. Refresh("coins")
    /// decodes to an object whose scopes list holds "coins" and whose delay is the string "0".
    /// </summary>
    private static string Refresh(string scope) =>
        "{\"context\":\"inventory.refresh\",\"messageFull\":\"{\\\"scopes\\\":[\\\"" + scope + "\\\"],\\\"delay\\\":\\\"0\\\"}\"}";

    /// <summary>
    /// Joins the scopes with commas so that one string comparison checks both content and count. A
    /// payload of another shape fails on the casts.
    /// </summary>
    private static string Scopes(object? payload) => string.Join(",", ((List<object?>)((ArrayDict)payload!)["scopes"]!).Cast<string>());

    [Fact]
    public async Task The_player_channels_connect_one_at_a_time_in_order_and_a_published_refresh_reaches_the_bus()
    {
        await using var backend = await LocalBackend.StartAsync();
        var guest = await backend.SignInGuestAsync();
        var details = await backend.SubscriberDetailsAsync(guest);
        // The global channel is null, which is why three channels connect and not four.
        Assert.Equal(("player." + guest.GamerTag, "player." + guest.GamerTag + ".realm", null), (details.playerChannel, details.playerForRealmChannel, details.gameGlobalNotificationChannel));

        var clients = new List<RecordingPubSubClient>();
        using (var rig = Connect(backend, details, clients))
        {
            // Six events: the realm channel first, then the player's, then the game's, each as
            // "subscribe" followed by "connected". Overlapping subscribes would put two
            // "subscribe" entries next to each other.
            string[] expected = [.. new[] { details.playerForRealmChannel!, details.playerChannel!, details.gameNotificationChannel! }.SelectMany(c => new[] { "subscribe " + c, "connected " + c })];
            Assert.Equal(expected, Assert.Single(clients).Events);

            var refreshes = rig.Listen("inventory.refresh");
            // Goes through the HTTP test endpoint, whereas the next publish calls the hub
            // directly, so both routes are covered.
            rig.Host.Await(backend.SendAsync(HttpMethod.Post, "_test/pubsub/publish", null, "{\"channel\":\"" + details.playerChannel + "\",\"message\":" + Refresh("thirty_day_pass") + "}"));
            backend.Host.PubSub.Publish(details.gameNotificationChannel!, "{\"context\":\"event.phase\",\"messageFull\":\"\"}");
            // Listening after the publish relies on messages reaching the bus during host frames,
            // since none is run between the two lines.
            var phases = rig.Listen("event.phase");

            Assert.True(rig.Host.RunUntil(() => refreshes.Count == 1 && phases.Count == 1));
            Assert.Equal("thirty_day_pass", Scopes(refreshes[0]));
        }
    }

    [Fact]
    public async Task An_inventory_write_publishes_its_refresh_to_the_writers_devices_only()
    {
        await using var backend = await LocalBackend.StartAsync();
        var writer = await backend.SignInGuestAsync();
        var other = await backend.SignInGuestAsync();
        var writerDetails = await backend.SubscriberDetailsAsync(writer);
        var otherDetails = await backend.SubscriberDetailsAsync(other);

        var clients = new List<RecordingPubSubClient>();
        using var writerRig = Connect(backend, writerDetails, clients);
        using var otherRig = Connect(backend, otherDetails, clients);
        var mine = writerRig.Listen("inventory.refresh");
        var theirs = otherRig.Listen("inventory.refresh");

        writerRig.Host.Await(backend.WriteInventoryAsync(writer, "tx-1", "coins"));

        Assert.True(writerRig.Host.RunUntil(() => mine.Count == 1));
        Assert.Equal("coins", Scopes(mine[0]));
        // The other rig has its own host, whose frames must run before an empty list means
        // anything.
        otherRig.Host.RunFrames(10);
        Assert.Empty(theirs);
    }

    [Fact]
    public async Task A_channel_the_key_was_not_issued_for_is_refused_and_hears_nothing()
    {
        await using var backend = await LocalBackend.StartAsync();
        var player = await backend.SignInGuestAsync();
        var stranger = await backend.SignInGuestAsync();
        var details = await backend.SubscriberDetailsAsync(player);

        var clients = new List<RecordingPubSubClient>();
        using var rig = Connect(backend, details, clients);
        var refreshes = rig.Listen("inventory.refresh");
        var next = false;
        var foreign = "player." + stranger.GamerTag;
        rig.Manager.EnqueueOperation(new PubNubOp { operation = PubNubOperation.OpSubscribe, channel = foreign }, true);
        // An operation without work, queued behind the refused subscribe. Its callback running
        // shows that the refusal did not block the queue.
        rig.Manager.EnqueueOperation(new PubNubOp { operation = PubNubOperation.OpNone, onProcessCallback = () => next = true }, true);

        Assert.True(rig.Host.RunUntil(() => next));
        Assert.Contains("error " + foreign + " 403", clients[0].Events);
        Assert.Equal(3, rig.Manager.NumActiveChannels);
        Assert.Contains(rig.Errors, e => e.StartsWith("Subscribe Critical ERROR", StringComparison.Ordinal) && e.Contains(foreign, StringComparison.Ordinal));

        // The stranger's write comes first and the marker second. If the refused channel were
        // heard after all, its "coins" refresh would join the marker and break the single-item
        // check.
        rig.Host.Await(backend.WriteInventoryAsync(stranger, "tx-1", "coins"));
        backend.Host.PubSub.Publish(details.playerChannel!, Refresh("marker"));
        Assert.True(rig.Host.RunUntil(() => refreshes.Count == 1));
        rig.Host.RunFrames(10);
        Assert.Equal("marker", Scopes(Assert.Single(refreshes)));
    }

    [Fact]
    public async Task Keys_that_were_never_issued_are_refused_at_the_door()
    {
        await using var backend = await LocalBackend.StartAsync();
        var guest = await backend.SignInGuestAsync();
        var details = await backend.SubscriberDetailsAsync(guest);

        using var host = new HeadlessHost();
        var errors = new List<PubSubError>();
        // A real subscribe key with a guessed authentication key, then the reverse, then neither:
        // one right half is not enough.
        foreach (var (subscribeKey, authKey) in new[] { (details.subscribeKey!, "auth-guessed"), ("sub-guessed", details.authenticationKey!), ("", "") })
        {
            using var client = new WebSocketPubSubClient(backend.Host.PubSubUrl, new PubSubClientOptions { SubscribeKey = subscribeKey, AuthenticationKey = authKey }, host.Services.Logger);
            // Errors gather in one list across the loop, so the wait is for one more than the
            // count before this attempt.
            var count = errors.Count;
            client.Subscribe(details.playerChannel!, _ => { }, _ => Assert.Fail("connected"), errors.Add);
            Assert.True(host.RunUntil(() => errors.Count == count + 1));
        }

        Assert.All(errors, e => Assert.Equal((403, PubSubErrorSeverity.Critical), (e.StatusCode, e.Severity)));
        // One attempt sent the real authentication key, and even on refusal it must not be written
        // to the log.
        Assert.DoesNotContain(host.Log!.Entries, e => e.Message.Contains(details.authenticationKey!, StringComparison.Ordinal));
    }

    [Fact]
    public async Task Unsubscribing_all_three_channels_waits_for_all_three_answers()
    {
        await using var backend = await LocalBackend.StartAsync();
        var guest = await backend.SignInGuestAsync();
        var details = await backend.SubscriberDetailsAsync(guest);
        var clients = new List<RecordingPubSubClient>();
        using var rig = Connect(backend, details, clients);

        // Nullable, so that "the next operation has not started" stays distinct from "it started
        // with zero channels active".
        int? activeWhenNextStarted = null;
        rig.Manager.UnsubscribeAll();
        // Queued right behind UnsubscribeAll. Its callback reads the active count as the operation
        // starts: 0 means all three answers were in, while 1 or 2 would mean the queue had moved
        // on too early.
        rig.Manager.EnqueueOperation(new PubNubOp { operation = PubNubOperation.OpSubscribe, channel = details.playerChannel!, onProcessCallback = () => activeWhenNextStarted = rig.Manager.NumActiveChannels }, true);

        Assert.True(rig.Host.RunUntil(() => activeWhenNextStarted is not null));
        Assert.Equal(0, activeWhenNextStarted);
        Assert.Equal(3, clients[0].Events.Count(e => e.StartsWith("unsubscribed ", StringComparison.Ordinal)));
        // The queued subscribe then completes, leaving the player's channel as the one active.
        Assert.True(rig.Host.RunUntil(() => rig.Manager.NumActiveChannels == 1));
    }

    [Fact]
    public async Task A_dropped_connection_comes_back_with_its_channels()
    {
        await using var backend = await LocalBackend.StartAsync();
        var guest = await backend.SignInGuestAsync();
        var details = await backend.SubscriberDetailsAsync(guest);
        var clients = new List<RecordingPubSubClient>();
        using var rig = Connect(backend, details, clients);
        var refreshes = rig.Listen("inventory.refresh");

        var dropped = rig.Host.Await(backend.SendAsync(HttpMethod.Post, "_test/pubsub/drop", null, "{\"channel\":\"" + details.playerChannel + "\"}"));
        Assert.Contains("\"dropped\":1", dropped, StringComparison.Ordinal);

        // Published again until the resumed subscription hears it: the reconnect happens on the client's own time.
        var frames = 0;
        Assert.True(rig.Host.RunUntil(() =>
        {
            // Publishes on the first check and on every thirtieth after it, so the test neither
            // depends on when the reconnect happens nor floods the hub.
            if (frames++ % 30 == 0)
            {
                backend.Host.PubSub.Publish(details.playerChannel!, Refresh("after-drop"));
            }

            return refreshes.Count > 0;
        }));
        // Several repeats may have arrived by now, so the content is checked and not the number.
        Assert.All(refreshes, r => Assert.Equal("after-drop", Scopes(r)));
    }

    [Fact]
    public async Task A_subscriber_closed_for_falling_behind_comes_back_and_reads_what_it_missed_once_in_order()
    {
        await using var backend = await LocalBackend.StartAsync();
        var guest = await backend.SignInGuestAsync();
        var details = await backend.SubscriberDetailsAsync(guest);
        var clients = new List<RecordingPubSubClient>();
        using var rig = Connect(backend, details, clients);
        var refreshes = rig.Listen("inventory.refresh");
        var hub = backend.Host.PubSub;
        hub.Publish(details.playerChannel!, Refresh("before"));
        // Receiving "before" first gives the client a known position in the channel, from which
        // the catch-up has to continue.
        Assert.True(rig.Host.RunUntil(() => refreshes.Count == 1));

        // Published while the closed client is away: only the history has them.
        Assert.Equal(1, hub.CloseBehind(details.playerChannel!));
        hub.Publish(details.playerChannel!, Refresh("missed-1"));
        hub.Publish(details.playerChannel!, Refresh("missed-2"));
        // Three is "before" plus the two missed ones.
        Assert.True(rig.Host.RunUntil(() => refreshes.Count >= 3), "the missed refreshes arrive from the history");

        var frames = 0;
        Assert.True(rig.Host.RunUntil(() =>
        {
            if (frames++ % 30 == 0)
            {
                hub.Publish(details.playerChannel!, Refresh("after"));
            }

            return refreshes.Count > 3;
        }));
        // The first four entries are compared, as "after" may have been heard more than once. A
        // missed refresh read twice, or out of order, would shift the sequence and fail here.
        Assert.Equal(["before", "missed-1", "missed-2", "after"], refreshes.Take(4).Select(Scopes));
    }

    [Fact]
    public async Task Without_test_controls_nobody_can_publish_or_drop_from_outside()
    {
        // Starts the backend with its test endpoints off; the same two paths work in the tests
        // above, which use the default.
        await using var backend = await LocalBackend.StartAsync(testControls: false);
        foreach (var path in new[] { "_test/pubsub/publish", "_test/pubsub/drop" })
        {
            var refused = await Assert.ThrowsAsync<HttpRequestException>(() => backend.SendAsync(HttpMethod.Post, path, null, "{\"channel\":\"player.1\",\"message\":{}}"));
            Assert.NotEqual(HttpStatusCode.OK, refused.StatusCode);
        }

        // An ordinary endpoint, not a test control: a bearer token that was not issued gets 401.
        var noBearer = await Assert.ThrowsAsync<HttpRequestException>(() => backend.SendAsync(HttpMethod.Get, "basic/chat/subscriberDetails", "not-a-token"));
        Assert.Equal(HttpStatusCode.Unauthorized, noBearer.StatusCode);
    }
}
