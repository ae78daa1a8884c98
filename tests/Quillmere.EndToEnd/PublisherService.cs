using System.Globalization;
using System.Text.Json;
using Quillmere.LocalServices;

namespace Quillmere.EndToEnd;

/// <summary>
/// The local publisher service run by the test itself on a free loopback port, with its test controls on, so that a
/// window test can read what the app stored on the server and give a player coins the way the store would.
/// </summary>
internal sealed class PublisherService : IAsyncDisposable
{
    private const string UserIdHeader = "mw-userId";
    private const string ApiKeyHeader = "x-api-key";

    private readonly LocalServicesHost _host;
    private readonly string _dataFolder;
    private readonly HttpClient _http = new();

    private PublisherService(LocalServicesHost host, string dataFolder)
    {
        _host = host;
        _dataFolder = dataFolder;
        _http.DefaultRequestHeaders.Add(ApiKeyHeader, LocalServicesOptions.DefaultApiKey);
    }

    /// <summary>The root address to give the desktop program as <c>--publisher-url</c>.</summary>
    public string Url => _host.BaseUrl.ToString().TrimEnd('/');

    /// <summary>Starts the service; with <paramref name="announcements"/> off (the default) it serves none, so no popup stands in the test's way.</summary>
    /// <param name="content">Files of the content folder to replace (name relative to it, text), as another service's content would.</param>
    public static async Task<PublisherService> Start(IReadOnlyDictionary<string, string>? content = null, bool announcements = false)
    {
        string folder = Directory.CreateTempSubdirectory("quillmere-e2e-publisher-").FullName;
        string? contentFolder = null;
        if (content is not null)
        {
            contentFolder = Path.Combine(folder, "content");
            CopyFolder(Path.Combine(AppContext.BaseDirectory, "Content"), contentFolder);
            foreach (var (name, text) in content)
            {
                File.WriteAllText(Path.Combine(contentFolder, name), text);
            }
        }

        var host = await LocalServicesHost.StartAsync(new LocalServicesOptions { DataFolder = folder, EnableTestControls = true, ContentFolder = contentFolder, ServeAnnouncements = announcements });
        return new PublisherService(host, folder);
    }

    /// <summary>The new player's record, made on the service before the guest start finds it.</summary>
    public Task SeedNewPlayer(RunningDesktop app, string recordJson) => GuestSteps.SeedNewPlayer(app, _host, recordJson);

    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (string file in Directory.GetFiles(from))
        {
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        }

        foreach (string folder in Directory.GetDirectories(from))
        {
            CopyFolder(folder, Path.Combine(to, Path.GetFileName(folder)));
        }
    }

    /// <summary>The crossword XML the service hands out for a series ("daily" or "plus") and date.</summary>
    public Task<string> Puzzle(string series, DateTime date) =>
        _http.GetStringAsync(new Uri(_host.ApiUrl, "puzzles/" + series + "/" + date.ToString("yyMMdd", CultureInfo.InvariantCulture)));

    /// <summary>The player's user record as the service holds it.</summary>
    public async Task<JsonElement> UserRecord(string userId)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(_host.ApiUrl, "user"));
        request.Headers.Add(UserIdHeader, userId);
        using var reply = await _http.SendAsync(request);
        reply.EnsureSuccessStatusCode();
        using var json = JsonDocument.Parse(await reply.Content.ReadAsStringAsync());
        Assert.True(json.RootElement.GetProperty("recordExists").GetBoolean(), "the service holds no record of user " + userId);
        return json.RootElement.Clone();
    }

    public async Task<int> Coins(string userId) => (await UserRecord(userId)).GetProperty("coins").GetInt32();

    /// <summary>Adds coins to the player's balance on the service, as a purchase in the coin store does.</summary>
    public async Task GrantCoins(string userId, int amount)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(_host.ApiUrl, "user/coins?amount=" + amount.ToString(CultureInfo.InvariantCulture)));
        request.Headers.Add(UserIdHeader, userId);
        using var reply = await _http.SendAsync(request);
        reply.EnsureSuccessStatusCode();
        using var json = JsonDocument.Parse(await reply.Content.ReadAsStringAsync());
        Assert.True(json.RootElement.GetProperty("success").GetBoolean(), "the service refused the coins: " + json.RootElement);
    }

    /// <summary>Makes the service's databases refuse every write as a full disk does, or gives the room back.</summary>
    public async Task StorageFull(bool full)
    {
        using var body = new StringContent(full ? "{\"full\":true}" : "{\"full\":false}", System.Text.Encoding.UTF8, "application/json");
        using var reply = await _http.PostAsync(new Uri(_host.BaseUrl, "_test/storage-full"), body);
        reply.EnsureSuccessStatusCode();
    }

    /// <summary>The paths of the requests the service has answered so far, in order ("POST /quillmere/user/coins").</summary>
    public async Task<List<string>> Requests()
    {
        using var json = JsonDocument.Parse(await _http.GetStringAsync(new Uri(_host.BaseUrl, "_test/requests")));
        return [.. json.RootElement.EnumerateArray().Select(r => r.GetProperty("method").GetString() + " " + r.GetProperty("path").GetString() + r.GetProperty("query").GetString())];
    }

    public async ValueTask DisposeAsync()
    {
        _http.Dispose();
        await _host.DisposeAsync();
        Directory.Delete(_dataFolder, recursive: true);
    }
}
