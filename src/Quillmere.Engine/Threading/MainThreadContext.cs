using System.Collections.Concurrent;
using Quillmere.Engine.Platform;

namespace Quillmere.Engine.Threading;

/// <summary>
/// The main thread's synchronization context: continuations posted from any thread (awaits, HTTP completions,
/// socket callbacks) run at one fixed point of the next frame, on the main thread. A throwing callback is logged
/// and the rest still run.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _queue = new();
    private readonly ILogger _logger;
    private readonly SemaphoreSlim _wake = new(0, int.MaxValue);

    public MainThreadContext(ILogger logger, int mainThreadId)
    {
        _logger = logger;
        MainThreadId = mainThreadId;
    }

    public int MainThreadId { get; internal set; }

    public bool IsMainThread => Environment.CurrentManagedThreadId == MainThreadId;

    public bool HasPending => !_queue.IsEmpty;

    /// <summary>
    /// Called on the posting thread after every post. The window host sets it to end its event wait, so work posted
    /// from another thread runs at once however long the window would have slept.
    /// </summary>
    public Action? Posted { get; set; }

    public override void Post(SendOrPostCallback d, object? state)
    {
        _queue.Enqueue((d, state));
        _wake.Release();
        Posted?.Invoke();
    }

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (IsMainThread)
        {
            d(state);
            return;
        }

        using var done = new ManualResetEventSlim();
        Exception? error = null;
        Post(
            _ =>
            {
                try
                {
                    d(state);
                }
                catch (Exception e)
                {
                    error = e;
                }
                finally
                {
                    done.Set();
                }
            },
            null);
        done.Wait();
        if (error is not null)
        {
            throw new InvalidOperationException("A callback sent to the main thread failed", error);
        }
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Blocks the calling (main) thread until something is posted or the timeout passes.</summary>
    public bool WaitForWork(TimeSpan timeout) => !_queue.IsEmpty || _wake.Wait(timeout);

    /// <summary>Runs what was posted before this call; work posted while pumping waits for the next frame.</summary>
    public int Pump()
    {
        int count = _queue.Count;
        int ran = 0;
        for (int i = 0; i < count && _queue.TryDequeue(out var item); i++)
        {
            ran++;
            try
            {
                item.Callback(item.State);
            }
            catch (Exception e)
            {
                _logger.Log(LogLevel.Error, "A main-thread callback threw", e);
            }
        }

        // Drain the wake count we consumed so waits stay accurate.
        while (_wake.CurrentCount > _queue.Count && _wake.Wait(0))
        {
        }

        return ran;
    }
}
