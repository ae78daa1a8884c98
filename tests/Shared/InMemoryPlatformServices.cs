using Quillmere.Engine.Platform;

namespace Quillmere.Testing;

/// <summary>The headless services with a fake HTTP client (404 unless routed) and a recording URL opener as defaults.</summary>
public static class InMemoryPlatformServices
{
    extension(PlatformServices)
    {
        /// <summary>Services for tests: everything in memory, files in a fresh temporary folder deleted on dispose.</summary>
        public static PlatformServices CreateInMemory(
            ILogger? logger = null,
            IKeyValueStore? keyValueStore = null,
            IDataFolder? dataFolder = null,
            IResources? resources = null,
            IClipboard? clipboard = null,
            IUrlOpener? urlOpener = null,
            IDeviceInfo? device = null,
            IHttpClient? http = null,
            IAudio? audio = null,
            IReachability? reachability = null) =>
            PlatformServices.CreateHeadless(
                logger,
                keyValueStore,
                dataFolder,
                resources,
                clipboard,
                urlOpener ?? new RecordingUrlOpener(),
                device,
                http ?? new FakeHttpClient(),
                audio,
                reachability);
    }
}
