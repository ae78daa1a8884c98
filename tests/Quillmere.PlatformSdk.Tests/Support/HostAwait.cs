using Quillmere.Engine.Hosting;

namespace Quillmere.PlatformSdk.Tests.Support;

public static class HostAwait
{
    /// <summary>Runs frames while the task (I/O off the main thread) completes, then gives its result or its fault.</summary>
    public static T Await<T>(this HeadlessHost host, Task<T> task)
    {
        Assert.True(host.RunUntil(() => task.IsCompleted), "the task completes");
        return task.GetAwaiter().GetResult();
    }

    public static void Await(this HeadlessHost host, Task task)
    {
        Assert.True(host.RunUntil(() => task.IsCompleted), "the task completes");
        task.GetAwaiter().GetResult();
    }
}
