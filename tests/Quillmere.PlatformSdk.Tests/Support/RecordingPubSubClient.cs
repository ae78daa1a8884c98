/*
 * Forwards each call to the inner client and keeps one ordered list of the subscribe and
 * unsubscribe requests and the answers to them. A request is noted before it is forwarded, so it
 * precedes its answer even if the inner client answers synchronously. Messages, history calls,
 * EndPendingRequests and Dispose pass through without an entry.
 */
using Quillmere.Integrations.PubSub;

namespace Quillmere.PlatformSdk.Tests.Support;

/// <summary>Wraps a real client and notes, in order, each request made and each answer delivered.</summary>
public sealed class RecordingPubSubClient(IPubSubClient inner) : IPubSubClient
{
    public List<string> Events { get; } = [];

    public string? FilterExpression
    {
        get => inner.FilterExpression;
        set => inner.FilterExpression = value;
    }

    public void Subscribe(string channels, Action<IReadOnlyList<object?>> onMessage, Action<IReadOnlyList<object?>> onConnect, Action<PubSubError> onError)
    {
        Events.Add("subscribe " + channels);
        inner.Subscribe(channels, onMessage, r => Answer("connected", r, onConnect), e => Failed(e, onError));
    }

    public void Unsubscribe(string channels, Action<IReadOnlyList<object?>> onMessage, Action<IReadOnlyList<object?>> onConnect, Action<IReadOnlyList<object?>> onDisconnect, Action<PubSubError> onError)
    {
        Events.Add("unsubscribe " + channels);
        // onConnect goes through unwrapped, so a connect answer delivered by way of an unsubscribe
        // leaves no entry; only the disconnect and errors do.
        inner.Unsubscribe(channels, onMessage, onConnect, r => Answer("unsubscribed", r, onDisconnect), e => Failed(e, onError));
    }

    public void History(string channel, int count, Action<IReadOnlyList<object?>> onReply, Action<PubSubError> onError) =>
        inner.History(channel, count, onReply, onError);

    public void EndPendingRequests() => inner.EndPendingRequests();

    public void Dispose() => inner.Dispose();

    private void Answer(string what, IReadOnlyList<object?> result, Action<IReadOnlyList<object?>> next)
    {
        // The third element supplies the text after the label; an answer with fewer than three
        // elements throws here, before the caller's callback runs.
        Events.Add(what + " " + result[2]);
        next(result);
    }

    private void Failed(PubSubError error, Action<PubSubError> next)
    {
        Events.Add("error " + error.Channel + " " + error.StatusCode);
        next(error);
    }
}
