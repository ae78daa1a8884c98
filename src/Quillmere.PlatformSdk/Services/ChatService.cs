using System.Globalization;

namespace Core.Platform.SDK.Chat;

/// <summary>
/// The chat calls of the backend: the player's rooms, room creation, and the profanity check that this app asks
/// before it writes a stat that others see.
/// </summary>
public sealed class ChatService(PlatformService platform, PlatformRequester requester)
{
    public const string BaseUri = "/object/chatV2";

    public PlatformService Platform { get; } = platform ?? throw new ArgumentNullException(nameof(platform));

    /// <summary>The rooms the signed-in player is in.</summary>
    public Promise<List<RoomInfo>> GetMyRooms() =>
        requester.Request<GetMyRoomsResponse>(Method.GET, RoomsUri(), null, true).Map(reply => reply?.rooms ?? []);

    public Promise<RoomInfo> CreateRoom(string roomName, bool keepSubscribed, List<long> players)
    {
        var body = new CreateRoomRequest { roomName = roomName ?? "", keepSubscribed = keepSubscribed, players = players ?? [] };
        return requester.Request<CreateRoomResponse>(Method.POST, RoomsUri(), body, true).Map(reply =>
            reply?.room ?? throw new FormatException("The room reply holds no room."));
    }

    /// <summary>Succeeds when the backend accepts the text; a rejected text fails with the request layer's error.</summary>
    public Promise<EmptyResponse> ProfanityAssert(string text) =>
        requester.Request<EmptyResponse>(Method.GET, "/basic/chat/profanityAssert?text=" + Uri.EscapeDataString(text ?? string.Empty), null, true);

    private string RoomsUri() => string.Format(CultureInfo.InvariantCulture, "{0}/{1}/rooms", BaseUri, Platform.User.id);
}
