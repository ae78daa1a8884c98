namespace Core.Platform.SDK.Chat;

/// <summary>A room as the backend lists it; its id is also the name of its channel.</summary>
public sealed class RoomInfo
{
    public string id = "";
    public string name = "";
    public bool keepSubscribed;
}

public sealed class GetMyRoomsResponse
{
    public List<RoomInfo> rooms = [];
}

public sealed class CreateRoomRequest
{
    public string roomName = "";
    public bool keepSubscribed;
    public List<long> players = [];
}

public sealed class CreateRoomResponse
{
    public RoomInfo? room;
}
