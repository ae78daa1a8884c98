using Quillmere.Engine.Platform;
using Quillmere.Engine.Raylib;

namespace Quillmere.Desktop;

/// <summary>
/// The start-up that runs while the main thread opens the window: the log, and the workers that open the sound device,
/// load the platform services and prepare what the first frame draws.
/// </summary>
internal sealed class StartUpWork
{
    public required TextLogger Logger { get; init; }

    public required Task<RaylibAudio> Audio { get; init; }

    public required Task<PlatformServices> Services { get; init; }

    public required Task Preloading { get; init; }

    /// <summary>
    /// Runs <paramref name="begin"/> on a thread of its own. Not on the pool: its start (the first work item sets it
    /// up) and opening the log would cost the main thread, before the window opens, a few milliseconds each.
    /// </summary>
    public static Task<StartUpWork> BeginBeside(Func<StartUpWork> begin)
    {
        var begun = new TaskCompletionSource<StartUpWork>(TaskCreationOptions.RunContinuationsAsynchronously);
        var thread = new Thread(() =>
        {
            try
            {
                begun.SetResult(begin());
            }
#pragma warning disable CA1031 // The main thread rethrows it where it waits for the start-up.
            catch (Exception e)
#pragma warning restore CA1031
            {
                begun.SetException(e);
            }
        })
        {
            IsBackground = true,
            Name = "Start-up",
        };
        thread.Start();
        return begun.Task;
    }
}
