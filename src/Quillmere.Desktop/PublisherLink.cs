using Core.Config;
using Managers;
using Quillmere.Engine.Platform;
using Quillmere.LocalServices;

namespace Quillmere.Desktop;

/// <summary>
/// Which publisher service the app talks to: the local one, started in process on a free loopback port, unless the
/// command line names another host. The configuration database carries the choice (session overrides only), so the
/// client reads it like any other setting; <see cref="Settings"/> completes once the service's address is known.
/// </summary>
internal sealed class PublisherLink : IAsyncDisposable
{
    /// <summary>Environment variable with the API key, so that none has to go on the command line.</summary>
    public const string KeyVariable = "QUILLMERE_PUBLISHER_KEY";

    /// <summary>Folder of the embedded service's data, under the app's data folder.</summary>
    public const string DataFolderName = "LocalServices";

    private readonly Task<LocalServicesHost>? _starting;

    private PublisherLink(Task<LocalServicesHost>? starting, Task<PublisherSettings> settings)
    {
        _starting = starting;
        Settings = settings;
    }

    /// <summary>True when this run started its own service.</summary>
    public bool IsEmbedded => _starting is not null;

    /// <summary>
    /// The client's settings; completes on the main thread once the service listens, faults when it did not start.
    /// </summary>
    public Task<PublisherSettings> Settings { get; }

    /// <summary>
    /// Main thread, after <see cref="ConfigDatabase.Init"/>. With <paramref name="url"/> the settings point there and
    /// nothing starts; without, the local service starts in the background (its start-up does not hold the first
    /// frame). A key, when given, overrides the configured one for either. A host or key that the client would
    /// refuse throws <see cref="ArgumentException"/>.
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
            return new PublisherLink(null, Task.FromResult(settings));
        }

        // Checked here so a bad key fails before anything starts.
        PublisherSettings.Create("http://127.0.0.1", apiKey);
        var options = new LocalServicesOptions
        {
            DataFolder = Path.Combine(dataRoot, DataFolderName),
            Port = 0,
            ApiKey = apiKey,
            Logger = new ServiceLog(logger),
        };

        // The host's builder, database and content load run before its first await: keep them off the main thread.
        Task<LocalServicesHost> starting = Task.Run(() => LocalServicesHost.StartAsync(options));
        return new PublisherLink(starting, PointAt(starting, logger));
    }

    // Resumes on the main thread (the caller's context), where the configuration database is used.
    private static async Task<PublisherSettings> PointAt(Task<LocalServicesHost> starting, ILogger logger)
    {
        LocalServicesHost host;
        try
        {
            host = await starting.ConfigureAwait(true);
        }
        catch (Exception e)
        {
            logger.Error("The local publisher service did not start; the app runs offline", e);
            throw;
        }

        string root = host.BaseUrl.ToString();
        ConfigDatabase.SetString(PublisherSettings.HostSetting, root, persist: false);
        logger.Info("Local publisher service at " + root);
        return PublisherSettings.FromConfig();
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
#pragma warning disable CA1031 // A service that never started has nothing to stop; its start has logged why.
        catch (Exception)
#pragma warning restore CA1031
        {
        }
    }
}
