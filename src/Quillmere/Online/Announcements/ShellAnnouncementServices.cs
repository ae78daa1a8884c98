using Components.Windows.Announcements;
using Core.Hosting;
using Quillmere.Engine;

namespace Managers.Announcements;

/// <summary>The popup queue's services in the running app: the popup layer, the URL opener and the coin store.</summary>
public sealed class ShellAnnouncementServices : IAnnouncementDisplayServices
{
    private readonly IAnnouncementImageLoader _images = new AnnouncementImageLoader(HostServices.Services.Http, HostServices.Logger);
    private SceneObject? _spinner;

    private static SystemWindowManager? Windows => GameController.HasInstance ? GameController.Instance.sysMessageWinMgr : null;

    public IAnnounceDisplay? ShowAnnouncement(string template)
    {
        if (Windows is not { } windows || !Layouts.Templates.Values.Contains(template))
        {
            return null;
        }

        return windows.ShowAnnouncement(parent => AnnouncementTemplates.Build(template, parent, _images));
    }

    public void HideAnnouncement() => Windows?.HideAnnouncement();

    public void SetSpinnerVisible(bool visible)
    {
        if (_spinner is null or { IsDestroyed: true } && Windows is { } windows)
        {
            // The shared pieces live under the popup camera for the rest of the run; the spinner is the second child.
            _spinner = AnnouncementTemplates.BuildComponents(windows.SysMsgCamera.SceneObject).Children[1];
        }

        _spinner?.SetActive(visible);
    }

    public void OpenUrl(Uri address)
    {
        ArgumentNullException.ThrowIfNull(address);
        HostServices.Services.UrlOpener.Open(address.AbsoluteUri);
    }

    public void OpenCoinStore(Action onClosed)
    {
        ArgumentNullException.ThrowIfNull(onClosed);
        if (!GameController.HasInstance)
        {
            onClosed();
            return;
        }

        var controller = GameController.Instance;
        controller.StartAnnouncementPause(controller.OpenCoinStore, onClosed);
    }
}
