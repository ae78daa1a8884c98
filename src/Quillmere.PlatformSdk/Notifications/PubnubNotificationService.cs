namespace Core.Platform.SDK.Notifications;

/// <summary>Asks the backend for the signed-in player's publish/subscribe channels and keys.</summary>
public sealed class PubnubNotificationService(IPlatformRequester requester)
{
    public const string SubscriberDetailsPath = "/basic/chat/subscriberDetails";

    /// <summary>Never answered from the offline cache: the keys are fresh per request and must not be stored.</summary>
    public Promise<SubscriberDetailsResponse> GetSubscriberDetails() =>
        requester.Request<SubscriberDetailsResponse>(Method.GET, SubscriberDetailsPath, null, includeAuthHeader: true, useCache: false);
}
