using Managers.Announcements;

namespace Components.Windows.Announcements;

/// <summary>A popup of the announcement queue.</summary>
public interface IAnnounceDisplay
{
    /// <summary>
    /// Shows <paramref name="announcement"/>. <paramref name="buttonCallback"/> gets every press with the
    /// announcement's id; <paramref name="loadCompleteCallback"/> runs once the popup's content is on screen.
    /// </summary>
    void Init(AnnouncementData announcement, Action<AnnouncementAction, string> buttonCallback, Action loadCompleteCallback);
}
