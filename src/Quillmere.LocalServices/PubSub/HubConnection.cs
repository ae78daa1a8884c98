using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using System.Threading.Channels;

namespace Quillmere.LocalServices.PubSub;

/// <summary>One client socket of the hub. Frames go out through one queue, so sends never overlap.</summary>
internal sealed class HubConnection
{
    /// <summary>A subscriber that stops reading must not make the hub hold its messages without bound.</summary>
    internal const int MaxQueuedFrames = 1000;

    private readonly WebSocket _socket;
    private readonly Channel<string> _outgoing = Channel.CreateBounded<string>(new BoundedChannelOptions(MaxQueuedFrames)
    {
        SingleReader = true,
        FullMode = BoundedChannelFullMode.Wait,
    });

    /// <summary>How long a subscriber that fell behind has to take its close before the socket is ended.</summary>
    private static readonly TimeSpan CloseGrace = TimeSpan.FromSeconds(10);

    private readonly Action<HubConnection>? _fellBehind;
    private int _behind;
    private int _ended;
    private int _malformed;

    public HubConnection(long id, WebSocket socket, Action<HubConnection>? fellBehind = null)
    {
        Id = id;
        _socket = socket;
        _fellBehind = fellBehind;
        _ = Pump();
    }

    public long Id { get; }

    public SubscriberGrant? Grant { get; set; }

    /// <summary>True for the first malformed frame of the connection only, so a client cannot flood the log.</summary>
    public bool NoteMalformed() => Interlocked.Exchange(ref _malformed, 1) == 0;

    /// <summary>True once the connection was closed for falling behind; it is sent nothing more.</summary>
    public bool IsBehind => Volatile.Read(ref _behind) != 0;

    /// <summary>Queues a frame; a full queue closes the connection as fallen behind rather than drop frames unseen.</summary>
    public void Send(string frame)
    {
        // A refused write is a full queue unless the queue was ended on purpose.
        if (!_outgoing.Writer.TryWrite(frame) && Volatile.Read(ref _ended) == 0)
        {
            FallBehind();
        }
    }

    /// <summary>
    /// Drops what is queued and closes with <see cref="PubSubHub.FellBehindCloseStatus"/>, so the client reconnects and
    /// reads the channel history for what it missed.
    /// </summary>
    public void FallBehind()
    {
        if (Interlocked.Exchange(ref _behind, 1) != 0)
        {
            return;
        }

        EndQueue();
        _fellBehind?.Invoke(this);

        // A reader that has stopped altogether never takes the close; end its socket after a grace.
        _ = Task.Delay(CloseGrace).ContinueWith(_ => Abort(), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    public async Task SendNow(string frame, CancellationToken cancellationToken)
    {
        _outgoing.Writer.TryWrite(frame);
        EndQueue();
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
        EndQueue();
        try
        {
            _socket.Abort();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    private void EndQueue()
    {
        Volatile.Write(ref _ended, 1);
        _outgoing.Writer.TryComplete();
    }

    private async Task Pump()
    {
        try
        {
            await foreach (var frame in _outgoing.Reader.ReadAllAsync().ConfigureAwait(false))
            {
                if (IsBehind)
                {
                    break;
                }

                await _socket.SendAsync(Encoding.UTF8.GetBytes(frame), WebSocketMessageType.Text, true, CancellationToken.None).ConfigureAwait(false);
            }

            if (IsBehind)
            {
                await _socket.CloseOutputAsync(PubSubHub.FellBehindCloseStatus, PubSubHub.FellBehindReason, CancellationToken.None).ConfigureAwait(false);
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
