using System.Globalization;
using Core.Serialization.SmallerJSON;

namespace Managers.Announcements;

/// <summary>One button of an announcement's popup.</summary>
public sealed record AnnouncementAction
{
    /// <summary>What pressing it does: "DISMISS", "URL", "STORE" or "SUBSCRIBE".</summary>
    public string type { get; init; } = string.Empty;

    public string label { get; init; } = string.Empty;

    /// <summary>The address a "URL" button opens; the other types ignore it.</summary>
    public string action { get; init; } = string.Empty;

    internal static AnnouncementAction ReadFrom(PublisherWireReader reader) => new()
    {
        type = reader.Text(nameof(type)),
        label = reader.Text(nameof(label)),
        action = reader.Text(nameof(action)),
    };
}

/// <summary>One announcement as the publisher sends it, with the rules that decide on the device when it shows.</summary>
public sealed record AnnouncementData
{
    public IReadOnlyList<string> triggers { get; init; } = [];

    public int status { get; init; }

    /// <summary>Sort key of the list, compared as text.</summary>
    public string priority { get; init; } = string.Empty;

    public long createdAt { get; init; }

    public string layout { get; init; } = string.Empty;

    public IReadOnlyList<string> expirationType { get; init; } = [];

    public string image { get; init; } = string.Empty;

    public string platform { get; init; } = string.Empty;

    public string userId { get; init; } = string.Empty;

    /// <summary>Identity of the announcement and key of what the player did with it; never empty.</summary>
    public string announcementId { get; init; } = string.Empty;

    public string notes { get; init; } = string.Empty;

    public IReadOnlyList<string> prerequisites { get; init; } = [];

    public string appId { get; init; } = string.Empty;

    public string description { get; init; } = string.Empty;

    public IReadOnlyList<AnnouncementAction> actions { get; init; } = [];

    public string title { get; init; } = string.Empty;

    public string video { get; init; } = string.Empty;

    internal static AnnouncementData ReadFrom(PublisherWireReader reader)
    {
        var announcement = new AnnouncementData
        {
            triggers = reader.TextList(nameof(triggers)),
            status = reader.Int(nameof(status)),
            priority = reader.Text(nameof(priority)),
            createdAt = reader.Long(nameof(createdAt)),
            layout = reader.Text(nameof(layout)),
            expirationType = reader.TextList(nameof(expirationType)),
            image = reader.Text(nameof(image)),
            platform = reader.Text(nameof(platform)),
            userId = reader.Text(nameof(userId)),
            announcementId = reader.Text(nameof(announcementId)),
            notes = reader.Text(nameof(notes)),
            prerequisites = reader.TextList(nameof(prerequisites)),
            appId = reader.Text(nameof(appId)),
            description = reader.Text(nameof(description)),
            actions = reader.ObjectList(nameof(actions), AnnouncementAction.ReadFrom),
            title = reader.Text(nameof(title)),
            video = reader.Text(nameof(video)),
        };

        // Saved responses are keyed by the id, so an announcement without one could never be told apart.
        return announcement.announcementId.Length > 0
            ? announcement
            : throw new PublisherWireException("An announcement has no \"announcementId\".");
    }
}

/// <summary>The publisher's list of announcements.</summary>
public sealed class AnnouncementsCollection
{
    public List<AnnouncementData> announcements { get; private set; } = [];

    /// <summary>
    /// Reads a reply: a JSON object whose "announcements" member is a list of announcement objects. Anything else,
    /// an error reply such as {"success":false} included, is refused with the reason in <paramref name="error"/>.
    /// </summary>
    public static bool TryParse(string? text, out AnnouncementsCollection collection, out string error)
    {
        collection = new AnnouncementsCollection();
        if (Json.Deserialize(text) is not ArrayDict members)
        {
            error = "The reply is not a JSON object.";
            return false;
        }

        if (members[nameof(announcements)] is not List<object?>)
        {
            error = "The reply has no \"announcements\" list.";
            return false;
        }

        try
        {
            collection.announcements = new PublisherWireReader(members).ObjectList(nameof(announcements), AnnouncementData.ReadFrom);
            error = string.Empty;
            return true;
        }
        catch (PublisherWireException e)
        {
            collection = new AnnouncementsCollection();
            error = e.Message;
            return false;
        }
    }

    /// <summary>Orders the list by priority, compared as text in the player's culture ("10" before "9"); equal priorities keep their order.</summary>
    public void Sort() => announcements = [.. announcements.OrderBy(a => a.priority, StringComparer.Create(CultureInfo.CurrentCulture, ignoreCase: false))];
}

/// <summary>A freshly fetched, sorted list of announcements.</summary>
public sealed class OnAnnouncementsFetchedEventArgs(AnnouncementsCollection announcementsCollection) : EventArgs
{
    public AnnouncementsCollection AnnouncementsCollection { get; } = announcementsCollection;
}
