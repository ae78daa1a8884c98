using Components.Windows.Announcements;
using Quillmere.Engine.Platform;

namespace Managers.Announcements;

/// <summary>
/// The popup queue: shows a list of announcements one at a time, in list order, and carries out each button press.
/// The next popup comes only after a press; a store press waits until the store has closed.
/// </summary>
public sealed class AnnouncementsDisplayManager
{
    private readonly IAnnouncementDisplayServices _services;
    private readonly Action<string, string> _recordPress;
    private readonly ILogger _logger;

    /// <param name="recordPress">Records a press (announcement id, action type) before it is carried out.</param>
    public AnnouncementsDisplayManager(IAnnouncementDisplayServices services, Action<string, string> recordPress, ILogger logger)
    {
        ArgumentNullException.ThrowIfNull(services);
        ArgumentNullException.ThrowIfNull(recordPress);
        ArgumentNullException.ThrowIfNull(logger);
        _services = services;
        _recordPress = recordPress;
        _logger = logger;
        _services.SetSpinnerVisible(false);
    }

    /// <summary>The list being shown; the queue empties it as it goes.</summary>
    public List<AnnouncementData>? Announcements { get; private set; }

    public bool AnnouncementsPaused { get; private set; }

    public event Action? OnAnnouncementsDisplayStart;

    public event Action? OnAnnouncementsDisplayEnd;

    /// <summary>Starts showing the list; a missing or empty one does nothing at all.</summary>
    public void DisplayAnnouncements(List<AnnouncementData>? announcements)
    {
        if (announcements is not { Count: > 0 })
        {
            return;
        }

        Announcements = announcements;
        OnAnnouncementsDisplayStart?.Invoke();
        ShowNextAnnouncement();
    }

    public void ShowNextAnnouncement()
    {
        if (Announcements is not { Count: > 0 } list)
        {
            _logger.Debug("No announcements to show");
            return;
        }

        _services.SetSpinnerVisible(true);
        var announcement = list[0];
        list.RemoveAt(0);
        if (!Layouts.Templates.TryGetValue(announcement.layout, out string? template))
        {
            _logger.Error("ERROR: invalid popup layout: " + announcement.layout);
            CheckNextAnnouncement();
            return;
        }

        if (_services.ShowAnnouncement(template) is not { } popup)
        {
            _logger.Error("ERROR: could not build the popup " + template);
            CheckNextAnnouncement();
            return;
        }

        popup.Init(announcement, ButtonCallback, ShutOffSpinner);
    }

    public void CheckNextAnnouncement()
    {
        if (Announcements is { Count: > 0 })
        {
            ShowNextAnnouncement();
            return;
        }

        ShutOffSpinner();
        Announcements = null;
        OnAnnouncementsDisplayEnd?.Invoke();
    }

    /// <summary>Carries out one press of a popup: recorded first, then by its type.</summary>
    public void ButtonCallback(AnnouncementAction action, string id)
    {
        ArgumentNullException.ThrowIfNull(action);
        string type = action.type;
        Uri? address = null;
        if (type == ActionTypes.URL && !TryWebAddress(action.action, out address))
        {
            // Only web pages leave the app; any other text from the server is a plain close.
            _logger.Warning("Announcement " + id + ": not a web address, not opened: " + action.action);
            type = ActionTypes.DISMISS;
        }

        _recordPress(id, type);
        switch (type)
        {
            case ActionTypes.URL:
                _services.OpenUrl(address!);
                CheckNextAnnouncement();
                break;
            case ActionTypes.STORE:
                PauseAnnouncements();
                _services.OpenCoinStore(ResumeFromPause);
                break;
            case ActionTypes.DISMISS:
                _services.HideAnnouncement();
                CheckNextAnnouncement();
                break;
            default:
                _logger.Error("ERROR: invalid action type: " + type);
                CheckNextAnnouncement();
                break;
        }
    }

    public void ShutOffSpinner() => _services.SetSpinnerVisible(false);

    public void PauseAnnouncements()
    {
        AnnouncementsPaused = true;
        ShutOffSpinner();
    }

    /// <summary>Goes on with the queue after a pause; a late or repeated call does nothing.</summary>
    public void ResumeFromPause()
    {
        if (!AnnouncementsPaused)
        {
            return;
        }

        AnnouncementsPaused = false;
        CheckNextAnnouncement();
    }

    /// <summary>An absolute http or https address; nothing else is handed to the opener.</summary>
    public static bool TryWebAddress(string? text, out Uri? address)
    {
        address = null;
        if (string.IsNullOrWhiteSpace(text) || !Uri.TryCreate(text.Trim(), UriKind.Absolute, out Uri? uri))
        {
            return false;
        }

        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
        {
            return false;
        }

        address = uri;
        return true;
    }
}
