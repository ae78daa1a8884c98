namespace Core.Platform.SDK.Social;

/// <summary>
/// The friend and block lists, fetched once and shared by every caller until the backend says they changed
/// ("SOCIAL.UPDATE") or the cache is dropped. A failed fetch is kept too, so a broken list is not asked for again on
/// every message.
/// </summary>
public sealed class SocialListService
{
    public const string UpdateNotification = "SOCIAL.UPDATE";

    private readonly PlatformRequester requester;
    private Promise<SocialList>? _socialList;

    public SocialListService(PlatformService platform, PlatformRequester requester)
    {
        ArgumentNullException.ThrowIfNull(platform);
        this.requester = requester ?? throw new ArgumentNullException(nameof(requester));
        platform.Notification.Subscribe(UpdateNotification, _ => InvalidateCache());
    }

    public Promise<SocialList> Get() => _socialList ?? RefreshSocialList();

    public Promise<SocialList> RefreshSocialList()
    {
        _socialList = requester.Request<SocialList>(Method.GET, "/social/my", null, true).Map(reply => reply ?? new SocialList());
        return _socialList;
    }

    public void InvalidateCache() => _socialList = null;
}
