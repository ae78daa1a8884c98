using System.Globalization;

namespace Core.Platform.SDK.Calendars;

/// <summary>The player's reward calendars, one per scope (its id), each fetched again when its next claim opens or it ends.</summary>
public sealed class CalendarsService(PlatformService platform, PlatformRequester requester)
    : PlatformSubscribable<CalendarQueryResponse, CalendarView>(platform, requester, ServiceName)
{
    public const string ServiceName = "calendars";

    /// <summary>Claims today's reward; once accepted the calendar is fetched again.</summary>
    public Promise<EmptyResponse> Claim(string calendarId)
    {
        var uri = string.Format(CultureInfo.InvariantCulture, "/object/calendars/{0}/claim?id={1}", Platform.User.id, Uri.EscapeDataString(calendarId ?? ""));
        return Requester.Request<EmptyResponse>(Method.POST, uri, null, true).Map(reply =>
        {
            Refresh(calendarId ?? "");
            return reply ?? new EmptyResponse();
        });
    }

    /// <summary>The sooner of the calendar's next claim and its end, when either lies ahead.</summary>
    public static long? RefreshDelay(CalendarView calendar)
    {
        ArgumentNullException.ThrowIfNull(calendar);
        long? delay = null;
        foreach (var seconds in new[] { calendar.nextClaimSeconds, calendar.remainingSeconds })
        {
            if (seconds != 0 && (delay is null || seconds < delay))
            {
                delay = seconds;
            }
        }

        return delay > 0 ? delay : null;
    }

    protected override void OnRefresh(CalendarQueryResponse data)
    {
        var calendars = data?.calendars ?? [];
        var arrival = PlatformClock.UtcNow;
        foreach (var calendar in calendars)
        {
            calendar.nextClaimTime = arrival.AddSeconds(calendar.nextClaimSeconds);
            calendar.endTime = arrival.AddSeconds(calendar.remainingSeconds);
        }

        foreach (var calendar in calendars)
        {
            if (RefreshDelay(calendar) is { } delay)
            {
                ScheduleRefresh((int)Math.Min(delay, int.MaxValue), calendar.id);
            }

            Notify(calendar.id, calendar);
        }
    }
}
