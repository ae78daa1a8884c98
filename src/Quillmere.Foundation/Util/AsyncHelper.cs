using Quillmere.Engine.Threading;

/// <summary>Runs an asynchronous function to its end while the calling thread waits.</summary>
public static class AsyncHelper
{
    private static readonly TaskFactory _taskFactory = new(
        CancellationToken.None,
        TaskCreationOptions.None,
        TaskContinuationOptions.None,
        TaskScheduler.Default);

    /// <summary>
    /// Runs the function on a worker and waits; its failure is rethrown as the same exception. On the main thread,
    /// work posted to the main thread keeps running while it waits, so a function that needs the main thread
    /// (an await that resumes there) cannot deadlock it.
    /// </summary>
    public static void RunSync(Func<Task> function)
    {
        ArgumentNullException.ThrowIfNull(function);
        Task task = _taskFactory.StartNew(function).Unwrap();
        WaitPumping(task);
        task.GetAwaiter().GetResult();
    }

    public static TResult RunSync<TResult>(Func<Task<TResult>> function)
    {
        ArgumentNullException.ThrowIfNull(function);
        Task<TResult> task = _taskFactory.StartNew(function).Unwrap();
        WaitPumping(task);
        return task.GetAwaiter().GetResult();
    }

    private static void WaitPumping(Task task)
    {
        if (SynchronizationContext.Current is not MainThreadContext { IsMainThread: true } mainThread)
        {
            return;
        }

        // The task's end wakes the wait the same way posted work does.
        task.ContinueWith(static (_, state) => ((MainThreadContext)state!).Post(static _ => { }, null), mainThread, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        while (!task.IsCompleted)
        {
            mainThread.Pump();
            if (!task.IsCompleted)
            {
                mainThread.WaitForWork(Timeout.InfiniteTimeSpan);
            }
        }
    }
}
