using System.Collections.Concurrent;

namespace Quillmere.PlatformSdk.Tests.Support;

/// <summary>A main thread that keeps what is posted to it until the test runs it, so a test can count the posts.</summary>
internal sealed class QueuedMainThread : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _posted = new();

    public int Pending => _posted.Count;

    public override void Post(SendOrPostCallback d, object? state) => _posted.Enqueue((d, state));

    /// <summary>Runs what was posted, in order; answers how many.</summary>
    public int RunPosted()
    {
        int ran = 0;
        while (_posted.TryDequeue(out var work))
        {
            work.Callback(work.State);
            ran++;
        }

        return ran;
    }
}
