/*
 * Checks the synchronization context that brings work back to the main thread. Post only queues a
 * callback, from whatever thread, and a step of the host runs what is queued. The tests look at
 * the thread an await resumes on, a callback that throws, a callback that posts another, and the
 * notice given for each post. The test's own thread drives the steps, so it is the main thread
 * here.
 */
using Quillmere.Engine;
using Quillmere.Engine.Hosting;
using Quillmere.Engine.Platform;

namespace Quillmere.Engine.Tests.Core;

public sealed class MainThreadTests : IDisposable
{
    private readonly HeadlessHost _headless = new();

    public void Dispose() => _headless.Dispose();

    [Fact]
    public void An_await_inside_a_component_resumes_on_the_main_thread_during_a_frame()
    {
        var worker = _headless.Host.CreateObject("worker").AddComponent<AsyncWorker>();
        _headless.Step();

        // Steps the host until the continuation has run, because the background task finishes at a
        // time the test does not control.
        Assert.True(_headless.RunUntil(() => worker.ResumedThread is not null));
        Assert.Equal(Environment.CurrentManagedThreadId, worker.ResumedThread);
        Assert.NotEqual(worker.ResumedThread, worker.BackgroundThread);
        Assert.True(worker.ResumedInsideFrame);
    }

    [Fact]
    public void A_throwing_continuation_is_logged_and_later_posts_still_run()
    {
        var context = _headless.Host.MainThread;
        bool ran = false;
        // Queued ahead of the good callback, so a fault that stopped the pump would leave ran
        // false.
        context.Post(_ => throw new InvalidOperationException("posted fault"), null);
        context.Post(_ => ran = true, null);
        _headless.Step();

        Assert.True(ran);
        Assert.True(_headless.Log!.Has(LogLevel.Error, "main-thread callback"));
    }

    [Fact]
    public void Work_posted_while_pumping_waits_for_the_next_frame()
    {
        var context = _headless.Host.MainThread;
        int runs = 0;
        // The outer callback runs in the first step and queues the inner one then. It must not
        // join the same pump, or a callback that keeps posting could hold a frame forever.
        context.Post(_ => context.Post(_ => runs++, null), null);
        _headless.Step();
        Assert.Equal(0, runs);
        // The waiting callback asks for a frame of its own, so a host that idles still gets to it.
        Assert.True(_headless.Host.NeedsFrame);
        _headless.Step();
        Assert.Equal(1, runs);
    }

    [Fact]
    public void Every_post_tells_the_window_host_on_the_posting_thread()
    {
        var context = _headless.Host.MainThread;
        // The notice is raised on the posting thread, so the collection has to accept adds from
        // outside the test's thread.
        var threads = new System.Collections.Concurrent.ConcurrentBag<int>();
        context.Posted = () => threads.Add(Environment.CurrentManagedThreadId);
        int worker = 0;
        var thread = new Thread(() =>
        {
            worker = Environment.CurrentManagedThreadId;
            context.Post(_ => { }, null);
            context.Post(_ => { }, null);
        });
        thread.Start();
        // Joining makes sure both posts are done and the worker's id is set before they are
        // compared.
        thread.Join();

        Assert.Equal([worker, worker], threads);
        // No step has run, so both callbacks are still queued.
        Assert.True(context.HasPending);
    }

    private sealed class AsyncWorker : Component
    {
        public int? ResumedThread { get; private set; }

        public int? BackgroundThread { get; private set; }

        public bool ResumedInsideFrame { get; private set; }

        protected internal override async void Start()
        {
            // The await captures the context current in Start and posts the rest of the method to
            // it, so the lines below run in a later pump.
            await Task.Run(() => BackgroundThread = Environment.CurrentManagedThreadId);
            ResumedThread = Environment.CurrentManagedThreadId;
            ResumedInsideFrame = SynchronizationContext.Current == Host.MainThread;
        }
    }
}
