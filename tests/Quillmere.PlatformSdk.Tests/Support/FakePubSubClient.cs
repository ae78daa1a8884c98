/*
 * Stands in for a pub/sub connection by recording calls instead of making them. Subscribe,
 * Unsubscribe and History each append a Request that holds the caller's callbacks, and the test
 * later answers through that Request's methods, which run the callback at once on the calling
 * thread. Ending the pending requests or disposing the client is only noted, so a test can still
 * play an answer that arrives late.
 */
using Quillmere.Integrations.PubSub;

namespace Quillmere.PlatformSdk.Tests.Support;

/// <summary>
/// An in-memory client that answers only when the test says so, so a test decides exactly when each callback of a
/// request arrives (or that it never does).
/// </summary>
public sealed class FakePubSubClient(PubSubClientOptions options) : IPubSubClient
{
    public PubSubClientOptions Options { get; } = options;

    public List<Request> Requests { get; } = [];

    public string? FilterExpression { get; set; }

    public int EndPendingRequestsCalls { get; private set; }

    public bool Disposed { get; private set; }

    /// <summary>
    /// Moves on with each new call, so keep the Request in a variable if an answer may trigger
    /// another one. It throws while nothing has been requested.
    /// </summary>
    public Request Last => Requests[^1];

    public void Subscribe(string channels, Action<IReadOnlyList<object?>> onMessage, Action<IReadOnlyList<object?>> onConnect, Action<PubSubError> onError) =>
        Requests.Add(new Request("subscribe", channels, onMessage, onConnect, null, onError));

    public void Unsubscribe(string channels, Action<IReadOnlyList<object?>> onMessage, Action<IReadOnlyList<object?>> onConnect, Action<IReadOnlyList<object?>> onDisconnect, Action<PubSubError> onError) =>
        Requests.Add(new Request("unsubscribe", channels, onMessage, onConnect, onDisconnect, onError));

    /// <summary>
    /// The reply callback is kept as OnMessage, so a history request is answered through Deliver.
    /// It has no connect or disconnect callback.
    /// </summary>
    public void History(string channel, int count, Action<IReadOnlyList<object?>> onReply, Action<PubSubError> onError) =>
        Requests.Add(new Request("history", channel, onReply, null, null, onError));

    public void EndPendingRequests() => EndPendingRequestsCalls++;

    public void Dispose() => Disposed = true;

    /// <summary>One request as the manager made it, with the callbacks the test answers through.</summary>
    public sealed record Request(
        string Kind,
        string Channels,
        Action<IReadOnlyList<object?>> OnMessage,
        Action<IReadOnlyList<object?>>? OnConnect,
        Action<IReadOnlyList<object?>>? OnDisconnect,
        Action<PubSubError> OnError)
    {
        /// <summary>
        /// Valid for subscribe and unsubscribe requests; a history request has null here and the
        /// call would throw. The channel is the third item of the list.
        /// </summary>
        public void Connected(string channel) => OnConnect!([1L, "Connected", channel]);

        /// <summary>
        /// Only an unsubscribe request carries this callback.
        /// </summary>
        public void Unsubscribed(string channel) => OnDisconnect!([1L, "Unsubscribed", channel]);

        /// <summary>
        /// Code, text and time are fixed so that results can be compared exactly; a test chooses
        /// just the channel and the severity.
        /// </summary>
        public void Failed(string channel, PubSubErrorSeverity severity = PubSubErrorSeverity.Critical) =>
            OnError(new PubSubError(severity, "fake", 403, "Forbidden", channel, new DateTime(2026, 1, 15, 12, 0, 0, DateTimeKind.Utc)));

        /// <summary>
        /// The message comes first and the channel last.
        /// </summary>
        public void Deliver(object? message, string channel) => OnMessage([message, "1", channel]);
    }
}
