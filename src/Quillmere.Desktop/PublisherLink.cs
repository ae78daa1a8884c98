using Core.Config;
using Managers;
using Quillmere.Engine.Platform;
using Quillmere.LocalServices;

namespace Quillmere.Desktop;

/// <summary>
/// Which publisher service the app talks to: the local one, started in process on a free loopback port, unless the
/// command line names another host. The configuration database carries the choice (session overrides only), so the
/// client reads it like any other setting.
/// </summary>
internal sealed class PublisherLink : IAsyncDisposable
{
    /// <summary>Environment variable with the API key, so that none has to go on the command line.</summary>
    public const string KeyVariable = "QUILLMERE_PUBLISHER_KEY";

    /// <summary>Folder of the embedded service's data, under the app's data folder.</summary>
    public const string DataFolderName = "LocalServices";

    private readonly Task<LocalServicesHost>? _starting;
    private readonly ILogger _logger;
    private PublisherSettings? _settings;
    private bool _failed;

    private PublisherLink(Task<LocalServicesHost>? starting, PublisherSettings? settings, ILogger logger)
    {
        _starting = starting;
        _settings = settings;
        _logger = logger;
    }

    /// <summary>True when this run started its own service.</summary>
    public bool IsEmbedded => _starting is not null;

    /// <summary>The client's settings once the service is up; null while it starts or after it failed to.</summary>
    public PublisherSettings? Settings => _settings;

    public bool Failed => _failed;

    /// <summary>Ends when the embedded service has started or failed to (at once when none is embedded).</summary>
    public Task Starting => _starting ?? Task.CompletedTask;

    /// <summary>
    /// Main thread, after <see cref="ConfigDatabase.Init"/>. With <paramref name="url"/> the settings point there and
    /// nothing starts; without, the local service starts in the background (its start-up does not hold the first
    /// frame) and <see cref="Poll"/> points the settings at it once it listens. A key, when given, overrides the
    /// configured one for either. A host or key that the client would refuse throws <see cref="ArgumentException"/>.
    /// </summary>
    public static PublisherLink Open(string? url, string? key, string dataRoot, ILogger logger)
    {
        ArgumentNullException.ThrowIfNull(dataRoot);
        ArgumentNullException.ThrowIfNull(logger);
        if (!string.IsNullOrEmpty(key))
        {
            ConfigDatabase.SetString(PublisherSettings.ApiKeySetting, key, persist: false);
        }

        string apiKey = ConfigDatabase.GetString(PublisherSettings.ApiKeySetting);
        if (url is not null)
        {
            var settings = PublisherSettings.Create(url, apiKey);
            ConfigDatabase.SetString(PublisherSettings.HostSetting, url, persist: false);
            logger.Info("Publisher service at " + settings.ApiUrl);
            return new PublisherLink(null, settings, logger);
        }

        // Checked here so a bad key fails before anything starts.
        PublisherSettings.Create("http://127.0.0.1", apiKey);
        var options = new LocalServicesOptions { DataFolder = Path.Combine(dataRoot, DataFolderName), Port = 0, ApiKey = apiKey };

        // The host's builder, database and content load run before its first await: keep them off the main thread.
        return new PublisherLink(Task.Run(() => LocalServicesHost.StartAsync(options)), null, logger);
    }

    /// <summary>Main thread, once a frame until <see cref="Settings"/> or <see cref="Failed"/> is set: finishes the switch to the embedded service.</summary>
    public void Poll()
    {
        if (_settings is not null || _failed || _starting is not { IsCompleted: true } starting)
        {
            return;
        }

        if (!starting.IsCompletedSuccessfully)
        {
            _failed = true;
            _logger.Error("The local publisher service did not start; the app runs offline", starting.Exception?.GetBaseException());
            return;
        }

        string host = starting.Result.BaseUrl.ToString();
        ConfigDatabase.SetString(PublisherSettings.HostSetting, host, persist: false);
        _settings = PublisherSettings.FromConfig();
        _logger.Info("Local publisher service at " + host);
    }

    /// <summary>Stops the embedded service, waiting for its start first when that is still going.</summary>
    public async ValueTask DisposeAsync()
    {
        if (_starting is null)
        {
            return;
        }

        try
        {
            LocalServicesHost host = await _starting.ConfigureAwait(false);
            await host.DisposeAsync().ConfigureAwait(false);
        }
#pragma warning disable CA1031 // A service that never started has nothing to stop; Poll has logged why.
        catch (Exception)
#pragma warning restore CA1031
        {
        }
    }
}
