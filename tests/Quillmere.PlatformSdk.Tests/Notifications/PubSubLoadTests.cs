/*
 * Signs in a hundred guests, gives each its own WebSocket client on one shared headless host, and
 * then writes to all their inventories in parallel. Each client's messages go into a separate
 * list, so a refresh delivered to the wrong device shows up as an extra entry or a wrong channel.
 * The stopwatch restarts for each phase and its figures are only printed; no assertion depends on
 * speed.
 */
using System.Diagnostics;
using Core.Serialization.SmallerJSON;
using Quillmere.Engine.Hosting;
using Quillmere.Integrations.PubSub;
using Quillmere.PlatformSdk.Tests.Support;
using Xunit.Abstractions;

namespace Quillmere.PlatformSdk.Tests.Notifications;

/// <summary>A bounded load: many devices at once, each hearing its own refresh and nobody else's. Correctness only.</summary>
public sealed class PubSubLoadTests(ITestOutputHelper output)
{
    private const int Devices = 100;

    [Fact]
    public async Task A_hundred_devices_subscribe_write_in_parallel_and_each_hears_only_its_own_refresh()
    {
        await using var backend = await LocalBackend.StartAsync();
        var clock = Stopwatch.StartNew();
        var guests = await Task.WhenAll(Enumerable.Range(0, Devices).Select(_ => backend.SignInGuestAsync()));
        var details = await Task.WhenAll(guests.Select(backend.SubscriberDetailsAsync));
        var signInSeconds = clock.Elapsed.TotalSeconds;

        using var host = new HeadlessHost();
        var received = guests.Select(_ => new List<IReadOnlyList<object?>>()).ToArray();
        var connected = 0;
        var clients = new List<WebSocketPubSubClient>();
        try
        {
            clock.Restart();
            for (var i = 0; i < Devices; i++)
            {
                var device = i;
                var client = new WebSocketPubSubClient(
                    backend.Host.PubSubUrl,
                    new PubSubClientOptions { SubscribeKey = details[i].subscribeKey!, AuthenticationKey = details[i].authenticationKey!, Uuid = guests[i].GamerTag + ".device" + i },
                    host.Services.Logger);
                clients.Add(client);
                client.Subscribe(details[i].playerChannel!, received[device].Add, _ => connected++, e => Assert.Fail("subscribe refused: " + e.Description));
            }

            // The limit is in real time, since sockets do not follow the host's simulated clock.
            Assert.True(host.RunUntil(() => connected == Devices, realTimeout: TimeSpan.FromSeconds(60)));
            var subscribeSeconds = clock.Elapsed.TotalSeconds;

            clock.Restart();
            // Task.Run starts the writes on the thread pool while this thread goes on running host
            // frames to receive the refreshes.
            var writes = Task.WhenAll(guests.Select((g, i) => Task.Run(() => backend.WriteInventoryAsync(g, "tx-" + i, "coins"))));
            // IsCompleted is also true for a failed task, so this wait alone does not show that
            // the writes succeeded.
            Assert.True(host.RunUntil(() => writes.IsCompleted && received.All(r => r.Count > 0), realTimeout: TimeSpan.FromSeconds(60)));
            host.Await(writes);
            var deliverSeconds = clock.Elapsed.TotalSeconds;
            // Ten more frames let a stray or duplicate refresh arrive before the lists are
            // checked.
            host.RunFrames(10);

            for (var i = 0; i < Devices; i++)
            {
                // One message per device, a list with the body at index 0 and the channel at index
                // 2.
                var message = Assert.Single(received[i]);
                Assert.Equal(details[i].playerChannel, message[2]);
                var body = (IReadOnlyDictionary<string, object?>)message[0]!;
                Assert.Equal("inventory.refresh", body["context"]);
            }

            // One open connection per client, none lost or doubled under the load.
            Assert.Equal(Devices, backend.Host.PubSub.ConnectionCount);
            output.WriteLine(FormattableString.Invariant(
                $"{Devices} devices: sign-in and details {signInSeconds:F2} s, subscribe {subscribeSeconds:F2} s ({Devices / subscribeSeconds:F0}/s), write-to-refresh {deliverSeconds:F2} s ({Devices / deliverSeconds:F0} refreshes/s)"));
        }
        finally
        {
            // Runs even when an assertion fails, and before the host and then the backend are
            // disposed at the end of the method.
            clients.ForEach(c => c.Dispose());
        }
    }
}
