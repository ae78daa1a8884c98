using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Quillmere.LocalServices.Platform;

namespace Quillmere.LocalServices.PubSub;

/// <summary>
/// The publish/subscribe channel of the platform backend. Clients connect to "/pubsub" and open with the keys of a
/// subscriber-details grant; they may subscribe only to the channels that grant was issued for. The backend's own
/// writes publish through <see cref="Publish"/>; every channel keeps its last messages for history reads.
/// </summary>
public sealed class PubSubHub : IPlayerChannelPublisher
{
    public const int HistoryPerChannel = 100;
    public const int MaxFrameBytes = 64 * 1024;
    public const int MaxChannelsPerRequest = 64;
    public static readonly TimeSpan HelloTimeout = TimeSpan.FromSeconds(10);

    /// <summary>
    /// The close of a subscriber whose queue filled because it read too slowly: it missed messages, so its client
    /// connects again and reads each channel's history.
    /// </summary>
    public const WebSocketCloseStatus FellBehindCloseStatus = (WebSocketCloseStatus)4001;
    public const string FellBehindReason = "Fell behind; read the history";

    private readonly ConcurrentDictionary<long, HubConnection> _connections = new();
    private readonly ConcurrentDictionary<string, ConcurrentDictionary<long, HubConnection>> _channels = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, Queue<(string TimeToken, string Message)>> _history = new(StringComparer.Ordinal);
    private readonly ILogger? _logger;
    private Func<long, string, bool>[] _channelRules = [];
    private long _nextConnection;
    private long _lastTimeToken;

    public PubSubHub(ILogger? logger = null) => _logger = logger;

    internal SubscriberGrants Grants { get; } = new();

    /// <summary>Open, accepted connections.</summary>
    public int ConnectionCount => _connections.Count;

    /// <summary>
    /// Lets a player's connections reach channels beyond the grant's own (a chat room the player is in); asked at
    /// every subscribe and history read, so a grant issued before the player joined still reaches the room.
    /// </summary>
    public void AllowChannels(Func<long, string, bool> rule)
    {
        ArgumentNullException.ThrowIfNull(rule);
        _channelRules = [.. _channelRules, rule];
    }

    /// <summary>Issues fresh keys for the player's channels and answers them as subscriber details.</summary>
    public SubscriberDetails IssueSubscriberDetails(long playerId)
    {
        var grant = Grants.Issue(playerId, PlayerChannels.AllowedFor(playerId));
        return new SubscriberDetails(
            grant.SubscribeKey,
            PlayerChannels.GameNotification,
            null,
            PlayerChannels.Player(playerId),
            PlayerChannels.PlayerForRealm(playerId),
            PlayerChannels.CustomPrefix(playerId),
            grant.AuthenticationKey);
    }

    /// <summary>
    /// Sends one message to the channel's subscribers. Text that is a JSON value goes as that value, anything else
    /// as a JSON string, so a subscriber never receives a torn frame.
    /// </summary>
    public void Publish(string channel, string json)
    {
        ArgumentNullException.ThrowIfNull(channel);
        var message = IsJson(json) ? json : JsonSerializer.Serialize(json ?? "");
        var timeToken = NextTimeToken();
        var history = _history.GetOrAdd(channel, _ => new Queue<(string, string)>());
        lock (history)
        {
            history.Enqueue((timeToken, message));
            while (history.Count > HistoryPerChannel)
            {
                history.Dequeue();
            }
        }

        if (!_channels.TryGetValue(channel, out var subscribers))
        {
            return;
        }

        var frame = "{\"op\":\"message\",\"channel\":" + JsonSerializer.Serialize(channel) + ",\"timetoken\":\"" + timeToken + "\",\"message\":" + message + "}";
        foreach (var connection in subscribers.Values)
        {
            connection.Send(frame);
        }
    }

    /// <summary>Ends connections abruptly, as a lost network would: those subscribed to the channel, or all of them.</summary>
    public int Drop(string? channel = null)
    {
        var victims = channel is null
            ? _connections.Values.ToList()
            : _channels.TryGetValue(channel, out var subscribers) ? subscribers.Values.ToList() : [];
        foreach (var connection in victims)
        {
            connection.Abort();
        }

        return victims.Count;
    }

    /// <summary>Closes the channel's subscribers as fallen behind, as a full send queue does.</summary>
    public int CloseBehind(string channel)
    {
        var victims = _channels.TryGetValue(channel, out var subscribers) ? subscribers.Values.ToList() : [];
        foreach (var connection in victims)
        {
            connection.FallBehind();
        }

        return victims.Count;
    }

    /// <summary>Forgets every grant and history and ends every connection.</summary>
    public void Reset()
    {
        Drop();
        Grants.Clear();
        _history.Clear();
    }

    /// <summary>Serves one accepted socket until it closes.</summary>
    public async Task Serve(WebSocket socket, CancellationToken stopping)
    {
        ArgumentNullException.ThrowIfNull(socket);
        var connection = new HubConnection(Interlocked.Increment(ref _nextConnection), socket, behind =>
            _logger?.LogWarning("Publish/subscribe: connection {Connection} read too slowly and is closed to read the history", behind.Id));
        try
        {
            using var hello = CancellationTokenSource.CreateLinkedTokenSource(stopping);
            hello.CancelAfter(HelloTimeout);
            var first = await connection.Receive(MaxFrameBytes, hello.Token).ConfigureAwait(false);
            var grant = first is { } opening ? Accept(opening) : null;
            if (grant is null)
            {
                await connection.SendNow("{\"op\":\"error\",\"id\":0,\"status\":403,\"description\":\"Forbidden\"}", stopping).ConfigureAwait(false);
                await connection.Close(WebSocketCloseStatus.PolicyViolation, stopping).ConfigureAwait(false);

                // Ending the socket at once could reset the connection before the client has read why.
                using var closing = CancellationTokenSource.CreateLinkedTokenSource(stopping);
                closing.CancelAfter(HelloTimeout);
                while (await connection.Receive(MaxFrameBytes, closing.Token).ConfigureAwait(false) is not null)
                {
                }

                return;
            }

            connection.Grant = grant;
            _connections[connection.Id] = connection;
            connection.Send("{\"op\":\"welcome\"}");
            while (await connection.Receive(MaxFrameBytes, stopping).ConfigureAwait(false) is { } frame)
            {
                Handle(connection, frame);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException or ObjectDisposedException)
        {
        }
        finally
        {
            _connections.TryRemove(connection.Id, out _);
            foreach (var subscribers in _channels.Values)
            {
                subscribers.TryRemove(connection.Id, out _);
            }

            connection.Abort();
        }
    }

    private SubscriberGrant? Accept(JsonElement hello) =>
        Text(hello, "op") == "hello" ? Grants.Find(Text(hello, "subscribeKey"), Text(hello, "authKey")) : null;

    private void Handle(HubConnection connection, JsonElement frame)
    {
        if (HubRequest.Read(frame) is not { } request)
        {
            // A frame of the wrong shape is refused; the socket and its subscriptions stay.
            var known = frame.ValueKind == JsonValueKind.Object && frame.TryGetProperty("id", out var idValue) && idValue.ValueKind == JsonValueKind.Number && idValue.TryGetInt64(out var n) ? n : 0;
            if (connection.NoteMalformed())
            {
                _logger?.LogWarning("Publish/subscribe: connection {Connection} sent a malformed frame, refused (noted once a connection)", connection.Id);
            }

            connection.Send("{\"op\":\"error\",\"id\":" + known + ",\"status\":400,\"description\":\"Bad Request\"}");
            return;
        }

        var (op, id, channels, count) = request;
        foreach (var channel in channels)
        {
            var allowed = connection.Grant!.Channels.Contains(channel) || Array.Exists(_channelRules, rule => rule(connection.Grant.PlayerId, channel));
            switch (op)
            {
                case "subscribe" when allowed:
                    _channels.GetOrAdd(channel, _ => new ConcurrentDictionary<long, HubConnection>())[connection.Id] = connection;
                    connection.Send(Answer("subscribed", id, channel));
                    break;
                case "unsubscribe":
                    if (_channels.TryGetValue(channel, out var subscribers))
                    {
                        subscribers.TryRemove(connection.Id, out _);
                    }

                    connection.Send(Answer("unsubscribed", id, channel));
                    break;
                case "history" when allowed:
                    connection.Send(History(id, channel, count));
                    break;
                case "subscribe" or "history":
                    _logger?.LogWarning("Publish/subscribe: connection {Connection} refused channel {Channel}", connection.Id, channel);
                    connection.Send("{\"op\":\"error\",\"id\":" + id + ",\"channel\":" + JsonSerializer.Serialize(channel) + ",\"status\":403,\"description\":\"Forbidden\"}");
                    break;
            }
        }
    }

    private string History(long id, string channel, int count)
    {
        List<(string TimeToken, string Message)> entries = [];
        if (_history.TryGetValue(channel, out var history))
        {
            lock (history)
            {
                entries = [.. history.Skip(Math.Max(0, history.Count - count))];
            }
        }

        var builder = new StringBuilder("{\"op\":\"history\",\"id\":").Append(id)
            .Append(",\"channel\":").Append(JsonSerializer.Serialize(channel))
            .Append(",\"start\":\"").Append(entries.Count > 0 ? entries[0].TimeToken : "0")
            .Append("\",\"end\":\"").Append(entries.Count > 0 ? entries[^1].TimeToken : "0")
            .Append("\",\"messages\":[");
        for (var i = 0; i < entries.Count; i++)
        {
            builder.Append(i > 0 ? "," : "").Append("{\"message\":").Append(entries[i].Message)
                .Append(",\"timetoken\":\"").Append(entries[i].TimeToken).Append("\"}");
        }

        return builder.Append("]}").ToString();
    }

    private static string Answer(string op, long id, string channel) =>
        "{\"op\":\"" + op + "\",\"id\":" + id + ",\"channel\":" + JsonSerializer.Serialize(channel) + "}";

    private string NextTimeToken()
    {
        // Ticks of the wall clock, kept strictly rising so a history read orders every message.
        var now = DateTime.UtcNow.Ticks;
        long last, next;
        do
        {
            last = Interlocked.Read(ref _lastTimeToken);
            next = Math.Max(now, last + 1);
        }
        while (Interlocked.CompareExchange(ref _lastTimeToken, next, last) != last);
        return next.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    private static bool IsJson(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return false;
        }

        try
        {
            using var _ = JsonDocument.Parse(text);
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private static string Text(JsonElement root, string name) =>
        root.ValueKind == JsonValueKind.Object && root.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String
            && Publisher.JsonBody.TryGetText(value, out var text)
            ? text
            : "";
}
