using System.Collections.Concurrent;
using Quillmere.Engine.Platform;

namespace Quillmere.Integrations.Ads;

/// <summary>
/// The desktop ad SDK's own thread: reports are raised there one after another in the order they were posted, as
/// a real SDK raises them off the game's main thread. A throwing handler is logged and the thread goes on.
/// Disposing runs what was posted, then ends the thread.
/// </summary>
public sealed class AdReportWorker : IDisposable
{
    private readonly BlockingCollection<Action> _queue = [];
    private readonly ILogger _logger;
    private readonly Thread _thread;

    public AdReportWorker(ILogger logger)
    {
        ArgumentNullException.ThrowIfNull(logger);
        _logger = logger;
        _thread = new Thread(Run) { IsBackground = true, Name = "Ad SDK reports" };
        _thread.Start();
    }

    public void Post(Action report)
    {
        ArgumentNullException.ThrowIfNull(report);
        try
        {
            _queue.Add(report);
        }
        catch (InvalidOperationException)
        {
            // Disposed: the SDK is shutting down and reports nobody.
        }
    }

    public void Dispose()
    {
        _queue.CompleteAdding();
        if (Thread.CurrentThread != _thread)
        {
            _thread.Join();
        }

        _queue.Dispose();
    }

    private void Run()
    {
        foreach (var report in _queue.GetConsumingEnumerable())
        {
            try
            {
                report();
            }
#pragma warning disable CA1031 // A handler's fault must not end the SDK's thread.
            catch (Exception e)
#pragma warning restore CA1031
            {
                _logger.Error("An ad report's handler failed", e);
            }
        }
    }
}
