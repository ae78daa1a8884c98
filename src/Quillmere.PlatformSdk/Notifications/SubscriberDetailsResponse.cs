namespace Core.Platform.SDK.Notifications;

/// <summary>
/// The reply of "/basic/chat/subscriberDetails": the player's channels and the per-player access keys. The keys are
/// kept in memory only and written to no log.
/// </summary>
public sealed class SubscriberDetailsResponse
{
    public string? subscribeKey;
    public string? gameNotificationChannel;
    public string? gameGlobalNotificationChannel;
    public string? playerChannel;
    public string? playerForRealmChannel;
    public string? customChannelPrefix;
    public string? authenticationKey;
}
