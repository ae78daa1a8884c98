using Core.Platform.SDK.Announcements;
using Core.Platform.SDK.Calendars;
using Core.Platform.SDK.Entitlements;
using Core.Platform.SDK.Events;
using Core.Platform.SDK.Mail;

namespace Core.Platform.SDK;

// The content services are built on first use: until then nobody watches their data, so the notifications and
// reloads they would have heard change nothing.
public sealed partial class PlatformService
{
    private AnnouncementsService? announcements;
    private CalendarsService? calendars;
    private EntitlementService? entitlements;
    private EntitlementSubscriber? entitlementSubscriber;
    private EventsService? events;
    private MailService? mail;

    public AnnouncementsService Announcements => announcements ??= new AnnouncementsService(this, requester);

    public CalendarsService Calendars => calendars ??= new CalendarsService(this, requester);

    public EntitlementService Entitlements => entitlements ??= new EntitlementService(requester);

    public EntitlementSubscriber EntitlementSubscriber => entitlementSubscriber ??= new EntitlementSubscriber();

    public EventsService Events => events ??= new EventsService(this, requester);

    public MailService Mail => mail ??= new MailService(this, requester);
}
