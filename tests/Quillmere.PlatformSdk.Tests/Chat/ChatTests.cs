/*
 * Drives the platform's chat provider through a ChatRig, which plays both the backend and the
 * messaging client, and checks how rooms are named, listed, joined, left and fetched again. A test
 * sets what the rig will answer, starts the provider, then delivers messages or publishes a
 * notification. It compares the provider's room views, each room's Messages, what the Join
 * callbacks heard and the requests the rig recorded. Nothing connects by itself: subscribes and
 * unsubscribes stay pending until ConnectPending answers them, so the order of those calls
 * matters.
 */
using Core.Platform.SDK;
using Core.Platform.SDK.Chat;
using Core.Serialization;
using Core.Service;

namespace Quillmere.PlatformSdk.Tests.Chat;

public sealed class ChatTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no rooms, requests or
    /// blocked senders carry over.
    /// </summary>
    private readonly ChatRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private PubNubChatProvider Provider => _rig.Platform.ChatProvider;

    /// <summary>The provider started on the backend's room list, with every subscribe it asks answered.</summary>
    private void StartProvider(params string[] rooms)
    {
        // Has to be set before Initialize, which lists the rooms found here.
        _rig.RoomsJson = string.Join(",", rooms);
        Provider.Initialize(_rig.Platform);
        _rig.ConnectPending();
    }

    /// <summary>
    /// Text order puts "10" before "9", and "1", "11" before "2", where number order would give
    /// direct-9-10. Both orders of the same two tags give one name, so either player arrives at the
    /// same room.
    /// </summary>
    [Theory]
    [InlineData(new long[] { 9, 10 }, "direct-10-9")]
    [InlineData(new long[] { 10, 9 }, "direct-10-9")]
    [InlineData(new long[] { 2, 11, 1 }, "direct-1-11-2")]
    public void A_private_room_is_named_after_its_tags_sorted_as_text(long[] tags, string name) =>
        Assert.Equal(name, ChatProvider.CreateRoomNameFromGamerTags(tags));

    [Fact]
    public void A_private_room_is_asked_for_with_the_own_tag_first_and_listed_once_whatever_comes_back()
    {
        StartProvider();
        var added = new List<string>();
        Provider.AddOnRoomAdded(room => added.Add(room.Id));

        var created = Provider.CreatePrivateRoom([10]);
        _rig.Settle(created);

        // The two orders differ in one body: the name is sorted as text (10, 9), while players
        // starts with the own tag (9, 10).
        Assert.Contains("POST http://backend/object/chatV2/9/rooms {\"roomName\":\"direct-10-9\",\"keepSubscribed\":true,\"players\":[9,10]}", _rig.Sent);
        Assert.Equal(["chat.new"], added);

        // A room of a listed id, from another fetch say, is neither listed again nor announced.
        Provider.AddRoom(new PubNubRoom("chat.new", "direct-10-9", true));
        Assert.Equal(["chat.new"], Provider.MyRooms.Select(r => r.Id));
        Assert.Equal(["chat.new"], added);
    }

    [Fact]
    public void Start_up_lists_the_rooms_joins_only_the_kept_ones_and_gives_the_views()
    {
        // One room for each case: a group room not kept, a direct room kept and a direct room not
        // kept. No name starts with "general", so GeneralRoom stays null.
        StartProvider(ChatRig.Room("r1", "group-knitters", false), ChatRig.Room("r2", "direct-1-9", true), ChatRig.Room("r3", "direct-9-7", false));

        Assert.Equal(["r1", "r2", "r3"], Provider.MyRooms.Select(r => r.Id));
        Assert.Null(Provider.GeneralRoom);
        Assert.Equal("r1", Provider.GuildRoom?.Id);
        Assert.Equal(["r2", "r3"], Provider.DirectMessageRooms.Select(r => r.Id));
        Assert.Equal(["r2"], Provider.AlwaysSubscribedRooms.Select(r => r.Id));
        // The first three client requests come before any for a room. After them only r2, the kept
        // room, is subscribed.
        Assert.Equal(["subscribe r2"], _rig.Client.Requests.Skip(3).Select(r => r.Kind + " " + r.Channels));
        Assert.True(((PubNubRoom)Provider.MyRooms[1]).IsSubscribed);
    }

    [Fact]
    public void A_joined_room_keeps_its_own_messages_once_each_in_arrival_order()
    {
        StartProvider(ChatRig.Room("r1", "general-en", true), ChatRig.Room("r2", "direct-1-9", true));
        var room = Provider.GeneralRoom!;
        var heard = new List<string>();
        room.Join(m => heard.Add(m.messageId));

        // Four deliveries, two kept in r1: m2 belongs to r2 and the second m1 repeats a known id,
        // which leaves m1 and m3 for both the list and the callback.
        _rig.Deliver("r1", ChatRig.ChatMessage("m1", "r1", 5, "hello"));
        _rig.Deliver("r2", ChatRig.ChatMessage("m2", "r2", 5, "for the other room"));
        _rig.Deliver("r1", ChatRig.ChatMessage("m1", "r1", 5, "hello"));
        _rig.Deliver("r1", ChatRig.ChatMessage("m3", "r1", 6, "again"));

        Assert.Equal(["m1", "m3"], room.Messages.Select(m => m.messageId));
        Assert.Equal(["m1", "m3"], heard);
        var first = room.Messages[0];
        Assert.Equal(("r1", 5L, "hello", 1700000000000L), (first.roomId, first.gamerTag, first.content, first.timestampMillis));
        Assert.Equal(["m2"], Provider.MyRooms[1].Messages.Select(m => m.messageId));
    }

    /// <summary>
    /// A kept room still records m1 after Leave, though the callback stays silent. A room not kept
    /// unsubscribes, so m1 never reaches its list.
    /// </summary>
    [Theory]
    [InlineData(true, new[] { "m1" }, false)]
    [InlineData(false, new string[0], true)]
    public void Leaving_drops_the_callback_and_only_a_room_not_kept_stops_listening(bool keep, string[] kept, bool unsubscribes)
    {
        StartProvider(ChatRig.Room("r1", "general-en", keep));
        var room = (PubNubRoom)Provider.GeneralRoom!;
        var heard = new List<string>();
        _rig.Settle(room.Join(m => heard.Add(m.messageId)));
        _rig.ConnectPending();
        // Counted after the join has connected, so the check below sees only what leaving caused.
        var requests = _rig.Client.Requests.Count;

        _rig.Settle(room.Leave());
        _rig.ConnectPending();
        _rig.Deliver("r1", ChatRig.ChatMessage("m1", "r1", 5, "after leaving"));

        Assert.Equal(kept, room.Messages.Select(m => m.messageId));
        Assert.Empty(heard);
        Assert.Equal(unsubscribes, _rig.Client.Requests.Skip(requests).Any(r => r.Kind == "unsubscribe" && r.Channels == "r1"));
        Assert.Equal(keep, room.IsSubscribed);
    }

    [Fact]
    public void A_message_from_a_sender_on_the_block_list_is_dropped_and_the_others_kept()
    {
        // Blocked before the provider starts, so the list is in place for the first message.
        _rig.Blocked.Add(13);
        StartProvider(ChatRig.Room("r1", "general-en", true));
        var room = Provider.GeneralRoom!;
        var heard = new List<long>();
        room.Join(m => heard.Add(m.gamerTag));

        _rig.Deliver("r1", ChatRig.ChatMessage("m1", "r1", 13, "from a blocked player"));
        _rig.Deliver("r1", ChatRig.ChatMessage("m2", "r1", 14, "from a friend"));

        Assert.Equal([14L], room.Messages.Select(m => m.gamerTag));
        Assert.Equal([14L], heard);
    }

    [Fact]
    public void A_room_list_notification_fetches_the_rooms_again_leaving_the_old_ones()
    {
        StartProvider(ChatRig.Room("r1", "direct-1-9", false));
        var old = (PubNubRoom)Provider.MyRooms[0];
        // The room is not kept, so start-up leaves it unsubscribed. Joining it first gives the
        // later check that it stopped listening something to prove.
        _rig.Settle(old.Join(null));
        _rig.ConnectPending();

        // The new answer must be in place before the notification, which triggers the fetch.
        _rig.RoomsJson = ChatRig.Room("r2", "general-en", true);
        _rig.Platform.Notification.Publish("CHAT.ROOM_CREATED", null);
        _rig.ConnectPending();

        Assert.Equal(["r2"], Provider.MyRooms.Select(r => r.Id));
        Assert.False(old.IsSubscribed);
        Assert.True(((PubNubRoom)Provider.MyRooms[0]).IsSubscribed);
    }

    [Fact]
    public void Start_up_registers_a_stream_factory_with_no_factories_and_keeps_one_already_there()
    {
        var made = ServiceManager.Resolve<StreamFactoryService>();
        Assert.Empty(made.loadFactories);

        var own = new StreamFactoryService();
        // Replaces the registration left by the rig's platform. Building a second platform must
        // then leave this instance alone.
        ServiceManager.ProvideWithDefaultContainer(own);
        using var second = new PlatformService(_rig.Platform.CoroutineService);
        Assert.Same(own, ServiceManager.Resolve<StreamFactoryService>());
    }
}
