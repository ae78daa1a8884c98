/*
 * Drives SimClient and SimLog without a real network. The network double stores sent events in a
 * list and delivers nothing back, so callbacks hear only what a test passes to Dispatch. A test
 * that checks sending hands in its own list and reads the event from there.
 */
using Core.Platform.SDK.Sim;

namespace Quillmere.PlatformSdk.Tests.Sim;

public sealed class SimClientTests
{
    /// <summary>
    /// The seed is fixed, so two clients made here draw equal random numbers. Without a list, sent
    /// events go to one that no test reads.
    /// </summary>
    private static SimClient NewClient(List<SimEvent>? sent = null) => new(new RecordingNetwork(sent ?? []), seed: 7);

    [Fact]
    public void Two_callbacks_of_one_type_and_origin_share_one_key_in_registration_order()
    {
        var client = NewClient();
        var heard = new List<string>();
        var first = client.OnInternal("move", "p1", body => heard.Add("first " + body));
        var second = client.OnInternal("move", "p1", body => heard.Add("second " + body));
        client.OnInternal("move", "p2", body => heard.Add("other origin " + body));

        Assert.Equal([first, second], client.CallbacksFor("move", "p1"));
        client.Dispatch(new SimEvent("p1", "move", "{}"));
        Assert.Equal(["first {}", "second {}"], heard);
    }

    [Theory]
    [InlineData("0", 0L)]
    [InlineData("42", 42L)]
    [InlineData(" 9000000000 ", 9000000000L)]
    public void A_tick_gives_its_callback_the_frame_read_from_the_body(string body, long frame)
    {
        var client = NewClient();
        var frames = new List<long>();
        client.OnTick(frames.Add);

        client.Dispatch(new SimEvent(SimEvent.SystemOrigin, "tick", body));
        // Same type but not the system origin: were it let through, 99 would be a second entry in
        // frames.
        client.Dispatch(new SimEvent("someone", "tick", "99"));

        Assert.Equal([frame], frames);
    }

    [Fact]
    public void A_typed_callback_reads_the_body_and_a_sent_event_carries_the_type_name_and_the_clients_id()
    {
        var sent = new List<SimEvent>();
        var client = NewClient(sent);
        var moves = new List<int>();
        // SendEvent names an event by the full name of its type, so the callback must be
        // registered under that same string to hear it.
        client.On<Move>(typeof(Move).FullName!, "p1", move => moves.Add(move.x));

        client.SendEvent(new Move { x = 3 });
        var evt = Assert.Single(sent);
        Assert.Equal((typeof(Move).FullName, "me", "{\"x\":3}", 0L), (evt.Type, evt.Origin, evt.Body, evt.Frame));

        client.Dispatch(new SimEvent("p1", evt.Type, evt.Body));
        Assert.Equal([3], moves);
    }

    [Fact]
    public void The_log_up_to_a_frame_lists_its_events_between_rules_of_27_equals_signs()
    {
        var log = new SimLog { Frame = 9 };
        // The frames are out of order on purpose. ToString(5) drops 6 and keeps the order of
        // adding, so 3 is listed after 5 rather than sorted before it.
        foreach (var (frame, type) in new[] { (0L, "start"), (5L, "move"), (6L, "late"), (3L, "jump") })
        {
            log.Add(new SimEvent("p1", type, "{}") { Frame = frame });
        }

        var rule = new string('=', 27);
        Assert.Equal(
            rule + "\nFRAME = 5\n0: [p1 start {}]\n5: [p1 move {}]\n3: [p1 jump {}]\n" + rule,
            log.ToString(5));
        // With no argument the log's own Frame, 9, is the limit, so the event of frame 6 appears.
        Assert.Contains("6: [p1 late {}]", log.ToString(), StringComparison.Ordinal);
        Assert.StartsWith(rule + "\nFRAME = 9\n", log.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void Clients_of_one_seed_draw_the_same_non_negative_numbers()
    {
        var a = NewClient();
        var b = NewClient();
        var drawn = Enumerable.Range(0, 5).Select(_ => a.RandomInt()).ToList();

        Assert.Equal(drawn, Enumerable.Range(0, 5).Select(_ => b.RandomInt()));
        Assert.All(drawn, n => Assert.True(n >= 0));
    }

    public sealed class Move
    {
        /// <summary>
        /// The field's name goes into the body as it stands, giving {"x":3}.
        /// </summary>
        public int x;
    }

    private sealed class RecordingNetwork(List<SimEvent> sent) : SimNetworkInterface
    {
        public string ClientId => "me";

        public void SendEvent(SimEvent evt) => sent.Add(evt);
    }
}
