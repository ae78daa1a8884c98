/*
 * Describes reward calendars as the backend returns them, each with its days and the rewards of
 * each day. Both clock times are computed from the remaining seconds when a reply arrives and stay
 * out of the JSON.
 */
using System.Text.Json.Serialization;

namespace Core.Platform.SDK.Calendars;

public sealed class RewardCalendarObtain
{
    public string symbol = "";
    public string specialization = "";
    public string action = "";
    public int quantity;
}

public sealed class RewardCalendarDay
{
    public List<RewardCalendarObtain> obtain = [];
}

public sealed class CalendarView
{
    public string id = "";
    public List<RewardCalendarDay> days = [];
    public int nextIndex;
    public long remainingSeconds;
    public long nextClaimSeconds;

    [JsonIgnore]
    public DateTime nextClaimTime;

    [JsonIgnore]
    public DateTime endTime;
}

public sealed class CalendarQueryResponse
{
    public List<CalendarView> calendars = [];
}
