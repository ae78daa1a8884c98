/*
 * Carries one chat message from a notification payload into typed fields, which the room then
 * checks by roomId and messageId before keeping it.
 */
using Core.Serialization;

namespace Core.Platform.SDK.Chat;

/// <summary>One chat message as a "CHAT.RECEIVED" notification carries it; missing keys leave a field empty or zero.</summary>
public sealed class Message : JsonSerializable.ISerializable
{
    public string messageId = "";
    public string roomId = "";

    /// <summary>The sender.</summary>
    public long gamerTag;
    public string content = "";
    public string censoredContent = "";
    public long timestampMillis;

    public void Serialize(JsonSerializable.IStreamSerializer s)
    {
        ArgumentNullException.ThrowIfNull(s);
        // The local is nullable because the stream may hand back null, which becomes "". It is
        // reloaded from its own field before each call; otherwise a key the stream leaves
        // untouched would inherit the previous field's text.
        string? text = messageId;
        s.Serialize("messageId", ref text);
        messageId = text ?? "";
        text = roomId;
        s.Serialize("roomId", ref text);
        roomId = text ?? "";
        s.Serialize("gamerTag", ref gamerTag);
        text = content;
        s.Serialize("content", ref text);
        content = text ?? "";
        text = censoredContent;
        s.Serialize("censoredContent", ref text);
        censoredContent = text ?? "";
        s.Serialize("timestampMillis", ref timestampMillis);
    }
}
