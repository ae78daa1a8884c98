/*
 * Keeps the player's timed events, stamps running and finished ones alike with an end time on
 * arrival, and publishes them as one response.
 */
namespace Core.Platform.SDK.Events;

/// <summary>The player's timed events; a phase change of any event fetches every watched scope again.</summary>
public sealed class EventsService : PlatformSubscribable<EventsGetResponse, EventsGetResponse>
{
    public const string ServiceName = "event-players";
    public const string PhaseNotification = "event.phase";

    public EventsService(PlatformService platform, PlatformRequester requester)
        : base(platform, requester, ServiceName)
    {
        // The notification's payload is ignored: it only triggers a refresh, so the new phase
        // comes from the fetched reply.
        platform.Notification.Subscribe(PhaseNotification, _ => Refresh());
    }

    protected override void OnRefresh(EventsGetResponse data)
    {
        var response = data ?? new EventsGetResponse();
        var arrival = PlatformClock.UtcNow;
        foreach (var view in response.running.Concat(response.done))
        {
            view.endTime = arrival.AddSeconds(view.secondsRemaining);
        }

        Notify(response);
    }
}
