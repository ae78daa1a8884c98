using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using System.Threading.Channels;

namespace Quillmere.LocalServices.PubSub;

/// <summary>One client socket of the hub. Frames go out through one queue, so sends never overlap.</summary>
internal sealed class HubConnection
{
    /// <summary>A subscriber that stops reading must not make the hub hold its messages without bound.</summary>
    private const int MaxQueuedFrames = 1000;

    private readonly WebSocket _socket;
    private readonly Channel<string> _outgoing = Channel.CreateBounded<string>(new BoundedChannelOptions(MaxQueuedFrames)
    {
        SingleReader = true,
        FullMode = BoundedChannelFullMode.DropWrite,
    });

    public HubConnection(long id, WebSocket socket)
    {
        Id = id;
        _socket = socket;
        _ = Pump();
    }

    public long Id { get; }

    public SubscriberGrant? Grant { get; set; }

    public void Send(string frame) => _outgoing.Writer.TryWrite(frame);

    public async Task SendNow(string frame, CancellationToken cancellationToken)
    {
        _outgoing.Writer.TryWrite(frame);
        _outgoing.Writer.TryComplete();
        await Drained.Task.WaitAsync(TimeSpan.FromSeconds(5), cancellationToken).ConfigureAwait(false);
    }

    private TaskCompletionSource Drained { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>The next text frame as JSON, or null when the socket closed or sent something that is not JSON.</summary>
    public async Task<JsonElement?> Receive(int maxBytes, CancellationToken cancellationToken)
    {
        var buffer = new byte[4096];
        using var frame = new MemoryStream();
        while (true)
        {
            var result = await _socket.ReceiveAsync(buffer, cancellationToken).ConfigureAwait(false);
            if (result.MessageType == WebSocketMessageType.Close)
            {
                return null;
            }

            frame.Write(buffer, 0, result.Count);
            if (frame.Length > maxBytes)
            {
                return null;
            }

            if (result.EndOfMessage)
            {
                break;
            }
        }

        try
        {
            using var document = JsonDocument.Parse(frame.ToArray());
            return document.RootElement.Clone();
        }
        catch (JsonException)
        {
            return null;
        }
    }

    public async Task Close(WebSocketCloseStatus status, CancellationToken cancellationToken)
    {
        try
        {
            await _socket.CloseOutputAsync(status, null, cancellationToken).ConfigureAwait(false);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException)
        {
        }
    }

    public void Abort()
    {
        _outgoing.Writer.TryComplete();
        _socket.Abort();
    }

    private async Task Pump()
    {
        try
        {
            await foreach (var frame in _outgoing.Reader.ReadAllAsync().ConfigureAwait(false))
            {
                await _socket.SendAsync(Encoding.UTF8.GetBytes(frame), WebSocketMessageType.Text, true, CancellationToken.None).ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException)
        {
            _socket.Abort();
        }
        finally
        {
            Drained.TrySetResult();
        }
    }
}
