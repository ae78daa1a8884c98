/*
 * Runs a hundred simulated devices at once against a freshly started service. Each device signs in
 * as a guest, opens a session, writes one inventory item named after its index and reads it back.
 * A RecordingPublisher collects what the service publishes meanwhile, and once the devices are
 * done the test checks that each player channel got one message, naming that device's item.
 * Throughput is only written to the test output, so a slow run does not fail.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Quillmere.LocalServices.Platform;
using Xunit.Abstractions;

namespace Quillmere.LocalServices.Tests;

public sealed class PlatformLoadTests(ITestOutputHelper output)
{
    private const int Devices = 100;

    [Fact]
    public async Task A_hundred_devices_sign_in_and_write_inventory_in_parallel_and_each_hears_only_its_own_refresh()
    {
        var publisher = new RecordingPublisher();
        await using var service = await ServiceFixture.StartAsync(o => o with { Platform = new PlatformOptions { Publisher = publisher } });
        var requests = 0;
        var clock = Stopwatch.StartNew();

        async Task<JsonElement> Send(HttpMethod method, string path, string? bearer, HttpContent? content)
        {
            using var request = new HttpRequestMessage(method, new Uri(service.Host.PlatformHost + path)) { Content = content };
            if (bearer is not null)
            {
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearer);
            }

            using var response = await service.Http.SendAsync(request);
            // Device tasks run in parallel and share this counter, so a plain increment could lose
            // counts. Five calls per device make 500 in a passing run.
            Interlocked.Increment(ref requests);
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            return JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone();
        }

        // WhenAll enumerates the lazy Select and so starts each device without waiting for the
        // previous one. Within a device the calls stay sequential, because later ones need the
        // access token and the account id.
        var devices = await Task.WhenAll(Enumerable.Range(0, Devices).Select(async device =>
        {
            var token = await Send(HttpMethod.Post, "/basic/auth/token", null, new FormUrlEncodedContent([new("grant_type", "guest")]));
            var access = token.GetProperty("access_token").GetString()!;
            var id = (await Send(HttpMethod.Get, "/basic/accounts/me", access, null)).GetProperty("id").GetInt64();
            await Send(HttpMethod.Post, "/basic/session", access, new StringContent("{}", Encoding.UTF8, "application/json"));
            var body = "{\"transaction\":\"t-" + device + "\",\"newItems\":[{\"contentId\":\"items.Device" + device + "\",\"properties\":[]}]}";
            await Send(HttpMethod.Put, "/object/inventory/" + id, access, new StringContent(body, Encoding.UTF8, "application/json"));
            var inventory = await Send(HttpMethod.Get, "/object/inventory/" + id, access, null);
            Assert.Equal("items.Device" + device, Assert.Single(inventory.GetProperty("items").EnumerateArray()).GetProperty("id").GetString());
            return (Device: device, Id: id);
        }));
        clock.Stop();

        Assert.Equal(Devices, devices.Select(d => d.Id).Distinct().Count());
        List<(string Channel, string Json)> published;
        // Takes a snapshot under the list's own lock, so the checks below don't enumerate a list
        // that may still be written to.
        lock (publisher.Published)
        {
            published = [.. publisher.Published];
        }

        foreach (var (device, id) in devices)
        {
            // Fails on a missing message as well as on a second one for the same player.
            var mine = Assert.Single(published, p => p.Channel == PlatformChannels.Player(id));
            // The messageFull member is itself JSON text inside the outer JSON, hence the two
            // parses.
            var payload = JsonDocument.Parse(JsonDocument.Parse(mine.Json).RootElement.GetProperty("messageFull").GetString()!).RootElement;
            Assert.Equal(["items.Device" + device], payload.GetProperty("scopes").EnumerateArray().Select(s => s.GetString()));
        }

        output.WriteLine(FormattableString.Invariant($"{requests} platform requests from {Devices} devices in {clock.Elapsed.TotalSeconds:F2} s: {requests / clock.Elapsed.TotalSeconds:F0} requests/s"));
    }
}
