/*
 * Runs the player's publish/subscribe connection as a queue with one operation in flight.
 * SubscribeToProvider fetches the details, Connect queues the channels and makes the client, and
 * RunNextOperation sends one operation and arms a tracker for its answers. Update polls that
 * tracker; once the answers are in, or the time is up, CompleteOperation swaps in a new tracker
 * and starts the next operation. Messages go from OnMessageReceived to the bus, while the answers
 * to operations keep the list of active channels current. Initialize must come before
 * SubscribeToProvider.
 */
using System.Collections;
using System.Globalization;
using Quillmere.Engine;
using Quillmere.Engine.Platform;
using Quillmere.Integrations.PubSub;

namespace Core.Platform.SDK.Notifications;

/// <summary>
/// Connects to the publish/subscribe service with the player's subscriber details, subscribes and unsubscribes
/// channels strictly one operation at a time, and publishes each incoming message on the notification bus under
/// its "context". An operation whose answers do not all come is ended after <see cref="NonSubscribeTimeout"/>
/// seconds of host time, so one lost answer cannot stall every later channel.
/// </summary>
public sealed class PubnubSubscriptionManager : Component
{
    public const int SubscribeTimeout = 310;
    /// <summary>
    /// In seconds. Serves both as the client's own option and as the limit Update measures from
    /// startedAt, so a change here moves both.
    /// </summary>
    public const int NonSubscribeTimeout = 45;
    public const int MaxRetries = 5;
    public const int RetryInterval = 30;

    private readonly Queue<PubNubOp> _pendingOps = new();
    /// <summary>
    /// Channels the service has confirmed, not those asked for: filled by OnSubscribeMessage,
    /// emptied by OnUnsubscribeMessage or a new Connect.
    /// </summary>
    private readonly List<Channel> _activeChannels = [];
    /// <summary>
    /// Counts the answers of the operation in flight. CompleteOperation and Connect replace it
    /// rather than reuse it, so a late answer, whose callback is bound to the old object, cannot
    /// count towards the next operation.
    /// </summary>
    private MultiChannelSubscriptionHandler _tracker = new();
    private IPubSubClient? _client;
    private NotificationService? _bus;
    private Func<Promise<SubscriberDetailsResponse>>? _getSubscriberDetails;
    private Func<long>? _gamerTag;
    private Func<PubSubClientOptions, IPubSubClient>? _createClient;
    /// <summary>
    /// Set by Reset and OnDisable, cleared by Connect. While it is set, the answer that removes the
    /// last active channel also closes the client.
    /// </summary>
    private bool _destroyingObject;
    private bool _ignoreErrors;

    public bool PubnubIsConnected => _client is not null;

    public int NumActiveChannels => _activeChannels.Count;

    /// <summary>The last details fetched; their keys stay in memory only.</summary>
    public SubscriberDetailsResponse? SubscriberDetails { get; private set; }

    /// <summary>Operations not yet started.</summary>
    public int PendingOperationCount => _pendingOps.Count;

    public string? FilterExpression
    {
        get => _client?.FilterExpression;
        set
        {
            if (_client is null)
            {
                return;
            }

            // Changing the filter makes the client re-subscribe; its errors are expected and must not count.
            // A refused expression throws to the caller; the flags must not stay set after it.
            _ignoreErrors = true;
            _tracker.ignoreError = true;
            try
            {
                _client.FilterExpression = value;
            }
            finally
            {
                _ignoreErrors = false;
                _tracker.ignoreError = false;
            }
        }
    }

    /// <param name="bus">Where incoming messages are published.</param>
    /// <param name="getSubscriberDetails">The backend's subscriber details for the signed-in player.</param>
    /// <param name="gamerTag">The signed-in player's id, read when the client is made.</param>
    /// <param name="createClient">Makes the messaging client; it must deliver its callbacks on the main thread.</param>
    public void Initialize(
        NotificationService bus,
        Func<Promise<SubscriberDetailsResponse>> getSubscriberDetails,
        Func<long> gamerTag,
        Func<PubSubClientOptions, IPubSubClient> createClient)
    {
        _bus = bus ?? throw new ArgumentNullException(nameof(bus));
        _getSubscriberDetails = getSubscriberDetails ?? throw new ArgumentNullException(nameof(getSubscriberDetails));
        _gamerTag = gamerTag ?? throw new ArgumentNullException(nameof(gamerTag));
        _createClient = createClient ?? throw new ArgumentNullException(nameof(createClient));
    }

    /// <summary>Takes the platform's bus, its requester for the details, its player and a WebSocket client beside its host.</summary>
    public void Initialize(PlatformService platform)
    {
        ArgumentNullException.ThrowIfNull(platform);
        var details = new PubnubNotificationService(platform.Requester);
        // The player id and the host are read through lambdas when Connect makes the client, not
        // now. A host that PubSubEndpoint.For refuses therefore surfaces there as an
        // ArgumentException, which Connect catches and logs.
        Initialize(
            platform.Notification,
            details.GetSubscriberDetails,
            () => platform.User.id,
            options => new WebSocketPubSubClient(PubSubEndpoint.For(platform.Requester.Host), options, Logger));
    }

    public void SubscribeToProvider()
    {
        if (_getSubscriberDetails is null)
        {
            throw new InvalidOperationException("The subscription manager is not initialised.");
        }

        _getSubscriberDetails()
            .Then(Connect)
            .Error(e => Logger.Error("ERROR - Subscriber Details Failure: " + e.Message));
    }

    /// <summary>
    /// Adds to the end of the queue. With shouldRunNextOp false, or with no client yet, the
    /// operation just waits; Connect starts the queue once it has a client, and CompleteOperation
    /// carries it on.
    /// </summary>
    public void EnqueueOperation(PubNubOp operation, bool shouldRunNextOp)
    {
        ArgumentNullException.ThrowIfNull(operation);
        _pendingOps.Enqueue(operation);
        if (_pendingOps.Count > 0 && shouldRunNextOp && _client is not null)
        {
            RunNextOperation();
        }
    }

    public void UnsubscribeAll()
    {
        if (_client is null)
        {
            return;
        }

        // Taken before the new entry goes in. With older entries still waiting, the unsubscribe
        // takes its turn behind them. RunNextOperation also starts nothing while an operation is
        // in flight; CompleteOperation then reaches the entry later.
        var wasIdle = _pendingOps.Count == 0;
        // The active channels go into one operation: "a", "b" and "c" become "a,b,c". With none
        // active the text is empty and nothing is queued.
        var channels = string.Join(",", _activeChannels.Select(c => c.channel));
        if (channels.Length > 0)
        {
            _pendingOps.Enqueue(new PubNubOp { operation = PubNubOperation.OpUnsubscribe, channel = channels });
        }

        if (wasIdle)
        {
            RunNextOperation();
        }
    }

    public void Reset()
    {
        _destroyingObject = true;
        UnsubscribeAll();
    }

    public void LoadChannelHistory(string channel, int msgLimit, Action<List<object?>> onHistory, Action<PubSubError> onHistoryError)
    {
        if (_client is null)
        {
            Logger.Error("ERROR - LoadChannelHistory: no connection");
            return;
        }

        _client.History(channel, msgLimit, reply => ReadHistory(reply, onHistory), onHistoryError);
    }

    protected override void OnDisable()
    {
        _destroyingObject = true;
        UnsubscribeAll();
    }

    protected override void OnDestroy()
    {
        _client?.Dispose();
        _client = null;
    }

    protected override void Update()
    {
        // The next operation starts from here, not from the answer callbacks. An operation started
        // at 100.0 that still lacks an answer is given up on the first Update at 145.0 or later.
        if (_tracker.CheckOperationCount())
        {
            CompleteOperation();
        }
        else if (_tracker.HasOperations() && Clock.RealtimeSinceStartup - _tracker.startedAt >= NonSubscribeTimeout)
        {
            Logger.Warning("Publish/subscribe: an operation got " + _tracker.mCount.ToString(CultureInfo.InvariantCulture) + " of "
                + _tracker.mExpectedCount.ToString(CultureInfo.InvariantCulture) + " answers in " + NonSubscribeTimeout.ToString(CultureInfo.InvariantCulture)
                + " s and was ended.");
            CompleteOperation();
        }
    }

    private void Connect(SubscriberDetailsResponse details)
    {
        SubscriberDetails = details;
        foreach (var channel in new[] { details.playerForRealmChannel, details.playerChannel, details.gameNotificationChannel })
        {
            // Queued without starting, so that nothing is sent on an old client that is about to
            // be replaced. A null channel becomes "", which RunNextOperation takes off the queue
            // without sending.
            EnqueueOperation(new PubNubOp { operation = PubNubOperation.OpSubscribe, channel = channel ?? "" }, false);
        }

        if (!string.IsNullOrEmpty(details.gameGlobalNotificationChannel))
        {
            EnqueueOperation(new PubNubOp { operation = PubNubOperation.OpSubscribe, channel = details.gameGlobalNotificationChannel }, false);
        }

        if (string.IsNullOrEmpty(details.subscribeKey))
        {
            Logger.Error("Missing Subscription Key");
            return;
        }

        // A new connection replaces the old one; its answers would otherwise land on the new operations.
        _client?.Dispose();
        // What the old connection had confirmed does not hold for the new one; the list fills
        // again as connect answers come in. The new tracker also starts idle, so RunNextOperation
        // below is not held up by an operation the old client never finished.
        _activeChannels.Clear();
        _tracker = new MultiChannelSubscriptionHandler();
        _destroyingObject = false;
        var options = new PubSubClientOptions
        {
            PublishKey = "",
            SubscribeKey = details.subscribeKey,
            SecretKey = "",
            CipherKey = "",
            Ssl = true,
            SubscribeTimeout = SubscribeTimeout,
            NonSubscribeTimeout = NonSubscribeTimeout,
            NetworkCheckMaxRetries = MaxRetries,
            NetworkCheckRetryInterval = RetryInterval,
            ResumeOnReconnect = true,
            AuthenticationKey = details.authenticationKey ?? "",
            Uuid = _gamerTag!().ToString(CultureInfo.InvariantCulture) + "." + DeviceId.Get(Host.Services.KeyValueStore),
            MinimumLogLevel = LogLevel.Error,
        };
        try
        {
            _client = _createClient!(options);
        }
        catch (ArgumentException e)
        {
            Logger.Error("Publish/subscribe: no client can be made: " + e.Message);
            return;
        }

        RunNextOperation();
    }

    private void RunNextOperation()
    {
        // Stops at the first operation that waits for answers. Entries that send nothing, OpNone
        // or an empty channel, only run their callback and the loop moves on: with "", "a" and "b"
        // queued, the first is dropped, "a" is sent and "b" stays until CompleteOperation.
        while (_client is not null && !_tracker.HasOperations() && _pendingOps.Count > 0)
        {
            var op = _pendingOps.Dequeue();
            var tracker = _tracker;
            switch (op.operation)
            {
                case PubNubOperation.OpSubscribe when op.channel.Length > 0:
                    // Setup comes before Subscribe, so that the tracker is ready when an answer
                    // arrives, even one delivered during the call. startedAt is stamped per
                    // operation because Update measures the time limit from it.
                    tracker.Setup(op.channel, OnSubscribeMessage, OnUnsubscribeMessage, OnSubscribeError);
                    tracker.startedAt = Clock.RealtimeSinceStartup;
                    _client.Subscribe(op.channel, OnMessageReceived, tracker.OnConnectMessage, tracker.OnError);
                    break;
                case PubNubOperation.OpUnsubscribe when op.channel.Length > 0:
                    tracker.Setup(op.channel, OnSubscribeMessage, OnUnsubscribeMessage, OnUnsubscribeError);
                    tracker.startedAt = Clock.RealtimeSinceStartup;
                    _client.Unsubscribe(op.channel, OnMessageReceived, tracker.OnConnectMessage, tracker.OnDisconnectMessage, tracker.OnError);
                    break;
            }

            op.onProcessCallback?.Invoke();
            if (op.operation != PubNubOperation.OpNone && tracker.HasOperations())
            {
                break;
            }
        }
    }

    private void CompleteOperation()
    {
        _tracker.Reset();
        _tracker = new MultiChannelSubscriptionHandler();
        RunNextOperation();
    }

    private void OnSubscribeMessage(IReadOnlyList<object?> result)
    {
        // Only a success answer counts: [1, "Connected", "room"] adds "room", while a status other
        // than 1, another text or a list shorter than three is passed over.
        if (result.Count >= 3 && AsInteger(result[0]) == 1
            && string.Equals(result[1]?.ToString(), "connected", StringComparison.OrdinalIgnoreCase))
        {
            _activeChannels.Add(new Channel(result[2]?.ToString() ?? ""));
        }
    }

    private void OnUnsubscribeMessage(IReadOnlyList<object?> result)
    {
        if (_client is null || result.Count <= 2)
        {
            return;
        }

        var name = result[2]?.ToString();
        _activeChannels.RemoveAll(c => c.channel == name);
        // After Reset with "a" and "b" active, the answer for "a" leaves the client open and the
        // answer for "b" closes it. From then on the null _client keeps RunNextOperation from
        // starting anything.
        if (_destroyingObject && _activeChannels.Count == 0)
        {
            _client.EndPendingRequests();
            _client.Dispose();
            _client = null;
        }
    }

    private void OnSubscribeError(PubSubError error)
    {
        if (_ignoreErrors)
        {
            return;
        }

        // A lesser error does not end the operation itself: RunNextOperation returns at once while
        // the tracker still has operations, and otherwise moves the queue on.
        if (error.Severity != PubSubErrorSeverity.Critical)
        {
            RunNextOperation();
            return;
        }

        Logger.Error(Describe("Subscribe", error));
        if (_client is not null && error.IsFromException)
        {
            _client.EndPendingRequests();
        }
    }

    private void OnUnsubscribeError(PubSubError error)
    {
        // Lesser errors are dropped without touching the queue, unlike in OnSubscribeError; a
        // critical one ends the pending requests whether or not it came from an exception.
        if (_ignoreErrors || error.Severity != PubSubErrorSeverity.Critical)
        {
            return;
        }

        Logger.Error(Describe("Unsubscribe", error));
        _client?.EndPendingRequests();
    }

    private void OnMessageReceived(IReadOnlyList<object?> result)
    {
        if (result.Count < 3)
        {
            Logger.Error("OnMessageReceived: ERROR processing result: " + ListText(result));
            return;
        }

        switch (NotificationMessage.Read(result[0], out var message))
        {
            case NotificationMessage.Outcome.NotJson:
                Logger.Error("OnMessageReceived: ERROR deserializing json");
                return;
            case NotificationMessage.Outcome.UnexpectedType:
                Logger.Error("OnMessageReceived: ERROR unexpected value type");
                return;
        }

        // Without a name there is nobody to deliver to.
        if (!message!.TryGetValue("context", out var context) || context is not string name || name.Length == 0)
        {
            Logger.Warning("OnMessageReceived: a message without a context was dropped (channel " + result[2] + ")");
            return;
        }

        _bus?.Publish(name, NotificationMessage.Payload(message));
    }

    /// <summary>
    /// Delivers the whole history or none of it: the first entry that cannot be read is logged and
    /// ends the method before onHistory is called. An empty reply, or one whose first item cannot
    /// be enumerated, gives an empty list.
    /// </summary>
    private void ReadHistory(IReadOnlyList<object?> reply, Action<List<object?>> onHistory)
    {
        var messages = new List<object?>();
        if (reply.Count > 0 && reply[0] is IEnumerable entries)
        {
            foreach (var entry in entries)
            {
                object? value = null;
                (entry as IReadOnlyDictionary<string, object?>)?.TryGetValue("message", out value);
                switch (NotificationMessage.Read(value, out var message))
                {
                    case NotificationMessage.Outcome.NotJson:
                        Logger.Error("LoadChannelHistory: ERROR deserializing json");
                        return;
                    case NotificationMessage.Outcome.UnexpectedType:
                        Logger.Error("LoadChannelHistory: ERROR unexpected value type");
                        return;
                }

                messages.Add(NotificationMessage.Payload(message!));
            }
        }

        onHistory(messages);
    }

    private static string Describe(string what, PubSubError error)
    {
        var severity = error.Severity switch
        {
            PubSubErrorSeverity.Info => " Info: ",
            PubSubErrorSeverity.Warn => " WARN: ",
            _ => " Critical ERROR: ",
        };
        return what + severity + error.MessageSource + " : " + (error.DetailedException?.Message ?? "")
            + string.Format(CultureInfo.InvariantCulture, "ECode: {0}) Desc: {1}, Channel: {2}, Time: {3}", error.StatusCode, error.Description, error.Channel, error.ErrorTimeUtc.ToString("R", CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Accepts a status as number or text: 1L, 1 and "1" all give 1. Null, other types and text
    /// that is no integer give 0, which OnSubscribeMessage does not take as success.
    /// </summary>
    private static long AsInteger(object? value) => value switch
    {
        long l => l,
        int i => i,
        string s when long.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var parsed) => parsed,
        _ => 0,
    };

    private static string ListText(IReadOnlyList<object?> result) => "[" + string.Join(", ", result.Select(r => r?.ToString() ?? "null")) + "]";
}
