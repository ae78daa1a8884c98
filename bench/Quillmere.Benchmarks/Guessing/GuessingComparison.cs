/*
 * Starts the local services on a temporary folder and measures one player's calls with and without
 * password guessers running beside them. Each round times the quiet phase first, then starts the
 * guessers, times the same calls again and stops them; the times of all rounds are pooled for
 * Report. Player makes the HTTP calls for both sides, and the guessers share the measured player's
 * object, of which SignIn only reads fields. A failed call by the player throws and ends the run,
 * so failures do not enter the times.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Quillmere.LocalServices;

namespace Quillmere.Benchmarks.Guessing;

/// <summary>
/// Times another player's requests to the local services while password guessers run, against the same requests
/// with no guessing. By default the guessers try a new address every time, so no account lock stops them and every
/// guess costs a full hash (of the dummy): the worst a guesser can do to the others; "--target account" has them all
/// guess one existing account's password instead. The player's calls are the ones a running game makes
/// (its account, a heartbeat, its publisher record); its own password sign-in is timed apart, since it waits for a
/// hashing worker like any guess.
/// </summary>
internal static class GuessingComparison
{
    public static int Run(string[] args)
    {
        if (GuessingOptions.Parse(args, out string? error) is not { } options)
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(GuessingOptions.Usage);
            return 2;
        }

        return RunAsync(options).GetAwaiter().GetResult();
    }

    private static async Task<int> RunAsync(GuessingOptions options)
    {
        // The random name gives each run an empty data folder, so the fixed addresses registered
        // below are not taken already.
        string data = Path.Combine(Path.GetTempPath(), "qbench-guessing-" + Guid.NewGuid().ToString("N"));
        await using var host = await LocalServicesHost.StartAsync(new LocalServicesOptions { DataFolder = data });
        // A request that takes longer than this throws and ends the run instead of being recorded
        // as a slow one.
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(60) };
        try
        {
            var player = await Player.CreateAsync(http, host, Player.Email);
            // Only the account matters here, as the target for "--target account"; the returned
            // player is not needed.
            await Player.CreateAsync(http, host, Player.VictimEmail);
            await TimePhase(player, 20); // warm-up

            var quiet = new List<double>();
            var guessing = new List<double>();
            var quietSignIn = new List<double>();
            var unknownSignIn = new List<double>();
            var guessingSignIn = new List<double>();
            long guesses = 0;
            double guessSeconds = 0;
            for (int round = 0; round < options.Rounds; round++)
            {
                // Quiet and guessing phases alternate within each round, so a slow drift of the
                // machine falls on both and not on one.
                quiet.AddRange(await TimePhase(player, options.Requests));
                quietSignIn.AddRange(await TimeSignIns(player, 5));
                // A new address per round keeps the five wrong passwords of one round from adding
                // up with those of the next.
                unknownSignIn.AddRange(await TimeSignIns(player, 5, FormattableString.Invariant($"nobody-{round}@example.com")));

                using var stop = new CancellationTokenSource();
                // Shared by the guessers' tasks, hence the Interlocked increment; the plain read
                // further down is sound because it follows WhenAll.
                long made = 0;
                var clock = Stopwatch.StartNew();
                var guessers = Enumerable.Range(0, options.Guessers).Select(g => Task.Run(async () =>
                {
                    // The token is checked only between guesses and not handed to SignIn, so a
                    // guess already sent is finished and counted.
                    for (long i = 0; !stop.IsCancellationRequested; i++)
                    {
                        string address = options.OneAccount ? Player.VictimEmail : FormattableString.Invariant($"guess-{round}-{g}-{i}@example.com");
                        await player.SignIn(address, "guess" + i.ToString(CultureInfo.InvariantCulture));
                        Interlocked.Increment(ref made);
                    }
                })).ToArray();

                await Task.Delay(500); // let the guessers fill the hashing pool
                guessing.AddRange(await TimePhase(player, options.Requests));
                // Must come before the cancellation, since the sign-ins are to compete with
                // guesses that are still running.
                guessingSignIn.AddRange(await TimeSignIns(player, 5));
                await stop.CancelAsync();
                // The clock stops only after the last guesses are answered, so the count and the
                // seconds cover the same work. Awaiting the tasks also brings out an exception
                // thrown in a guesser.
                await Task.WhenAll(guessers);
                clock.Stop();
                guesses += made;
                guessSeconds += clock.Elapsed.TotalSeconds;
            }

            // The rate is all guesses over all seconds, not a mean of the rounds' rates: 300 in 10
            // s and 100 in 5 s give 26.7 a second, not 25.
            Report(options, quiet, guessing, quietSignIn, guessingSignIn, unknownSignIn, guesses / guessSeconds);
            return 0;
        }
        finally
        {
            // An IOException on deletion is swallowed so that it can't replace the result or an
            // earlier exception; the folder then stays in the temporary directory.
            try
            {
                Directory.Delete(data, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>
    /// Sends the requests one after another, so each time is a single call's latency with no queue
    /// of the player's own. The index picks the kind of call, starting again at 0 in each phase, so
    /// phases of equal length have the same mix.
    /// </summary>
    private static async Task<List<double>> TimePhase(Player player, int requests)
    {
        var times = new List<double>(requests);
        for (int i = 0; i < requests; i++)
        {
            long start = Stopwatch.GetTimestamp();
            await player.Play(i);
            times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }

        return times;
    }

    /// <summary>The player's sign-ins, or with an address given wrong passwords for it (fewer than lock it).</summary>
    private static async Task<List<double>> TimeSignIns(Player player, int count, string? unknownAddress = null)
    {
        var times = new List<double>(count);
        for (int i = 0; i < count; i++)
        {
            long start = Stopwatch.GetTimestamp();
            // Without an address the player's own password must succeed, or the call throws. With
            // one, a refusal is the expected answer, so the status is not checked.
            await player.SignIn(unknownAddress ?? Player.Email, unknownAddress is null ? Player.Password : "nopassword", expectSuccess: unknownAddress is null);
            times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }

        return times;
    }

    private static void Report(GuessingOptions options, List<double> quiet, List<double> guessing, List<double> quietSignIn, List<double> guessingSignIn,
        List<double> unknownSignIn, double guessRate)
    {
        var o = CultureInfo.InvariantCulture;
        // The placeholders are out of order: {4} is the last argument, the target's description,
        // and prints right after the number of guessers.
        Console.WriteLine(string.Format(o, "{0} guessers ({4}), {1} rounds of {2} timed requests of another player per phase, {3} cores", options.Guessers, options.Rounds, options.Requests, Environment.ProcessorCount,
            options.OneAccount ? "one account" : "a new address each guess"));
        Console.WriteLine(string.Format(o, "{0,-34} {1,10} {2,10} {3,10}", "", "quiet", "guessing", "ratio"));
        Row("player's request, median", Percentile(quiet, 0.5), Percentile(guessing, 0.5));
        Row("player's request, 95th percentile", Percentile(quiet, 0.95), Percentile(guessing, 0.95));
        Row("player's sign-in, median", Percentile(quietSignIn, 0.5), Percentile(guessingSignIn, 0.5));
        Console.WriteLine(string.Format(o, "sign-in to an unknown address, median (quiet): {0:F2} ms", Percentile(unknownSignIn, 0.5)));
        Console.WriteLine(string.Format(o, "guesses answered: {0:F0} a second", guessRate));

        // The ratio is guessing over quiet: 4 ms before and 10 ms during print 2.50x.
        void Row(string name, double before, double during) =>
            Console.WriteLine(string.Format(o, "{0,-34} {1,8:F2}ms {2,8:F2}ms {3,9:F2}x", name, before, during, during / before));
    }

    /// <summary>
    /// Picks a measured value by rank and does not interpolate: 15 sign-ins give index 7 for the
    /// median, the true middle, and 600 requests give 300, the upper of the two middle ones. Min
    /// keeps a share of 1 inside the list. The list must not be empty.
    /// </summary>
    private static double Percentile(List<double> values, double share)
    {
        var sorted = values.Order().ToList();
        return sorted[Math.Min(sorted.Count - 1, (int)Math.Floor(share * sorted.Count))];
    }

    /// <summary>A signed-in player with a publisher record, making the calls a running game makes.</summary>
    private sealed class Player(HttpClient http, LocalServicesHost host, string access, string userId)
    {
        public const string Email = "player@example.com";
        public const string VictimEmail = "victim@example.com";
        public const string Password = "playerpass";

        /// <summary>
        /// Gets a guest token, registers the address with it and goes on using that same token as
        /// the player's. The steps run in this order because registration needs the token in its
        /// header.
        /// </summary>
        public static async Task<Player> CreateAsync(HttpClient http, LocalServicesHost host, string email)
        {
            using var guest = await http.PostAsync(new Uri(host.PlatformHost + "/basic/auth/token"), new FormUrlEncodedContent([new("grant_type", "guest")]));
            string access = JsonDocument.Parse(await guest.Content.ReadAsStringAsync()).RootElement.GetProperty("access_token").GetString()!;
            // The publisher is told who the player is by this random id in a header, not by the
            // access token. The object is built before the account exists because Publisher reads
            // the id from it.
            var player = new Player(http, host, access, Guid.NewGuid().ToString("N"));
            using (var register = new HttpRequestMessage(HttpMethod.Post, new Uri(host.PlatformHost + "/basic/accounts/register")))
            {
                register.Headers.Authorization = new AuthenticationHeaderValue("Bearer", access);
                register.Content = new FormUrlEncodedContent([new("email", email), new("password", Password)]);
                using var registered = await http.SendAsync(register);
                registered.EnsureSuccessStatusCode();
            }

            // Creates the publisher record before any timing, so that the "user" request in Play
            // has one to read.
            using var created = await http.SendAsync(player.Publisher(HttpMethod.Post, "user/new", "{\"coins\":0,\"identityData\":\"\"}"));
            created.EnsureSuccessStatusCode();
            return player;
        }

        public async Task Play(int step)
        {
            // Cycles through the three calls by remainder: steps 0, 3 and 6 read the account, 1, 4
            // and 7 send a heartbeat, and 2, 5 and 8 read the publisher record.
            using var request = (step % 3) switch
            {
                0 => Platform(HttpMethod.Get, "/basic/accounts/me"),
                1 => Platform(HttpMethod.Post, "/basic/session/heartbeat"),
                _ => Publisher(HttpMethod.Get, "user", null),
            };
            using var response = await http.SendAsync(request);
            response.EnsureSuccessStatusCode();
        }

        /// <summary>
        /// Returns normally on a refused sign-in unless expectSuccess is set, since guesses are
        /// meant to be refused. The token in a successful answer is ignored, so the player's own
        /// stays in use.
        /// </summary>
        public async Task SignIn(string email, string password, bool expectSuccess = false)
        {
            string body = JsonSerializer.Serialize(new { grant_type = "password", username = email, password, customerScoped = false });
            using var response = await http.PostAsync(new Uri(host.PlatformHost + "/basic/auth/token"), new StringContent(body, Encoding.UTF8, "application/json"));
            if (expectSuccess)
            {
                response.EnsureSuccessStatusCode();
            }
        }

        private HttpRequestMessage Platform(HttpMethod method, string path)
        {
            var request = new HttpRequestMessage(method, new Uri(host.PlatformHost + path));
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", access);
            // A POST carries an empty JSON object as its body; a GET is sent without one.
            if (method == HttpMethod.Post)
            {
                request.Content = new StringContent("{}", Encoding.UTF8, "application/json");
            }

            return request;
        }

        private HttpRequestMessage Publisher(HttpMethod method, string path, string? body)
        {
            // The path is joined to ApiUrl with no slash between, so callers pass "user" and not
            // "/user", unlike the paths given to Platform.
            var request = new HttpRequestMessage(method, new Uri(host.ApiUrl + path));
            request.Headers.TryAddWithoutValidation("x-api-key", LocalServicesOptions.DefaultApiKey);
            request.Headers.TryAddWithoutValidation("mw-userId", userId);
            request.Headers.TryAddWithoutValidation("mw-appBuild", "120");
            if (body is not null)
            {
                request.Content = new StringContent(body, Encoding.UTF8, "application/json");
            }

            return request;
        }
    }
}
