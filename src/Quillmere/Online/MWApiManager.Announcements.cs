using System.Collections;
using Managers.Announcements;
using Quillmere.Engine.Platform;

namespace Managers;

/// <summary>The announcements list.</summary>
public sealed partial class MWApiManager : IAnnouncementsSource
{
    /// <summary>A development aid: announcements from <see cref="HackAnnouncementsResource"/> instead of the service.</summary>
    public const bool USE_HACK_ANNOUNCEMENTS = false;

    public const string HackAnnouncementsResource = "Announcements/announcementsData";

    /// <summary>A fetch within this time of the last successful one answers success without a request, unless told to ignore it.</summary>
    public static readonly TimeSpan AnnouncementsCacheTime = TimeSpan.FromMinutes(30);

    /// <summary>UTC time of the last fetch that parsed; the minimum until the first one.</summary>
    private DateTime _announcementsLastFetchedAt = DateTime.MinValue;

    /// <summary>Raised with the sorted list after every successful fetch, before its success callback.</summary>
    public event EventHandler<OnAnnouncementsFetchedEventArgs>? OnAnnouncementsFetched;

    public void FetchAnnouncements(bool ignoreFetchCache, Action? success, Action? failure) =>
        FetchAnnouncements(ignoreFetchCache, USE_HACK_ANNOUNCEMENTS, success, failure);

    private void FetchAnnouncements(bool ignoreFetchCache, bool fromResource, Action? success, Action? failure)
    {
        if (!ignoreFetchCache && Clock.UtcNow - _announcementsLastFetchedAt < AnnouncementsCacheTime)
        {
            success?.Invoke();
            return;
        }

        if (fromResource)
        {
            IResources resources = Host.Services.Resources;
            string? text = resources.Exists(HackAnnouncementsResource) ? resources.ReadText(HackAnnouncementsResource) : resources.ReadText(HackAnnouncementsResource + ".json");
            Conclude(Publish(text), success, failure);
            return;
        }

        StartRoutine(GetAnnouncements(success, failure));
    }

    private IEnumerator GetAnnouncements(Action? success, Action? failure)
    {
        var request = HttpRequest.Get(_settings.AnnouncementsApiUrl + ANNOUNCEMENTS_API_APP_ID + "/" + ANNOUNCEMENTS_API_PLATFORM);
        HttpResponse? reply = null;
        yield return SendWithHeaders(request, r => reply = r);
        if (!reply!.IsSuccess)
        {
            Logger.Debug("GET " + request.Url + " failed: " + Describe(reply));
            failure?.Invoke();
            yield break;
        }

        Conclude(Publish(reply.Text), success, failure);
    }

    /// <summary>Parses, sorts, stamps and announces a list; an unreadable one changes nothing and answers false.</summary>
    private bool Publish(string? text)
    {
        if (!AnnouncementsCollection.TryParse(text, out AnnouncementsCollection collection, out string error))
        {
            Logger.Warning("Parsing JSON in Fetch Announcements failed. " + error);
            return false;
        }

        collection.Sort();
        _announcementsLastFetchedAt = Clock.UtcNow;
        OnAnnouncementsFetched?.Invoke(this, new OnAnnouncementsFetchedEventArgs(collection));
        return true;
    }
}
