using System.Net.WebSockets;
using System.Text;
using System.Threading.Channels;

namespace Quillmere.LocalServices.Tests;

/// <summary>
/// A server-side socket whose client is the test: it hands the hub the frames the test queues, records what the hub
/// sends, and can stop taking sends, as a client that stopped reading does once its buffers are full.
/// </summary>
public sealed class ScriptedWebSocket : WebSocket
{
    private readonly Channel<string> _incoming = Channel.CreateUnbounded<string>();
    private readonly Channel<string> _sent = Channel.CreateUnbounded<string>();
    private readonly TaskCompletionSource<WebSocketCloseStatus?> _closed = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private TaskCompletionSource _reading = Done();
    private WebSocketState _state = WebSocketState.Open;

    public override WebSocketCloseStatus? CloseStatus => null;

    public override string? CloseStatusDescription => null;

    public override WebSocketState State => _state;

    public override string? SubProtocol => null;

    /// <summary>The close status the hub sent, or null when it ended the socket without one.</summary>
    public Task<WebSocketCloseStatus?> Closed => _closed.Task;

    public void Queue(string frame) => _incoming.Writer.TryWrite(frame);

    /// <summary>The client closes its side; the hub's next receive sees the close.</summary>
    public void EndIncoming() => _incoming.Writer.TryComplete();

    public void StopReading() => _reading = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

    public void ReadAgain() => _reading.TrySetResult();

    /// <summary>The next frame the hub sent.</summary>
    public async Task<string> NextSent() => await _sent.Reader.ReadAsync().AsTask().WaitAsync(TimeSpan.FromSeconds(30));

    /// <summary>Every frame sent so far, without waiting.</summary>
    public List<string> DrainSent()
    {
        var frames = new List<string>();
        while (_sent.Reader.TryRead(out var frame))
        {
            frames.Add(frame);
        }

        return frames;
    }

    public override async Task<WebSocketReceiveResult> ReceiveAsync(ArraySegment<byte> buffer, CancellationToken cancellationToken)
    {
        if (!await _incoming.Reader.WaitToReadAsync(cancellationToken) || !_incoming.Reader.TryRead(out var frame))
        {
            return new WebSocketReceiveResult(0, WebSocketMessageType.Close, true, WebSocketCloseStatus.NormalClosure, null);
        }

        var bytes = Encoding.UTF8.GetBytes(frame);
        bytes.CopyTo(buffer.AsSpan());
        return new WebSocketReceiveResult(bytes.Length, WebSocketMessageType.Text, true);
    }

    public override async Task SendAsync(ArraySegment<byte> buffer, WebSocketMessageType messageType, bool endOfMessage, CancellationToken cancellationToken)
    {
        var text = Encoding.UTF8.GetString(buffer);
        await _reading.Task.WaitAsync(cancellationToken);
        _sent.Writer.TryWrite(text);
    }

    public override Task CloseOutputAsync(WebSocketCloseStatus closeStatus, string? statusDescription, CancellationToken cancellationToken)
    {
        _state = WebSocketState.CloseSent;
        _closed.TrySetResult(closeStatus);
        return Task.CompletedTask;
    }

    public override Task CloseAsync(WebSocketCloseStatus closeStatus, string? statusDescription, CancellationToken cancellationToken) =>
        CloseOutputAsync(closeStatus, statusDescription, cancellationToken);

    public override void Abort()
    {
        _state = WebSocketState.Aborted;
        _closed.TrySetResult(null);
        _incoming.Writer.TryComplete();
        _reading.TrySetException(new WebSocketException(WebSocketError.ConnectionClosedPrematurely));
    }

    public override void Dispose()
    {
    }

    private static TaskCompletionSource Done()
    {
        var done = new TaskCompletionSource();
        done.SetResult();
        return done;
    }
}
