using System.Text.Json.Serialization;

namespace Quillmere.LocalServices.PubSub;

/// <summary>The reply of "/basic/chat/subscriberDetails": the player's channels and the keys of one grant.</summary>
public sealed record SubscriberDetails(
    [property: JsonPropertyName("subscribeKey")] string SubscribeKey,
    [property: JsonPropertyName("gameNotificationChannel")] string GameNotificationChannel,
    [property: JsonPropertyName("gameGlobalNotificationChannel"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] string? GameGlobalNotificationChannel,
    [property: JsonPropertyName("playerChannel")] string PlayerChannel,
    [property: JsonPropertyName("playerForRealmChannel")] string PlayerForRealmChannel,
    [property: JsonPropertyName("customChannelPrefix")] string CustomChannelPrefix,
    [property: JsonPropertyName("authenticationKey")] string AuthenticationKey);
