using System.Net.Http.Json;
using System.Text.Json;
using Quillmere.LocalServices;

namespace Quillmere.Tests.Online;

/// <summary>
/// The real local publisher service on a free loopback port, with its test controls on; reset per test. It serves
/// no announcements, so their popups stay out of the way of tests of other things; <see cref="WithAnnouncements"/>
/// serves the shipped ones.
/// </summary>
public class LocalPublisher : IAsyncLifetime
{
    private static readonly JsonSerializerOptions WebJson = new(JsonSerializerDefaults.Web);

    private readonly string _dataFolder = Path.Combine(Path.GetTempPath(), "quillmere-publisher-" + Guid.NewGuid().ToString("N"));
    private LocalServicesHost? _host;
    private readonly HttpClient _control = new();

    /// <summary>The mailing-list endpoint's key in the tests; the shipped configuration has none.</summary>
    public const string MailingListKey = "0123456789abcdef0123456789abcdef-tst1";

    public string Root => _host!.BaseUrl.ToString().TrimEnd('/');

    protected virtual bool ServeAnnouncements => false;

    /// <summary>The same service with the content folder's announcements.</summary>
    public sealed class WithAnnouncements : LocalPublisher
    {
        protected override bool ServeAnnouncements => true;
    }

    /// <summary>The folder of the service's databases.</summary>
    public string DataFolder => _dataFolder;

    public async Task InitializeAsync()
    {
        _host = await LocalServicesHost.StartAsync(new LocalServicesOptions { DataFolder = _dataFolder, EnableTestControls = true, MailingListApiKey = MailingListKey, ServeAnnouncements = ServeAnnouncements });
    }

    public async Task DisposeAsync()
    {
        _control.Dispose();
        if (_host is not null)
        {
            await _host.DisposeAsync();
        }

        Directory.Delete(_dataFolder, recursive: true);
    }

    public void Reset() => Post("_test/reset", new { });

    /// <summary>The next requests to the service path (e.g. "/quillmere/user") answer this status and body.</summary>
    public void Fail(string path, int status, string body = "", int count = -1) => Post("_test/fail", new { path, status, body, count });

    /// <summary>Holds the service's databases at their present size, as a full disk would, or gives the room back.</summary>
    public void StorageFull(bool full) => Post("_test/storage-full", new { full });

    public void Delay(string path, int milliseconds) => Post("_test/delay", new { path, milliseconds });

    public void Drop(string path) => Post("_test/drop", new { path });

    public void Seed(object seed) => Post("_test/seed", seed);

    /// <summary>Every merging password login of the platform backend is refused with "UnableToMergeError" while set.</summary>
    public void RefuseMerge(bool refuse) => Post("_test/platform/refuse-merge", new { refuse });

    public List<LoggedRequestView> Requests()
    {
        string json = _control.GetStringAsync(Root + "/_test/requests").GetAwaiter().GetResult();
        return JsonSerializer.Deserialize<List<LoggedRequestView>>(json, WebJson)!;
    }

    private void Post(string path, object body)
    {
        using var reply = _control.PostAsJsonAsync(Root + "/" + path, body).GetAwaiter().GetResult();
        reply.EnsureSuccessStatusCode();
    }
}

public sealed record LoggedRequestView(string Method, string Path, string Query, List<LoggedHeaderView> Headers)
{
    public string? Header(string name) => Headers.FirstOrDefault(h => string.Equals(h.Name, name, StringComparison.OrdinalIgnoreCase))?.Value;
}

public sealed record LoggedHeaderView(string Name, string Value);
