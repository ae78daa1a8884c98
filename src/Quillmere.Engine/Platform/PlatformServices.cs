namespace Quillmere.Engine.Platform;

/// <summary>The platform services a host hands to the app. Disposing releases the services the factories made.</summary>
public sealed class PlatformServices : IDisposable
{
    private readonly List<IDisposable> _owned = [];

    public required ILogger Logger { get; init; }

    public required IKeyValueStore KeyValueStore { get; init; }

    public required IDataFolder DataFolder { get; init; }

    public required IResources Resources { get; init; }

    public required IClipboard Clipboard { get; init; }

    public required IUrlOpener UrlOpener { get; init; }

    public required IDeviceInfo Device { get; init; }

    public required IHttpClient Http { get; init; }

    public required IAudio Audio { get; init; }

    /// <summary>The connect check before the first request to a service; a TCP connect unless a host or test sets another.</summary>
    public IReachability Reachability { get; init; } = new TcpReachability();

    /// <summary>
    /// Services for a host with no desktop behind it (the headless host, benchmarks): everything in memory, files in a
    /// fresh temporary folder deleted on <see cref="Dispose"/>, no network and no URL handler unless given.
    /// </summary>
    public static PlatformServices CreateHeadless(
        ILogger? logger = null,
        IKeyValueStore? keyValueStore = null,
        IDataFolder? dataFolder = null,
        IResources? resources = null,
        IClipboard? clipboard = null,
        IUrlOpener? urlOpener = null,
        IDeviceInfo? device = null,
        IHttpClient? http = null,
        IAudio? audio = null,
        IReachability? reachability = null)
    {
        Platform.DataFolder? temporary = dataFolder is null ? Platform.DataFolder.CreateTemporary() : null;
        var services = new PlatformServices
        {
            Logger = logger ?? new MemoryLogger(),
            KeyValueStore = keyValueStore ?? new MemoryKeyValueStore(),
            DataFolder = dataFolder ?? temporary!,
            Resources = resources ?? new MemoryResources(),
            Clipboard = clipboard ?? new MemoryClipboard(),
            UrlOpener = urlOpener ?? new NoUrlOpener(),
            Device = device ?? new FixedDeviceInfo(),
            Http = http ?? new OfflineHttpClient(),
            Audio = audio ?? new SilentAudio(),
            Reachability = reachability ?? new FixedReachability(),
        };
        if (temporary is not null)
        {
            services._owned.Add(temporary);
        }

        return services;
    }

    /// <summary>The desktop services: files under <paramref name="dataRoot"/>, preferences in its Preferences folder, resources from <paramref name="resourcesRoot"/>.</summary>
    public static PlatformServices CreateDesktop(string dataRoot, string resourcesRoot, ILogger logger, IClipboard clipboard, IAudio audio, int buildNumber, string version) =>
        CreateDesktop(dataRoot, new FolderResources(resourcesRoot), logger, clipboard, audio, buildNumber, version);

    /// <summary>
    /// The desktop services over <paramref name="resources"/> that the caller already made (and may have begun to
    /// read from). Touches no window, so it may run on any thread while the window opens.
    /// </summary>
    public static PlatformServices CreateDesktop(string dataRoot, IResources resources, ILogger logger, IClipboard clipboard, IAudio audio, int buildNumber, string version)
    {
        ArgumentNullException.ThrowIfNull(resources);
        ArgumentNullException.ThrowIfNull(logger);
        ArgumentNullException.ThrowIfNull(clipboard);
        ArgumentNullException.ThrowIfNull(audio);
        var data = new DataFolder(dataRoot);
        var store = FileKeyValueStore.InDataFolder(data, logger);
        var http = new SystemHttpClient(logger);
        var services = new PlatformServices
        {
            Logger = logger,
            KeyValueStore = store,
            DataFolder = data,
            Resources = resources,
            Clipboard = clipboard,
            UrlOpener = new DesktopUrlOpener(logger),
            Device = new DesktopDeviceInfo(store, buildNumber, version),
            Http = http,
            Audio = audio,
        };
        services._owned.Add(http);
        return services;
    }

    public void Dispose()
    {
        foreach (var owned in _owned)
        {
            owned.Dispose();
        }

        _owned.Clear();
    }
}
