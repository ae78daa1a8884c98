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
        ConfigDatabase.Reset(PublisherSettings.HostSetting);
        ConfigDatabase.Reset(PublisherSettings.ApiKeySetting);
    }

    public void Dispose()
    {
        _attached.Dispose();
        _headless.Dispose();
        _headless.Services.Dispose();
        _http.Dispose();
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
        Assert.True(_headless.RunUntil(() => { link.Link.Poll(); return link.Link.Settings is not null || link.Link.Failed; }, realTimeout: TimeSpan.FromSeconds(20)));

        string host = ConfigDatabase.GetString(PublisherSettings.HostSetting);
        Assert.Matches(@"^http://127\.0\.0\.1:\d+/$", host);
        Assert.Equal(host + "quillmere/", link.Link.Settings!.ApiUrl);
        Assert.Equal(LocalServicesOptions.DefaultApiKey, link.Link.Settings.ApiKey);
        Assert.True(File.Exists(Path.Combine(_dataRoot, PublisherLink.DataFolderName, LocalServicesHost.DatabaseFileName)));
        Assert.Contains(_log.Entries, e => e.Level == LogLevel.Info && e.Message.Contains(host, StringComparison.Ordinal));
        Assert.DoesNotContain(_log.Entries, e => e.Message.Contains(link.Link.Settings.ApiKey, StringComparison.Ordinal));

        // The key the client sends is the one the service was started with.
        var request = HttpRequest.Get(link.Link.Settings.ApiUrl + "minimumbuild");
        request.Headers[MWApiManager.HTTP_HEADER_API_KEY] = link.Link.Settings.ApiKey;
        request.Headers[MWApiManager.HTTP_HEADER_USERID] = "0123456789abcdef0123456789abcdef";
        Assert.Equal(200, Send(request).StatusCode);

        link.Dispose();
        Assert.True(Send(MWApiManager.ProbeRequest(link.Link.Settings)).IsNetworkError);
    }

    [Fact]
    public void A_named_host_and_key_replace_the_settings_and_nothing_starts()
    {
        using var link = new Closing(PublisherLink.Open("http://127.0.0.1:5080", "OtherKey42", _dataRoot, _log));
        link.Link.Poll();

        Assert.False(link.Link.IsEmbedded);
        Assert.Equal("http://127.0.0.1:5080/quillmere/", link.Link.Settings!.ApiUrl);
        Assert.Equal("http://127.0.0.1:5080", ConfigDatabase.GetString(PublisherSettings.HostSetting));
        Assert.Equal("OtherKey42", ConfigDatabase.GetString(PublisherSettings.ApiKeySetting));
        Assert.False(Directory.Exists(Path.Combine(_dataRoot, PublisherLink.DataFolderName)));
        Assert.DoesNotContain(_log.Entries, e => e.Message.Contains("OtherKey42", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("http://publisher.example.com", null)]
    [InlineData("https://publisher.example.com/?v=1", null)]
    [InlineData("https://publisher.example.com", "not a key")]
    [InlineData(null, "not-a-key")]
    public void A_host_or_key_the_client_would_refuse_stops_the_start(string? url, string? key)
    {
        Assert.Throws<ArgumentException>(() => PublisherLink.Open(url, key, _dataRoot, _log));
        Assert.False(Directory.Exists(Path.Combine(_dataRoot, PublisherLink.DataFolderName)));
    }

    [Fact]
    public void The_splash_says_connected_once_the_local_service_answers_the_probe()
    {
        using var link = new Closing(PublisherLink.Open(null, null, _dataRoot, _log));
        SplashScene.Build(_headless.Host, link.Link);
        ConnectionStatus status = Status();
        _headless.Step();
        Assert.Equal(ConnectionStatus.Connecting, status.Text);
        Render();

        // The window runs no frames while nothing moves: the service's start and the probe's answer must wake it.
        Assert.True(StepWhenWoken(() => status.Text != ConnectionStatus.Connecting, TimeSpan.FromSeconds(20)), "nothing woke the host");

        Assert.Equal(ConnectionStatus.ConnectedLocal, status.Text);
        Assert.True(_headless.Host.RedrawRequested, "the new status would not be drawn");
        Assert.Equal(SplashMark.Wordmark + ConnectionStatus.ConnectedLocal, Render().DrawnText);
    }

    [Fact]
    public void The_splash_says_offline_when_the_named_host_does_not_answer()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int closedPort = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        using var link = new Closing(PublisherLink.Open("http://127.0.0.1:" + closedPort.ToString(CultureInfo.InvariantCulture), null, _dataRoot, _log));
        SplashScene.Build(_headless.Host, link.Link);
        ConnectionStatus status = Status();

        Assert.True(_headless.RunUntil(() => status.Text != ConnectionStatus.Connecting, realTimeout: TimeSpan.FromSeconds(20)));

        Assert.Equal(ConnectionStatus.Offline, status.Text);
        Assert.False(status.IsConnected);
        Assert.EndsWith(ConnectionStatus.Offline, Render().DrawnText, StringComparison.Ordinal);
    }

    [Fact]
    public void Given_the_host_the_service_starts_after_the_first_frame_and_begins_to_stop_at_quit()
    {
        var link = PublisherLink.Open(null, null, _dataRoot, _log, _headless.Host);
        Assert.False(EndsWithin(link.Starting, TimeSpan.FromMilliseconds(200)));
        Assert.False(Directory.Exists(Path.Combine(_dataRoot, PublisherLink.DataFolderName)), "the service started before the first frame");

        _headless.RunFrames(2);
        Assert.True(EndsWithin(link.Starting, TimeSpan.FromSeconds(20)));
        link.Poll();
        var settings = link.Settings!;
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
        Assert.True(link.DisposeAsync().AsTask().IsCompleted, "the stop waited for a start that never began");

        _headless.RunFrames(2);
        Assert.False(EndsWithin(link.Starting, TimeSpan.FromMilliseconds(200)));
        Assert.False(Directory.Exists(Path.Combine(_dataRoot, PublisherLink.DataFolderName)));
    }

    /// <summary>Steps a frame only when the host has a reason to run one, as the window does.</summary>
    private bool StepWhenWoken(Func<bool> condition, TimeSpan limit)
    {
        var deadline = DateTime.UtcNow + limit;
        while (!condition())
        {
            var left = deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero || (!_headless.Host.NeedsFrame && !_headless.Host.MainThread.WaitForWork(left)))
            {
                return false;
            }

            _headless.Step();
        }

        return true;
    }

    private static bool EndsWithin(Task task, TimeSpan limit) => Task.WhenAny(task, Task.Delay(limit)).GetAwaiter().GetResult() == task;

    // Off the headless main thread: its context runs continuations only when a frame is stepped.
    private HttpResponse Send(HttpRequest request) => Task.Run(() => _http.SendAsync(request)).GetAwaiter().GetResult();

    /// <summary>Stops a link's service at the end of a test, as the program does on quit.</summary>
    private sealed class Closing(PublisherLink link) : IDisposable
    {
        public PublisherLink Link { get; } = link;

        public void Dispose() => Task.Run(() => Link.DisposeAsync().AsTask()).GetAwaiter().GetResult();
    }

    private ConnectionStatus Status() =>
        _headless.Host.Scenes.BaseScene.RootObjects.Single(o => o.Name == "Connection Status").GetComponent<ConnectionStatus>()!;

    private RecordingRenderer Render()
    {
        var renderer = new RecordingRenderer();
        _headless.Render(renderer);
        return renderer;
    }
}
