/*
 * Exercises PublisherLink.Open against a real local service process, real HTTP and a headless host
 * whose frames the tests step by hand. With no URL, Open starts the service and its Settings task
 * completes later; with a URL, it only writes the settings. Each test opens a link on its own
 * temporary data root, steps frames until Settings completes where a start is expected, then
 * checks the configuration, log, files and HTTP answers. A started service must be stopped before
 * the fixture deletes the data root.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Core.Config;
using Core.Hosting;
using Managers;
using Quillmere.Engine.Hosting;
using Quillmere.Engine.Platform;
using Quillmere.Engine.Rendering;
using Quillmere.LocalServices;

namespace Quillmere.Desktop.Tests;

/// <summary>The choice of publisher service at start-up, with the shipped configuration and the real local service.</summary>
public sealed class PublisherLinkTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the GUID gives every test its
    /// own folder.
    /// </summary>
    private readonly string _dataRoot = Path.Combine(Path.GetTempPath(), "quillmere-desktop-" + Guid.NewGuid().ToString("N"));
    private readonly MemoryLogger _log = new();
    private readonly SystemHttpClient _http = new();
    private readonly HeadlessHost _headless;
    private readonly IDisposable _attached;

    public PublisherLinkTests()
    {
        var services = PlatformServices.CreateInMemory(logger: _log, http: _http, resources: new FolderResources(Path.Combine(AppContext.BaseDirectory, "Resources")));
        _headless = new HeadlessHost(services);
        _attached = HostServices.Attach(_headless.Host);
        ConfigDatabase.Init();
        // ConfigDatabase is static, so values written by an earlier test would otherwise still be
        // there. These are the settings the tests read back after Open.
        ConfigDatabase.Reset(PublisherSettings.HostSetting);
        ConfigDatabase.Reset(PublisherSettings.ApiKeySetting);
        ConfigDatabase.Reset(PublisherLink.PlatformHostSetting);
        ConfigDatabase.Reset(ServiceStorage.DataFolderSetting);
    }

    public void Dispose()
    {
        _attached.Dispose();
        _headless.Dispose();
        _headless.Services.Dispose();
        _http.Dispose();
        // A test that starts nothing may never create the folder, and Directory.Delete throws on a
        // missing path.
        if (Directory.Exists(_dataRoot))
        {
            Directory.Delete(_dataRoot, recursive: true);
        }
    }

    [Fact]
    public void By_default_the_local_service_starts_in_the_data_folder_and_the_settings_follow_it()
    {
        using var link = new Closing(PublisherLink.Open(null, null, _dataRoot, _log));
        Assert.True(link.Link.IsEmbedded);
        // RunUntil steps frames while it waits and returns false when the real-time limit runs
        // out, so a service that hangs fails here instead of blocking the run.
        Assert.True(_headless.RunUntil(() => link.Link.Settings.IsCompleted, realTimeout: TimeSpan.FromSeconds(20)));

        string host = ConfigDatabase.GetString(PublisherSettings.HostSetting);
        Assert.Matches(@"^http://127\.0\.0\.1:\d+/$", host);
        Assert.Equal(host + "quillmere/", Completed(link.Link).ApiUrl);
        Assert.Equal(host.TrimEnd('/'), ConfigDatabase.GetString(PublisherLink.PlatformHostSetting));
        Assert.Equal(LocalServicesOptions.DefaultApiKey, Completed(link.Link).ApiKey);
        Assert.True(File.Exists(Path.Combine(_dataRoot, PublisherLink.DataFolderName, LocalServicesHost.DatabaseFileName)));
        // A storage-full answer names the folder the service's databases are in.
        Assert.Equal(Path.Combine(_dataRoot, PublisherLink.DataFolderName), ConfigDatabase.GetString(ServiceStorage.DataFolderSetting));
        Assert.Contains(_log.Entries, e => e.Level == LogLevel.Info && e.Message.Contains(host, StringComparison.Ordinal));
        Assert.DoesNotContain(_log.Entries, e => e.Message.Contains(Completed(link.Link).ApiKey, StringComparison.Ordinal));

        // The key the client sends is the one the service was started with.
        var request = HttpRequest.Get(Completed(link.Link).ApiUrl + "minimumbuild");
        request.Headers[MWApiManager.HTTP_HEADER_API_KEY] = Completed(link.Link).ApiKey;
        request.Headers[MWApiManager.HTTP_HEADER_USERID] = "0123456789abcdef0123456789abcdef";
        Assert.Equal(200, Send(request).StatusCode);

        // Stops the service early to check the effect; the using declaration disposes again at the
        // end of the test, so DisposeAsync has to tolerate a second call.
        link.Dispose();
        // A network error, as opposed to an HTTP status, shows that nothing is listening any more.
        Assert.True(Send(MWApiManager.ProbeRequest(Completed(link.Link))).IsNetworkError);
    }

    [Fact]
    public void The_key_reaches_the_service_process_in_its_environment_and_never_on_its_command_line()
    {
        const string key = "ChildKey0123456789";
        using var link = new Closing(PublisherLink.Open(null, key, _dataRoot, _log));
        Assert.True(_headless.RunUntil(() => link.Link.Settings.IsCompleted, realTimeout: TimeSpan.FromSeconds(20)));

        // Other users can read a process's command line; only its owner its environment.
        int id = link.Link.LocalProcessId!.Value;
        // Reads the Linux proc file system, so this test needs Linux. Arguments there are
        // separated by NUL characters, which does not disturb a search within one argument.
        string commandLine = File.ReadAllText($"/proc/{id}/cmdline");
        // Finding a known argument first proves that the service's command line was really read;
        // otherwise the key's absence would mean little.
        Assert.Contains("--attached", commandLine, StringComparison.Ordinal);
        Assert.DoesNotContain(key, commandLine, StringComparison.Ordinal);
        var request = HttpRequest.Get(Completed(link.Link).ApiUrl + "minimumbuild");
        request.Headers[MWApiManager.HTTP_HEADER_API_KEY] = key;
        request.Headers[MWApiManager.HTTP_HEADER_USERID] = "0123456789abcdef0123456789abcdef";
        Assert.Equal(200, Send(request).StatusCode);
        Assert.DoesNotContain(_log.Entries, e => e.Message.Contains(key, StringComparison.Ordinal));

        link.Dispose();
        // The entry under /proc goes only once the process has ended and its parent has collected
        // its exit status.
        Assert.False(Directory.Exists($"/proc/{id}"), "the service process outlived its stop");
    }

    [Fact]
    public void A_damaged_service_database_is_set_aside_and_the_app_log_names_the_kept_copy()
    {
        string folder = Path.Combine(_dataRoot, PublisherLink.DataFolderName);
        Directory.CreateDirectory(folder);
        // Must be written before Open, under the exact file name the service uses, so that the
        // service meets it on start.
        File.WriteAllText(Path.Combine(folder, LocalServicesHost.DatabaseFileName), "not a database");

        using var link = new Closing(PublisherLink.Open(null, null, _dataRoot, _log));
        Assert.True(_headless.RunUntil(() => link.Link.Settings.IsCompleted, realTimeout: TimeSpan.FromSeconds(20)));

        // IsCompleted is also true for a faulted task, so success needs its own check: the damaged
        // file must not prevent the start.
        Assert.True(link.Link.Settings.IsCompletedSuccessfully);
        string kept = Assert.Single(Directory.GetFiles(folder, "localservices.damaged-*.db"));
        Assert.Equal("not a database", File.ReadAllText(kept));
        Assert.Contains(_log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains(kept, StringComparison.Ordinal));
    }

    [Fact]
    public void A_named_host_and_key_replace_the_settings_and_nothing_starts()
    {
        using var link = new Closing(PublisherLink.Open("http://127.0.0.1:5080", "OtherKey42", _dataRoot, _log));

        Assert.False(link.Link.IsEmbedded);
        // No frames are stepped first: with a named host the settings are ready as soon as Open
        // returns.
        Assert.Equal("http://127.0.0.1:5080/quillmere/", Completed(link.Link).ApiUrl);
        Assert.Equal("http://127.0.0.1:5080", ConfigDatabase.GetString(PublisherSettings.HostSetting));
        Assert.Equal("http://127.0.0.1:5080", ConfigDatabase.GetString(PublisherLink.PlatformHostSetting));
        Assert.Equal("OtherKey42", ConfigDatabase.GetString(PublisherSettings.ApiKeySetting));
        Assert.False(Directory.Exists(Path.Combine(_dataRoot, PublisherLink.DataFolderName)));
        Assert.Equal("", ConfigDatabase.GetString(ServiceStorage.DataFolderSetting));
        Assert.DoesNotContain(_log.Entries, e => e.Message.Contains("OtherKey42", StringComparison.Ordinal));
    }

    /// <summary>
    /// The rows cover plain http to a host that is not loopback, a URL with a query, and keys
    /// containing spaces or hyphens. The last shows that the key is checked even when the local
    /// service would be used.
    /// </summary>
    [Theory]
    [InlineData("http://publisher.example.com", null)]
    [InlineData("https://publisher.example.com/?v=1", null)]
    [InlineData("https://publisher.example.com", "not a key")]
    [InlineData(null, "not-a-key")]
    public void A_host_or_key_the_client_would_refuse_stops_the_start(string? url, string? key)
    {
        // The exception comes from Open itself, not through the Settings task, so there is no link
        // to close.
        Assert.Throws<ArgumentException>(() => PublisherLink.Open(url, key, _dataRoot, _log));
        Assert.False(Directory.Exists(Path.Combine(_dataRoot, PublisherLink.DataFolderName)));
    }

    [Fact]
    public void A_service_that_does_not_start_faults_the_settings_and_is_logged()
    {
        // A file where the service's data folder should be: its database cannot be made.
        Directory.CreateDirectory(_dataRoot);
        File.WriteAllText(Path.Combine(_dataRoot, PublisherLink.DataFolderName), "not a folder");
        using var link = new Closing(PublisherLink.Open(null, null, _dataRoot, _log));

        Assert.True(_headless.RunUntil(() => link.Link.Settings.IsCompleted, realTimeout: TimeSpan.FromSeconds(20)));

        Assert.True(link.Link.Settings.IsFaulted);
        Assert.Contains(_log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("did not start", StringComparison.Ordinal));
    }

    // The settings of a link whose task the test has seen complete.
    private static PublisherSettings Completed(PublisherLink link) => link.Settings.IsCompletedSuccessfully ? link.Settings.Result : throw new InvalidOperationException("The settings are not ready");

    [Fact]
    public void Given_the_host_the_service_starts_after_the_first_frame_and_begins_to_stop_at_quit()
    {
        var link = PublisherLink.Open(null, null, _dataRoot, _log, _headless.Host);
        // Real time passes here but no frame is stepped, which gives a start that came too early
        // the chance to create its folder and be caught.
        Thread.Sleep(200);
        Assert.False(Directory.Exists(Path.Combine(_dataRoot, PublisherLink.DataFolderName)), "the service started before the first frame");

        Assert.True(_headless.RunUntil(() => link.Settings.IsCompleted, realTimeout: TimeSpan.FromSeconds(20)));
        var settings = Completed(link);
        // Proves the service answers before the stop, so the network error at the end can only be
        // put down to the stop.
        Assert.False(Send(MWApiManager.ProbeRequest(settings)).IsNetworkError);

        _headless.Host.Quit();
        Assert.True(EndsWithin(link.DisposeAsync().AsTask(), TimeSpan.FromSeconds(20)));
        Assert.True(Send(MWApiManager.ProbeRequest(settings)).IsNetworkError, "the service still answers after the stop");
    }

    [Fact]
    public void A_quit_before_the_first_frame_starts_nothing_and_stops_at_once()
    {
        var link = PublisherLink.Open(null, null, _dataRoot, _log, _headless.Host);
        _headless.Host.Quit();
        // Read straight after the call with no waiting, so DisposeAsync must finish synchronously
        // when no start has begun.
        Assert.True(link.DisposeAsync().AsTask().IsCompleted, "the stop waited for a start that never began");

        _headless.RunFrames(2);
        Thread.Sleep(200);
        // Settings stays pending for good in this case; code that waits on it without a limit
        // would hang after such a quit.
        Assert.False(link.Settings.IsCompleted);
        Assert.False(Directory.Exists(Path.Combine(_dataRoot, PublisherLink.DataFolderName)));
    }

    /// <summary>
    /// False means the delay finished first. A task that faulted within the limit also gives true,
    /// since WhenAny does not rethrow its exception.
    /// </summary>
    private static bool EndsWithin(Task task, TimeSpan limit) => Task.WhenAny(task, Task.Delay(limit)).GetAwaiter().GetResult() == task;

    // Off the headless main thread: its context runs continuations only when a frame is stepped.
    private HttpResponse Send(HttpRequest request) => Task.Run(() => _http.SendAsync(request)).GetAwaiter().GetResult();

    /// <summary>Stops a link's service at the end of a test, as the program does on quit.</summary>
    private sealed class Closing(PublisherLink link) : IDisposable
    {
        public PublisherLink Link { get; } = link;

        /// <summary>
        /// Runs on the thread pool because this call blocks the test's thread, and continuations
        /// captured on the headless context would wait for a frame that nobody steps.
        /// </summary>
        public void Dispose() => Task.Run(() => Link.DisposeAsync().AsTask()).GetAwaiter().GetResult();
    }
}
