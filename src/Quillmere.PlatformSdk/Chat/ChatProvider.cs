using System.Globalization;
using Quillmere.Engine;
using Quillmere.Engine.Platform;

namespace Core.Platform.SDK.Chat;

/// <summary>
/// The player's chat rooms, fetched at <see cref="Initialize"/> and fetched again whenever the backend says the
/// player's groups, rooms or social lists changed. Idle, with no rooms, until initialised.
/// </summary>
public abstract class ChatProvider : Component
{
    private readonly List<Room> rooms = [];
    private Action<Room>? onRoomAdded;

    public PlatformService? Platform { get; private set; }

    public IReadOnlyList<Room> MyRooms => rooms;

    public Room? GeneralRoom => rooms.Find(r => r.Name.StartsWith("general", StringComparison.Ordinal));

    public Room? GuildRoom => rooms.Find(r => r.Name.StartsWith("group", StringComparison.Ordinal));

    public List<Room> DirectMessageRooms => rooms.FindAll(r => r.Name.StartsWith("direct", StringComparison.Ordinal));

    public List<Room> AlwaysSubscribedRooms => rooms.FindAll(r => r.KeepSubscribed);

    /// <summary>The notifications after which the room list is fetched again.</summary>
    public static IReadOnlyList<string> RefreshNotifications { get; } = ["GROUP.MEMBERSHIP", "CHAT.ROOM_CREATED", "SOCIAL.UPDATE"];

    /// <summary>
    /// Names a private room after its players: their tags as decimal texts, sorted as texts (so "10" before "9"),
    /// joined by "-" after "direct-".
    /// </summary>
    public static string CreateRoomNameFromGamerTags(IEnumerable<long> gamerTags)
    {
        ArgumentNullException.ThrowIfNull(gamerTags);
        var names = gamerTags.Select(tag => tag.ToString(CultureInfo.InvariantCulture)).ToList();
        names.Sort(StringComparer.Ordinal);
        return "direct-" + string.Join("-", names);
    }

    public static string SubstituteEmoji(string text) => text;

    public void Initialize(PlatformService platform)
    {
        Platform = platform ?? throw new ArgumentNullException(nameof(platform));
        Connect()
            .FlatMap(_ => FetchAndUpdateRooms())
            .Then(_ =>
            {
                foreach (var name in RefreshNotifications)
                {
                    platform.Notification.Subscribe(name, _ => FetchAndUpdateRooms().Error(LogFailure));
                }
            })
            .Error(LogFailure);
    }

    /// <summary>Replaces the room list with the backend's (leaving the old rooms) and joins the rooms kept subscribed.</summary>
    public Promise<List<Room>> FetchAndUpdateRooms() => FetchMyRooms().FlatMap(fetched =>
    {
        foreach (var room in rooms)
        {
            room.Leave();
        }

        rooms.Clear();
        rooms.AddRange(fetched);
        return JoinRooms(AlwaysSubscribedRooms);
    });

    public Promise<List<Room>> JoinRooms(IEnumerable<Room> toJoin)
    {
        ArgumentNullException.ThrowIfNull(toJoin);
        return Promise.Sequence(toJoin.Select(room => room.Join(null)).ToList());
    }

    /// <summary>Lists a room unless one of its id is listed already; only a newly listed room is announced.</summary>
    public void AddRoom(Room room)
    {
        ArgumentNullException.ThrowIfNull(room);
        if (rooms.Exists(r => string.Equals(r.Id, room.Id, StringComparison.Ordinal)))
        {
            return;
        }

        rooms.Add(room);
        onRoomAdded?.Invoke(room);
    }

    /// <summary>Replaces the callback.</summary>
    public void AddOnRoomAdded(Action<Room>? callback) => onRoomAdded = callback;

    public abstract Promise<Room> CreatePrivateRoom(IEnumerable<long> gamerTags);

    public abstract Promise<Unit> Connect();

    public abstract Promise<List<Room>> FetchMyRooms();

    private void LogFailure(Exception error) => Logger.Error("Chat: the rooms could not be fetched: " + error.Message, error);
}
