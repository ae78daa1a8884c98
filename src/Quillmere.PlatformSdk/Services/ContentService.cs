namespace Core.Platform.SDK;

/// <summary>The backend's "content" object: a bare refreshable service with no view of its own.</summary>
public sealed class ContentService(PlatformService platform, PlatformRequester requester)
    : PlatformSubscribable<Dictionary<string, object?>, Dictionary<string, object?>>(platform, requester, "content")
{
    protected override void OnRefresh(Dictionary<string, object?> data) => Notify(data ?? []);
}
