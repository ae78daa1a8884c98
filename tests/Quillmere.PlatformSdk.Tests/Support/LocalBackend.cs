/*
 * Gives tests a running backend and the HTTP calls to act on it as a guest. StartAsync gives each
 * instance a data folder of its own, SignInGuestAsync returns the bearer token and id that the
 * other helpers need, and those helpers go through SendAsync, which throws on any answer that is
 * not a success. DisposeAsync stops the host and removes the folder, so an instance must be
 * disposed even when a test fails.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Core.Platform.SDK.Notifications;
using Quillmere.LocalServices;

namespace Quillmere.PlatformSdk.Tests.Support;

/// <summary>The local backend on a free loopback port, with test controls, and guests signed in as a device would.</summary>
public sealed class LocalBackend : IAsyncDisposable
{
    /// <summary>
    /// System.Text.Json skips public fields by default, and members of the reply declared as fields
    /// would stay unset without this option.
    /// </summary>
    private static readonly JsonSerializerOptions Fields = new() { IncludeFields = true };

    private readonly string _dataFolder;

    /// <summary>
    /// Private because the host can only be started asynchronously; StartAsync is the way in.
    /// </summary>
    private LocalBackend(LocalServicesHost host, string dataFolder)
    {
        Host = host;
        _dataFolder = dataFolder;
    }

    public LocalServicesHost Host { get; }

    public HttpClient Http { get; } = new() { Timeout = TimeSpan.FromSeconds(30) };

    public static async Task<LocalBackend> StartAsync(bool testControls = true)
    {
        var folder = Path.Combine(Path.GetTempPath(), "qps-" + Guid.NewGuid().ToString("N"));
        var host = await LocalServicesHost.StartAsync(new LocalServicesOptions { DataFolder = folder, EnableTestControls = testControls }).ConfigureAwait(false);
        return new LocalBackend(host, folder);
    }

    /// <summary>A new guest account: its bearer token and its gamer tag.</summary>
    public async Task<Guest> SignInGuestAsync()
    {
        // The token endpoint is sent a form here, not JSON, so this request cannot go through
        // SendAsync.
        using var form = new FormUrlEncodedContent([new("grant_type", "guest")]);
        using var tokenReply = await Http.PostAsync(new Uri(Host.BaseUrl, "basic/auth/token"), form).ConfigureAwait(false);
        tokenReply.EnsureSuccessStatusCode();
        using var token = JsonDocument.Parse(await tokenReply.Content.ReadAsStringAsync().ConfigureAwait(false));
        var bearer = token.RootElement.GetProperty("access_token").GetString()!;
        // The token reply is used only for the bearer; the id comes from a second request made
        // with it.
        using var me = JsonDocument.Parse(await SendAsync(HttpMethod.Get, "basic/accounts/me", bearer).ConfigureAwait(false));
        return new Guest(bearer, me.RootElement.GetProperty("id").GetInt64());
    }

    public async Task<SubscriberDetailsResponse> SubscriberDetailsAsync(Guest guest) =>
        JsonSerializer.Deserialize<SubscriberDetailsResponse>(await SendAsync(HttpMethod.Get, "basic/chat/subscriberDetails", guest.Bearer).ConfigureAwait(false), Fields)!;

    /// <summary>
    /// Sets the one named currency to 5. Both names are put into the JSON as they are, so pass
    /// plain ones that need no escaping.
    /// </summary>
    public Task WriteInventoryAsync(Guest guest, string transaction, string currency) =>
        SendAsync(HttpMethod.Put, "object/inventory/" + guest.GamerTag, guest.Bearer, "{\"transaction\":\"" + transaction + "\",\"currencies\":{\"" + currency + "\":5}}");

    public async Task<string> SendAsync(HttpMethod method, string path, string? bearer, string? json = null)
    {
        // The path is resolved against the base address, so callers give it without a leading
        // slash.
        using var request = new HttpRequestMessage(method, new Uri(Host.BaseUrl, path));
        if (bearer is not null)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearer);
        }

        if (json is not null)
        {
            request.Content = new StringContent(json, Encoding.UTF8, "application/json");
        }

        using var reply = await Http.SendAsync(request).ConfigureAwait(false);
        // The body is read before the status is checked, so that the exception can quote what the
        // backend said. The status code is also set on the exception for tests that expect a
        // refusal.
        var body = await reply.Content.ReadAsStringAsync().ConfigureAwait(false);
        if (!reply.IsSuccessStatusCode)
        {
            throw new HttpRequestException(method + " " + path + " answered " + (int)reply.StatusCode + ": " + body, null, reply.StatusCode);
        }

        return body;
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await Host.DisposeAsync().ConfigureAwait(false);
        // Pooled SQLite connections keep their database files open after they are closed, which
        // can block the deletion below. The pools are cleared after the host has stopped, so that
        // it cannot open new ones. The call affects the whole process, not just this backend.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try
        {
            // An IOException, such as a file still in use, is ignored so that a leftover folder
            // does not fail a test that passed. Other exceptions still get through.
            Directory.Delete(_dataFolder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// GamerTag is the id from the account reply, and it also addresses the guest's inventory.
    /// </summary>
    public sealed record Guest(string Bearer, long GamerTag);
}
