using Components.Windows.Announcements;

namespace Managers.Announcements;

/// <summary>What the popup queue needs of the app around it.</summary>
public interface IAnnouncementDisplayServices
{
    /// <summary>Builds a popup template above every screen, scaled in, as the current announcement display; null when the template cannot be built.</summary>
    IAnnounceDisplay? ShowAnnouncement(string template);

    /// <summary>Destroys the current announcement display, if any.</summary>
    void HideAnnouncement();

    void SetSpinnerVisible(bool visible);

    /// <summary>Opens a web address outside the app; it is already known to be http or https.</summary>
    void OpenUrl(Uri address);

    /// <summary>Opens the coin store; <paramref name="onClosed"/> runs once when it has closed or could not open.</summary>
    void OpenCoinStore(Action onClosed);
}
