/*
 * Starts a local services host on a temporary data folder, creates the players one by one, then
 * lets them all write at once over HTTP and checks every balance afterwards. Measure owns the
 * folder and blocks until the asynchronous Run is done. Run times only the concurrent writes.
 * Every request goes through Send, which throws on any answer but 200 OK, so a single refused
 * request ends the measurement without a row.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;
using Quillmere.LocalServices;

namespace Quillmere.Benchmarks.Table;

/// <summary>
/// The local services' keep-figure: coin and transaction writes a second from many players at once, with no update
/// lost. Each player posts a transaction (+50, under an id of its own) and a coin change (-30) a round; at the end
/// every balance must be its start plus 20 a round.
/// </summary>
internal static class ServiceWritesRow
{
    public const double TargetPerSecond = 2000;

    private const int Players = 200;
    private const int Rounds = 25;
    private const int StartCoins = 100;

    public static TableRow Measure()
    {
        string data = Directory.CreateTempSubdirectory("quillmere-writes-").FullName;
        try
        {
            return Run(data).GetAwaiter().GetResult();
        }
        finally
        {
            // Pooled SQLite connections can keep the database files open after the host is
            // disposed at the end of Run, so they are closed before the folder is deleted.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(data, recursive: true);
        }
    }

    private static async Task<TableRow> Run(string data)
    {
        await using var host = await LocalServicesHost.StartAsync(new LocalServicesOptions { DataFolder = data, Port = 0 });
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(60) };
        string[] users = [.. Enumerable.Range(0, Players).Select(_ => Guid.NewGuid().ToString("N"))];
        // Players are created before the clock starts, so their creation is not part of the
        // figure.
        foreach (string user in users)
        {
            await Send(http, host, HttpMethod.Post, "user/new", user, "{\"coins\":" + StartCoins.ToString(CultureInfo.InvariantCulture) + ",\"identityData\":\"\"}");
        }

        var clock = Stopwatch.StartNew();
        // One player's requests follow each other while the 200 players overlap, so at most 200
        // writes are in flight, 10,000 in all.
        await Task.WhenAll(users.Select(async user =>
        {
            for (int round = 0; round < Rounds; round++)
            {
                // User and round number together make the id unique for each transaction. The gain
                // comes before the -30, so a player's expected balance never falls below its
                // start.
                await Send(http, host, HttpMethod.Post, "user/transaction?amount=50", user, "unused", user + "-" + round.ToString(CultureInfo.InvariantCulture));
                await Send(http, host, HttpMethod.Post, "user/coins?amount=-30", user, "unused");
            }
        }));
        clock.Stop();

        int lost = 0;
        foreach (string user in users)
        {
            using var record = JsonDocument.Parse(await Send(http, host, HttpMethod.Get, "user", user));
            // Expected is 100 + 25 * 20 = 600 coins. A balance off in either direction counts as
            // one, however far off it is.
            lost += record.RootElement.GetProperty("coins").GetInt32() == StartCoins + (Rounds * 20) ? 0 : 1;
        }

        // 10,000 writes in 5 s give 2000 a second, which just meets the target.
        double perSecond = Players * Rounds * 2 / clock.Elapsed.TotalSeconds;
        string figure = string.Create(CultureInfo.InvariantCulture, $"{perSecond:F0} writes/s from {Players} players, {(lost == 0 ? "no update lost" : lost + " balances wrong")}");
        return new TableRow("  keep: the local services' coin and transaction writes", string.Create(CultureInfo.InvariantCulture, $">= {TargetPerSecond:F0} a second, none lost"), figure, perSecond >= TargetPerSecond && lost == 0);
    }

    private static async Task<string> Send(HttpClient http, LocalServicesHost host, HttpMethod method, string path, string user, string? body = null, string? transactionId = null)
    {
        using var request = new HttpRequestMessage(method, new Uri(host.ApiUrl + path));
        request.Headers.TryAddWithoutValidation("x-api-key", LocalServicesOptions.DefaultApiKey);
        request.Headers.TryAddWithoutValidation("mw-userId", user);
        request.Headers.TryAddWithoutValidation("mw-appBuild", "1");
        if (transactionId is not null)
        {
            request.Headers.TryAddWithoutValidation("mw-transactionId", transactionId);
        }

        if (body is not null)
        {
            request.Content = new StringContent(body, Encoding.UTF8, "application/json");
        }

        using var response = await http.SendAsync(request);
        // The body is read before the status is judged, so that the exception can carry the
        // service's own answer.
        string text = await response.Content.ReadAsStringAsync();
        return response.StatusCode == HttpStatusCode.OK ? text : throw new InvalidOperationException($"{method} {path} answered {(int)response.StatusCode}: {text}");
    }
}
