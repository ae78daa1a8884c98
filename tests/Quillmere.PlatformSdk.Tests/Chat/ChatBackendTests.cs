/*
 * Drives chat on a local backend with signed-in guests and checks who may make, read, post to and
 * hear a room. CreateRoomAsync and PostAsync call the HTTP API directly as a given guest, while
 * the listening side is the SDK's subscription manager, connected to the backend's hub by
 * LocalHub. Once that rig is connected, its host has to be stepped with Await or RunUntil for
 * calls to finish and messages to arrive. A refused call surfaces as an HttpRequestException whose
 * status the tests compare.
 */
using System.Net;
using System.Text.Json;
using Core.Platform.SDK;
using Core.Platform.SDK.Chat;
using Core.Platform.SDK.Notifications;
using Core.Serialization;
using Core.Service;
using Quillmere.PlatformSdk.Tests.Support;

namespace Quillmere.PlatformSdk.Tests.Chat;

/// <summary>Chat rooms on the local backend, heard through its real publish/subscribe hub.</summary>
public sealed class ChatBackendTests
{
    /// <summary>
    /// Builds the RoomInfo from the "room" object of the reply. The owner is a member without being
    /// listed, so no players at all makes a room for the owner alone. On a refusal SendAsync throws
    /// before anything is parsed.
    /// </summary>
    private static async Task<RoomInfo> CreateRoomAsync(LocalBackend backend, LocalBackend.Guest owner, string name, params long[] players)
    {
        var reply = await backend.SendAsync(HttpMethod.Post, "object/chatV2/" + owner.GamerTag + "/rooms", owner.Bearer,
            JsonSerializer.Serialize(new { roomName = name, keepSubscribed = true, players }));
        using var document = JsonDocument.Parse(reply);
        var room = document.RootElement.GetProperty("room");
        return new RoomInfo { id = room.GetProperty("id").GetString()!, name = room.GetProperty("name").GetString()!, keepSubscribed = room.GetProperty("keepSubscribed").GetBoolean() };
    }

    /// <summary>
    /// The player in the path and the sender's token are given apart, because the backend checks
    /// one against the other.
    /// </summary>
    private static Task<string> PostAsync(LocalBackend backend, LocalBackend.Guest sender, string ownerPath, string roomId, string content) =>
        backend.SendAsync(HttpMethod.Post, "object/chatV2/" + ownerPath + "/rooms/" + roomId + "/messages", sender.Bearer, JsonSerializer.Serialize(new { content }));

    [Fact]
    public async Task A_message_posted_to_a_room_reaches_the_members_joined_room_over_the_real_hub()
    {
        await using var backend = await LocalBackend.StartAsync();
        var me = await backend.SignInGuestAsync();
        var friend = await backend.SignInGuestAsync();
        var details = await backend.SubscriberDetailsAsync(me);
        var clients = new List<RecordingPubSubClient>();
        using var rig = LocalHub.Connect(backend, details, clients);
        ServiceManager.ProvideWithDefaultContainer(new StreamFactoryService());
        // Listening starts before the room is made, so that its announcement cannot be missed.
        var created = rig.Listen("CHAT.ROOM_CREATED");

        // The room is made after the subscriber details were issued: membership, not the grant, opens its channel.
        // The host runs this test's continuations only while it steps, so calls made beside it are awaited through it.
        var info = rig.Host.Await(CreateRoomAsync(backend, friend, ChatProvider.CreateRoomNameFromGamerTags([friend.GamerTag, me.GamerTag]), me.GamerTag));
        Assert.True(rig.Host.RunUntil(() => created.Count == 1), "the new room is announced on the player's channel");
        var room = new PubNubRoom(info);
        room.Attach(rig.Manager, rig.Bus);
        var heard = new List<string>();
        // The promise is not awaited; the join is known to be done when the player's three
        // channels and the room's make 4 and no operation is pending.
        _ = room.Join(m => heard.Add(m.content));
        Assert.True(rig.Host.RunUntil(() => rig.Manager.NumActiveChannels == 4 && rig.Manager.PendingOperationCount == 0), "the room's channel connects");

        rig.Host.Await(PostAsync(backend, friend, friend.GamerTag.ToString(System.Globalization.CultureInfo.InvariantCulture), info.id, "hello there"));

        Assert.True(rig.Host.RunUntil(() => room.Messages.Count == 1), "the message arrives");
        var message = room.Messages[0];
        Assert.Equal((info.id, friend.GamerTag, "hello there"), (message.roomId, message.gamerTag, message.content));
        // The sender gives only the content; the message id comes from the backend.
        Assert.Equal(32, message.messageId.Length);
        Assert.Equal(["hello there"], heard);
        Assert.Contains("connected " + info.id, clients[0].Events);
    }

    [Fact]
    public async Task Another_player_can_neither_read_nor_post_to_my_room_nor_list_my_rooms_nor_hear_them()
    {
        await using var backend = await LocalBackend.StartAsync();
        var me = await backend.SignInGuestAsync();
        var stranger = await backend.SignInGuestAsync();
        var room = await CreateRoomAsync(backend, me, "group-mine");
        var mine = me.GamerTag.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var theirs = stranger.GamerTag.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var body = JsonSerializer.Serialize(new { content = "let me in" });
        var createBody = JsonSerializer.Serialize(new { roomName = "group-mine", keepSubscribed = true, players = Array.Empty<long>() });

        // The refusals cover the stranger's token on my path, the stranger's own path with my
        // room's id, and no valid token at all. The second kind shows that a path matching the
        // token is not enough without membership. A known player without the right gets 403, an
        // unknown caller 401.
        var cases = new (HttpMethod Method, string Path, string? Bearer, string? Body, HttpStatusCode Status)[]
        {
            (HttpMethod.Get, "object/chatV2/" + mine + "/rooms", stranger.Bearer, null, HttpStatusCode.Forbidden),
            (HttpMethod.Post, "object/chatV2/" + mine + "/rooms", stranger.Bearer, createBody, HttpStatusCode.Forbidden),
            (HttpMethod.Get, "object/chatV2/" + mine + "/rooms/" + room.id + "/messages", stranger.Bearer, null, HttpStatusCode.Forbidden),
            (HttpMethod.Get, "object/chatV2/" + theirs + "/rooms/" + room.id + "/messages", stranger.Bearer, null, HttpStatusCode.Forbidden),
            (HttpMethod.Post, "object/chatV2/" + mine + "/rooms/" + room.id + "/messages", stranger.Bearer, body, HttpStatusCode.Forbidden),
            (HttpMethod.Post, "object/chatV2/" + theirs + "/rooms/" + room.id + "/messages", stranger.Bearer, body, HttpStatusCode.Forbidden),
            (HttpMethod.Post, "object/chatV2/" + mine + "/rooms/" + room.id + "/messages", null, body, HttpStatusCode.Unauthorized),
            (HttpMethod.Post, "object/chatV2/" + mine + "/rooms/" + room.id + "/messages", "not-a-token", body, HttpStatusCode.Unauthorized),
        };
        foreach (var (method, path, bearer, json, status) in cases)
        {
            var refused = await Assert.ThrowsAsync<HttpRequestException>(() => backend.SendAsync(method, path, bearer, json));
            // The method and path stand on both sides so that a failure names its case; only the
            // status can differ.
            Assert.Equal((method + " " + path, status), (method + " " + path, refused.StatusCode));
        }

        // The stranger's own list stays empty, and nothing was posted to mine.
        Assert.Equal("{\"rooms\":[]}", await backend.SendAsync(HttpMethod.Get, "object/chatV2/" + theirs + "/rooms", stranger.Bearer));
        Assert.Equal("{\"messages\":[]}", await backend.SendAsync(HttpMethod.Get, "object/chatV2/" + mine + "/rooms/" + room.id + "/messages", me.Bearer));

        // Nor may the stranger's connection subscribe to the room's channel.
        var clients = new List<RecordingPubSubClient>();
        // The details are fetched before Connect runs, while the test can still await the backend
        // directly rather than through the rig's host.
        using var rig = LocalHub.Connect(backend, await backend.SubscriberDetailsAsync(stranger), clients);
        var next = false;
        rig.Manager.EnqueueOperation(new PubNubOp { operation = PubNubOperation.OpSubscribe, channel = room.id }, true);
        // Operations are processed in order, so this empty one calls back only after the subscribe
        // before it has been answered. Without it the test could look too early and miss the
        // refusal.
        rig.Manager.EnqueueOperation(new PubNubOp { operation = PubNubOperation.OpNone, onProcessCallback = () => next = true }, true);
        Assert.True(rig.Host.RunUntil(() => next));
        Assert.Contains("error " + room.id + " 403", clients[0].Events);
        // The stranger's own three channels stay connected, and the refused one is not counted.
        Assert.Equal(3, rig.Manager.NumActiveChannels);
    }

    [Fact]
    public async Task With_the_disk_full_a_room_or_a_message_is_refused_with_507_and_nothing_is_kept()
    {
        await using var backend = await LocalBackend.StartAsync();
        var me = await backend.SignInGuestAsync();
        var room = await CreateRoomAsync(backend, me, "group-mine");
        var mine = me.GamerTag.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // The room has to exist before storage is reported full, or the message would have no room
        // to be refused in.
        await backend.SendAsync(HttpMethod.Post, "_test/storage-full", null, "{\"full\":true}");

        var refusedRoom = await Assert.ThrowsAsync<HttpRequestException>(() => CreateRoomAsync(backend, me, "group-other"));
        var refusedMessage = await Assert.ThrowsAsync<HttpRequestException>(() => PostAsync(backend, me, mine, room.id, "no room"));

        // Both kinds of write fail with 507, each as an exception of its own call, so neither
        // hides the other.
        Assert.Equal((HttpStatusCode.InsufficientStorage, HttpStatusCode.InsufficientStorage), (refusedRoom.StatusCode, refusedMessage.StatusCode));
        // Reading still works with storage full, which lets the test see that the refused message
        // and room left no trace in the lists.
        Assert.Equal("{\"messages\":[]}", await backend.SendAsync(HttpMethod.Get, "object/chatV2/" + mine + "/rooms/" + room.id + "/messages", me.Bearer));
        Assert.DoesNotContain("group-other", await backend.SendAsync(HttpMethod.Get, "object/chatV2/" + mine + "/rooms", me.Bearer), StringComparison.Ordinal);
    }
}
