namespace Managers.Announcements;

/// <summary>Where the announcement list comes from: the publisher client's fetch with its cache, and its event.</summary>
public interface IAnnouncementsSource
{
    event EventHandler<OnAnnouncementsFetchedEventArgs>? OnAnnouncementsFetched;

    void FetchAnnouncements(bool ignoreFetchCache, Action? success, Action? failure);
}
