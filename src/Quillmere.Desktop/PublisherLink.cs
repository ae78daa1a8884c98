using Components.Windows;
using Core.Config;
using Managers;
using Quillmere.Engine;
using Quillmere.Engine.Platform;

namespace Quillmere.Desktop;

/// <summary>
/// Which publisher service the app talks to: the local one, started as a child process on a free loopback port,
/// unless the command line names another host. The configuration database carries the choice (session overrides only), so the
/// client reads it like any other setting; <see cref="Settings"/> completes once the service's address is known.
/// </summary>
internal sealed class PublisherLink : IAsyncDisposable
{
    /// <summary>Environment variable with the API key, so that none has to go on the command line.</summary>
    public const string KeyVariable = "QUILLMERE_PUBLISHER_KEY";

    /// <summary>Environment variable with the mailing-list service's key; without it the newsletter sign-up is off.</summary>
    public const string NewsletterKeyVariable = Quillmere.LocalServices.LocalServicesCommand.MailingListKeyVariable;

    /// <summary>Set to "off", the local service serves no announcements (window tests of other things).</summary>
    public const string AnnouncementsVariable = "QUILLMERE_LOCAL_ANNOUNCEMENTS";

    /// <summary>Folder of the local service's data, under the app's data folder.</summary>
    public const string DataFolderName = "LocalServices";

    private readonly LocalStart? _options;
    private readonly TaskCompletionSource<LocalServicesProcess>? _started;
    private readonly ILogger _logger;
    private readonly object _gate = new();
    private bool _startBegun;
    private Task? _stopping;

    private PublisherLink(LocalStart? options, PublisherSettings? named, ILogger logger)
    {
        _options = options;
        _logger = logger;
        if (options is null)
        {
            Settings = Task.FromResult(named!);
        }
        else
        {
            _started = new TaskCompletionSource<LocalServicesProcess>(TaskCreationOptions.RunContinuationsAsynchronously);
            Settings = PointAt(_started.Task, logger);
        }
    }

    /// <summary>True when this run starts its own service.</summary>
    public bool IsEmbedded => _options is not null;

    /// <summary>The local service's process id once its process is started; null before and for a named host.</summary>
    internal int? LocalProcessId => _started is { Task.IsCompletedSuccessfully: true } ? _started.Task.Result.Id : null;

    /// <summary>
    /// The client's settings; completes on the main thread once the service listens, faults when it did not start.
    /// </summary>
    public Task<PublisherSettings> Settings { get; }

    /// <summary>The configuration value the platform SDK client reads its backend host from (no trailing slash).</summary>
    public const string PlatformHostSetting = "platform";

    /// <summary>
    /// Main thread, after <see cref="ConfigDatabase.Init"/>. With <paramref name="url"/> the settings point there and
    /// nothing starts; without, the local service starts in the background. Given the <paramref name="host"/>, it
    /// starts only once the first frame is on the screen (its start-up costs CPU the first frame would wait for) and
    /// begins to stop as the app quits, while the window closes; without, it starts at once. A key, when given,
    /// overrides the configured one for either. A host or key that the client would refuse throws
    /// <see cref="ArgumentException"/>.
    /// </summary>
    public static PublisherLink Open(string? url, string? key, string dataRoot, ILogger logger, GameHost? host = null)
    {
        ArgumentNullException.ThrowIfNull(dataRoot);
        ArgumentNullException.ThrowIfNull(logger);
        if (!string.IsNullOrEmpty(key))
        {
            ConfigDatabase.SetString(PublisherSettings.ApiKeySetting, key, persist: false);
        }

        string apiKey = ConfigDatabase.GetString(PublisherSettings.ApiKeySetting);

        // A secret: a session setting only, never written to the preferences or the log.
        string? newsletterKey = Environment.GetEnvironmentVariable(NewsletterKeyVariable);
        if (!string.IsNullOrEmpty(newsletterKey))
        {
            ConfigDatabase.SetString(SubscribeNewsWindowDisplay.ApiKeySetting, newsletterKey, persist: false);
        }

        if (url is not null)
        {
            var settings = PublisherSettings.Create(url, apiKey);
            ConfigDatabase.SetString(PublisherSettings.HostSetting, url, persist: false);
            // The local services program serves the platform backend beside the publisher API.
            ConfigDatabase.SetString(PlatformHostSetting, url.TrimEnd('/'), persist: false);
            logger.Info("Publisher service at " + settings.ApiUrl);
            return new PublisherLink(null, settings, logger);
        }

        // Checked here so a bad key fails before anything starts.
        PublisherSettings.Create("http://127.0.0.1", apiKey);
        string serviceData = Path.GetFullPath(Path.Combine(dataRoot, DataFolderName));

        // Where a storage-full answer of the local service sends the player to make room.
        ConfigDatabase.SetString(ServiceStorage.DataFolderSetting, serviceData, persist: false);
        var options = new LocalStart(
            serviceData,
            apiKey,
            string.IsNullOrEmpty(newsletterKey) ? null : newsletterKey,
            !string.Equals(Environment.GetEnvironmentVariable(AnnouncementsVariable), "off", StringComparison.OrdinalIgnoreCase));
        var link = new PublisherLink(options, null, logger);
        if (host is null)
        {
            link.Start();
        }
        else
        {
            host.RunAfterFirstFrame(link.Start);
            host.RunAtQuit(link.BeginStop);
        }

        return link;
    }

    /// <summary>Begins stopping the local service in the background; a start not yet begun never begins.</summary>
    public void BeginStop()
    {
        lock (_gate)
        {
            _stopping ??= _startBegun ? Task.Run(StopAsync) : Task.CompletedTask;
        }
    }

    /// <summary>Stops the local service (waiting for its start first when that is still going), or waits for the stop begun at quit.</summary>
    public async ValueTask DisposeAsync()
    {
        BeginStop();
        await _stopping!.ConfigureAwait(false);
    }

    // Resumes on the main thread (the caller's context), where the configuration database is used.
    private static async Task<PublisherSettings> PointAt(Task<LocalServicesProcess> starting, ILogger logger)
    {
        Uri baseUrl;
        try
        {
            var service = await starting.ConfigureAwait(true);
            baseUrl = await service.Ready.ConfigureAwait(true);
        }
        catch (Exception e)
        {
            logger.Error("The local publisher service did not start; the app runs offline", e);
            throw;
        }

        string root = baseUrl.ToString();
        ConfigDatabase.SetString(PublisherSettings.HostSetting, root, persist: false);
        ConfigDatabase.SetString(SubscribeNewsWindowDisplay.HostSetting, root, persist: false);

        // The platform client puts its paths ("/basic/...") straight after the host, so no slash ends it.
        ConfigDatabase.SetString(PlatformHostSetting, root.TrimEnd('/'), persist: false);
        logger.Info("Local publisher service at " + root);
        return PublisherSettings.FromConfig();
    }

    private void Start()
    {
        lock (_gate)
        {
            if (_started is null || _startBegun || _stopping is not null)
            {
                return;
            }

            _startBegun = true;
        }

        // Starting a process forks this one: off the main thread, so no frame waits for it.
        var options = _options!;
        var started = _started;
        var logger = _logger;
        Task.Run(() =>
        {
            try
            {
                started.SetResult(LocalServicesProcess.Start(options.DataFolder, options.ApiKey, options.MailingListKey, options.ServeAnnouncements, logger));
            }
#pragma warning disable CA1031 // Any failure to start the process is the start's failure, reported through the settings.
            catch (Exception e)
#pragma warning restore CA1031
            {
                started.SetException(e);
            }
        });
    }

    private async Task StopAsync()
    {
        LocalServicesProcess host;
        try
        {
            host = await _started!.Task.ConfigureAwait(false);
        }
#pragma warning disable CA1031 // A service that never started has nothing to stop; its start has logged why.
        catch (Exception)
#pragma warning restore CA1031
        {
            return;
        }

        try
        {
            await host.DisposeAsync().ConfigureAwait(false);
        }
#pragma warning disable CA1031 // The program is quitting: say so and go on.
        catch (Exception e)
#pragma warning restore CA1031
        {
            _logger.Warning("The local publisher service did not stop cleanly", e);
        }
    }

    /// <summary>What the local service is started with.</summary>
    private sealed record LocalStart(string DataFolder, string ApiKey, string? MailingListKey, bool ServeAnnouncements);
}
