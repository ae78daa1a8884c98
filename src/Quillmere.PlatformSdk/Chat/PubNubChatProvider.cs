namespace Core.Platform.SDK.Chat;

/// <summary>The rooms of the backend's chat, each a publish/subscribe channel of the platform.</summary>
public sealed class PubNubChatProvider : ChatProvider
{
    /// <summary>
    /// Answers whether the player has blocked a sender; given to every room this provider makes. None counts nobody
    /// as blocked.
    /// </summary>
    public Func<long, Promise<bool>>? IsBlocked { get; set; }

    public override Promise<Unit> Connect() => Promise<Unit>.Successful(PromiseBase.Unit);

    public override Promise<List<Room>> FetchMyRooms() =>
        RequirePlatform().Chat.GetMyRooms().Map(infos => infos.Select(info => (Room)MakeRoom(info)).ToList());

    /// <summary>A room kept subscribed with the player and the given players, named after all of them.</summary>
    public override Promise<Room> CreatePrivateRoom(IEnumerable<long> gamerTags)
    {
        ArgumentNullException.ThrowIfNull(gamerTags);
        var platform = RequirePlatform();
        List<long> players = [platform.User.id, .. gamerTags];
        var name = CreateRoomNameFromGamerTags(players);
        return platform.Chat.CreateRoom(name, true, players).Map(info =>
        {
            Room room = MakeRoom(info);
            AddRoom(room);
            return room;
        });
    }

    private PubNubRoom MakeRoom(RoomInfo info)
    {
        var platform = RequirePlatform();
        var room = new PubNubRoom(info) { IsBlocked = IsBlocked };
        room.Attach(platform.SubscriptionManager, platform.Notification);
        return room;
    }

    private PlatformService RequirePlatform() => Platform ?? throw new InvalidOperationException("The chat provider is not initialised.");
}
