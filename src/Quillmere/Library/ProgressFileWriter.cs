using System.Collections.Concurrent;
using Quillmere.Engine.Hosting;
using Quillmere.Engine.Platform;

namespace Managers;

/// <summary>
/// The one way progress files are written in a run: at once on the caller's thread (leaving, quitting, solving), or
/// later on a worker (the save while the player types). Writes of one file never overlap, and a write issued earlier
/// never lands after one issued later: a background write that has not started when a newer write of its file is
/// issued is dropped.
/// </summary>
public sealed class ProgressFileWriter
{
    private static readonly RunLocal<ProgressFileWriter> PerRun = new(static () => new ProgressFileWriter(), RunLifetime.Run);

    private readonly ConcurrentDictionary<string, FileState> _files = new(StringComparer.Ordinal);

    /// <summary>The current run's writer.</summary>
    public static ProgressFileWriter Current => PerRun.Value;

    /// <summary>Where background writes run: the thread pool unless a test holds them.</summary>
    public TaskScheduler Scheduler { get; set; } = TaskScheduler.Default;

    /// <summary>Replaces the file whole now, after any write of it already running.</summary>
    public void WriteNow(IDataFolder folder, string relativePath, string text)
    {
        ArgumentNullException.ThrowIfNull(folder);
        FileState file = StateOf(folder, relativePath);
        Interlocked.Increment(ref file.Issued);
        lock (file.Gate)
        {
            folder.WriteAllText(relativePath, text);
        }
    }

    /// <summary>
    /// Replaces the file whole on a worker, after the background writes of it issued before; <paramref name="written"/>
    /// runs there once the file is in place, <paramref name="failed"/> when the write threw. Call from the main thread.
    /// </summary>
    public void WriteLater(IDataFolder folder, string relativePath, string text, Action? written, Action<Exception>? failed)
    {
        ArgumentNullException.ThrowIfNull(folder);
        FileState file = StateOf(folder, relativePath);
        long ticket = Interlocked.Increment(ref file.Issued);
        file.Tail = file.Tail.ContinueWith(
            _ =>
            {
                try
                {
                    lock (file.Gate)
                    {
                        if (Volatile.Read(ref file.Issued) != ticket)
                        {
                            return;
                        }

                        folder.WriteAllText(relativePath, text);
                    }

                    written?.Invoke();
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
                {
                    failed?.Invoke(e);
                }
            },
            CancellationToken.None,
            TaskContinuationOptions.None,
            Scheduler);
    }

    /// <summary>Completes once every background write issued so far has run or been dropped.</summary>
    public Task WhenIdle() => Task.WhenAll(_files.Values.Select(f => f.Tail));

    private FileState StateOf(IDataFolder folder, string relativePath) =>
        _files.GetOrAdd(folder.PathOf(relativePath), static _ => new FileState());

    private sealed class FileState
    {
        public readonly Lock Gate = new();
        public long Issued;
        public Task Tail = Task.CompletedTask;
    }
}
