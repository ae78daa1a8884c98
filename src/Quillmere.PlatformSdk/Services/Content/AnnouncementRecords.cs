/*
 * Holds the announcement data exchanged with the backend: the list that a query returns and the
 * ids that a change request sends. The end time is the one value computed on arrival.
 */
using System.Text.Json.Serialization;

namespace Core.Platform.SDK.Announcements;

public sealed class AnnouncementAttachment
{
    public string symbol = "";
    public int count;
}

public sealed class AnnouncementView : CometClientData
{
    public string id = "";
    public string channel = "";
    public string startDate = "";
    public string endDate = "";
    public long secondsRemaining;
    public string title = "";
    public string summary = "";
    public string body = "";
    public List<AnnouncementAttachment> attachments = [];
    public bool isRead;
    public bool isClaimed;

    /// <summary>When it ends: its arrival plus <see cref="secondsRemaining"/>.</summary>
    [JsonIgnore]
    public DateTime endDateTime;

    /// <summary>
    /// An announcement with nothing attached, or with a null list, has nothing to claim even while
    /// isClaimed is false.
    /// </summary>
    public bool HasClaimsAvailable() => !isClaimed && attachments is { Count: > 0 };
}

public sealed class AnnouncementQueryResponse
{
    public List<AnnouncementView> announcements = [];
}

public sealed class AnnouncementRequest
{
    public List<string> announcements = [];
}
