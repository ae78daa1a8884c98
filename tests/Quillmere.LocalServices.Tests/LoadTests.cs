/*
 * Runs 200 players at once against the shared service and checks each final balance, so that a
 * lost update or a double credit shows as a wrong sum. A drop rule makes the service lose
 * transaction replies after handling them, and Retried sends the request again as a player would.
 * The rule is removed at the end, because other tests use the same service.
 */
using System.Diagnostics;
using System.Net;
using System.Text.Json;
using Xunit.Abstractions;

namespace Quillmere.LocalServices.Tests;

[Collection(ServiceCollection.Name)]
public sealed class LoadTests(ServiceFixture service, ITestOutputHelper output)
{
    private const int Players = 200;
    private const int Rounds = 5;

    /// <summary>Retries a request until a reply arrives; a dropped reply makes the player send it again.</summary>
    private async Task<JsonElement> Retried(Func<HttpRequestMessage> make)
    {
        for (var attempt = 0; ; attempt++)
        {
            try
            {
                var (response, body) = await service.Send(make());
                Assert.Equal(HttpStatusCode.OK, response.StatusCode);
                // Clone detaches the element from its document. A reply that is not a JSON object
                // yields the default element, which callers here ignore.
                return body.StartsWith('{') ? JsonDocument.Parse(body).RootElement.Clone() : default;
            }
            catch (HttpRequestException) when (attempt < 20)
            {
            }
        }
    }

    [Fact]
    public async Task Two_hundred_players_in_parallel_lose_no_update_and_are_never_credited_twice()
    {
        var requests = 0;
        var clock = Stopwatch.StartNew();

        // Every other transaction reply is dropped once, so the store's retry repeats a transaction the service already took.
        await service.Control(HttpMethod.Post, "drop", "{\"path\":\"/quillmere/user/transaction\",\"afterHandler\":true,\"count\":" + (Players * Rounds / 2) + "}");

        var players = Enumerable.Range(0, Players).Select(async player =>
        {
            var userId = ServiceFixture.NewUserId();
            await service.CreateUser(userId, 100);
            Interlocked.Increment(ref requests);
            for (var round = 0; round < Rounds; round++)
            {
                // Fixed outside the factory, so each retry carries the same id and the service can
                // recognise the repeat.
                var transactionId = userId + "-" + round;
                await Retried(() =>
                {
                    var request = service.Request(HttpMethod.Post, "user/transaction?amount=50", userId, "unused");
                    request.Headers.TryAddWithoutValidation("mw-transactionId", transactionId);
                    return request;
                });
                await Retried(() => service.Request(HttpMethod.Post, "user/coins?amount=-30", userId, "unused"));
                await Retried(() => service.Request(HttpMethod.Post, "user/reward?amount=5&rewardId=R" + round, userId, "unused"));
                // The same reward is claimed a second time on purpose and must not be credited
                // again.
                await Retried(() => service.Request(HttpMethod.Post, "user/reward?amount=5&rewardId=R" + round, userId, "unused"));
                await Retried(() => service.Request(HttpMethod.Post, "user/data", userId, "{\"statsData\":\"{\\\"round\\\":" + round + "}\"}"));
                await Retried(() => service.Request(HttpMethod.Get, "puzzles/daily/260601", userId));
                // Counts the six calls of a round once each; retries are not included, so the
                // printed rate leaves them out.
                Interlocked.Add(ref requests, 6);
            }

            var record = await Retried(() => service.Request(HttpMethod.Get, "user", userId));
            Interlocked.Increment(ref requests);
            return (userId, record);
        }).ToList();

        var results = await Task.WhenAll(players);
        clock.Stop();

        foreach (var (_, record) in results)
        {
            // Each round adds 50 - 30 + 5 = 25, so five rounds take 100 to 225. A transaction
            // credited twice would give 275, a reward credited twice 230.
            Assert.Equal(100 + Rounds * (50 - 30 + 5), record.GetProperty("coins").GetInt32());
            Assert.Equal("{\"round\":" + (Rounds - 1) + "}", record.GetProperty("statsData").GetString());
            Assert.Equal(Rounds, record.GetProperty("rewardIds").GetArrayLength());
        }

        await service.Control(HttpMethod.Delete, "rules");
        output.WriteLine($"{requests} requests from {Players} players in {clock.Elapsed.TotalSeconds:F2} s: {requests / clock.Elapsed.TotalSeconds:F0} requests/s");
    }
}
