/*
 * Maps four HTTP routes that list and create chat rooms and list and post messages, all over one
 * ChatStore. A request first passes Owned, which compares the bearer's account with the player in
 * the path; the message routes then check membership of the room. The two POST handlers validate
 * the body completely before they touch the store, and publish after the store has committed. Map
 * also registers the rule that ties subscription to a room's channel to the same membership table.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Quillmere.LocalServices.Platform;
using Quillmere.LocalServices.PubSub;
using Quillmere.LocalServices.Publisher;

namespace Quillmere.LocalServices.Chat;

/// <summary>
/// The chat rooms of the platform backend ("/object/chatV2/{player}/rooms"). A player reaches only their own room
/// list and the rooms they are in; a message to a room is published as "CHAT.RECEIVED" on the room's channel, which
/// only its members may subscribe to.
/// </summary>
internal static class ChatEndpoints
{
    public const string ChatReceived = "CHAT.RECEIVED";
    public const string RoomCreated = "CHAT.ROOM_CREATED";
    /// <summary>
    /// Lengths count UTF-16 units, as string.Length does, and the limit itself is allowed: a name
    /// of 256 passes and one of 257 is refused.
    /// </summary>
    private const int MaxNameLength = 256;
    private const int MaxContentLength = 1024;
    /// <summary>
    /// Counts the entries of the list as sent, repeated ids included. The creator is added apart
    /// from it, so a room can start with 101 members.
    /// </summary>
    private const int MaxPlayers = 100;

    /// <summary>
    /// Call once while the app is being set up. The platform's database file must exist by then,
    /// because ChatStore opens it without creating it.
    /// </summary>
    public static void Map(WebApplication app, PlatformStore platform, PubSubHub hub, IPlayerChannelPublisher publisher, LocalServicesOptions options)
    {
        var chat = new ChatStore(Path.Combine(options.DataFolder, PlatformStore.DatabaseFileName), platform);
        var profanity = new ProfanityFilter(options.Platform.ProfanityWords);
        var maxBodyBytes = options.Limits.MaxBodyBytes;
        // The prefix test comes first, so a channel outside the chat costs no database query here.
        // Membership is read from the store at the time of the question, not remembered.
        hub.AllowChannels((player, channel) => ChatStore.IsRoomChannel(channel) && chat.IsMember(channel, player));

        app.MapGet("/object/chatV2/{owner}/rooms", (HttpContext c, string owner) => Owned(c, platform, owner, gamerTag =>
            Reply(c, 200, new JsonObject { ["rooms"] = new JsonArray([.. chat.RoomsOf(gamerTag).Select(r => (JsonNode)Room(r))]) })));

        app.MapPost("/object/chatV2/{owner}/rooms", (HttpContext c, string owner) => Owned(c, platform, owner, gamerTag =>
            CreateRoom(c, platform, chat, publisher, gamerTag, maxBodyBytes)));

        // A room that does not exist has no members, so it gets the same 403 as a room the player
        // is not in.
        app.MapGet("/object/chatV2/{owner}/rooms/{roomId}/messages", (HttpContext c, string owner, string roomId) => Owned(c, platform, owner, gamerTag =>
            chat.IsMember(roomId, gamerTag)
                ? Reply(c, 200, new JsonObject { ["messages"] = new JsonArray([.. chat.MessagesOf(roomId).Select(m => (JsonNode)Message(m))]) })
                : NotInRoom(c)));

        // Membership is checked before the body is read, so a stranger to the room gets 403
        // whatever the body holds.
        app.MapPost("/object/chatV2/{owner}/rooms/{roomId}/messages", (HttpContext c, string owner, string roomId) => Owned(c, platform, owner, gamerTag =>
            chat.IsMember(roomId, gamerTag) ? Post(c, chat, profanity, publisher, gamerTag, roomId, maxBodyBytes) : NotInRoom(c)));
    }

    /// <summary>Runs the handler for the bearer's account when the path names that account; another's answers 403.</summary>
    private static Task Owned(HttpContext c, PlatformStore platform, string owner, Func<long, Task> handler) =>
        PlatformEndpoints.Authorized(c, platform, gamerTag =>
            long.TryParse(owner, NumberStyles.None, CultureInfo.InvariantCulture, out var id) && id == gamerTag
                ? handler(gamerTag)
                : PlatformEndpoints.Error(c, 403, "chat", "ForbiddenError", "Not the player's chat"));

    private static Task NotInRoom(HttpContext c) => PlatformEndpoints.Error(c, 403, "chat", "ForbiddenError", "Not a member of the room");

    /// <summary>
    /// Checks name, flag and players in turn; the first failure answers 400 and returns before
    /// anything is stored. The store then either creates the room or finds the one that already
    /// matches.
    /// </summary>
    private static async Task CreateRoom(HttpContext c, PlatformStore platform, ChatStore chat, IPlayerChannelPublisher publisher, long gamerTag, int maxBodyBytes)
    {
        using var body = await JsonBody.ReadAsync(c, maxBodyBytes).ConfigureAwait(false);
        if (body.Error is { } unreadable)
        {
            await BadRequest(c, unreadable).ConfigureAwait(false);
            return;
        }

        var root = body.Root;
        if (root.ValueKind != JsonValueKind.Object
            || !root.TryGetProperty("roomName", out var nameValue) || nameValue.ValueKind != JsonValueKind.String
            || !JsonBody.TryGetText(nameValue, out var name) || name.Length is 0 or > MaxNameLength)
        {
            await BadRequest(c, "A room name of 1 to " + MaxNameLength + " characters is required").ConfigureAwait(false);
            return;
        }

        // The flag may be left out and then counts as false. When present it must be a JSON true
        // or false; null, 1 or "true" are refused.
        var keepSubscribed = false;
        if (root.TryGetProperty("keepSubscribed", out var keep))
        {
            if (keep.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
            {
                await BadRequest(c, "keepSubscribed is a flag").ConfigureAwait(false);
                return;
            }

            keepSubscribed = keep.GetBoolean();
        }

        // The caller is a member whether listed or not, and the set folds repeated ids: caller 7
        // with players [7, 9, 9] gives the members 7 and 9.
        var members = new HashSet<long> { gamerTag };
        if (root.TryGetProperty("players", out var players))
        {
            // The kind is tested first because GetArrayLength throws on anything but an array.
            if (players.ValueKind != JsonValueKind.Array || players.GetArrayLength() > MaxPlayers)
            {
                await BadRequest(c, "players is a list of at most " + MaxPlayers + " player ids").ConfigureAwait(false);
                return;
            }

            // One entry that is not a whole number or has no account refuses the whole request, so
            // no room is made with a part of the wanted players.
            foreach (var player in players.EnumerateArray())
            {
                if (player.ValueKind != JsonValueKind.Number || !player.TryGetInt64(out var id) || platform.GetAccount(id) is null)
                {
                    await BadRequest(c, "Every player must be a known player id").ConfigureAwait(false);
                    return;
                }

                members.Add(id);
            }
        }

        // When a matching room is found, created is false and the room comes back as it was
        // stored, including its own keepSubscribed, which can differ from the one requested.
        var (room, created) = chat.CreateRoom(name, keepSubscribed, gamerTag, members);
        if (created)
        {
            // The notice goes to the players' own channels, the creator's included, rather than to
            // the room's channel, whose id the members first learn from this notice. A room found
            // again sends none.
            var notice = Notification(RoomCreated, Room(room));
            foreach (var member in members)
            {
                publisher.Publish(PlatformChannels.Player(member), notice);
            }
        }

        await Reply(c, 200, new JsonObject { ["room"] = Room(room) }).ConfigureAwait(false);
    }

    /// <summary>
    /// Relies on the route having checked that gamerTag is in the room; neither this method nor the
    /// store checks again.
    /// </summary>
    private static async Task Post(HttpContext c, ChatStore chat, ProfanityFilter profanity, IPlayerChannelPublisher publisher, long gamerTag, string roomId, int maxBodyBytes)
    {
        using var body = await JsonBody.ReadAsync(c, maxBodyBytes).ConfigureAwait(false);
        if (body.Error is { } unreadable)
        {
            await BadRequest(c, unreadable).ConfigureAwait(false);
            return;
        }

        if (body.Root.ValueKind != JsonValueKind.Object || !body.Root.TryGetProperty("content", out var value) || value.ValueKind != JsonValueKind.String
            || !JsonBody.TryGetText(value, out var content) || content.Length is 0 or > MaxContentLength)
        {
            await BadRequest(c, "A content of 1 to " + MaxContentLength + " characters is required").ConfigureAwait(false);
            return;
        }

        // Both texts are stored and sent, the original and the censored one. If the filter refuses
        // "bad", the content "a bad day" gets the censored text "a *** day"; an acceptable content
        // is stored the same in both.
        var message = chat.AddMessage(roomId, gamerTag, content, Censor(profanity, content));
        // The room id doubles as the channel name. Publishing follows the store's commit, so a
        // message that could not be stored is not announced.
        publisher.Publish(roomId, Notification(ChatReceived, Message(message)));
        await Reply(c, 200, new JsonObject { ["message"] = Message(message) }).ConfigureAwait(false);
    }

    /// <summary>Each word the profanity check refuses, as many asterisks as it has characters.</summary>
    private static string Censor(ProfanityFilter profanity, string content) =>
        profanity.IsAcceptable(content)
            ? content
            : string.Join(" ", content.Split(' ').Select(word => word.Length > 0 && !profanity.IsAcceptable(word) ? new string('*', word.Length) : word));

    /// <summary>
    /// The shape of a room in replies and notices alike, so a change here reaches both. Creator,
    /// creation time and members are left out.
    /// </summary>
    private static JsonObject Room(ChatRoom room) => new()
    {
        ["id"] = room.Id,
        ["name"] = room.Name,
        ["keepSubscribed"] = room.KeepSubscribed,
    };

    /// <summary>
    /// Used for the message list, the reply to a post and the published notice, so a client can
    /// read all three the same way. The time is in Unix milliseconds.
    /// </summary>
    private static JsonObject Message(ChatMessage message) => new()
    {
        ["messageId"] = message.MessageId,
        ["roomId"] = message.RoomId,
        ["gamerTag"] = message.GamerTag,
        ["content"] = message.Content,
        ["censoredContent"] = message.CensoredContent,
        ["timestampMillis"] = message.TimestampMillis,
    };

    /// <summary>A channel message: the notification's name and its payload as JSON text.</summary>
    private static string Notification(string context, JsonObject payload) =>
        new JsonObject { ["context"] = context, ["messageFull"] = payload.ToJsonString() }.ToJsonString();

    private static Task BadRequest(HttpContext c, string message) => PlatformEndpoints.Error(c, 400, "chat", "BadRequestError", message);

    private static Task Reply(HttpContext c, int status, JsonNode body) => PublisherEndpoints.Reply(c, status, body.ToJsonString());
}
