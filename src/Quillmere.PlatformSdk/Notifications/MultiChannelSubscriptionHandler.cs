using Quillmere.Integrations.PubSub;

namespace Core.Platform.SDK.Notifications;

/// <summary>
/// Tracks the operation in progress: it is complete once the client has answered once for each of its channels,
/// by a connect, a disconnect or an error.
/// </summary>
public sealed class MultiChannelSubscriptionHandler
{
    public Action<IReadOnlyList<object?>>? mConnectCallback;
    public Action<IReadOnlyList<object?>>? mDisconnectCallback;
    public Action<PubSubError>? mErrorCallback;
    public int mCount;
    public int mExpectedCount;
    public bool ignoreError;

    /// <summary>Host-clock seconds (since start-up) when the operation started; its answers are awaited from then.</summary>
    public double startedAt;

    public void Setup(string channels, Action<IReadOnlyList<object?>>? connect, Action<IReadOnlyList<object?>>? disconnect, Action<PubSubError>? error)
    {
        mExpectedCount = 1 + (channels ?? "").Count(c => c == ',');
        mCount = 0;
        mConnectCallback = connect;
        mDisconnectCallback = disconnect;
        mErrorCallback = error;
    }

    public void OnConnectMessage(IReadOnlyList<object?> result)
    {
        mCount++;
        mConnectCallback?.Invoke(result);
    }

    public void OnDisconnectMessage(IReadOnlyList<object?> result)
    {
        mCount++;
        mDisconnectCallback?.Invoke(result);
    }

    public void OnError(PubSubError error)
    {
        if (ignoreError)
        {
            return;
        }

        mCount++;
        mErrorCallback?.Invoke(error);
    }

    public bool CheckOperationCount() => mExpectedCount != 0 && mCount >= mExpectedCount;

    public bool HasOperations() => mExpectedCount > 0;

    public void Reset()
    {
        mConnectCallback = null;
        mDisconnectCallback = null;
        mErrorCallback = null;
        mCount = 0;
        mExpectedCount = 0;
    }
}
