/*
 * Runs one service inside the test process and gives tests a client for it. InitializeAsync passes
 * default options through the configure function and starts the host; DisposeAsync takes down the
 * client, the host, the database pools and then the folder. PostJson and GetJson build on Post and
 * Get, which build on Request and Send, while Control calls the _test/ routes beside the API.
 * Tests in the shared collection use one instance and so share its data, rules and clock;
 * StartAsync gives a test its own instance, which that test must dispose.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

namespace Quillmere.LocalServices.Tests;

/// <summary>A clock the tests set.</summary>
public sealed class FixedClock(DateTimeOffset now) : TimeProvider
{
    public DateTimeOffset Now { get; set; } = now;

    /// <summary>
    /// Now is read on each call, so a test that moves it changes the service's time at once,
    /// without a restart. Timers made through this provider still run on real time, because only
    /// GetUtcNow is overridden.
    /// </summary>
    public override DateTimeOffset GetUtcNow() => Now;
}

/// <summary>One in-process service on port 0 with test controls, and a client that speaks as the app does.</summary>
public sealed class ServiceFixture : IAsyncLifetime, IAsyncDisposable
{
    public static readonly DateTimeOffset Today = new(2026, 6, 15, 12, 0, 0, TimeSpan.Zero);

    private readonly Func<LocalServicesOptions, LocalServicesOptions> _configure;

    public ServiceFixture()
        : this(options => options)
    {
    }

    /// <summary>
    /// Private because xUnit accepts only one public constructor on a fixture class; tests reach
    /// this one through StartAsync.
    /// </summary>
    private ServiceFixture(Func<LocalServicesOptions, LocalServicesOptions> configure) => _configure = configure;

    /// <summary>A service of its own, for a test that changes its options (limits, logger, data folder).</summary>
    public static async Task<ServiceFixture> StartAsync(Func<LocalServicesOptions, LocalServicesOptions> configure)
    {
        var fixture = new ServiceFixture(configure);
        await fixture.InitializeAsync();
        return fixture;
    }

    /// <summary>The service's data folder: its own, deleted on dispose, unless the options name another.</summary>
    public string DataFolder { get; private set; } = NewFolderPath();

    private bool OwnsDataFolder { get; set; } = true;

    public FixedClock Clock { get; } = new(Today);

    public LocalServicesHost Host { get; private set; } = null!;

    public HttpClient Http { get; } = new() { Timeout = TimeSpan.FromSeconds(30) };

    public async Task InitializeAsync()
    {
        // The defaults go in and the function's result is used as it stands, so a test can replace
        // any of them with a "with" expression.
        var options = _configure(new LocalServicesOptions
        {
            DataFolder = DataFolder,
            EnableTestControls = true,
            TimeProvider = Clock,
        });
        // Compared after the function has run: a test that names another folder, say to start a
        // second service on the same data, keeps it after disposal.
        OwnsDataFolder = options.DataFolder == DataFolder;
        DataFolder = options.DataFolder;
        Host = await LocalServicesHost.StartAsync(options);
    }

    /// <summary>
    /// The two interfaces want different return types for the same method; this one lets "await
    /// using" run the same cleanup.
    /// </summary>
    ValueTask IAsyncDisposable.DisposeAsync() => new(DisposeAsync());

    public async Task DisposeAsync()
    {
        Http.Dispose();
        await Host.DisposeAsync();
        // Pooled connections keep the database file open after they are closed, and on Windows an
        // open file cannot be deleted. The call clears the pools of the whole process.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        if (!OwnsDataFolder)
        {
            return;
        }

        try
        {
            Directory.Delete(DataFolder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    public static string NewUserId() => Guid.NewGuid().ToString("N");

    public static string NewFolderPath() => Path.Combine(Path.GetTempPath(), "qls-" + Guid.NewGuid().ToString("N"));

    /// <summary>A request with the app's standard headers, in the app's order.</summary>
    public HttpRequestMessage Request(HttpMethod method, string path, string? userId, string? body = null, string apiKey = LocalServicesOptions.DefaultApiKey)
    {
        // The path is appended as it is, so it normally has no leading slash; "/user" would give a
        // double slash in the URL.
        var request = new HttpRequestMessage(method, new Uri(Host.ApiUrl + path));
        request.Headers.TryAddWithoutValidation("x-api-key", apiKey);
        // A null user ID is sent as an empty header, not left out.
        request.Headers.TryAddWithoutValidation("mw-userId", userId ?? "");
        request.Headers.TryAddWithoutValidation("mw-appBuild", "120");
        if (body is not null)
        {
            request.Content = new StringContent(body, Encoding.UTF8);
            // Replaces the text/plain type with charset that StringContent sets, so the header is
            // a bare application/json.
            request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        }

        return request;
    }

    public async Task<(HttpResponseMessage Response, string Body)> Send(HttpRequestMessage request)
    {
        using (request)
        {
            var response = await Http.SendAsync(request);
            return (response, await response.Content.ReadAsStringAsync());
        }
    }

    public Task<(HttpResponseMessage Response, string Body)> Get(string path, string? userId = null) =>
        Send(Request(HttpMethod.Get, path, userId));

    public Task<(HttpResponseMessage Response, string Body)> Post(string path, string? userId, string body = "unused") =>
        Send(Request(HttpMethod.Post, path, userId, body));

    public async Task<JsonElement> PostJson(string path, string? userId, string body = "unused")
    {
        var (_, text) = await Post(path, userId, body);
        // Clone copies the element out of its JsonDocument, so callers may keep it. The status is
        // not checked here; a body that is not JSON throws.
        return JsonDocument.Parse(text).RootElement.Clone();
    }

    public async Task<JsonElement> GetJson(string path, string? userId = null)
    {
        var (_, text) = await Get(path, userId);
        return JsonDocument.Parse(text).RootElement.Clone();
    }

    public async Task CreateUser(string userId, int coins)
    {
        var created = await PostJson("user/new", userId, "{\"coins\":" + coins + ",\"identityData\":\"\"}");
        Assert.True(created.GetProperty("success").GetBoolean());
    }

    public async Task Control(HttpMethod method, string path, string? json = null)
    {
        using var request = new HttpRequestMessage(method, new Uri(Host.BaseUrl, "_test/" + path));
        if (json is not null)
        {
            request.Content = new StringContent(json, Encoding.UTF8, "application/json");
        }

        using var response = await Http.SendAsync(request);
        // A refused control call throws here, so a test cannot run on without the rule or seed it
        // asked for.
        response.EnsureSuccessStatusCode();
    }
}

[CollectionDefinition(Name)]
public sealed class ServiceCollection : ICollectionFixture<ServiceFixture>
{
    public const string Name = "local services";
}
