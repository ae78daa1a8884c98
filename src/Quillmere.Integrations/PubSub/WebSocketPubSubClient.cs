/*
 * Frames travel one way through `Start`, which registers a request under a new id, and
 * `SendAsync`, which opens or reuses the socket. They come back through `ReceiveAsync` and
 * `Dispatch`, where `Answer` matches each reply to its request by id and channel. When the receive
 * loop ends, `Lost` clears the state of the dropped socket and `ResumeAsync` rebuilds it, with
 * `CaughtUp` merging history and waiting live messages. `_gate` guards the maps and connection
 * fields that pool threads and callers share, and callers' callbacks run outside it.
 */
using System.Globalization;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Quillmere.Engine.Platform;

namespace Quillmere.Integrations.PubSub;

/// <summary>
/// The publish/subscribe client over the local service's "/pubsub" WebSocket. Socket work runs on the thread pool;
/// every callback is posted to the synchronization context the client was made on, so callers see their results on
/// the main thread. A lost connection loses the answers still owed; with resume on reconnect the client connects
/// again and subscribes the channels it had. A close because this client read too slowly means messages were
/// missed: after that reconnect each channel's history is read and what was not delivered is delivered first.
/// </summary>
public sealed class WebSocketPubSubClient : IPubSubClient
{
    /// <summary>
    /// The largest message accepted, 1,048,576 bytes summed over its fragments. One byte more ends
    /// the receive loop, and with it the connection.
    /// </summary>
    private const int MaxFrameBytes = 1 << 20;

    /// <summary>Messages read back per channel after falling behind: all the service keeps.</summary>
    private const int CatchUpCount = 100;

    private readonly Uri _endpoint;
    private readonly PubSubClientOptions _options;
    private readonly ILogger _logger;
    private readonly SynchronizationContext _mainThread;
    private readonly Lock _gate = new();
    /// <summary>
    /// A `ClientWebSocket` allows one outstanding send at a time, so frames from concurrent
    /// requests queue here.
    /// </summary>
    private readonly SemaphoreSlim _sendLock = new(1, 1);
    private readonly Dictionary<long, PendingRequest> _pending = [];
    private readonly Dictionary<string, Action<IReadOnlyList<object?>>> _subscriptions = new(StringComparer.Ordinal);

    /// <summary>The newest time token delivered per channel: after falling behind, history entries up to it were seen.</summary>
    private readonly Dictionary<string, long> _lastDelivered = new(StringComparer.Ordinal);

    /// <summary>Time tokens the last catch-up delivered from the history, so their live frames, if late, are not delivered twice.</summary>
    private readonly Dictionary<string, HashSet<long>> _fromHistory = new(StringComparer.Ordinal);

    /// <summary>Channels whose history is being read after falling behind; live messages wait here until it comes.</summary>
    private readonly Dictionary<string, List<IReadOnlyList<object?>>> _catchingUp = new(StringComparer.Ordinal);
    private PubSubFilter _filter = PubSubFilter.All;
    /// <summary>
    /// Set only once the service has sent its welcome, so a non-null value means requests may be
    /// sent on it.
    /// </summary>
    private Connection? _connection;
    /// <summary>
    /// The handshake in progress, shared by the requests that arrive while it runs.
    /// </summary>
    private Task<Connection>? _connecting;
    private long _nextId;
    private bool _disposed;

    public WebSocketPubSubClient(Uri endpoint, PubSubClientOptions options, ILogger logger, SynchronizationContext? mainThread = null)
    {
        ArgumentNullException.ThrowIfNull(endpoint);
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(logger);
        if (endpoint.Scheme != "ws" && endpoint.Scheme != "wss")
        {
            throw new ArgumentException("A publish/subscribe endpoint is a ws: or wss: address.", nameof(endpoint));
        }

        // The keys travel in the first frame; off this machine they must not travel in the clear.
        if (options.Ssl && endpoint.Scheme == "ws" && !endpoint.IsLoopback)
        {
            throw new ArgumentException("TLS is required for a publish/subscribe host off this machine.", nameof(endpoint));
        }

        _endpoint = endpoint;
        _options = options;
        _logger = logger;
        // Captured at construction because the socket work later runs on pool threads, where
        // `Current` would not lead back to the caller's thread.
        _mainThread = mainThread ?? SynchronizationContext.Current
            ?? throw new InvalidOperationException("The publish/subscribe client is made on the main thread, which has a synchronization context.");
    }

    private enum RequestKind
    {
        Subscribe,
        Unsubscribe,
        History,
    }

    /// <summary>Applied to every message delivered after it is set, history catch-up included; one it cannot apply is refused.</summary>
    /// <exception cref="FormatException">The expression cannot be applied; the filter in force stays.</exception>
    public string? FilterExpression
    {
        get => _filter.Expression.Length == 0 ? null : _filter.Expression;
        set
        {
            // Parsed before the lock is taken and before the field is touched, so a throw leaves
            // the old filter working.
            var filter = PubSubFilter.Parse(value);
            lock (_gate)
            {
                _filter = filter;
            }
        }
    }

    /// <summary>True while a socket is open and accepted.</summary>
    public bool IsConnected
    {
        get
        {
            lock (_gate)
            {
                return _connection is not null;
            }
        }
    }

    public void Subscribe(
        string channels,
        Action<IReadOnlyList<object?>> onMessage,
        Action<IReadOnlyList<object?>> onConnect,
        Action<PubSubError> onError)
    {
        var request = new PendingRequest(RequestKind.Subscribe, Split(channels), onError)
        {
            OnMessage = onMessage,
            OnConnect = onConnect,
        };
        // The message handler is not active yet: `Dispatch` registers it when the service answers
        // for that channel. "a,b" goes out as one frame, and `onConnect` is called once for each
        // of the two channels.
        Start(request, id => Frame(PubSubWire.Subscribe, id, request.Channels));
    }

    public void Unsubscribe(
        string channels,
        Action<IReadOnlyList<object?>> onMessage,
        Action<IReadOnlyList<object?>> onConnect,
        Action<IReadOnlyList<object?>> onDisconnect,
        Action<PubSubError> onError)
    {
        var request = new PendingRequest(RequestKind.Unsubscribe, Split(channels), onError)
        {
            OnMessage = onMessage,
            OnConnect = onConnect,
            OnDisconnect = onDisconnect,
        };
        // The channel's handler stays in place until the service answers, so messages that arrive
        // before then are still delivered.
        Start(request, id => Frame(PubSubWire.Unsubscribe, id, request.Channels));
    }

    public void History(string channel, int count, Action<IReadOnlyList<object?>> onReply, Action<PubSubError> onError)
    {
        var request = new PendingRequest(RequestKind.History, [channel], onError) { OnReply = onReply };
        // A count of zero or less is left out of the frame. The reply handed on is a list of
        // three: the entries, the start token and the end token.
        Start(request, id => Frame(PubSubWire.History, id, request.Channels, count));
    }

    /// <summary>
    /// Pending requests are dropped without any callback, and the subscriptions go with them. The
    /// client stays usable: a later request opens a new connection.
    /// </summary>
    public void EndPendingRequests() => Close(disposing: false);

    public void Dispose()
    {
        Close(disposing: true);
        _sendLock.Dispose();
    }

    private void Close(bool disposing)
    {
        Connection? connection;
        lock (_gate)
        {
            // Or-ed in rather than assigned, so a call to `EndPendingRequests` after `Dispose`
            // cannot bring the client back to life.
            _disposed |= disposing;
            _pending.Clear();
            _subscriptions.Clear();
            _catchingUp.Clear();
            _lastDelivered.Clear();
            _fromHistory.Clear();
            connection = _connection;
            // Cleared before the abort below. The abort ends the receive loop, whose call to
            // `Lost` then finds a different connection here and returns, so a deliberate close
            // neither logs a loss nor resumes.
            _connection = null;
            _connecting = null;
        }

        connection?.Abort();
    }

    /// <summary>
    /// Empty names are dropped but blanks are kept: "a,,b" gives "a" and "b", while "a, b" gives
    /// "a" and " b". Null gives an empty list.
    /// </summary>
    private static List<string> Split(string channels) =>
        [.. (channels ?? "").Split(',').Where(c => c.Length > 0)];

    private void Start(PendingRequest request, Func<long, string> frame)
    {
        long id;
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            // The first id is 1, which leaves 0 free: `Dispatch` reads an error with id 0 as a
            // refusal of the connection, not as an answer to a request.
            id = ++_nextId;
            if (request.Channels.Count == 0)
            {
                // With no channel named, nothing is sent and no callback is ever called.
                return;
            }

            request.Remaining.AddRange(request.Channels);
            // Registered before the frame is sent, since the answer may arrive on the receive loop
            // before the send has returned.
            _pending[id] = request;
        }

        // Not awaited: the caller gets its outcome through callbacks, and `SendAsync` turns
        // connection failures into `OnError` itself.
        _ = SendAsync(id, request, frame(id));
    }

    private async Task SendAsync(long id, PendingRequest request, string frame)
    {
        try
        {
            var connection = await ConnectAsync().ConfigureAwait(false);
            await connection.SendAsync(frame, _sendLock).ConfigureAwait(false);
        }
        catch (Exception e) when (e is WebSocketException or IOException or OperationCanceledException or HttpRequestException or ObjectDisposedException or InvalidOperationException)
        {
            bool stillOwed;
            lock (_gate)
            {
                // Whoever removes the entry reports the outcome. If an answer, `Close` or `Lost`
                // took it first, the failure stays silent, so a request ended on purpose raises no
                // late error.
                stillOwed = _pending.Remove(id);
            }

            if (!stillOwed)
            {
                return;
            }

            // The service's own status if it refused the connection, otherwise 0.
            var status = e is PubSubRefusedException refused ? refused.StatusCode : 0;
            Log(LogLevel.Error, "Publish/subscribe request failed: " + e.Message);
            // Errors are reported per channel, as answers are: a failed request for "a,b" calls
            // `OnError` twice.
            foreach (var channel in request.Channels)
            {
                var error = new PubSubError(PubSubErrorSeverity.Critical, "WebSocketPubSubClient", status, e.Message, channel, DateTime.UtcNow, e);
                Post(() => request.OnError(error));
            }
        }
    }

    private Task<Connection> ConnectAsync()
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (_connection is { } open)
            {
                return Task.FromResult(open);
            }

            // Called under the lock, so two requests made while offline await the same handshake
            // instead of opening two sockets.
            return _connecting ??= OpenAsync();
        }
    }

    private async Task<Connection> OpenAsync()
    {
        var socket = new ClientWebSocket();
        var connection = new Connection(socket);
        try
        {
            // One time limit covers both the connect and the wait for the welcome. A setting of 0
            // or less still allows one second.
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(Math.Max(1, _options.NonSubscribeTimeout)));
            await socket.ConnectAsync(_endpoint, timeout.Token).ConfigureAwait(false);
            // The loop must run before the welcome is awaited, because it is the loop that reads
            // the welcome and completes the task.
            _ = ReceiveAsync(connection);
            await connection.SendAsync(HelloFrame(), _sendLock).ConfigureAwait(false);
            await connection.Welcome.Task.WaitAsync(timeout.Token).ConfigureAwait(false);
        }
        catch
        {
            lock (_gate)
            {
                // Otherwise later requests would be handed this failed task instead of trying
                // again.
                _connecting = null;
            }

            connection.Abort();
            throw;
        }

        lock (_gate)
        {
            _connecting = null;
            // `Dispose` may have run during the handshake. `Close` could not abort this socket,
            // which was not yet in `_connection`, so it is aborted here.
            if (_disposed)
            {
                connection.Abort();
                throw new ObjectDisposedException(nameof(WebSocketPubSubClient));
            }

            // Published after the welcome, so no request frame can go out ahead of the hello
            // frame.
            _connection = connection;
        }

        return connection;
    }

    private async Task ReceiveAsync(Connection connection)
    {
        var buffer = new byte[8192];
        using var frame = new MemoryStream();
        try
        {
            while (connection.Socket.State == WebSocketState.Open)
            {
                var result = await connection.Socket.ReceiveAsync(buffer, CancellationToken.None).ConfigureAwait(false);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    break;
                }

                frame.Write(buffer, 0, result.Count);
                // Tested on each fragment, not just at the end of a message, so an endless message
                // cannot grow the buffer without bound.
                if (frame.Length > MaxFrameBytes)
                {
                    break;
                }

                // A message longer than the 8192-byte buffer comes in several reads; one of 20,000
                // bytes needs at least three. It is parsed only when its last piece is in.
                if (!result.EndOfMessage)
                {
                    continue;
                }

                // `GetBuffer` returns the whole backing array, which may be longer than the
                // message and hold bytes of an earlier one, hence the cut to `Length`.
                Dispatch(connection, frame.GetBuffer().AsSpan(0, (int)frame.Length));
                frame.SetLength(0);
            }
        }
        catch (Exception e) when (e is WebSocketException or IOException or OperationCanceledException or ObjectDisposedException)
        {
        }

        // Wakes `OpenAsync` at once if the socket closed during the handshake, instead of leaving
        // it to the timeout. Has no effect once the welcome has come.
        connection.Welcome.TrySetException(new IOException("The publish/subscribe connection closed before it was accepted."));
        Lost(connection);
    }

    /// <summary>
    /// Called from the receive loop one frame at a time, so callbacks are posted in the order the
    /// frames came. The document is disposed on return, so values a posted callback needs are taken
    /// out of it here and not inside the callback.
    /// </summary>
    private void Dispatch(Connection connection, ReadOnlySpan<byte> utf8)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(utf8.ToArray());
        }
        catch (JsonException)
        {
            Log(LogLevel.Warning, "Publish/subscribe: a frame that is not JSON was ignored.");
            return;
        }

        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                return;
            }

            var op = PubSubWire.Text(root, "op");
            var id = PubSubWire.Number(root, "id");
            var channel = PubSubWire.Text(root, "channel");
            switch (op)
            {
                case PubSubWire.Welcome:
                    connection.Welcome.TrySetResult();
                    break;
                case PubSubWire.Error when id == 0:
                    // After the welcome this does nothing, because the task can be completed only
                    // once.
                    connection.Welcome.TrySetException(new PubSubRefusedException((int)PubSubWire.Number(root, "status"), PubSubWire.Text(root, "description")));
                    break;
                case PubSubWire.Error:
                    Answer(id, channel, request =>
                    {
                        var error = new PubSubError(
                            PubSubErrorSeverity.Critical, "WebSocketPubSubClient", (int)PubSubWire.Number(root, "status"),
                            PubSubWire.Text(root, "description"), channel, DateTime.UtcNow);
                        return () => request.OnError(error);
                    });
                    break;
                case PubSubWire.Subscribed:
                    Answer(id, channel, request =>
                    {
                        // Runs under the lock held by `Answer`, so the next message frame already
                        // finds the handler. Subscribing to a channel again replaces its handler.
                        _subscriptions[channel] = request.OnMessage ?? (_ => { });
                        IReadOnlyList<object?> result = [1L, "Connected", channel];
                        return request.OnConnect is { } connect ? () => connect(result) : null;
                    });
                    break;
                case PubSubWire.Unsubscribed:
                    Answer(id, channel, request =>
                    {
                        _subscriptions.Remove(channel);
                        IReadOnlyList<object?> result = [1L, "Unsubscribed", channel];
                        return request.OnDisconnect is { } disconnect ? () => disconnect(result) : null;
                    });
                    break;
                case PubSubWire.History:
                    // `ToList` converts the entries now, while the document is still open; a lazy
                    // query would read it after disposal.
                    var entries = root.TryGetProperty("messages", out var list) && list.ValueKind == JsonValueKind.Array
                        ? list.EnumerateArray().Select(PubSubWire.ToPlain).ToList()
                        : [];
                    Answer(id, channel, request =>
                    {
                        IReadOnlyList<object?> result = [entries, PubSubWire.Text(root, "start"), PubSubWire.Text(root, "end")];
                        return request.OnReply is { } reply ? () => reply(result) : null;
                    });
                    break;
                case PubSubWire.Message:
                    if (!root.TryGetProperty("message", out var message))
                    {
                        break;
                    }

                    IReadOnlyList<object?> result = [PubSubWire.ToPlain(message), PubSubWire.Text(root, "timetoken"), channel];
                    Action<IReadOnlyList<object?>>? onMessage;
                    lock (_gate)
                    {
                        // A message for a channel without a handler, such as one still under way
                        // after an unsubscribe, is dropped.
                        if (!_subscriptions.TryGetValue(channel, out onMessage))
                        {
                            break;
                        }

                        if (_catchingUp.TryGetValue(channel, out var waiting))
                        {
                            // Held without being marked as delivered; `CaughtUp` does that once it
                            // has merged the list with the history.
                            waiting.Add(result);
                            break;
                        }

                        if (TimeToken(result) is { } token && _fromHistory.TryGetValue(channel, out var seen) && seen.Contains(token))
                        {
                            break;
                        }

                        // Recorded before the filter is asked, so a message the filter refuses
                        // still counts as seen and a later catch-up does not bring it back.
                        Delivered(channel, result);
                        if (!_filter.Matches(result[0]))
                        {
                            break;
                        }
                    }

                    Post(() => onMessage(result));
                    break;
            }
        }
    }

    /// <summary>Marks one channel of a request answered and posts what the answer calls, under the lock's view of state.</summary>
    private void Answer(long id, string channel, Func<PendingRequest, Action?> answer)
    {
        Action? callback;
        lock (_gate)
        {
            // An answer with an unknown id, or for a channel already answered, is ignored.
            // `Remove` takes out one occurrence, so a request for "a,a" stays pending until its
            // second answer.
            if (!_pending.TryGetValue(id, out var request) || !request.Remaining.Remove(channel))
            {
                return;
            }

            if (request.Remaining.Count == 0)
            {
                _pending.Remove(id);
            }

            // Called inside the lock, so the pending entry and the subscription map change
            // together. It returns what to post and must not call the user's callback itself.
            callback = answer(request);
        }

        if (callback is not null)
        {
            Post(callback);
        }
    }

    private void Lost(Connection connection)
    {
        List<KeyValuePair<string, Action<IReadOnlyList<object?>>>> resume;
        // Null when the socket dropped without a close frame; that counts as an ordinary loss and
        // no history is read.
        var fellBehind = connection.Socket.CloseStatus == PubSubWire.FellBehindClose;
        lock (_gate)
        {
            // A connection that was never accepted, was closed on purpose or has been replaced
            // must not wipe the state of the current one.
            if (!ReferenceEquals(_connection, connection))
            {
                return;
            }

            _connection = null;

            // Answers owed on the old socket never come; the callers' own timeouts end them.
            _pending.Clear();
            // Copied before the map is cleared; the new socket fills the map again as its
            // subscribe answers come in. `_lastDelivered` is kept, since it marks where the
            // catch-up starts.
            resume = _options.ResumeOnReconnect && !_disposed ? [.. _subscriptions] : [];
            _subscriptions.Clear();
            _catchingUp.Clear();
            if (fellBehind)
            {
                foreach (var (channel, _) in resume)
                {
                    // The list has to exist before the channel is subscribed again, or the first
                    // live messages would overtake the history.
                    _catchingUp[channel] = [];
                }
            }
        }

        connection.Abort();
        // The socket drops whenever the backend restarts or the network blinks; the channels are resumed below.
        Log(LogLevel.Warning, "Publish/subscribe connection lost.");
        if (resume.Count > 0)
        {
            _ = ResumeAsync(resume);
        }
    }

    private async Task ResumeAsync(List<KeyValuePair<string, Action<IReadOnlyList<object?>>>> channels)
    {
        // The first attempt is made at once and the interval comes before each later one. With 3
        // retries and an interval of 10 there are three attempts and two waits of 10 seconds. A
        // setting of 0 still gives one attempt.
        for (var attempt = 0; attempt < Math.Max(1, _options.NetworkCheckMaxRetries); attempt++)
        {
            if (attempt > 0)
            {
                await Task.Delay(TimeSpan.FromSeconds(_options.NetworkCheckRetryInterval)).ConfigureAwait(false);
            }

            lock (_gate)
            {
                if (_disposed)
                {
                    return;
                }
            }

            try
            {
                await ConnectAsync().ConfigureAwait(false);
            }
            catch (Exception e) when (e is WebSocketException or IOException or OperationCanceledException or HttpRequestException or PubSubRefusedException)
            {
                continue;
            }
            catch (ObjectDisposedException)
            {
                return;
            }

            foreach (var (channel, onMessage) in channels)
            {
                // Asked for before the history, so a message published between the two lands in
                // the waiting list, in the history or in both, and not in a gap. `CaughtUp`
                // removes the repeats.
                Subscribe(channel, onMessage, _ => { }, _ => { });
                bool catchUp;
                lock (_gate)
                {
                    catchUp = _catchingUp.ContainsKey(channel);
                }

                if (catchUp)
                {
                    // A failed read also ends in `CaughtUp`, with null; otherwise the channel
                    // would hold its live messages back for good.
                    History(channel, CatchUpCount, reply => CaughtUp(channel, onMessage, reply), _ => CaughtUp(channel, onMessage, null));
                }
            }

            return;
        }

        lock (_gate)
        {
            foreach (var (channel, _) in channels)
            {
                // With no connection, no history reply will come to release these lists.
                _catchingUp.Remove(channel);
            }
        }

        Log(LogLevel.Error, "Publish/subscribe: gave up reconnecting.");
    }

    /// <summary>
    /// Delivers, in time order, the history entries newer than the last message delivered before the close, then the
    /// live messages that waited for them; a failed history read delivers only the waiting ones.
    /// </summary>
    private void CaughtUp(string channel, Action<IReadOnlyList<object?>> onMessage, IReadOnlyList<object?>? reply)
    {
        var due = new List<IReadOnlyList<object?>>();
        lock (_gate)
        {
            // The list is gone if the client was closed or the connection lost again since the
            // history was asked for; this reply is then out of date.
            if (!_catchingUp.Remove(channel, out var waiting))
            {
                return;
            }

            // A channel with no delivery on record starts at the lowest value, so each history
            // entry with a readable token counts as new.
            var seenBefore = _lastDelivered.GetValueOrDefault(channel, long.MinValue);
            var fromHistory = new HashSet<long>();
            var entries = reply is { Count: > 0 } && reply[0] is IEnumerable<object?> list ? list.OfType<IReadOnlyDictionary<string, object?>>() : [];
            foreach (var entry in entries)
            {
                IReadOnlyList<object?> result = [entry.GetValueOrDefault("message"), entry.GetValueOrDefault("timetoken") as string ?? "", channel];
                // With 100 delivered last, a history of 90, 100, 110 and 120 and live messages 120
                // and 130 waiting, this takes 110 and 120. The waiting 120 is then dropped as a
                // repeat, and 110, 120 and 130 are due.
                if (TimeToken(result) is { } token && token > seenBefore && fromHistory.Add(token))
                {
                    due.Add(result);
                }
            }

            due.AddRange(waiting.Where(result => TimeToken(result) is not { } token || !fromHistory.Contains(token)));
            // Stored before the lock is released, so a live frame that repeats one of these is
            // recognised by `Dispatch`.
            _fromHistory[channel] = fromHistory;
            foreach (var result in due)
            {
                Delivered(channel, result);
            }

            due.RemoveAll(result => !_filter.Matches(result[0]));
        }

        foreach (var result in due)
        {
            // Called directly, since this method itself runs as a posted callback on the main
            // thread. The lock is free by now, so the handler may call the client again.
            onMessage(result);
        }
    }

    /// <summary>
    /// Callers hold `_gate`. The mark only rises: token 105 arriving after 110 leaves it at 110.
    /// </summary>
    private void Delivered(string channel, IReadOnlyList<object?> result)
    {
        if (TimeToken(result) is { } token && token > _lastDelivered.GetValueOrDefault(channel, long.MinValue))
        {
            _lastDelivered[channel] = token;
        }
    }

    /// <summary>
    /// Accepts plain digits only; a sign, a blank, an empty text or a value that is not a string
    /// gives null. A message without a token is still delivered, but cannot be recognised as a
    /// repeat.
    /// </summary>
    private static long? TimeToken(IReadOnlyList<object?> result) =>
        long.TryParse(result[1] as string, NumberStyles.None, CultureInfo.InvariantCulture, out var token) ? token : null;

    /// <summary>
    /// `Post` does not wait for the callback, so a slow handler does not stop the receive loop.
    /// </summary>
    private void Post(Action callback) => _mainThread.Post(static state => ((Action)state!)(), callback);

    private void Log(LogLevel level, string message)
    {
        if (level >= _options.MinimumLogLevel)
        {
            _logger.Log(level, message);
        }
    }

    private string HelloFrame() => Write(json =>
    {
        json.WriteString("op", PubSubWire.Hello);
        json.WriteString("subscribeKey", _options.SubscribeKey);
        json.WriteString("authKey", _options.AuthenticationKey);
        json.WriteString("uuid", _options.Uuid);
    });

    /// <summary>
    /// Id 7, channels "a" and "b" and count 100 give the fields op, id 7, channels ["a","b"] and
    /// count 100. The count is written only when above 0.
    /// </summary>
    private static string Frame(string op, long id, IReadOnlyList<string> channels, int count = 0) => Write(json =>
    {
        json.WriteString("op", op);
        json.WriteNumber("id", id);
        json.WriteStartArray("channels");
        foreach (var channel in channels)
        {
            json.WriteStringValue(channel);
        }

        json.WriteEndArray();
        if (count > 0)
        {
            json.WriteNumber("count", count);
        }
    });

    private static string Write(Action<Utf8JsonWriter> body)
    {
        using var stream = new MemoryStream();
        // The inner block disposes the writer, which flushes it; read earlier, the stream could
        // lack some or all of the JSON.
        using (var json = new Utf8JsonWriter(stream))
        {
            json.WriteStartObject();
            body(json);
            json.WriteEndObject();
        }

        return Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>
    /// `Channels` stays whole for the frame and for error reports, while `Remaining` shrinks with
    /// each answer and is changed only under `_gate`.
    /// </summary>
    private sealed class PendingRequest(RequestKind kind, List<string> channels, Action<PubSubError> onError)
    {
        public RequestKind Kind { get; } = kind;

        public List<string> Channels { get; } = channels;

        /// <summary>Channels still owed an answer; a name listed twice is answered twice.</summary>
        public List<string> Remaining { get; } = [];

        public Action<PubSubError> OnError { get; } = onError;

        public Action<IReadOnlyList<object?>>? OnMessage { get; init; }

        public Action<IReadOnlyList<object?>>? OnConnect { get; init; }

        public Action<IReadOnlyList<object?>>? OnDisconnect { get; init; }

        public Action<IReadOnlyList<object?>>? OnReply { get; init; }
    }

    private sealed class Connection(ClientWebSocket socket)
    {
        public ClientWebSocket Socket { get; } = socket;

        /// <summary>
        /// Without this option, completing the welcome could run the rest of `OpenAsync` on the
        /// receive loop and hold up reading.
        /// </summary>
        public TaskCompletionSource Welcome { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public async Task SendAsync(string frame, SemaphoreSlim sendLock)
        {
            // Outside the `try`, so a wait that fails does not release a lock that was not taken.
            await sendLock.WaitAsync().ConfigureAwait(false);
            try
            {
                await Socket.SendAsync(Encoding.UTF8.GetBytes(frame), WebSocketMessageType.Text, true, CancellationToken.None).ConfigureAwait(false);
            }
            finally
            {
                sendLock.Release();
            }
        }

        public void Abort()
        {
            // Drops the socket without a closing handshake. A pending receive fails, which is what
            // ends the receive loop.
            Socket.Abort();
            Socket.Dispose();
        }
    }
}
