/*
 * Keeps the player's announcement list and changes it through the backend. A refresh stamps the
 * end times and publishes the list; the read, delete and claim calls all go through Send, which
 * edits the cached list only after the request succeeds and then publishes it again.
 */
using System.Globalization;

namespace Core.Platform.SDK.Announcements;

/// <summary>The player's announcements; reads, deletions and claims are mirrored in the cached list once the backend accepts them.</summary>
public sealed class AnnouncementsService(PlatformService platform, PlatformRequester requester)
    : PlatformSubscribable<AnnouncementQueryResponse, AnnouncementQueryResponse>(platform, requester, ServiceName)
{
    public const string ServiceName = "announcements";

    public Promise<EmptyResponse> MarkRead(IReadOnlyCollection<string> ids) =>
        Send(Method.PUT, "/read", ids, view => view.isRead = true);

    public Promise<EmptyResponse> MarkDeleted(string id) => MarkDeleted([id]);

    /// <summary>
    /// Passing no mark makes Send remove the entries from the cached list instead of changing them.
    /// </summary>
    public Promise<EmptyResponse> MarkDeleted(IReadOnlyCollection<string> ids) =>
        Send(Method.DELETE, "", ids, null);

    public Promise<EmptyResponse> Claim(string id) => Claim([id]);

    /// <summary>
    /// Claiming also marks the entry as read, so no separate MarkRead call is needed for the cached
    /// copy.
    /// </summary>
    public Promise<EmptyResponse> Claim(IReadOnlyCollection<string> ids) => Send(Method.POST, "/claim", ids, view =>
    {
        view.isRead = true;
        view.isClaimed = true;
    });

    protected override void OnRefresh(AnnouncementQueryResponse data)
    {
        var response = data ?? new AnnouncementQueryResponse();
        var arrival = PlatformClock.UtcNow;
        foreach (var view in response.announcements)
        {
            view.endDateTime = arrival.AddSeconds(view.secondsRemaining);
        }

        Notify(response);
    }

    /// <summary>One call on the listed ids; when it succeeds, <paramref name="mark"/> changes each cached one (none removes it).</summary>
    private Promise<EmptyResponse> Send(Method method, string suffix, IReadOnlyCollection<string> ids, Action<AnnouncementView>? mark)
    {
        ArgumentNullException.ThrowIfNull(ids);
        // Copied because the ids are needed again when the reply arrives, and the caller may have
        // changed its collection by then.
        var listed = ids.ToList();
        var uri = string.Format(CultureInfo.InvariantCulture, "/object/announcements/{0}{1}", Platform.User.id, suffix);
        return Requester.Request<EmptyResponse>(method, uri, new AnnouncementRequest { announcements = listed }, true).Map(reply =>
        {
            // With nothing cached there is nothing to mirror, so subscribers aren't notified.
            if (GetData() is { } cached)
            {
                if (mark is null)
                {
                    cached.announcements.RemoveAll(view => listed.Contains(view.id));
                }
                else
                {
                    foreach (var view in cached.announcements.Where(view => listed.Contains(view.id)))
                    {
                        mark(view);
                    }
                }

                // Publishes the edited list directly, without OnRefresh, so that the end times
                // stay tied to the moment the list arrived. Running them again from the old
                // secondsRemaining would push them later.
                Notify(cached);
            }

            return reply ?? new EmptyResponse();
        });
    }
}
