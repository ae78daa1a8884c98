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
}
