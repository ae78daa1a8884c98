using System.Globalization;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Quillmere.LocalServices.Hosting;
using Quillmere.LocalServices.MailingList;
using Quillmere.LocalServices.Platform;
using Quillmere.LocalServices.Publisher;
using Quillmere.LocalServices.PubSub;
using Quillmere.LocalServices.Storage;
using Quillmere.LocalServices.Testing;

namespace Quillmere.LocalServices;

/// <summary>The publisher service on loopback, in this process.</summary>
public sealed class LocalServicesHost : IAsyncDisposable
{
    internal const string RawPathKey = "quillmere.rawPath";
    internal const string NormalizedPathKey = "quillmere.path";
    public const string DatabaseFileName = "localservices.db";

    private readonly WebApplication _app;

    private LocalServicesHost(WebApplication app, Uri baseUrl, ServiceStore store, PubSubHub pubSub)
    {
        _app = app;
        BaseUrl = baseUrl;
        Store = store;
        PubSub = pubSub;
    }

    /// <summary>Root address, ending with a slash; the publisher API lies under "quillmere/".</summary>
    public Uri BaseUrl { get; }

    /// <summary>The base of every user and content path ("quillmere/", with its slash).</summary>
    public Uri ApiUrl => new(BaseUrl, "quillmere/");

    /// <summary>The platform backend's host: the client puts its paths ("/basic/...") directly after it, so no slash ends it.</summary>
    public string PlatformHost => BaseUrl.ToString().TrimEnd('/');

    /// <summary>The publish/subscribe socket of the platform backend.</summary>
    public Uri PubSubUrl => new("ws://" + BaseUrl.Authority + PubSubEndpoints.SocketPath);

    /// <summary>The publish/subscribe hub; the platform endpoints publish their notifications through it.</summary>
    public PubSubHub PubSub { get; }

    /// <summary>The base of the announcements path.</summary>
    public Uri AnnouncementsUrl => new(BaseUrl, "announcements/fetch-announcements/");

    internal ServiceStore Store { get; }

    /// <summary>
    /// Checks the content folder, prepares the data folder and database, and listens. A content folder that is
    /// missing or malformed throws <see cref="InvalidDataException"/>; a port in use or a data folder that cannot be
    /// had throws <see cref="IOException"/> (or <see cref="UnauthorizedAccessException"/>).
    /// </summary>
    public static async Task<LocalServicesHost> StartAsync(LocalServicesOptions options, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (string.IsNullOrEmpty(options.ApiKey))
        {
            throw new ArgumentException("An API key is required.", nameof(options));
        }

        if (options.Platform.TokenLifetime < PlatformOptions.MinimumTokenLifetime)
        {
            throw new ArgumentException("The platform token lifetime must be at least two days.", nameof(options));
        }

        var content = new ContentCatalog(options.ContentFolder ?? Path.Combine(AppContext.BaseDirectory, "Content"));

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.Logging.ClearProviders();
        builder.Logging.AddSimpleConsole().SetMinimumLevel(LogLevel.Warning);

        // The host logs a failed start or stop with its stack trace and then throws the same exception to the
        // caller, which reports it in one line.
        builder.Logging.AddFilter("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.Critical);
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.Listen(IPAddress.Loopback, options.Port);
            kestrel.Limits.MaxRequestBodySize = options.Limits.MaxBodyBytes;
            kestrel.AddServerHeader = false;
        });
        IdLookupRateLimit.Add(builder.Services, options.Limits, options.TimeProvider);

        var app = builder.Build();
        var hub = new PubSubHub(options.Logger);

        // Open sockets would otherwise hold the shutdown until its timeout.
        app.Lifetime.ApplicationStopping.Register(() => hub.Drop());
        ServiceStore? store = null;
        try
        {
            var log = options.Logger ?? app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Quillmere.LocalServices");
            OwnerOnly.PrepareFolder(options.DataFolder, log);
            store = new ServiceStore(Path.Combine(options.DataFolder, DatabaseFileName), options.TimeProvider, log);
            store.PutVouchers(content.Vouchers, replace: false);
            var platform = new PlatformStore(Path.Combine(options.DataFolder, PlatformStore.DatabaseFileName), options.TimeProvider, options.Platform.TokenLifetime, log);
            Configure(app, options, store, content, platform, hub);

            await app.StartAsync(cancellationToken).ConfigureAwait(false);
        }
        catch
        {
            await app.DisposeAsync().ConfigureAwait(false);
            store?.Dispose();
            throw;
        }

        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        var port = new Uri(address).Port;
        return new LocalServicesHost(app, new Uri("http://127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture) + "/"), store, hub);
    }

    private static void Configure(WebApplication app, LocalServicesOptions options, ServiceStore store, ContentCatalog content, PlatformStore platform, PubSubHub hub)
    {
        var controls = options.EnableTestControls ? new TestControls() : null;

        app.Use((context, next) => LoopbackHost.Check(context, () => next(context)));
        app.Use((context, next) => StorageFailure.Guard(context, () => next(context)));

        // The client joins paths as text, so "//user/rewards" arrives with two slashes; routing sees one.
        app.Use((context, next) =>
        {
            var raw = context.Request.Path.Value ?? "/";
            context.Items[RawPathKey] = raw;
            var normalized = CollapseSlashes(raw);
            context.Items[NormalizedPathKey] = normalized;
            context.Request.Path = new PathString(normalized);
            return next(context);
        });

        if (controls is not null)
        {
            app.Use((context, next) => controls.Handle(context, () => next(context)));
        }

        app.UseWebSockets();
        app.UseRouting();
        app.Use((context, next) => ApiKeyRequired.Check(context, options.ApiKey, () => next(context)));

        PublisherEndpoints.Map(app, store, content, options);
        MailingListEndpoints.Map(app, options.MailingListApiKey);
        var switches = new PlatformSwitches { KeepPasswordCodes = options.EnableTestControls };
        IPlayerChannelPublisher publisher = options.Platform.Publisher is NoPlayerChannelPublisher ? hub : new FanOutPublisher(hub, options.Platform.Publisher);
        PlatformEndpoints.Map(app, platform, options.Platform with { Publisher = publisher }, switches, options.Limits.MaxBodyBytes);
        ContentEndpoints.Map(app, platform, publisher, options.Limits.MaxBodyBytes, options.EnableTestControls);
        SocialEndpoints.Map(app, platform, options.Platform with { Publisher = publisher }, options.Limits.MaxBodyBytes, options.EnableTestControls);
        PubSubEndpoints.Map(app, hub, platform);
        Chat.ChatEndpoints.Map(app, platform, hub, publisher, options);
        Platform.CloudSaving.CloudSavingEndpoints.Map(app, options, platform, publisher, controls is not null);
        Platform.Analytics.AnalyticsBatchEndpoints.Map(app, options, platform, controls is not null);
        controls?.Map(app, store, content);
        if (controls is not null)
        {
            PlatformTestControls.Map(app, platform, switches);
            StorageFullControl.Map(app, store, platform);
            PubSubEndpoints.MapTestControls(app, hub);
        }

        app.MapFallback((HttpContext c) => PublisherEndpoints.NoSuchKey(c));
    }

    internal static string CollapseSlashes(string path)
    {
        if (!path.Contains("//", StringComparison.Ordinal))
        {
            return path;
        }

        var builder = new System.Text.StringBuilder(path.Length);
        foreach (var ch in path)
        {
            if (ch != '/' || builder.Length == 0 || builder[^1] != '/')
            {
                builder.Append(ch);
            }
        }

        return builder.ToString();
    }

    /// <summary>Blocks until the host shuts down (Ctrl+C in the stand-alone program).</summary>
    public Task WaitForShutdownAsync(CancellationToken cancellationToken = default) => _app.WaitForShutdownAsync(cancellationToken);

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
        Store.Dispose();
    }
}
