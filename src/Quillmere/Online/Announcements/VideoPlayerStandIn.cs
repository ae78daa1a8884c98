using Quillmere.Engine.Platform;
using Managers.Announcements;
using Quillmere.Engine;
using Quillmere.Engine.UI.Controls;

namespace Components.Windows.Announcements;

/// <summary>
/// Where a video popup's player stands. The desktop has no video decoder, so it shows the popup's loading picture
/// (or its title) with a play button that opens the video's web address outside the app, and from that press on
/// reports that it is playing.
/// </summary>
public sealed class VideoPlayerStandIn : Component
{
    public string url { get; set; } = string.Empty;

    public bool isPlaying { get; private set; }

    public Button? PlayButton { get; set; }

    protected override void Start()
    {
        ListenClick(PlayButton, Play);
    }

    public void Play()
    {
        if (AnnouncementsDisplayManager.TryWebAddress(url, out Uri? address))
        {
            Host.Services.UrlOpener.Open(address!.AbsoluteUri);
            Logger.Info("Announcement video opened: " + address.AbsoluteUri);
        }
        else
        {
            Logger.Warning("Announcement video not opened: not a web address: " + url);
        }

        isPlaying = true;
    }
}
