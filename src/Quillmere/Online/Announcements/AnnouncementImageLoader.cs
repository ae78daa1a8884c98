using Quillmere.Engine.Platform;
using Quillmere.Engine.Rendering;

namespace Managers.Announcements;

/// <summary>
/// Downloads a picture through the host's HTTP client and decodes it on a worker thread; every failure (no web
/// address, no reply, an error status, a file refused by the decoder) is logged and ends with no picture.
/// </summary>
public sealed class AnnouncementImageLoader(IHttpClient http, ILogger logger) : IAnnouncementImageLoader
{
    public static readonly TimeSpan DownloadTimeout = TimeSpan.FromSeconds(10);

    public async Task<Texture?> LoadAsync(string address)
    {
        if (!AnnouncementsDisplayManager.TryWebAddress(address, out Uri? uri))
        {
            logger.Warning("Announcement picture not loaded: not a web address: " + address);
            return null;
        }

        var reply = await http.SendAsync(new HttpRequest("GET", uri!.AbsoluteUri) { Timeout = DownloadTimeout });
        if (!reply.IsSuccess)
        {
            logger.Warning("Announcement picture not loaded: " + uri.AbsoluteUri + " answered " + (reply.IsNetworkError ? reply.Error : reply.StatusCode.ToString(System.Globalization.CultureInfo.InvariantCulture)));
            return null;
        }

        byte[] body = reply.Body;
        var (texture, error) = await Task.Run(() => (AnnouncementImageDecoder.Decode(body, out string why), why)).ConfigureAwait(true);
        if (texture is null)
        {
            logger.Warning("Announcement picture not shown: " + uri.AbsoluteUri + ": " + error);
        }

        return texture;
    }
}
