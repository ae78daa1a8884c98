namespace Quillmere.Integrations.PubSub;

/// <summary>
/// A publish/subscribe messaging client. Every callback runs on the thread that made the client (the main thread):
/// results arrive as lists. A message is [message, time token, channel], where the message is a text or an object
/// (<see cref="IReadOnlyDictionary{TKey,TValue}"/> of plain values); a connect is [1, "Connected", channel]; a
/// disconnect is [1, "Unsubscribed", channel]. A request for several channels (joined by ",") answers once a channel.
/// </summary>
public interface IPubSubClient : IDisposable
{
    /// <summary>Which messages are delivered from now on (see <see cref="PubSubFilter"/>); none delivers all. One that cannot be applied is refused with a <see cref="FormatException"/>.</summary>
    string? FilterExpression { get; set; }

    void Subscribe(
        string channels,
        Action<IReadOnlyList<object?>> onMessage,
        Action<IReadOnlyList<object?>> onConnect,
        Action<PubSubError> onError);

    void Unsubscribe(
        string channels,
        Action<IReadOnlyList<object?>> onMessage,
        Action<IReadOnlyList<object?>> onConnect,
        Action<IReadOnlyList<object?>> onDisconnect,
        Action<PubSubError> onError);

    /// <summary>The last <paramref name="count"/> messages of a channel: [entries, first time token, last time token],
    /// each entry an object with "message" and "timetoken".</summary>
    void History(string channel, int count, Action<IReadOnlyList<object?>> onReply, Action<PubSubError> onError);

    /// <summary>Drops every request still waiting for its answer; their callbacks never come.</summary>
    void EndPendingRequests();
}
