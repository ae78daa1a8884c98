/*
 * Holds the player's running and finished events, with an end time computed on arrival.
 */
using System.Text.Json.Serialization;

namespace Core.Platform.SDK.Events;

public sealed class EventView
{
    public long secondsRemaining;

    [JsonIgnore]
    public DateTime endTime;
}

public sealed class EventsGetResponse
{
    public List<EventView> running = [];
    public List<EventView> done = [];
}
