using Quillmere.Engine.Rendering;

namespace Managers.Announcements;

/// <summary>Fetches a popup's picture; the task ends with null when there is none to show.</summary>
public interface IAnnouncementImageLoader
{
    Task<Texture?> LoadAsync(string address);
}
