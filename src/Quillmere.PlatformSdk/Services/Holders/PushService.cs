namespace Core.Platform.SDK.Push;

/// <summary>Device push registration; this app registers for none, so it only holds the requester.</summary>
public sealed class PushService(IPlatformRequester requester)
{
    public IPlatformRequester Requester { get; } = requester ?? throw new ArgumentNullException(nameof(requester));
}
