/*
 * Drives a subscription manager through a fake pub/sub client and a host whose frames the tests
 * step by hand. A test calls SubscribeToProvider, plays the provider by answering the newest
 * request through rig.Client.Last, and then steps the host, because the next queued operation
 * starts on a frame and not inside the answer. Last moves on as soon as another request goes out,
 * so a test that answers an older request holds a reference to it or indexes Requests. Message and
 * history tests call the request's callbacks instead and read the outcome from the bus, the
 * history callback or rig.Errors.
 */
using Core.Platform.SDK;
using Core.Platform.SDK.Notifications;
using Core.Serialization.SmallerJSON;
using Quillmere.Integrations.PubSub;
using Quillmere.PlatformSdk.Tests.Support;

namespace Quillmere.PlatformSdk.Tests.Notifications;

public sealed class SubscriptionManagerTests
{
    [Fact]
    public void Channels_are_subscribed_one_at_a_time_in_order_each_after_the_frame_of_the_last_connect()
    {
        using var rig = new NotificationsRig();
        rig.Manager.SubscribeToProvider();

        // The first request is already out before any frame has run. The three frames below then
        // show that time alone does not release the second one: it needs an answer, or the time
        // limit tested further down.
        Assert.Equal(["player.4711.realm"], rig.Client.Requests.Select(r => r.Channels));
        rig.Host.RunFrames(3);
        Assert.Single(rig.Client.Requests);

        // Each pair is the channel being answered and the one that must follow it. The request
        // count is compared right after the answer to show that Connected only finishes the
        // running operation; the next request goes out during Step.
        foreach (var (channel, next) in new[] { ("player.4711.realm", "player.4711"), ("player.4711", "game.notifications") })
        {
            var count = rig.Client.Requests.Count;
            rig.Client.Last.Connected(channel);
            Assert.Equal(count, rig.Client.Requests.Count);
            rig.Host.Step();
            Assert.Equal(next, rig.Client.Last.Channels);
        }

        // With the third answer the queue is empty, so further frames must not produce a fourth
        // request.
        rig.Client.Last.Connected("game.notifications");
        rig.Host.RunFrames(2);
        Assert.Equal(3, rig.Client.Requests.Count);
        Assert.Equal(3, rig.Manager.NumActiveChannels);
        Assert.Equal(0, rig.Manager.PendingOperationCount);
    }

    [Fact]
    public void The_client_is_made_with_the_details_keys_and_the_player_and_device_as_its_uuid()
    {
        using var rig = new NotificationsRig(details: () => Promise<SubscriberDetailsResponse>.Successful(NotificationsRig.Details(global: "game.global")));
        rig.Manager.SubscribeToProvider();
        var options = rig.Client.Options;

        Assert.Equal(("sub-key", "auth-key", true, 45, 310), (options.SubscribeKey, options.AuthenticationKey, options.Ssl, options.NonSubscribeTimeout, options.SubscribeTimeout));
        // The id is read from the key-value store and not from the client, so the uuid must be
        // built from the persisted value: the player id, a dot, then the GUID.
        var deviceId = rig.Host.Services.KeyValueStore.GetString("DeviceID");
        Assert.True(Guid.TryParse(deviceId, out _));
        Assert.Equal("4711." + deviceId, options.Uuid);

        // With the global channel present it comes fourth.
        foreach (var channel in new[] { "player.4711.realm", "player.4711", "game.notifications" })
        {
            rig.Client.Last.Connected(channel);
            rig.Host.Step();
        }

        Assert.Equal("game.global", rig.Client.Last.Channels);
        // Entries is searched without a filter on level, so a key written even to a debug line
        // would fail this.
        Assert.DoesNotContain(rig.Host.Log!.Entries, e => e.Message.Contains("sub-key", StringComparison.Ordinal) || e.Message.Contains("auth-key", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_subscribe_key_or_details_there_is_no_client_and_the_reason_is_logged()
    {
        // The details call succeeds here but carries no key. The three channel operations stay
        // queued, as the pending count of 3 shows, and are not dropped. The block disposes this
        // rig before the second one is made.
        using (var rig = new NotificationsRig(details: () => Promise<SubscriberDetailsResponse>.Successful(NotificationsRig.Details(subscribeKey: null))))
        {
            rig.Manager.SubscribeToProvider();
            Assert.Empty(rig.Clients);
            Assert.False(rig.Manager.PubnubIsConnected);
            Assert.Equal(3, rig.Manager.PendingOperationCount);
            Assert.Contains("Missing Subscription Key", rig.Errors);
        }

        // Here the details call itself fails, and the exception's message has to reach the log
        // line after the fixed prefix.
        using (var rig = new NotificationsRig(details: () => Promise<SubscriberDetailsResponse>.Failed(new InvalidOperationException("offline"))))
        {
            rig.Manager.SubscribeToProvider();
            Assert.Empty(rig.Clients);
            Assert.Contains("ERROR - Subscriber Details Failure: offline", rig.Errors);
        }
    }

    [Fact]
    public void An_unsubscribe_of_three_channels_waits_for_three_callbacks_before_the_next_operation()
    {
        using var rig = new NotificationsRig();
        rig.Manager.SubscribeToProvider();
        foreach (var channel in new[] { "player.4711.realm", "player.4711", "game.notifications" })
        {
            rig.Client.Last.Connected(channel);
            rig.Host.Step();
        }

        rig.Manager.UnsubscribeAll();
        var started = false;
        // The callback is the probe for the queue: started turns true when the manager begins this
        // operation, which must not happen while the unsubscribe is still waiting.
        rig.Manager.EnqueueOperation(new PubNubOp { operation = PubNubOperation.OpSubscribe, channel = "custom.4711.club", onProcessCallback = () => started = true }, true);
        // Kept in a variable because all three answers belong to this request, while Last would
        // point to the custom channel's subscribe once that goes out. One request carries all
        // three channels, joined by commas, yet each channel is answered separately.
        var unsubscribe = rig.Client.Last;
        Assert.Equal(("unsubscribe", "player.4711.realm,player.4711,game.notifications"), (unsubscribe.Kind, unsubscribe.Channels));

        unsubscribe.Unsubscribed("player.4711.realm");
        rig.Host.Step();
        // A warning counts as one of the three answers as well. If it did not, the third callback
        // below would make only two and the queue would stay blocked.
        unsubscribe.Failed("player.4711", PubSubErrorSeverity.Warn);
        rig.Host.Step();
        Assert.False(started);
        unsubscribe.Unsubscribed("game.notifications");
        // Even the full set of answers does not start the next operation at once; the following
        // frame does.
        Assert.False(started);
        rig.Host.Step();

        Assert.True(started);
        Assert.Equal("custom.4711.club", rig.Client.Last.Channels);
        // Three channels were active and two were confirmed gone, which leaves 1. The custom
        // channel adds nothing yet, since its subscribe has not been answered.
        Assert.Equal(1, rig.Manager.NumActiveChannels); // the warned channel was not confirmed gone
    }

    [Fact]
    public void An_operation_whose_answer_never_comes_is_ended_after_45_seconds_of_host_time()
    {
        using var rig = new NotificationsRig();
        rig.Manager.SubscribeToProvider();
        // Half-second frames let host time stop just below the limit, at 44.5 seconds, and then go
        // just past it, at 45.5.
        rig.Host.FrameSeconds = 0.5;

        rig.Host.Advance(44.5);
        Assert.Single(rig.Client.Requests);

        rig.Host.Advance(1);
        Assert.Equal("player.4711", rig.Client.Last.Channels);
        // The ended operation covered a single channel that never answered, hence 0 of 1.
        Assert.Contains(rig.Errors, e => e.Contains("0 of 1 answers", StringComparison.Ordinal));

        // The late answer of the ended operation counts for nothing on the one now running.
        rig.Client.Requests[0].Connected("player.4711.realm");
        // Had the late answer been credited to the running operation, this frame would already
        // send game.notifications. Last staying on player.4711 shows that an answer is matched to
        // its own operation.
        rig.Host.Step();
        Assert.Equal("player.4711", rig.Client.Last.Channels);
        rig.Client.Last.Connected("player.4711");
        rig.Host.Step();
        Assert.Equal("game.notifications", rig.Client.Last.Channels);
    }

    [Fact]
    public void A_critical_error_is_logged_without_the_keys_and_still_completes_the_operation()
    {
        using var rig = new NotificationsRig();
        rig.Manager.SubscribeToProvider();

        // No severity is passed, and the log text below shows that the fake then reports a
        // critical error, unlike the explicit Warn in the unsubscribe test.
        rig.Client.Last.Failed("player.4711.realm");
        rig.Host.Step();

        // The queue moves on although the channel failed, so one refused channel does not hold
        // back the others. It is not counted as active, which is why the number stays 0.
        Assert.Equal("player.4711", rig.Client.Last.Channels);
        Assert.Equal(0, rig.Manager.NumActiveChannels);
        Assert.Contains(rig.Errors, e => e.StartsWith("Subscribe Critical ERROR: fake : ECode: 403) Desc: Forbidden, Channel: player.4711.realm", StringComparison.Ordinal));
    }

    [Fact]
    public void Reset_unsubscribes_everything_and_drops_the_client_when_the_last_channel_is_gone()
    {
        using var rig = new NotificationsRig();
        rig.Manager.SubscribeToProvider();
        foreach (var channel in new[] { "player.4711.realm", "player.4711", "game.notifications" })
        {
            rig.Client.Last.Connected(channel);
            rig.Host.Step();
        }

        rig.Manager.Reset();
        // Held in a local so that Disposed can still be read from this same client after the
        // manager has let go of it.
        var client = rig.Client;
        client.Last.Unsubscribed("player.4711.realm");
        client.Last.Unsubscribed("player.4711");
        Assert.True(rig.Manager.PubnubIsConnected);
        // No frame is stepped after this answer: the client is dropped within the callback of the
        // last channel, whereas two answers out of three leave it connected.
        client.Last.Unsubscribed("game.notifications");

        Assert.False(rig.Manager.PubnubIsConnected);
        Assert.True(client.Disposed);
    }

    /// <summary>
    /// A row sets either the published text or the log line and leaves the other null, which the
    /// test reads as "nothing published" or "no errors". Messages may come as text, escaped or
    /// plain, or as a ready dictionary. A messageFull that parses is published in parsed form; one
    /// that does not is published as the raw string.
    /// </summary>
    public static TheoryData<string, object?, string?, string?> Messages => new()
    {
        // element 0 of the result, the name published under, the payload's "scopes" joined (or the raw payload), the log line
        { "escaped text", Uri.EscapeDataString("{\"context\":\"inventory.refresh\",\"messageFull\":\"{\\\"scopes\\\":[\\\"thirty_day_pass\\\"],\\\"delay\\\":\\\"0\\\"}\"}"), "inventory.refresh:thirty_day_pass", null },
        { "object", new Dictionary<string, object?> { ["context"] = "inventory.refresh", ["messageFull"] = "{\"scopes\":[\"coins\",\"pass\"],\"delay\":\"2\"}" }, "inventory.refresh:coins,pass", null },
        { "messageFull not JSON", "{\"context\":\"CHAT.RECEIVED\",\"messageFull\":\"hello there\"}", "CHAT.RECEIVED=hello there", null },
        { "no context", "{\"messageFull\":\"{}\"}", null, "OnMessageReceived: a message without a context was dropped (channel player.4711)" },
        { "context not a text", new Dictionary<string, object?> { ["context"] = 7L, ["messageFull"] = "{}" }, null, "OnMessageReceived: a message without a context was dropped (channel player.4711)" },
        { "not JSON", "%7Bcontext", null, "OnMessageReceived: ERROR deserializing json" },
        { "a JSON list", "[1,2]", null, "OnMessageReceived: ERROR deserializing json" },
        { "a number", 12L, null, "OnMessageReceived: ERROR unexpected value type" },
    };

    [Theory]
    [MemberData(nameof(Messages))]
    public void Incoming_messages_are_published_under_their_context_and_malformed_ones_are_logged_and_dropped(string kind, object? message, string? published, string? logged)
    {
        using var rig = new NotificationsRig();
        var received = new List<string>();
        foreach (var name in new[] { "inventory.refresh", "CHAT.RECEIVED" })
        {
            // The separator records the payload's type: a dictionary gives a colon and its scopes,
            // such as "inventory.refresh:coins,pass", and anything else an equals sign, such as
            // "CHAT.RECEIVED=hello there".
            rig.Bus.Subscribe(name, payload => received.Add(payload is ArrayDict dict
                ? name + ":" + string.Join(",", ((List<object?>)dict["scopes"]!).Cast<string>())
                : name + "=" + payload));
        }

        rig.Manager.SubscribeToProvider();
        rig.Client.Last.Connected("player.4711.realm");
        rig.Host.Step();

        // One channel has been answered and a frame stepped, so Last is now the subscribe for
        // player.4711, the channel that the expected log lines name.
        rig.Client.Last.Deliver(message, "player.4711");

        // SequenceEqual also rejects a message published twice. The row's kind is passed as the
        // failure text to tell which case broke.
        Assert.True(published is null ? received.Count == 0 : received.SequenceEqual([published]), kind);
        if (logged is not null)
        {
            Assert.Contains(logged, rig.Errors);
        }
        else
        {
            Assert.Empty(rig.Errors);
        }
    }

    [Fact]
    public void A_result_of_fewer_than_three_elements_is_logged()
    {
        using var rig = new NotificationsRig();
        rig.Manager.SubscribeToProvider();
        // OnMessage is called directly so that the result can hold one element only. The log check
        // compares just the prefix and leaves the reason after it open.
        rig.Client.Last.OnMessage(["{\"context\":\"x\"}"]);
        Assert.Contains(rig.Errors, e => e.StartsWith("OnMessageReceived: ERROR processing result: ", StringComparison.Ordinal));
    }

    [Fact]
    public void Channel_history_gives_the_payload_of_each_message_and_stops_at_a_malformed_one()
    {
        using var rig = new NotificationsRig();
        // Before SubscribeToProvider there is no client, so the call must log and return without
        // running the success callback, which would fail the test.
        rig.Manager.LoadChannelHistory("player.4711", 10, _ => Assert.Fail("no connection"), _ => { });
        Assert.Contains("ERROR - LoadChannelHistory: no connection", rig.Errors);

        rig.Manager.SubscribeToProvider();
        List<object?>? history = null;
        rig.Manager.LoadChannelHistory("player.4711", 10, h => history = h, _ => { });
        var request = rig.Client.Last;
        Assert.Equal(("history", "player.4711"), (request.Kind, request.Channels));

        IReadOnlyDictionary<string, object?> Entry(object? message) => new Dictionary<string, object?> { ["message"] = message, ["timetoken"] = "1" };
        // The page is a list whose first element holds the entries. From each entry only the
        // parsed messageFull is handed on: "[1]" becomes a list with the long 1, while "plain" is
        // not JSON and stays text.
        request.OnMessage([new List<object?> { Entry("{\"context\":\"a\",\"messageFull\":\"[1]\"}"), Entry("{\"context\":\"b\",\"messageFull\":\"plain\"}") }, "1", "2"]);
        Assert.Equal(2, history!.Count);
        Assert.Equal([1L], (List<object?>)history[0]!);
        Assert.Equal("plain", history[1]);

        // Cleared so that a null afterwards proves the callback did not run. The first entry is
        // valid, so this also shows that no partial history is delivered when the second, a bare
        // number, is refused.
        history = null;
        request.OnMessage([new List<object?> { Entry("{\"context\":\"a\",\"messageFull\":\"[1]\"}"), Entry(3.5) }, "1", "2"]);
        Assert.Null(history);
        Assert.Contains("LoadChannelHistory: ERROR unexpected value type", rig.Errors);
    }
}
