namespace Core.Platform.SDK.Chat;

/// <summary>
/// The chat calls of the backend. This app asks only the profanity check, before it writes a stat that others see;
/// rooms are not used.
/// </summary>
public sealed class ChatService(PlatformService platform, PlatformRequester requester)
{
    public const string BaseUri = "/object/chatV2";

    public PlatformService Platform { get; } = platform ?? throw new ArgumentNullException(nameof(platform));

    /// <summary>Succeeds when the backend accepts the text; a rejected text fails with the request layer's error.</summary>
    public Promise<EmptyResponse> ProfanityAssert(string text) =>
        requester.Request<EmptyResponse>(Method.GET, "/basic/chat/profanityAssert?text=" + Uri.EscapeDataString(text ?? string.Empty), null, true);
}
