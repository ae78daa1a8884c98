namespace Quillmere.Engine.Platform;

/// <summary>The platform services a host hands to the app.</summary>
public sealed class PlatformServices
{
    public required ILogger Logger { get; init; }

    public required IKeyValueStore KeyValueStore { get; init; }

    public required IDataFolder DataFolder { get; init; }

    public required IResources Resources { get; init; }

    public required IClipboard Clipboard { get; init; }

    public required IUrlOpener UrlOpener { get; init; }

    public required IDeviceInfo Device { get; init; }

    public required IHttpClient Http { get; init; }

    public required IAudio Audio { get; init; }
}
