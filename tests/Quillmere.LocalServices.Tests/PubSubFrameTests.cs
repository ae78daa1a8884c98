/*
 * Tests the PubSub hub in two ways. The malformed-frame theory talks to a running service over a
 * real ClientWebSocket and uses the order of replies to prove that a refused frame had no effect.
 * The slow-subscriber test drives a PubSubHub directly through a ScriptedWebSocket, whose sends it
 * can block and release, to overflow the queue of one connection. In both, a hello with issued
 * details must be answered by a welcome before other frames are sent.
 */
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Quillmere.LocalServices.PubSub;

namespace Quillmere.LocalServices.Tests;

/// <summary>The hub refuses frames of the wrong shape and keeps the socket; a subscriber that falls behind is closed to read the history.</summary>
public sealed class PubSubFrameTests
{
    private const long Player = 7;

    /// <summary>
    /// The keys are pasted in without JSON escaping, so this works only while they contain no
    /// quotes or backslashes.
    /// </summary>
    private static string Hello(SubscriberDetails details) =>
        "{\"op\":\"hello\",\"subscribeKey\":\"" + details.SubscribeKey + "\",\"authKey\":\"" + details.AuthenticationKey + "\",\"uuid\":\"7.d\"}";

    private static string Op(string frame) => JsonDocument.Parse(frame).RootElement.GetProperty("op").GetString()!;

    /// <summary>The frame with the player channel standing for "{ch}".</summary>
    public static TheoryData<string> BadFrames() => new()
    {
        "{\"op\":\"subscribe\",\"id\":\"1\",\"channels\":[\"{ch}\"]}",
        "{\"op\":\"subscribe\",\"id\":null,\"channels\":[\"{ch}\"]}",
        "{\"op\":\"subscribe\",\"id\":1.5,\"channels\":[\"{ch}\"]}",
        "{\"op\":\"subscribe\",\"id\":{},\"channels\":[\"{ch}\"]}",
        "{\"op\":\"subscribe\",\"id\":1,\"channels\":\"{ch}\"}",
        "{\"op\":\"subscribe\",\"id\":1,\"channels\":{\"a\":\"{ch}\"}}",
        "{\"op\":\"subscribe\",\"id\":1,\"channels\":[5,\"{ch}\"]}",
        "{\"op\":\"subscribe\",\"id\":1,\"channels\":[\"\\ud800\",\"{ch}\"]}",
        "{\"op\":5,\"id\":1,\"channels\":[\"{ch}\"]}",
        "{\"op\":\"history\",\"id\":1,\"channels\":[\"{ch}\"],\"count\":\"5\"}",
        "{\"op\":\"history\",\"id\":1,\"channels\":[\"{ch}\"],\"count\":null}",
        "{\"op\":\"history\",\"id\":1,\"channels\":[\"{ch}\"],\"count\":1e40}",
        "[\"subscribe\",\"{ch}\"]",
        "\"subscribe\"",
        "5",
    };

    [Theory]
    [MemberData(nameof(BadFrames))]
    public async Task A_frame_of_the_wrong_shape_is_refused_and_the_socket_stays(string frame)
    {
        var log = new ListLogger();
        await using var service = await ServiceFixture.StartAsync(o => o with { Logger = log });
        var details = service.Host.PubSub.IssueSubscriberDetails(Player);
        var channel = details.PlayerChannel;
        using var socket = new ClientWebSocket();
        await socket.ConnectAsync(service.Host.PubSubUrl, CancellationToken.None);
        await Send(socket, Hello(details));
        Assert.Equal("welcome", Op(await Receive(socket)));

        // The same frame goes out twice: the second refusal shows that the socket outlived the
        // first, and the two together let the log check below prove that only one entry is
        // written.
        await Send(socket, frame.Replace("{ch}", channel, StringComparison.Ordinal));
        var refusal = JsonDocument.Parse(await Receive(socket)).RootElement;
        await Send(socket, frame.Replace("{ch}", channel, StringComparison.Ordinal));
        var again = JsonDocument.Parse(await Receive(socket)).RootElement;

        // Nothing was subscribed: a message published now is not pushed before the answer to the next request.
        service.Host.PubSub.Publish(channel, "{\"n\":1}");
        // This request acts as a fence. Had the bad frame subscribed the channel, the pushed
        // message would be received here and its op would not be history.
        await Send(socket, "{\"op\":\"history\",\"id\":2,\"channels\":[\"" + channel + "\"],\"count\":5}");
        var next = JsonDocument.Parse(await Receive(socket)).RootElement;

        Assert.All(new[] { refusal, again }, r => Assert.Equal(("error", 400), (r.GetProperty("op").GetString(), r.GetProperty("status").GetInt32())));
        Assert.Equal(("history", 2L), (next.GetProperty("op").GetString(), next.GetProperty("id").GetInt64()));
        Assert.Equal(WebSocketState.Open, socket.State);
        // Two refusals but one log entry, so a client repeating bad frames does not fill the log.
        // The next check looks for the prefix of .NET stack trace lines, which must not be logged.
        Assert.Single(log.Entries, e => e.Message.Contains("malformed frame", StringComparison.Ordinal));
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains("   at ", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_subscriber_that_falls_behind_is_closed_once_to_read_the_history_instead_of_losing_frames_unseen()
    {
        var log = new ListLogger();
        var hub = new PubSubHub(log);
        var details = hub.IssueSubscriberDetails(Player);
        var channel = details.PlayerChannel;
        var slow = new ScriptedWebSocket();
        // Both frames are queued before Serve starts, and the socket hands them over one per
        // receive, in this order.
        slow.Queue(Hello(details));
        slow.Queue("{\"op\":\"subscribe\",\"id\":1,\"channels\":[\"" + channel + "\"]}");
        var serving = hub.Serve(slow, CancellationToken.None);
        Assert.Equal("welcome", Op(await slow.NextSent()));
        Assert.Equal("subscribed", Op(await slow.NextSent()));

        // Must come after the subscribed reply has been read, since it blocks the sends that
        // follow, and that reply would be held back too.
        slow.StopReading();
        // One frame may already have left the queue and be waiting in the blocked send, so filling
        // the queue exactly would not be sure to overflow it. The extra ten leave a margin.
        var published = HubConnection.MaxQueuedFrames + 10;
        for (var n = 0; n < published; n++)
        {
            hub.Publish(channel, "{\"n\":" + n + "}");
        }

        slow.ReadAgain();
        // Closed yields the status passed to the close call, or null after an abort, so the
        // comparison below also tells an orderly close from a dropped socket.
        var status = await slow.Closed.WaitAsync(TimeSpan.FromSeconds(30));
        // Published after the close, so it can reach this player only through the history. Its
        // value of -1 marks the newest entry in the checks at the end.
        hub.Publish(channel, "{\"n\":-1}");
        // Ends the scripted client's side, so the next receive reports a close and Serve can
        // return. The connection count is checked only after that.
        slow.EndIncoming();
        await serving.WaitAsync(TimeSpan.FromSeconds(30));

        Assert.Equal(PubSubHub.FellBehindCloseStatus, status);
        Assert.True(slow.DrainSent().Count <= 1, "at most the frame being sent when the queue filled goes out");
        Assert.Single(log.Entries, e => e.Message.Contains("read too slowly", StringComparison.Ordinal));
        Assert.Equal(0, hub.ConnectionCount);

        // What it missed is in the history its client reads after reconnecting.
        var again = new ScriptedWebSocket();
        // Reconnects with newly issued details for the same player, while the history request
        // still names the channel from the first set.
        again.Queue(Hello(hub.IssueSubscriberDetails(Player)));
        again.Queue("{\"op\":\"history\",\"id\":2,\"channels\":[\"" + channel + "\"],\"count\":" + PubSubHub.HistoryPerChannel + "}");
        var rejoined = hub.Serve(again, CancellationToken.None);
        Assert.Equal("welcome", Op(await again.NextSent()));
        var history = JsonDocument.Parse(await again.NextSent()).RootElement.GetProperty("messages").EnumerateArray().ToList();
        again.EndIncoming();
        await rejoined.WaitAsync(TimeSpan.FromSeconds(30));

        // The history is full and ordered oldest first: the last entry is the -1 sent after the
        // close, and the one before it is the final message of the burst, published - 1.
        Assert.Equal(PubSubHub.HistoryPerChannel, history.Count);
        Assert.Equal(-1, history[^1].GetProperty("message").GetProperty("n").GetInt32());
        Assert.Equal(published - 1, history[^2].GetProperty("message").GetProperty("n").GetInt32());
    }

    private static Task Send(ClientWebSocket socket, string frame) =>
        socket.SendAsync(Encoding.UTF8.GetBytes(frame), WebSocketMessageType.Text, true, CancellationToken.None);

    private static async Task<string> Receive(ClientWebSocket socket)
    {
        // One 30-second limit covers the whole message, however many fragments it arrives in.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        var buffer = new byte[64 * 1024];
        using var frame = new MemoryStream();
        WebSocketReceiveResult result;
        do
        {
            result = await socket.ReceiveAsync(buffer, timeout.Token);
            // A close would otherwise look like an empty frame, so it fails the test here.
            Assert.NotEqual(WebSocketMessageType.Close, result.MessageType);
            frame.Write(buffer, 0, result.Count);
        }
        while (!result.EndOfMessage);

        return Encoding.UTF8.GetString(frame.ToArray());
    }
}
